using System.Numerics;

namespace Chainfall.Rules;

/// <summary>A set of board rows (at most <see cref="MaxRows"/>), enumerated from the bottom up.</summary>
public readonly record struct RowSet
{
    public const int MaxRows = 64;

    private readonly ulong _bits;

    private RowSet(ulong bits) => _bits = bits;

    public static RowSet Empty => default;

    /// <summary>This set with <paramref name="row"/> added.</summary>
    public RowSet With(int row)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(row);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(row, MaxRows);
        return new RowSet(_bits | (1UL << row));
    }

    public bool Contains(int row) => row is >= 0 and < MaxRows && (_bits & (1UL << row)) != 0;

    public int Count => BitOperations.PopCount(_bits);

    public bool IsEmpty => _bits == 0;

    /// <summary>The lowest row in the set, or -1 when it is empty.</summary>
    public int Lowest => _bits == 0 ? -1 : BitOperations.TrailingZeroCount(_bits);

    public Enumerator GetEnumerator() => new(_bits);

    /// <summary>Walks the rows from the bottom up without allocating.</summary>
    public struct Enumerator
    {
        private ulong _rest;

        internal Enumerator(ulong bits)
        {
            _rest = bits;
            Current = -1;
        }

        public int Current { get; private set; }

        public bool MoveNext()
        {
            if (_rest == 0)
                return false;
            Current = BitOperations.TrailingZeroCount(_rest);
            _rest &= _rest - 1;
            return true;
        }
    }
}
