namespace Chainfall.Rules.Battle;

/// <summary>
/// Which attacks a board has earned. A lock that clears two to four rows earns one attack of one to three
/// rows, paid once. The honest sender announces the attack while the clear is shown, before the locked
/// piece itself, so an attack that is not yet paid for is held until the next lock; one the next lock does
/// not pay for, or one that comes while another is still held, is dropped and counted.
/// </summary>
public sealed class AttackLedger
{
    private int _held;
    private int _credit;

    /// <summary>Attacks dropped as unearned since the last <see cref="Reset"/>.</summary>
    public int Dropped { get; private set; }

    /// <summary>An attack of <paramref name="rows"/> arrives: the rows accepted now; 0 when it is held for the next lock or dropped.</summary>
    public int Attack(int rows)
    {
        if (rows is < 1 or > BoardMessages.MaxBoom)
        {
            Dropped++;
            return 0;
        }
        if (_credit == rows)
        {
            _credit = 0;
            return rows;
        }
        if (_held > 0)
            Dropped++;
        _held = rows;
        return 0;
    }

    /// <summary>A lock cleared <paramref name="rows"/> rows (0 for none, or for a lock that earns nothing):
    /// the rows of the held attack it pays for, or 0. An earned attack not yet announced waits for it until the next lock.</summary>
    public int Cleared(int rows)
    {
        var earned = rows >= 2 ? Math.Min(rows - 1, BoardMessages.MaxBoom) : 0;
        _credit = 0;
        if (_held > 0)
        {
            var held = _held;
            _held = 0;
            if (held == earned)
                return held;
            Dropped++;
        }
        _credit = earned;
        return 0;
    }

    /// <summary>A new battle: nothing held, nothing earned, nothing dropped.</summary>
    public void Reset()
    {
        _held = 0;
        _credit = 0;
        Dropped = 0;
    }
}
