using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Services;

/// <summary>
/// The identifiers the game services know this game's four leaderboards and five achievements by.
/// They are configured: a run may read them from <see cref="FileName"/> in its data directory;
/// otherwise, or for any entry missing or unusable there, the server's out-of-the-box values hold.
/// </summary>
public static class GameServiceIds
{
    public const string FileName = "game-services.json";

    public const int MaxLength = 64;

    public const string DefaultLeaderboardLevel = "cf.lb.level.000001";
    public const string DefaultLeaderboardArcade = "cf.lb.arcad.000002";
    public const string DefaultLeaderboardClassic = "cf.lb.class.000003";
    public const string DefaultLeaderboardMulti = "cf.lb.multi.000004";
    public const string DefaultAchievementScore3000 = "cf.ac.s3000.000001";
    public const string DefaultAchievementScore5000 = "cf.ac.s5000.000002";
    public const string DefaultAchievementScore10000 = "cf.ac.s10k0.000003";
    public const string DefaultAchievementScore30000 = "cf.ac.s30k0.000004";
    public const string DefaultAchievementScore50000 = "cf.ac.s50k0.000005";

    public static string leaderboard_level { get; private set; } = DefaultLeaderboardLevel;
    public static string leaderboard_arcade { get; private set; } = DefaultLeaderboardArcade;
    public static string leaderboard_classic { get; private set; } = DefaultLeaderboardClassic;
    public static string leaderboard_multi { get; private set; } = DefaultLeaderboardMulti;
    public static string achievement_score_3000 { get; private set; } = DefaultAchievementScore3000;
    public static string achievement_score_5000 { get; private set; } = DefaultAchievementScore5000;
    public static string achievement_score_10000 { get; private set; } = DefaultAchievementScore10000;
    public static string achievement_score_30000 { get; private set; } = DefaultAchievementScore30000;
    public static string achievement_score_50000 { get; private set; } = DefaultAchievementScore50000;

    /// <summary>The four leaderboards in screen order: level, arcade, classic, multi.</summary>
    public static IReadOnlyList<string> leaderboards => [leaderboard_level, leaderboard_arcade, leaderboard_classic, leaderboard_multi];

    /// <summary>The five achievements in the order of their score bands.</summary>
    public static IReadOnlyList<string> achievements =>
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
            entries = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path));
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
        leaderboard_level = DefaultLeaderboardLevel;
        leaderboard_arcade = DefaultLeaderboardArcade;
        leaderboard_classic = DefaultLeaderboardClassic;
        leaderboard_multi = DefaultLeaderboardMulti;
        achievement_score_3000 = DefaultAchievementScore3000;
        achievement_score_5000 = DefaultAchievementScore5000;
        achievement_score_10000 = DefaultAchievementScore10000;
        achievement_score_30000 = DefaultAchievementScore30000;
        achievement_score_50000 = DefaultAchievementScore50000;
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
