namespace Chainfall.Game.Services;

/// <summary>One line of a leaderboard screen.</summary>
public sealed record LeaderboardRow(int Rank, string UserName, int Value);

/// <summary>A leaderboard screen's content: the top rows and the player's own line (null without a score).</summary>
public sealed record LeaderboardView(string LeaderboardId, IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? Own);

/// <summary>Leaderboards by configured identifier. Reports are fire-and-forget for the game; false only tells a test it failed.</summary>
public interface ILeaderboardService
{
    /// <summary>Reports <paramref name="value"/>; the service keeps the player's best.</summary>
    Task<bool> ReportScoreAsync(string leaderboardId, int value, CancellationToken ct = default);

    /// <summary>The top <paramref name="count"/> and the player's line; null when the service cannot be reached.</summary>
    Task<LeaderboardView?> GetLeaderboardAsync(string leaderboardId, int count, CancellationToken ct = default);
}
