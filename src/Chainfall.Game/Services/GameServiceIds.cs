using System.Text.Json;
using Chainfall.Protocol;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Services;

/// <summary>
/// The identifiers the game services know this game's four leaderboards and five achievements by.
/// They are configured: a run may read them from <see cref="FileName"/> in its data directory;
/// otherwise, or for any entry missing or unusable there, the server's out-of-the-box values
/// (<see cref="ServiceIds"/>, the one place they are written) hold.
/// </summary>
public static class GameServiceIds
{
    public const string FileName = "game-services.json";

    public const int MaxLength = 64;

    public static string leaderboard_level { get; private set; } = ServiceIds.LeaderboardLevel;
    public static string leaderboard_arcade { get; private set; } = ServiceIds.LeaderboardArcade;
    public static string leaderboard_classic { get; private set; } = ServiceIds.LeaderboardClassic;
    public static string leaderboard_multi { get; private set; } = ServiceIds.LeaderboardMulti;
    public static string achievement_score_3000 { get; private set; } = ServiceIds.AchievementScore3000;
    public static string achievement_score_5000 { get; private set; } = ServiceIds.AchievementScore5000;
    public static string achievement_score_10000 { get; private set; } = ServiceIds.AchievementScore10000;
    public static string achievement_score_30000 { get; private set; } = ServiceIds.AchievementScore30000;
    public static string achievement_score_50000 { get; private set; } = ServiceIds.AchievementScore50000;

    /// <summary>The four leaderboards in screen order: level, arcade, classic, multi.</summary>
    public static IReadOnlyList<string> Leaderboards => [leaderboard_level, leaderboard_arcade, leaderboard_classic, leaderboard_multi];

    /// <summary>The five achievements in the order of their score bands.</summary>
    public static IReadOnlyList<string> Achievements =>
        [achievement_score_3000, achievement_score_5000, achievement_score_10000, achievement_score_30000, achievement_score_50000];

    /// <summary>Reads the settings file of <paramref name="dataDirectory"/> when there is one; a damaged file or entry is reported and left at its default.</summary>
    public static void Configure(string dataDirectory, ILogger log)
    {
        Reset();
        if (string.IsNullOrEmpty(dataDirectory))
            return;
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
            return;
        Dictionary<string, JsonElement>? entries;
        try
        {
            entries = JsonSerializer.Deserialize(File.ReadAllText(path), GameServiceIdsJson.Default.DictionaryStringJsonElement);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.LogWarning("game service identifiers in {Path} could not be read ({Reason}); using the defaults", path, e.Message);
            return;
        }
        if (entries is null)
            return;
        leaderboard_level = Take(entries, nameof(leaderboard_level), leaderboard_level, log);
        leaderboard_arcade = Take(entries, nameof(leaderboard_arcade), leaderboard_arcade, log);
        leaderboard_classic = Take(entries, nameof(leaderboard_classic), leaderboard_classic, log);
        leaderboard_multi = Take(entries, nameof(leaderboard_multi), leaderboard_multi, log);
        achievement_score_3000 = Take(entries, nameof(achievement_score_3000), achievement_score_3000, log);
        achievement_score_5000 = Take(entries, nameof(achievement_score_5000), achievement_score_5000, log);
        achievement_score_10000 = Take(entries, nameof(achievement_score_10000), achievement_score_10000, log);
        achievement_score_30000 = Take(entries, nameof(achievement_score_30000), achievement_score_30000, log);
        achievement_score_50000 = Take(entries, nameof(achievement_score_50000), achievement_score_50000, log);
    }

    /// <summary>An identifier travels in request paths: printable ASCII without separators, at most <see cref="MaxLength"/>.</summary>
    public static bool IsValid(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    public static void Reset()
    {
        leaderboard_level = ServiceIds.LeaderboardLevel;
        leaderboard_arcade = ServiceIds.LeaderboardArcade;
        leaderboard_classic = ServiceIds.LeaderboardClassic;
        leaderboard_multi = ServiceIds.LeaderboardMulti;
        achievement_score_3000 = ServiceIds.AchievementScore3000;
        achievement_score_5000 = ServiceIds.AchievementScore5000;
        achievement_score_10000 = ServiceIds.AchievementScore10000;
        achievement_score_30000 = ServiceIds.AchievementScore30000;
        achievement_score_50000 = ServiceIds.AchievementScore50000;
    }

    private static string Take(Dictionary<string, JsonElement> entries, string name, string fallback, ILogger log)
    {
        if (!entries.TryGetValue(name, out var value))
            return fallback;
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (IsValid(text))
            return text!;
        log.LogWarning("game service identifier {Name} is not usable; using {Fallback}", name, fallback);
        return fallback;
    }
}
