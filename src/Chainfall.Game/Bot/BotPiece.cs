using Chainfall.Game.State;
using Chainfall.Rules;

namespace Chainfall.Game.Bot;

/// <summary>A piece as the bot sees it: its shape after 0 to 3 quarter turns in the player's turning direction.</summary>
public static class BotPiece
{
    /// <summary>The shape of piece <paramref name="num"/> entering with <paramref name="rot"/> turns.</summary>
    public static int[,] Entering(int num, int rot) => PieceTurning.Turn(PieceShapes.Copy(num), rot, Vars.TurnDirection);

    /// <summary>Distinct shapes among the four turns (a square has one, a bar two), with the turns that give them.</summary>
    public static List<(int turns, int[,] shape)> Turns(int[,] grid)
    {
        var list = new List<(int, int[,])>(4);
        var g = grid;
        for (var t = 0; t < 4; t++)
        {
            if (!list.Exists(e => Same(e.Item2, g)))
                list.Add((t, g));
            g = PieceTurning.Turn(g, Vars.TurnDirection);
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
