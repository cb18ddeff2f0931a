using System.Runtime.CompilerServices;

namespace Chainfall.Rules;

/// <summary>What resolving the full rows of one lock did: which rows were cleared and how many cells of
/// each code were removed (locked cells stay on the board and are not counted).</summary>
public struct LineClear
{
    /// <summary>Codes counted one by one; removed cells of higher codes count only in <see cref="RemovedCells"/>.</summary>
    public const int CountedCodes = 10;

    private CodeCounts _removed;

    /// <summary>The rows found full, from the bottom up.</summary>
    public RowSet Rows { get; internal set; }

    /// <summary>Number of rows cleared.</summary>
    public readonly int RowCount => Rows.Count;

    /// <summary>Cells removed in all.</summary>
    public int RemovedCells { readonly get; private set; }

    /// <summary>Removed cells of code <paramref name="code"/>.</summary>
    public readonly int Removed(int code) => code is >= 0 and < CountedCodes ? _removed[code] : 0;

    internal void Count(int code)
    {
        RemovedCells++;
        if (code is >= 0 and < CountedCodes)
            _removed[code]++;
    }

    [InlineArray(CountedCodes)]
    private struct CodeCounts
    {
        private int _first;
    }
}
