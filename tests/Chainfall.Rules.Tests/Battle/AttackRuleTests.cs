using Chainfall.Rules.Battle;

namespace Chainfall.Rules.Tests.Battle;

/// <summary>The attack rule: clears seen on the sender's board against the attacks it sent.</summary>
public sealed class AttackRuleTests
{
    /// <summary>
    /// "B n" is an attack of n rows arriving, "L n" a lock of the same board that cleared n rows, in the
    /// order they arrive; the rows accepted (in order) and the attacks dropped.
    /// </summary>
    [Theory]
    [InlineData("B1 L2", "1", 0)]
    [InlineData("B2 L3", "2", 0)]
    [InlineData("B3 L4", "3", 0)]
    [InlineData("L2 B1", "1", 0)]
    [InlineData("L4 B3", "3", 0)]
    [InlineData("B1 L1", "", 1)]
    [InlineData("B1 L0", "", 1)]
    [InlineData("B2 L2", "", 1)]
    [InlineData("B3 L2", "", 1)]
    [InlineData("B1 L4", "", 1)]
    [InlineData("L2 B2 L0", "", 1)]
    [InlineData("B1 L2 B1 L0", "1", 1)]
    [InlineData("L2 B1 B1 L0", "1", 1)]
    [InlineData("B1 B1 L2", "1", 1)]
    [InlineData("L4 L0 B3 L0", "", 1)]
    [InlineData("B4 L4", "", 1)]
    [InlineData("B0 L2", "", 1)]
    [InlineData("B1 L2 B2 L3 B3 L4", "1 2 3", 0)]
    [InlineData("L2 L3 B2", "2", 0)]
    public void AnAttackIsTakenOnlyForAClearSeenAndEachClearPaysOnce(string arrivals, string accepted, int dropped)
    {
        var ledger = new AttackLedger();
        var taken = new List<int>();

        foreach (var step in arrivals.Split(' '))
        {
            var n = step[1] - '0';
            var rows = step[0] == 'B' ? ledger.Attack(n) : ledger.Cleared(n);
            if (rows > 0)
                taken.Add(rows);
        }

        Assert.Equal(accepted, string.Join(' ', taken));
        Assert.Equal(dropped, ledger.Dropped);
    }

    [Fact]
    public void EightyAttacksWithoutAClearAreAllDropped()
    {
        var ledger = new AttackLedger();

        var taken = Enumerable.Range(0, 80).Sum(_ => ledger.Attack(3)) + ledger.Cleared(0);

        Assert.Equal(0, taken);
        Assert.Equal(80, ledger.Dropped);
    }

    [Fact]
    public void ANewBattleForgetsWhatWasEarnedAndDropped()
    {
        var ledger = new AttackLedger();
        ledger.Attack(2);
        ledger.Cleared(0);
        ledger.Cleared(3);

        ledger.Reset();

        Assert.Equal(0, ledger.Dropped);
        Assert.Equal(0, ledger.Attack(2));
    }
}
