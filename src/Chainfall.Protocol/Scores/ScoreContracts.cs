namespace Chainfall.Protocol.Scores;

/// <summary>A reported score; only a value above the player's best replaces it. Level, Arcade and Classic scores
/// carry the replay of their game (the replay file, base64), which the server re-plays before it believes them.</summary>
public sealed record ScoreSubmission(int Value, string? Replay = null);

/// <summary>An unlock; a score achievement carries the replay of a Classic game that reached its score.</summary>
public sealed record AchievementUnlock(string? Replay = null);

/// <summary>The player's standing on one leaderboard: best value and rank (1 is first; equal values share a rank).</summary>
public sealed record ScoreStanding(string LeaderboardId, int Best, int Rank);

public sealed record LeaderboardEntry(int Rank, string AccountId, string UserName, int Value);

public sealed record LeaderboardPage(string LeaderboardId, IReadOnlyList<LeaderboardEntry> Entries);

public sealed record AchievementState(string AchievementId, bool Unlocked, DateTimeOffset? UnlockedAt);

/// <summary>Answer to an unlock: <see cref="NewlyUnlocked"/> is false when it was already unlocked.</summary>
public sealed record UnlockResult(string AchievementId, bool NewlyUnlocked);

public static class ScoreLimits
{
    public const int MaxTopCount = 100;
    public const int DefaultTopCount = 20;
}
