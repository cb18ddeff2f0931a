using Chainfall.Game.PlayField;
using Chainfall.Rules;

namespace Chainfall.Game.Bot;

/// <summary>What the bot sees of a board when a piece enters: the cells, the falling piece where it is,
/// the piece the hold would give instead and the one after it, and the next piece.</summary>
public static class BotSight
{
    /// <summary>The situation on <paramref name="grid"/>, its cells copied into <paramref name="board"/>;
    /// with <paramref name="useHold"/> false the hold is left out of the search.</summary>
    public static BotPlanner.Situation Read(BoardBase grid, Board board, BotGoal goal, bool useHold = true)
    {
        board.CopyFrom(grid.Board);
        var anchor = grid.getGrid(grid.PiecePosition)!;
        var move = grid.moveBlock;
        var next = BotPiece.Entering(grid.nextBlock.blockNum, grid.nextBlock.rotNum);
        int[,]? instead = null;
        var insteadNum = 0;
        int[,]? afterHold = null;
        if (useHold && grid.HoldEnabled)
        {
            if (grid.isHold)
            {
                insteadNum = grid.holdBlock.blockNum;
                instead = BotPiece.Entering(insteadNum, grid.holdBlock.rotNum);
                afterHold = next;
            }
            else
            {
                insteadNum = grid.nextBlock.blockNum;
                instead = next;
            }
        }
        return new BotPlanner.Situation(board, (int[,])move.blockGrid.Clone(), move.blockNum, anchor.x, anchor.y,
            instead, insteadNum, afterHold, next, goal);
    }

    /// <summary>The left column of the falling piece's shape; -1 when no piece is on the board.</summary>
    public static int FirstColumn(BoardBase grid)
    {
        var anchor = grid.getGrid(grid.PiecePosition);
        return anchor == null ? -1 : anchor.y - PieceShapes.PivotColumnOffset(grid.moveBlock.blockGrid);
    }
}
