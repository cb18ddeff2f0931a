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
    public int BeamWidth = DefaultBeamWidth;

    private readonly Board _scratch1 = new();
    private readonly Board _scratch2 = new();

    /// <summary>What the bot knows when a piece enters.</summary>
    public readonly record struct Situation(
        Board Board, int[,] Current, int currentNum, int AnchorRow, int AnchorColumn,
        int[,]? HoldInstead, int HoldInsteadNum, int[,]? NextAfterHold, int[,] next, BotGoal Goal);

    public BotPlan Choose(in Situation s)
    {
        var firstPly = new List<Candidate>(96);
        Collect(s.Board, s.Current, s.currentNum, s.AnchorRow, s.AnchorColumn, false, s.Goal, firstPly);
        if (s.HoldInstead != null)
            Collect(s.Board, s.HoldInstead, s.HoldInsteadNum, s.AnchorRow, s.AnchorColumn, true, s.Goal, firstPly);
        if (firstPly.Count == 0)
            return new BotPlan(false, 0, s.AnchorColumn - PieceShapes.PivotColumnOffset(s.Current), double.MinValue);
        firstPly.Sort((a, b) => b.Value.CompareTo(a.Value));
        var best = firstPly[0];
        var bestValue = double.MinValue;
        for (var i = 0; i < Math.Min(BeamWidth, firstPly.Count); i++)
        {
            var c = firstPly[i];
            double value;
            if (c.ClearValue >= BotEvaluator.WinBonus)
                value = c.Value;
            else
            {
                var following = c.Plan.Hold ? s.NextAfterHold : s.next;
                value = following == null ? c.Value : c.ClearValue + SecondPly(c, following, s);
            }
            if (value > bestValue)
            {
                bestValue = value;
                best = c;
            }
        }
        return best.Plan with { Value = bestValue };
    }

    private double SecondPly(Candidate c, int[,] piece, in Situation s)
    {
        // Replays the first placement on a scratch board, then tries every placement of the following piece.
        _scratch1.CopyFrom(s.Board);
        var clear = _scratch1.Place(c.Shape, c.BaseRow, c.Plan.FirstColumn, c.code);
        var goal = s.Goal.After(clear);
        var wanted = goal.RowsWanted;
        var stack = _scratch1.StackHeight();
        var best = double.MinValue;
        foreach (var (_, shape) in BotPiece.Turns(piece))
        {
            var from = s.AnchorRow - PieceShapes.PivotRowOffset(shape);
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
                var value = clearValue + BotEvaluator.Board(_scratch1, goal.After(clear).RowsWanted);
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

    private readonly record struct Candidate(BotPlan Plan, int[,] Shape, int BaseRow, int code, double ClearValue, double Value);
}
