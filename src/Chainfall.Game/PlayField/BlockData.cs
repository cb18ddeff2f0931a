using Chainfall.Rules;

namespace Chainfall.Game.PlayField;

/// <summary>
/// The piece catalogue: the seven shapes, the cell size, and the random choice of the next piece and of
/// its starting rotation. One sequence for the whole process, shared by every board.
/// </summary>
public static class BlockData
{
    /// <summary>Edge of one cell in canvas units.</summary>
    public const float size = 40f;

    /// <summary>The piece number the last <see cref="getRandom"/> returned; 0 before the first.</summary>
    public static int currentNum;

    private static Random _random = new();

    /// <summary>Players get an unseeded source; a bot, a replay or a test seeds it to repeat a game.</summary>
    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A fresh copy of the shape of piece <paramref name="num"/>; any other number gives a 1 x 1 grid holding 0.</summary>
    public static int[,] blockGrid(int num) => PieceShapes.Copy(num);

    /// <summary>The next piece number, 1 to 7, never the same as the one before.</summary>
    public static int getRandom()
    {
        int n;
        do
            n = _random.Next(1, 8);
        while (n == currentNum);
        currentNum = n;
        return n;
    }

    /// <summary>A starting rotation, 0 to 3, each equally likely.</summary>
    public static int getRot() => _random.Next(0, 4);

    /// <summary>A whole number from 0 up to, not including, <paramref name="count"/>, from the same source,
    /// so that one seed repeats a whole game, obstacles included.</summary>
    internal static int NextInt(int count) => _random.Next(0, count);

    /// <summary>Back to the state of a new process with an unseeded source (tests).</summary>
    public static void Reset()
    {
        currentNum = 0;
        _random = new Random();
    }
}
