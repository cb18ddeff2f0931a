namespace Chainfall.Protocol;

/// <summary>
/// The identifiers the server is configured with out of the box: four leaderboards and the five score
/// achievements, in the order of the achievement table (3000, 5000, 10000, 30000, 50000).
/// A server may be configured with others; clients take them from their own settings.
/// </summary>
public static class ServiceIds
{
    public const string LeaderboardLevel = "cf.lb.level.000001";
    public const string LeaderboardArcade = "cf.lb.arcad.000002";
    public const string LeaderboardClassic = "cf.lb.class.000003";
    public const string LeaderboardMulti = "cf.lb.multi.000004";

    public const string AchievementScore3000 = "cf.ac.s3000.000001";
    public const string AchievementScore5000 = "cf.ac.s5000.000002";
    public const string AchievementScore10000 = "cf.ac.s10k0.000003";
    public const string AchievementScore30000 = "cf.ac.s30k0.000004";
    public const string AchievementScore50000 = "cf.ac.s50k0.000005";

    public static IReadOnlyList<string> Leaderboards { get; } =
        [LeaderboardLevel, LeaderboardArcade, LeaderboardClassic, LeaderboardMulti];

    public static IReadOnlyList<string> Achievements { get; } =
        [AchievementScore3000, AchievementScore5000, AchievementScore10000, AchievementScore30000, AchievementScore50000];

    /// <summary>The Classic score each achievement stands for, in the same order.</summary>
    public static IReadOnlyList<int> AchievementScores { get; } = [3000, 5000, 10000, 30000, 50000];
}
