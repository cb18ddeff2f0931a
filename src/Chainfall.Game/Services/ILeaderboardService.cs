namespace Chainfall.Game.Services;

/// <summary>One line of a leaderboard screen; <see cref="AccountId"/> names the entry for its replay.</summary>
public sealed record LeaderboardRow(int Rank, string UserName, int Value, string AccountId = "");

/// <summary>A leaderboard screen's content: the top rows and the player's own line (null without a score).</summary>
public sealed record LeaderboardView(string LeaderboardId, IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? Own);

/// <summary>Leaderboards by configured identifier. Reports are fire-and-forget for the game; false only tells a test it failed.</summary>
public interface ILeaderboardService
{
    /// <summary>Reports <paramref name="value"/>, with the replay file of its game where the leaderboard checks
    /// scores; the service keeps the player's best.</summary>
    Task<bool> ReportScoreAsync(string leaderboardId, int value, byte[]? replay = null, CancellationToken ct = default);

    /// <summary>The replay file of an entry's game; null when it has none or the service cannot be reached.</summary>
    Task<byte[]?> GetReplayAsync(string leaderboardId, string accountId, CancellationToken ct = default);

    /// <summary>The top <paramref name="count"/> and the player's line; null when the service cannot be reached.</summary>
    Task<LeaderboardView?> GetLeaderboardAsync(string leaderboardId, int count, CancellationToken ct = default);
}
