using Chainfall.Game.Bot;
using Chainfall.Game.Texts;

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
        ComputerStrength.Easy => new BotPace(ReactionSeconds: 0.9f, PressSeconds: 0.2f, DropSeconds: 0.06f,
            PlacementsPerSecond: 0.5f, MistakeChance: 0.25, LookAhead: 0, UsesHold: false, RowsAimedFor: 1),
        ComputerStrength.Normal => new BotPace(ReactionSeconds: 0.45f, PressSeconds: 0.12f, DropSeconds: 0.035f,
            PlacementsPerSecond: 1f, MistakeChance: 0.06, LookAhead: 4, UsesHold: true, RowsAimedFor: 2),
        _ => new BotPace(ReactionSeconds: 0.2f, PressSeconds: 0.07f, DropSeconds: 0.02f,
            PlacementsPerSecond: 2f, MistakeChance: 0, LookAhead: BotPlanner.DefaultBeamWidth, UsesHold: true, RowsAimedFor: 3),
    };

    /// <summary>The word used in preference keys and logs: "easy", "normal", "hard".</summary>
    public static string Key(ComputerStrength strength) => strength switch
    {
        ComputerStrength.Easy => "easy",
        ComputerStrength.Normal => "normal",
        _ => "hard",
    };

    /// <summary>The strength's caption on buttons and cards, in the player's language.</summary>
    public static string Caption(ComputerStrength strength) => UiText.Of(Key(strength).ToUpperInvariant());

    /// <summary>The computer's name on its card.</summary>
    public static string PlayerName(ComputerStrength strength) => "CPU " + Caption(strength);
}
