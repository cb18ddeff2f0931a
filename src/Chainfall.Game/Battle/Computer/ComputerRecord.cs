using Chainfall.Engine.Prefs;

namespace Chainfall.Game.Battle.Computer;

/// <summary>
/// Battles against the computer, won and lost, per strength, under their own preference keys
/// ("computerWinCount_easy", "computerLoseCount_hard", ...): apart from the online record, never sent
/// to a leaderboard or to the cloud.
/// </summary>
public static class ComputerRecord
{
    public static string WinKey(ComputerStrength strength) => "computerWinCount_" + ComputerStrengths.Key(strength);

    public static string LoseKey(ComputerStrength strength) => "computerLoseCount_" + ComputerStrengths.Key(strength);

    public static (int wins, int losses) Read(IPrefs prefs, ComputerStrength strength) =>
        (Math.Max(0, prefs.GetInt(WinKey(strength))), Math.Max(0, prefs.GetInt(LoseKey(strength))));

    public static void Add(IPrefs prefs, ComputerStrength strength, bool isWin)
    {
        var key = isWin ? WinKey(strength) : LoseKey(strength);
        prefs.SetInt(key, Math.Max(0, prefs.GetInt(key)) + 1);
    }
}
