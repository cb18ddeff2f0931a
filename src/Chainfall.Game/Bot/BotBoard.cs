namespace Chainfall.Game.Bot;

/// <summary>
/// The bot's own copy of a board: cell codes and chain locks, [row, column], row 0 at the bottom. It
/// lands a shape and resolves full rows by the same rules as the real board (locked cells stay and hold
/// their column, links break), so the search sees what a placement really leaves behind.
/// </summary>
public sealed class BotBoard
{
    public const int Rows = 19;
    public const int Columns = 11;

    public readonly int[,] codes = new int[Rows, Columns];
    public readonly int[,] locks = new int[Rows, Columns];

    public void CopyFrom(BotBoard other)
    {
        Array.Copy(other.codes, codes, codes.Length);
        Array.Copy(other.locks, locks, locks.Length);
    }

    /// <summary>Rows up to and including the highest occupied cell.</summary>
    public int StackHeight()
    {
        for (var r = Rows - 1; r >= 0; r--)
        {
            for (var c = 0; c < Columns; c++)
            {
                if (codes[r, c] > 0)
                    return r + 1;
            }
        }
        return 0;
    }

    public bool Occupied(int row, int column) => row < Rows && codes[row, column] > 0;

    /// <summary>Whether <paramref name="shape"/> fits with its lowest row at <paramref name="baseRow"/> and its left column at <paramref name="firstColumn"/>.</summary>
    public bool Fits(int[,] shape, int baseRow, int firstColumn)
    {
        var rows = shape.GetLength(0);
        var cols = shape.GetLength(1);
        if (firstColumn < 0 || firstColumn + cols > Columns)
            return false;
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < cols; j++)
            {
                if (shape[i, j] != 1)
                    continue;
                var row = baseRow + i;
                if (row < 0 || Occupied(row, firstColumn + j))
                    return false;
            }
        }
        return true;
    }

    /// <summary>The row the shape comes to rest on when dropped from <paramref name="fromRow"/>; -1 when it cannot be there at all.</summary>
    public int LandingRow(int[,] shape, int firstColumn, int fromRow)
    {
        if (!Fits(shape, fromRow, firstColumn))
            return -1;
        var row = fromRow;
        while (Fits(shape, row - 1, firstColumn))
            row--;
        return row;
    }

    /// <summary>Writes the shape as cells of <paramref name="code"/>, then clears full rows; squares above the top are lost.</summary>
    public BotClear Place(int[,] shape, int baseRow, int firstColumn, int code)
    {
        for (var i = 0; i < shape.GetLength(0); i++)
        {
            for (var j = 0; j < shape.GetLength(1); j++)
            {
                if (shape[i, j] == 1 && baseRow + i < Rows)
                    codes[baseRow + i, firstColumn + j] = code;
            }
        }
        return ClearRows();
    }

    private BotClear ClearRows()
    {
        var result = new BotClear();
        Span<bool> full = stackalloc bool[Rows];
        var first = -1;
        for (var r = 0; r < Rows; r++)
        {
            if (!IsFull(r))
                continue;
            full[r] = true;
            if (first < 0)
                first = r;
            result.rows++;
            for (var c = 0; c < Columns; c++)
            {
                // Locked cells stay; their link breaks after the collapse, as on the real board.
                if (locks[r, c] != 0)
                    continue;
                result.Count(codes[r, c]);
                codes[r, c] = 0;
            }
        }
        if (result.rows == 0)
            return result;
        Collapse(full, first);
        BreakLinks(full);
        return result;
    }

    private bool IsFull(int row)
    {
        for (var c = 0; c < Columns; c++)
        {
            if (codes[row, c] <= 0)
                return false;
        }
        return true;
    }

    private void Collapse(Span<bool> full, int first)
    {
        Span<bool> held = stackalloc bool[Columns];
        var k = 0;
        var mark = 0;
        for (var i = first; i < Rows; i++)
        {
            if (full[i])
                k++;
            for (var j = 0; j < Columns; j++)
            {
                if (codes[i, j] <= 0)
                    continue;
                if (!held[j] && locks[i, j] < 1)
                    MoveDown(i, j, k);
                else if (!held[j])
                {
                    held[j] = true;
                    mark = k;
                }
                else if (locks[i, j] == 0 && k - mark > 0)
                    MoveDown(i, j, k - mark);
            }
        }
    }

    private void MoveDown(int row, int column, int distance)
    {
        var target = row - distance;
        while (target < row && codes[target, column] > 0)
            target++;
        if (target == row)
            return;
        codes[target, column] = codes[row, column];
        codes[row, column] = 0;
        locks[row, column] = 0;
    }

    /// <summary>Every locked cell of a cleared row loses one link; the locked cells never moved, so they are still in those rows.</summary>
    private void BreakLinks(Span<bool> full)
    {
        for (var r = 0; r < Rows; r++)
        {
            if (!full[r])
                continue;
            for (var c = 0; c < Columns; c++)
            {
                if (locks[r, c] > 0 && codes[r, c] > 0)
                    locks[r, c]--;
            }
        }
    }
}
