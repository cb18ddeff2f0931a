using Chainfall.Rules;

namespace Chainfall.Game.Bot;

/// <summary>
/// Searches every turn and column of the falling piece, and of the piece the hold would give instead;
/// the best few of those are searched one piece further with the next piece, and the placement that
/// leads to the best board wins.
/// </summary>
public sealed class BotPlanner
{
    public const int DefaultBeamWidth = 16;

    /// <summary>How many first placements are looked at one piece further; 0 looks at the falling piece only.</summary>
    public int beamWidth = DefaultBeamWidth;

    private readonly Board _scratch1 = new();
    private readonly Board _scratch2 = new();

    /// <summary>What the bot knows when a piece enters.</summary>
    public readonly record struct Situation(
        Board board, int[,] current, int currentNum, int anchorRow, int anchorColumn,
        int[,]? holdInstead, int holdInsteadNum, int[,]? nextAfterHold, int[,] next, BotGoal goal);

    public BotPlan Choose(in Situation s)
    {
        var firstPly = new List<Candidate>(96);
        Collect(s.board, s.current, s.currentNum, s.anchorRow, s.anchorColumn, false, s.goal, firstPly);
        if (s.holdInstead != null)
            Collect(s.board, s.holdInstead, s.holdInsteadNum, s.anchorRow, s.anchorColumn, true, s.goal, firstPly);
        if (firstPly.Count == 0)
            return new BotPlan(false, 0, s.anchorColumn - PieceShapes.PivotColumnOffset(s.current), double.MinValue);
        firstPly.Sort((a, b) => b.value.CompareTo(a.value));
        var best = firstPly[0];
        var bestValue = double.MinValue;
        for (var i = 0; i < Math.Min(beamWidth, firstPly.Count); i++)
        {
            var c = firstPly[i];
            double value;
            if (c.clearValue >= BotEvaluator.WinBonus)
                value = c.value;
            else
            {
                var following = c.plan.hold ? s.nextAfterHold : s.next;
                value = following == null ? c.value : c.clearValue + SecondPly(c, following, s);
            }
            if (value > bestValue)
            {
                bestValue = value;
                best = c;
            }
        }
        return best.plan with { value = bestValue };
    }

    private double SecondPly(Candidate c, int[,] piece, in Situation s)
    {
        // Replays the first placement on a scratch board, then tries every placement of the following piece.
        _scratch1.CopyFrom(s.board);
        var clear = _scratch1.Place(c.shape, c.baseRow, c.plan.firstColumn, c.code);
        var goal = s.goal.After(clear);
        var wanted = goal.rowsWanted;
        var stack = _scratch1.StackHeight();
        var best = double.MinValue;
        foreach (var (_, shape) in BotPiece.Turns(piece))
        {
            var from = s.anchorRow - PieceShapes.PivotRowOffset(shape);
            for (var fc = 0; fc + shape.GetLength(1) <= _scratch1.Columns; fc++)
            {
                var row = _scratch1.LandingRow(shape, fc, from);
                if (row < 0)
                    continue;
                _scratch2.CopyFrom(_scratch1);
                var clear2 = _scratch2.Place(shape, row, fc, 1);
                var v = BotEvaluator.Clear(goal, clear2, stack) + BotEvaluator.Board(_scratch2, wanted);
                if (v > best)
                    best = v;
            }
        }
        // No room for the following piece: the game would end.
        return best == double.MinValue ? -BotEvaluator.WinBonus : best;
    }

    private void Collect(Board board, int[,] entering, int code, int anchorRow, int anchorColumn, bool hold, BotGoal goal, List<Candidate> into)
    {
        var stack = board.StackHeight();
        foreach (var (turns, shape) in BotPiece.Turns(entering))
        {
            var from = anchorRow - PieceShapes.PivotRowOffset(shape);
            var start = anchorColumn - PieceShapes.PivotColumnOffset(shape);
            for (var fc = 0; fc + shape.GetLength(1) <= board.Columns; fc++)
            {
                if (!PathClear(board, shape, from, start, fc))
                    continue;
                var row = board.LandingRow(shape, fc, from);
                if (row < 0)
                    continue;
                _scratch1.CopyFrom(board);
                var clear = _scratch1.Place(shape, row, fc, code);
                var clearValue = BotEvaluator.Clear(goal, clear, stack);
                var value = clearValue + BotEvaluator.Board(_scratch1, goal.After(clear).rowsWanted);
                into.Add(new Candidate(new BotPlan(hold, turns, fc, value), shape, row, code, clearValue, value));
            }
        }
    }

    /// <summary>The piece can slide sideways at its entry height from where it enters to the target column.</summary>
    private static bool PathClear(Board board, int[,] shape, int row, int from, int to)
    {
        var start = Math.Clamp(from, 0, board.Columns - shape.GetLength(1));
        var step = to >= start ? 1 : -1;
        for (var fc = start; fc != to; fc += step)
        {
            if (!board.Fits(shape, row, fc))
                return false;
        }
        return true;
    }

    private readonly record struct Candidate(BotPlan plan, int[,] shape, int baseRow, int code, double clearValue, double value);
}
