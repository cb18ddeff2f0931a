namespace Chainfall.Game.Replays;

/// <summary>
/// What a replay says about its game: the program and rules it was made with, the mode and stage, who played
/// it and when, how it ended (score, rows, board steps) and what it started from.
/// </summary>
public sealed record ReplayHeader(
    string GameVersion,
    ulong RulesFingerprint,
    ReplayMode Mode,
    int stage,
    string Player,
    DateTimeOffset Date,
    int score,
    int rows,
    int Steps,
    int Seed,
    ReplayStart Start)
{
    /// <summary>Seconds of play the steps stand for.</summary>
    public double Seconds => Steps / 60.0;
}
