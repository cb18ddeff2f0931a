namespace Chainfall.Rules;

/// <summary>
/// The cells of one board and every rule that changes them. Cells are indexed [row, column], row 0 at
/// the bottom and column 0 at the left. A cell has a code (0 empty, 1 to 7 the square of a piece of that
/// number, 9 a grey obstacle; further codes may come from stage files, and every code above 0 is
/// occupied) and a chain lock count (0 none). A locked cell is never removed by a row clear and never
/// falls; each clear of its row breaks one link. Boards on screen show what this decides.
/// </summary>
public sealed class Board
{
    public const int DefaultRows = 19;
    public const int DefaultColumns = 11;

    /// <summary>The code of a grey obstacle square.</summary>
    public const int GreyCode = 9;

    /// <summary>The column a new piece enters on.</summary>
    public const int SpawnColumn = 5;

    /// <summary>A dropped grey block never lands in this many rows under the top.</summary>
    public const int GreyBlockTopMargin = 3;

    private readonly int[] _codes;
    private readonly int[] _locks;

    public Board(int rows = DefaultRows, int columns = DefaultColumns)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rows, RowSet.MaxRows);
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        Rows = rows;
        Columns = columns;
        _codes = new int[rows * columns];
        _locks = new int[rows * columns];
    }

    public int Rows { get; }

    public int Columns { get; }

    /// <summary>The row a new piece's pivot enters on (the bar enters one lower); also the row the spawn test uses.</summary>
    public int SpawnRow => Rows - 2;

    // ---- single cells ---------------------------------------------------------------------------

    public bool Contains(int row, int column) => row >= 0 && row < Rows && column >= 0 && column < Columns;

    public int Code(int row, int column) => _codes[Index(row, column)];

    public int Lock(int row, int column) => _locks[Index(row, column)];

    /// <summary>Whether the cell holds a code; places outside the board count as empty.</summary>
    public bool Occupied(int row, int column) => Contains(row, column) && _codes[row * Columns + column] > 0;

    /// <summary>Code 0 empties the cell, lock included; any other code keeps the cell's lock.</summary>
    public void SetCode(int row, int column, int code)
    {
        var i = Index(row, column);
        _codes[i] = code;
        if (code == 0)
            _locks[i] = 0;
    }

    public void SetLock(int row, int column, int links) => _locks[Index(row, column)] = links;

    /// <summary>Empties the cell and drops its lock.</summary>
    public void Empty(int row, int column)
    {
        var i = Index(row, column);
        _codes[i] = 0;
        _locks[i] = 0;
    }

    /// <summary>Breaks one link: two become one, one becomes none; other counts stay. The code stays.</summary>
    public void Unlock(int row, int column)
    {
        var i = Index(row, column);
        if (_locks[i] is 1 or 2)
            _locks[i]--;
    }

    /// <summary>Empties every cell.</summary>
    public void Clear()
    {
        Array.Clear(_codes);
        Array.Clear(_locks);
    }

    public void CopyFrom(Board other)
    {
        if (other.Rows != Rows || other.Columns != Columns)
            throw new ArgumentException("the boards differ in size", nameof(other));
        Array.Copy(other._codes, _codes, _codes.Length);
        Array.Copy(other._locks, _locks, _locks.Length);
    }

    // ---- rows -----------------------------------------------------------------------------------

    /// <summary>Rows up to and including the highest occupied cell; 0 for an empty board.</summary>
    public int StackHeight()
    {
        for (var i = _codes.Length - 1; i >= 0; i--)
        {
            if (_codes[i] > 0)
                return i / Columns + 1;
        }
        return 0;
    }

    /// <summary>Height of column <paramref name="column"/>: one more than its highest occupied row, 0 when empty.</summary>
    public int ColumnHeight(int column)
    {
        for (var r = Rows - 1; r >= 0; r--)
        {
            if (_codes[Index(r, column)] > 0)
                return r + 1;
        }
        return 0;
    }

    public int OccupiedInRow(int row)
    {
        var n = 0;
        var start = Index(row, 0);
        for (var c = 0; c < Columns; c++)
        {
            if (_codes[start + c] > 0)
                n++;
        }
        return n;
    }

    /// <summary>A row is full when every cell holds a code, locked or not.</summary>
    public bool IsFull(int row) => OccupiedInRow(row) == Columns;

    public RowSet FullRows()
    {
        var full = RowSet.Empty;
        for (var r = 0; r < Rows; r++)
        {
            if (IsFull(r))
                full = full.With(r);
        }
        return full;
    }

    // ---- pieces ---------------------------------------------------------------------------------

    /// <summary>
    /// Whether <paramref name="shape"/> fits with its lowest row at <paramref name="baseRow"/> and its left
    /// column at <paramref name="firstColumn"/>: inside the side walls, nothing below row 0 or above
    /// <paramref name="highestRow"/>, and every square inside the board on an empty cell (squares above the
    /// top row are allowed up to <paramref name="highestRow"/> and not tested).
    /// </summary>
    public bool Fits(int[,] shape, int baseRow, int firstColumn, int highestRow = int.MaxValue)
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
                if (row < 0 || row > highestRow)
                    return false;
                if (row < Rows && _codes[row * Columns + firstColumn + j] > 0)
                    return false;
            }
        }
        return true;
    }

    /// <summary>Whether any square of the shape lies on an occupied cell; squares outside the board are ignored.</summary>
    public bool Overlaps(int[,] shape, int baseRow, int firstColumn)
    {
        for (var i = 0; i < shape.GetLength(0); i++)
        {
            for (var j = 0; j < shape.GetLength(1); j++)
            {
                if (shape[i, j] == 1 && Occupied(baseRow + i, firstColumn + j))
                    return true;
            }
        }
        return false;
    }

    /// <summary>The lowest row the shape comes to rest on when dropped from <paramref name="fromRow"/>; -1 when it does not fit there at all.</summary>
    public int LandingRow(int[,] shape, int firstColumn, int fromRow)
    {
        if (!Fits(shape, fromRow, firstColumn))
            return -1;
        var row = fromRow;
        while (Fits(shape, row - 1, firstColumn))
            row--;
        return row;
    }

    /// <summary>Writes the shape's squares as cells of <paramref name="code"/>, keeping the cells' locks;
    /// squares outside the board (above the top row) are lost.</summary>
    public void Write(int[,] shape, int baseRow, int firstColumn, int code)
    {
        for (var i = 0; i < shape.GetLength(0); i++)
        {
            for (var j = 0; j < shape.GetLength(1); j++)
            {
                if (shape[i, j] == 1 && Contains(baseRow + i, firstColumn + j))
                    _codes[(baseRow + i) * Columns + firstColumn + j] = code;
            }
        }
    }

    /// <summary>Writes the shape and resolves the full rows: what one lock does to the cells.</summary>
    public LineClear Place(int[,] shape, int baseRow, int firstColumn, int code)
    {
        Write(shape, baseRow, firstColumn, code);
        return ResolveFullRows();
    }

    // ---- clearing -------------------------------------------------------------------------------

    /// <summary>Clears every full row, lets the cells above fall (<see cref="Collapse"/>) and breaks the
    /// chains of the cleared rows. Rows made full by the fall stay until the next lock.</summary>
    public LineClear ResolveFullRows(List<int>? removedCodes = null)
    {
        var clear = new LineClear { Rows = FullRows() };
        if (clear.Rows.IsEmpty)
            return clear;
        foreach (var row in clear.Rows)
            ClearRow(row, ref clear, removedCodes);
        Collapse(clear.Rows);
        BreakChains(clear.Rows);
        return clear;
    }

    /// <summary>Removes the unlocked cells of <paramref name="row"/>, appending their codes from the left to
    /// <paramref name="removedCodes"/>; locked cells stay. Returns how many were removed.</summary>
    public int ClearRow(int row, List<int>? removedCodes = null)
    {
        var clear = new LineClear();
        ClearRow(row, ref clear, removedCodes);
        return clear.RemovedCells;
    }

    private void ClearRow(int row, ref LineClear clear, List<int>? removedCodes)
    {
        var start = Index(row, 0);
        for (var c = 0; c < Columns; c++)
        {
            var i = start + c;
            if (_locks[i] != 0)
                continue;
            clear.Count(_codes[i]);
            removedCodes?.Add(_codes[i]);
            _codes[i] = 0;
        }
    }

    /// <summary>
    /// The fall after the rows of <paramref name="cleared"/> were cleared. Walking up from the lowest
    /// cleared row with k, the cleared rows met so far: an unlocked cell falls k rows. A locked cell stays
    /// and holds its column; from there up, unlocked cells of held columns fall only by the cleared rows
    /// met after the latest hold (one mark shared by all held columns). Locks never move; a falling code
    /// never lands on an occupied cell: where its target is taken it stops on the nearest free cell above.
    /// </summary>
    public void Collapse(RowSet cleared)
    {
        if (cleared.IsEmpty)
            return;
        Span<bool> held = Columns <= 64 ? stackalloc bool[Columns] : new bool[Columns];
        var k = 0;
        var mark = 0;
        for (var i = cleared.Lowest; i < Rows; i++)
        {
            if (cleared.Contains(i))
                k++;
            for (var j = 0; j < Columns; j++)
            {
                var at = i * Columns + j;
                if (_codes[at] <= 0)
                    continue;
                var links = _locks[at];
                if (!held[j] && links < 1)
                    Fall(i, j, k);
                else if (!held[j])
                {
                    held[j] = true;
                    mark = k;
                }
                else if (links == 0 && k - mark > 0)
                    Fall(i, j, k - mark);
            }
        }
    }

    private void Fall(int row, int column, int distance)
    {
        var target = row - distance;
        while (target < row && _codes[target * Columns + column] > 0)
            target++;
        if (target == row)
            return;
        // The code lands on an empty cell and takes that cell's lock state; the cell it left is empty.
        _codes[target * Columns + column] = _codes[row * Columns + column];
        Empty(row, column);
    }

    /// <summary>Every locked cell in a row of <paramref name="cleared"/> loses one link (<see cref="Unlock"/>).</summary>
    public void BreakChains(RowSet cleared)
    {
        foreach (var row in cleared)
        {
            for (var c = 0; c < Columns; c++)
            {
                if (_locks[row * Columns + c] != 0)
                    Unlock(row, c);
            }
        }
    }

    // ---- obstacles ------------------------------------------------------------------------------

    /// <summary>
    /// Pushes every cell up one row, codes with their locks, and fills row 0 with grey squares but for
    /// <paramref name="gapColumn"/>. Rows are moved from the top down; the top row has no row above it, so
    /// its cells stay unless a cell from the row below replaces them. <paramref name="beforeEachRow"/> runs
    /// before each row is moved (a board with a falling piece lifts it out of the way there).
    /// Returns whether the top row held a code before the push (a battle board tops out on that).
    /// </summary>
    public bool RaiseRow(int gapColumn, Action<int>? beforeEachRow = null)
    {
        var toppedOut = OccupiedInRow(Rows - 1) > 0;
        ShiftUp(beforeEachRow);
        for (var c = 0; c < Columns; c++)
        {
            if (c != gapColumn)
                _codes[c] = GreyCode;
        }
        return toppedOut;
    }

    /// <summary>As <see cref="RaiseRow"/>, with grey squares in row 0 only at <paramref name="greyColumns"/>
    /// (columns outside the board are skipped). Returns whether the top row held a code before the push.</summary>
    public bool RaiseRowWith(ReadOnlySpan<int> greyColumns)
    {
        var toppedOut = OccupiedInRow(Rows - 1) > 0;
        ShiftUp(null);
        foreach (var c in greyColumns)
        {
            if (c >= 0 && c < Columns)
                _codes[c] = GreyCode;
        }
        return toppedOut;
    }

    private void ShiftUp(Action<int>? beforeEachRow)
    {
        for (var r = Rows - 1; r >= 0; r--)
        {
            beforeEachRow?.Invoke(r);
            if (r + 1 >= Rows)
                continue;
            for (var c = 0; c < Columns; c++)
            {
                var from = r * Columns + c;
                if (_codes[from] <= 0)
                    continue;
                var to = from + Columns;
                _codes[to] = _codes[from];
                _locks[to] = _locks[from];
                _codes[from] = 0;
                _locks[from] = 0;
            }
        }
    }

    /// <summary>
    /// Drops a grey block onto <paramref name="column"/>: it lands on top of the column's stack, unless that
    /// is within <see cref="GreyBlockTopMargin"/> rows of the top or its row already holds
    /// <see cref="Columns"/> - 1 codes (so a block never completes a row). Returns the row it landed on, or -1.
    /// </summary>
    public int DropGreyBlock(int column)
    {
        var row = ColumnHeight(column);
        if (row >= Rows - GreyBlockTopMargin || OccupiedInRow(row) >= Columns - 1)
            return -1;
        _codes[Index(row, column)] = GreyCode;
        return row;
    }

    private int Index(int row, int column)
    {
        if (!Contains(row, column))
            throw new ArgumentOutOfRangeException(nameof(row), $"({row}, {column}) is not on a {Rows} x {Columns} board");
        return row * Columns + column;
    }
}
