using Chainfall.Rules;

namespace Chainfall.Game.Bot;

/// <summary>
/// The bot's judgement of a board: low, flat, without covered holes, with its chain locks broken, and
/// with the spawn columns clear, plus a reward for clears that move the open missions on.
/// </summary>
public static class BotEvaluator
{
    public const double WinBonus = 1_000_000;

    /// <summary>Above this stack height the bot stops building for multi-row clears and plays safe.</summary>
    public const int StackingCeiling = 8;

    public static double Board(Board board) => Board(board, 1);

    /// <summary>The board's value when the goal wants clears of <paramref name="rowsWanted"/> rows at once.</summary>
    public static double Board(Board board, int rowsWanted)
    {
        Span<int> heights = stackalloc int[board.Columns];
        var holes = 0;
        var links = 0;
        var covered = 0;
        for (var c = 0; c < board.Columns; c++)
        {
            var top = 0;
            for (var r = board.Rows - 1; r >= 0; r--)
            {
                if (board.Code(r, c) > 0)
                {
                    top = r + 1;
                    break;
                }
            }
            heights[c] = top;
            var above = 0;
            for (var r = top - 1; r >= 0; r--)
            {
                if (board.Code(r, c) > 0)
                {
                    above++;
                    links += board.Lock(r, c);
                }
                else
                {
                    holes++;
                    covered += above;
                }
            }
        }
        var aggregate = 0;
        var bump = 0;
        var max = 0;
        for (var c = 0; c < board.Columns; c++)
        {
            aggregate += heights[c];
            max = Math.Max(max, heights[c]);
            if (c > 0)
                bump += Math.Abs(heights[c] - heights[c - 1]);
        }
        var stacking = rowsWanted > 1 && max <= StackingCeiling;
        var well = stacking ? WellColumn(heights) : -1;
        var wells = 0;
        for (var c = 0; c < board.Columns; c++)
        {
            if (c == well)
                continue;
            var left = c == 0 ? board.Rows : heights[c - 1];
            var right = c == board.Columns - 1 ? board.Rows : heights[c + 1];
            var depth = Math.Min(left, right) - heights[c];
            if (depth > 2)
                wells += depth - 2;
        }
        var danger = 0.0;
        // The next piece enters around the middle columns near the top: a stack there ends the game.
        for (var c = 3; c <= 7; c++)
        {
            if (heights[c] > 13)
                danger += (heights[c] - 13) * (heights[c] - 13);
        }
        if (max > 11)
            danger += (max - 11) * (max - 11) * 0.5;
        var transitions = Transitions(board, max, well);
        var ready = well >= 0 ? Math.Min(rowsWanted, ReadyRows(board, heights, well)) : 0;
        return (25.0 * ready) - (3.0 * aggregate) - (18.0 * holes) - (1.5 * covered) - (2.0 * bump) - (4.0 * wells) - (2.0 * links) - (3.0 * transitions) - (120.0 * danger);
    }

    /// <summary>Changes between filled and empty along each row (walls, and the shaft kept open, count as filled)
    /// up to the stack's top: a ragged surface has many.</summary>
    private static int Transitions(Board board, int max, int well)
    {
        var n = 0;
        for (var r = 0; r < max; r++)
        {
            var filled = true;
            for (var c = 0; c < board.Columns; c++)
            {
                var here = c == well || board.Code(r, c) > 0;
                if (here != filled)
                    n++;
                filled = here;
            }
            if (!filled)
                n++;
        }
        return n;
    }

    /// <summary>The lowest column, the right edge first among equals: the shaft kept open for a multi-row clear.</summary>
    private static int WellColumn(Span<int> heights)
    {
        var best = heights.Length - 1;
        for (var c = heights.Length - 2; c >= 0; c--)
        {
            if (heights[c] < heights[best])
                best = c;
        }
        return best;
    }

    /// <summary>Rows, from the bottom of the well up, that are full but for the well's cell.</summary>
    private static int ReadyRows(Board board, Span<int> heights, int well)
    {
        var ready = 0;
        for (var r = heights[well]; r < board.Rows; r++)
        {
            for (var c = 0; c < board.Columns; c++)
            {
                if (c != well && board.Code(r, c) <= 0)
                    return ready;
            }
            ready++;
        }
        return ready;
    }

    /// <summary>The reward for a placement's clear under the goal that was open before it.</summary>
    public static double Clear(BotGoal goal, LineClear clear) => Clear(goal, clear, int.MaxValue);

    /// <summary>As <see cref="Clear(BotGoal, LineClear)"/>; <paramref name="stackBefore"/> is the stack height before the placement.</summary>
    public static double Clear(BotGoal goal, LineClear clear, int stackBefore)
    {
        if (clear.RowCount == 0)
            return 0;
        if (goal.Won(clear))
            return WinBonus;
        var wanted = goal.RowsWanted;
        // While the stack is low, a small clear spends rows a multi-row clear would have used.
        var early = wanted > 1 && clear.RowCount < wanted && stackBefore <= StackingCeiling ? (wanted > 2 ? -30.0 : 0.0) * clear.RowCount : 0;
        return early + 10.0 * clear.RowCount + Mission(goal.Kind1, goal.Left1, clear) + Mission(goal.Kind2, goal.Left2, clear);
    }

    private static double Mission(int kind, int left, LineClear clear)
    {
        if (kind == 0 || left <= 0)
            return 0;
        return kind switch
        {
            1 => Math.Min(left, BotGoal.Points(clear)) / 40.0,
            2 => 12.0 * Math.Min(left, clear.RowCount),
            3 => clear.RowCount == 2 ? 60 : 0,
            4 => clear.RowCount == 3 ? 80 : 0,
            5 => clear.RowCount == 4 ? 100 : 0,
            >= 11 and <= 17 => 4.0 * Math.Min(left, clear.Removed(kind - 10)),
            19 => 6.0 * Math.Min(left, clear.Removed(9)),
            _ => 0,
        };
    }
}
