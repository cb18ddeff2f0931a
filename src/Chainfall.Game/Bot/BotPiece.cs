using Chainfall.Game.PlayField;
using Chainfall.Game.State;

namespace Chainfall.Game.Bot;

/// <summary>
/// A piece as the bot sees it: its shape after 0 to 3 quarter turns in the player's turning direction,
/// and where a turned shape's left column lies relative to the cell the piece is anchored on, by the
/// same rules as the falling piece.
/// </summary>
public static class BotPiece
{
    /// <summary>The shape <paramref name="grid"/> turned <paramref name="turns"/> quarter turns.</summary>
    public static int[,] Turned(int[,] grid, int turns)
    {
        var g = grid;
        for (var t = 0; t < turns; t++)
            g = TurnOnce(g);
        return g;
    }

    /// <summary>One quarter turn, the way <see cref="MoveBlock.prepareRot"/> turns.</summary>
    public static int[,] TurnOnce(int[,] grid)
    {
        var rows = grid.GetLength(0);
        var cols = grid.GetLength(1);
        var turned = new int[cols, rows];
        var clockwise = Vars.rotate == 0;
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < cols; j++)
            {
                if (clockwise)
                    turned[cols - 1 - j, i] = grid[i, j];
                else
                    turned[j, rows - 1 - i] = grid[i, j];
            }
        }
        return turned;
    }

    /// <summary>The shape of piece <paramref name="num"/> entering with <paramref name="rot"/> turns.</summary>
    public static int[,] Entering(int num, int rot) => Turned(BlockData.blockGrid(num), rot);

    /// <summary>Columns between the anchor cell and the shape's left column (1 for shapes three or more wide).</summary>
    public static int AnchorColumnOffset(int[,] grid) => grid.GetLength(1) >= 3 ? 1 : 0;

    /// <summary>Rows between the anchor cell and the shape's lowest row.</summary>
    public static int AnchorRowOffset(int[,] grid) => grid.GetLength(0) >= 3 ? 1 : 0;

    /// <summary>Distinct shapes among the four turns (a square has one, a bar two).</summary>
    public static List<(int turns, int[,] shape)> Turns(int[,] grid)
    {
        var list = new List<(int, int[,])>(4);
        var g = grid;
        for (var t = 0; t < 4; t++)
        {
            if (!list.Exists(e => Same(e.Item2, g)))
                list.Add((t, g));
            g = TurnOnce(g);
        }
        return list;
    }

    private static bool Same(int[,] a, int[,] b)
    {
        if (a.GetLength(0) != b.GetLength(0) || a.GetLength(1) != b.GetLength(1))
            return false;
        for (var i = 0; i < a.GetLength(0); i++)
        {
            for (var j = 0; j < a.GetLength(1); j++)
            {
                if (a[i, j] != b[i, j])
                    return false;
            }
        }
        return true;
    }
}
