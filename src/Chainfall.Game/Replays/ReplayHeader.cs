namespace Chainfall.Game.Replays;

/// <summary>
/// What a replay says about its game: the program and rules it was made with, the mode and stage, who played
/// it and when, how it ended (score, rows, board steps) and what it started from.
/// </summary>
public sealed record ReplayHeader(
    string gameVersion,
    ulong rulesFingerprint,
    ReplayMode mode,
    int stage,
    string player,
    DateTimeOffset date,
    int score,
    int rows,
    int steps,
    int seed,
    ReplayStart start)
{
    /// <summary>Seconds of play the steps stand for.</summary>
    public double seconds => steps / 60.0;
}
