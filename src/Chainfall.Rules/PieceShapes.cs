namespace Chainfall.Rules;

/// <summary>
/// The seven piece shapes, as grids [row, column] with row 0 the lowest row on screen and 1 for a
/// square, and where a shape sits relative to the cell that carries the piece (its pivot).
/// </summary>
public static class PieceShapes
{
    /// <summary>Pieces are numbered 1 to this; the number is also the code of their squares.</summary>
    public const int Count = 7;

    /// <summary>The four-long bar, which enters one row lower than the others.</summary>
    public const int Bar = 7;

    private static readonly int[][,] Shapes =
    [
        new int[,] { { 0 } },
        new int[,] { { 0, 1, 0 }, { 1, 1, 1 } },
        new int[,] { { 1, 1, 0 }, { 0, 1, 1 } },
        new int[,] { { 0, 1, 1 }, { 1, 1, 0 } },
        new int[,] { { 1, 1 }, { 1, 1 } },
        new int[,] { { 0, 1 }, { 0, 1 }, { 1, 1 } },
        new int[,] { { 1, 0 }, { 1, 0 }, { 1, 1 } },
        new int[,] { { 1, 1, 1, 1 } },
    ];

    /// <summary>A fresh copy of the shape of piece <paramref name="piece"/>; any other number gives a 1 x 1 grid holding 0.</summary>
    public static int[,] Copy(int piece) => (int[,])Stored(piece).Clone();

    /// <summary>Rows of the shape of piece <paramref name="piece"/>.</summary>
    public static int Rows(int piece) => Stored(piece).GetLength(0);

    /// <summary>Columns of the shape of piece <paramref name="piece"/>.</summary>
    public static int Columns(int piece) => Stored(piece).GetLength(1);

    /// <summary>Copies the shape of piece <paramref name="piece"/> into <paramref name="into"/>, a grid of its size.</summary>
    public static void CopyInto(int piece, int[,] into)
    {
        var shape = Stored(piece);
        if (into.GetLength(0) != shape.GetLength(0) || into.GetLength(1) != shape.GetLength(1))
            throw new ArgumentException("the grid is not the size of the shape", nameof(into));
        Array.Copy(shape, into, shape.Length);
    }

    /// <summary>Columns from the shape's left column to its pivot: 1 for shapes three or more wide, else 0.</summary>
    public static int PivotColumnOffset(int[,] shape) => shape.GetLength(1) >= 3 ? 1 : 0;

    /// <summary>Rows from the shape's lowest row to its pivot: 1 for shapes three or more high, else 0.</summary>
    public static int PivotRowOffset(int[,] shape) => shape.GetLength(0) >= 3 ? 1 : 0;

    private static int[,] Stored(int piece) => piece is >= 1 and <= Count ? Shapes[piece] : Shapes[0];
}
