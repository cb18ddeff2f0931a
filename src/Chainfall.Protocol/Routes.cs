/*
 * Builds the server's request paths from constant prefixes, with the per-item methods nested:
 * Picture extends Player, while Scores, Replay and OwnRank extend Leaderboard, so a changed prefix
 * reaches the paths under it.
 */
namespace Chainfall.Protocol;

/// <summary>Paths of the server's endpoints, shared so client and server cannot drift apart.</summary>
public static class Routes
{
    public const string Accounts = "/api/accounts";
    public const string Sessions = "/api/sessions";
    public const string Players = "/api/players";
    public const string Leaderboards = "/api/leaderboards";
    public const string Achievements = "/api/achievements";
    public const string Records = "/api/records";
    public const string RelayHub = "/hubs/relay";
    public const string WatchHub = "/hubs/watch";

    /// <summary>
    /// Escaping keeps the id a single path segment: "a/b" gives /api/players/a%2Fb. A null id
    /// throws.
    /// </summary>
    public static string Player(string accountId) => $"{Players}/{Uri.EscapeDataString(accountId)}";

    public static string Picture(string accountId) => $"{Player(accountId)}/picture.png";

    public static string Leaderboard(string leaderboardId) => $"{Leaderboards}/{Uri.EscapeDataString(leaderboardId)}";

    public static string Scores(string leaderboardId) => $"{Leaderboard(leaderboardId)}/scores";

    public static string Replay(string leaderboardId, string accountId) => $"{Leaderboard(leaderboardId)}/replays/{Uri.EscapeDataString(accountId)}";

    public static string OwnRank(string leaderboardId) => $"{Leaderboard(leaderboardId)}/me";

    public static string Achievement(string achievementId) => $"{Achievements}/{Uri.EscapeDataString(achievementId)}";

    /// <summary>
    /// User names serve as record keys and hold a '#', so "Ann#x1y2z" must become Ann%23x1y2z; left
    /// raw, the '#' would start a URL fragment and the suffix would drop out of the path.
    /// </summary>
    public static string Record(string key) => $"{Records}/{Uri.EscapeDataString(key)}";
}
