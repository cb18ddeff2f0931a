namespace Chainfall.Game.Bot;

/// <summary>
/// How fast and how well the battle bot plays: the time it takes to see a new piece, the time between
/// two presses and between two rows of a soft drop, the most pieces it places per second, how often it
/// slips (a column off, or a turn too many), how far its search looks ahead, whether it uses the hold,
/// and how many rows at once it builds for (one plays for survival; two or more stack for attacks).
/// </summary>
public sealed record BotPace(
    float ReactionSeconds,
    float PressSeconds,
    float DropSeconds,
    float PlacementsPerSecond,
    double MistakeChance,
    int LookAhead,
    bool UsesHold,
    int RowsAimedFor)
{
    /// <summary>Shortest time from taking one piece in hand to taking the next.</summary>
    public float SecondsPerPlacement => 1f / PlacementsPerSecond;

    /// <summary>What the search weighs: clears of <see cref="RowsAimedFor"/> rows rewarded, smaller ones spent early held back.</summary>
    public BotGoal Goal => RowsAimedFor switch
    {
        <= 1 => BotGoal.Survive,
        2 => new BotGoal(3, EndlessMission, 0, 0),
        _ => new BotGoal(3, EndlessMission, 4, EndlessMission),
    };

    // Missions that never run out: the bot keeps building for them the whole battle.
    private const int EndlessMission = int.MaxValue / 2;
}
