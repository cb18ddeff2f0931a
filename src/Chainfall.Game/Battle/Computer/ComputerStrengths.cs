using Chainfall.Game.Bot;

namespace Chainfall.Game.Battle.Computer;

/// <summary>
/// The three strengths of the computer opponent. Easy reacts late, presses slowly, slips one piece in
/// four, plays for single rows and never holds, so a new player can beat it; hard sees a piece within
/// a fifth of a second, looks one piece ahead and builds for three-row attacks, yet places no more than
/// two pieces a second, so it stays within reach of a good player's pace.
/// </summary>
public static class ComputerStrengths
{
    public static readonly ComputerStrength[] All = [ComputerStrength.Easy, ComputerStrength.Normal, ComputerStrength.Hard];

    public static BotPace Pace(ComputerStrength strength) => strength switch
    {
        ComputerStrength.Easy => new BotPace(reactionSeconds: 0.9f, pressSeconds: 0.2f, dropSeconds: 0.06f,
            placementsPerSecond: 0.5f, mistakeChance: 0.25, lookAhead: 0, usesHold: false, rowsAimedFor: 1),
        ComputerStrength.Normal => new BotPace(reactionSeconds: 0.45f, pressSeconds: 0.12f, dropSeconds: 0.035f,
            placementsPerSecond: 1f, mistakeChance: 0.06, lookAhead: 4, usesHold: true, rowsAimedFor: 2),
        _ => new BotPace(reactionSeconds: 0.2f, pressSeconds: 0.07f, dropSeconds: 0.02f,
            placementsPerSecond: 2f, mistakeChance: 0, lookAhead: BotPlanner.DefaultBeamWidth, usesHold: true, rowsAimedFor: 3),
    };

    /// <summary>The word used in preference keys and logs: "easy", "normal", "hard".</summary>
    public static string Key(ComputerStrength strength) => strength switch
    {
        ComputerStrength.Easy => "easy",
        ComputerStrength.Normal => "normal",
        _ => "hard",
    };

    /// <summary>The strength's caption on buttons and cards.</summary>
    public static string Caption(ComputerStrength strength) => Key(strength).ToUpperInvariant();

    /// <summary>The computer's name on its card.</summary>
    public static string PlayerName(ComputerStrength strength) => "CPU " + Caption(strength);
}
