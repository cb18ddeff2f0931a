using Chainfall.Game.State;

namespace Chainfall.Game.Services;

/// <summary>Every change of the gold balance, stored under "gold" at the moment it is made.</summary>
public static class GoldWallet
{
    public const string Key = "gold";

    public static void Add(int amount)
    {
        Vars.gold = (int)Math.Clamp((long)Vars.gold + amount, 0, int.MaxValue);
        Vars.prefs.SetInt(Key, Vars.gold);
    }

    /// <summary>Takes <paramref name="price"/> if the balance covers it; false (and nothing taken) otherwise.</summary>
    public static bool TrySpend(int price)
    {
        if (price < 0 || Vars.gold < price)
            return false;
        Vars.gold -= price;
        Vars.prefs.SetInt(Key, Vars.gold);
        return true;
    }
}
