using Chainfall.Game.State;

namespace Chainfall.Game.Services;

/// <summary>
/// Every change of the gold balance, stored under "gold" at the moment it is made; every gold label
/// shown hears of it at once through <see cref="Changed"/>.
/// </summary>
public static class GoldWallet
{
    public const string Key = "gold";

    /// <summary>Raised after every change of the balance, on the frame loop.</summary>
    public static event Action? Changed;

    public static void Add(int amount) => Set((int)Math.Clamp((long)Vars.gold + amount, 0, int.MaxValue));

    /// <summary>Takes <paramref name="price"/> if the balance covers it; false (and nothing taken) otherwise.</summary>
    public static bool TrySpend(int price)
    {
        if (price < 0 || Vars.gold < price)
            return false;
        Set(Vars.gold - price);
        return true;
    }

    /// <summary>Puts the balance to <paramref name="value"/> (a restored record) and stores it.</summary>
    public static void Set(int value)
    {
        Vars.gold = Math.Max(0, value);
        Vars.Prefs.SetInt(Key, Vars.gold);
        Changed?.Invoke();
    }

    /// <summary>Tells the labels of a balance put into <see cref="Vars.gold"/> from the store itself.</summary>
    public static void Announce() => Changed?.Invoke();
}
