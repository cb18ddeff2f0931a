using Chainfall.Game.Scenes.ServiceScreens;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Game.Tests.Services;

[Collection("GameState")]
public sealed class GooglePalyManagerTests : IDisposable
{
    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
        GameServiceIds.Reset();
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(2999, -1)]
    [InlineData(3000, 0)]
    [InlineData(4999, 0)]
    [InlineData(5000, 1)]
    [InlineData(9999, 1)]
    [InlineData(10000, 2)]
    [InlineData(29999, 2)]
    [InlineData(30000, 3)]
    [InlineData(49999, 3)]
    [InlineData(50000, 4)]
    [InlineData(int.MaxValue, 4)]
    public void A_score_reports_only_its_highest_band(int score, int index) =>
        Assert.Equal(index, GooglePalyManager.AchievementFor(score));

    [Fact]
    public void Sign_in_marks_the_run_connected_with_the_players_user_name()
    {
        var f = new OnlineFixture();

        Assert.True(f.manager.connectCheck());
        Assert.Equal(1, f.manager.autoLogin);
        Assert.Equal(1, f.prefs.GetInt("autoLogin"));
        Assert.True(f.manager.isFirst);
        Assert.Equal("Player#MEM01", f.manager.userName);
        Assert.Equal("memory://picture/Player", f.manager.userImageUrl);
        Assert.Contains("login", f.log.lines);
    }

    [Fact]
    public void A_sign_in_that_fails_leaves_the_run_unconnected_until_a_later_one_succeeds()
    {
        var f = new OnlineFixture(reachable: false);

        Assert.False(f.manager.connectCheck());
        Assert.Equal(0, f.prefs.GetInt("autoLogin"));
        Assert.Equal("", f.manager.userName);

        f.services.Reachable = true;
        f.manager.login();
        Assert.True(f.RunUntil(() => f.manager.connectCheck()));
        Assert.Equal(1, f.prefs.GetInt("autoLogin"));
    }

    public static TheoryData<string, string> Reports() => new()
    {
        { nameof(GooglePalyManager.sendStage), Chainfall.Protocol.ServiceIds.LeaderboardLevel },
        { nameof(GooglePalyManager.sendArcade), Chainfall.Protocol.ServiceIds.LeaderboardArcade },
        { nameof(GooglePalyManager.sendClassic), Chainfall.Protocol.ServiceIds.LeaderboardClassic },
        { nameof(GooglePalyManager.sendMulti), Chainfall.Protocol.ServiceIds.LeaderboardMulti },
    };

    private static void Send(GooglePalyManager m, string operation, int value)
    {
        switch (operation)
        {
            case nameof(GooglePalyManager.sendStage):
                m.sendStage(value);
                break;
            case nameof(GooglePalyManager.sendArcade):
                m.sendArcade(value);
                break;
            case nameof(GooglePalyManager.sendClassic):
                m.sendClassic(value);
                break;
            default:
                m.sendMulti(value);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_reaches_its_own_leaderboard(string operation, string board)
    {
        var f = new OnlineFixture();

        Send(f.manager, operation, 12);

        Assert.True(f.RunUntil(() => f.OwnScore(board) == 12));
        foreach (var other in GameServiceIds.leaderboards.Where(b => b != board))
            Assert.Null(f.OwnScore(other));
    }

    [Fact]
    public void Reports_while_signed_out_are_dropped_and_never_sent_later()
    {
        var f = new OnlineFixture(reachable: false);
        Assert.False(f.manager.connectCheck());

        f.manager.sendClassic(5000);
        f.manager.achivementComplete(1);
        f.services.Reachable = true;
        f.manager.login();
        Assert.True(f.RunUntil(() => f.manager.connectCheck()));
        f.Settle();

        Assert.Null(f.OwnScore(GameServiceIds.leaderboard_classic));
        Assert.Empty(f.Unlocked());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void An_achievement_index_outside_the_table_reports_nothing(int index)
    {
        var f = new OnlineFixture();

        f.manager.achivementComplete(index);
        f.manager.achivementComplete(4);

        Assert.True(f.RunUntil(() => f.Unlocked().Count > 0));
        f.Settle();
        Assert.Equal([GameServiceIds.achievement_score_50000], f.Unlocked());
    }

    [Fact]
    public void The_screens_while_signed_out_start_a_sign_in_and_open_nothing()
    {
        var f = new OnlineFixture(reachable: false);
        f.services.Reachable = true;

        f.manager.showAllLeaderBoard();
        f.manager.showAchivement();
        Assert.True(f.RunUntil(() => f.manager.connectCheck()));

        Assert.Null(f.engine.FindObjectOfType<LeaderboardScreen>());
        Assert.Null(f.engine.FindObjectOfType<AchievementScreen>());
    }

    [Fact]
    public void The_leaderboard_screen_shows_the_top_list_and_the_players_own_rank()
    {
        var f = new OnlineFixture();
        f.services.AddOtherScore(GameServiceIds.leaderboard_classic, "Ann#AAAAA", 9000);
        f.services.AddOtherScore(GameServiceIds.leaderboard_classic, "Bob#BBBBB", 100);
        f.services.AddOtherScore(GameServiceIds.leaderboard_arcade, "Cy#CCCCC", 77);
        f.manager.sendClassic(4200);
        Assert.True(f.RunUntil(() => f.OwnScore(GameServiceIds.leaderboard_classic) == 4200));

        f.manager.showAllLeaderBoard();
        var screen = f.engine.FindObjectOfType<LeaderboardScreen>()!;
        Assert.Equal(LeaderboardScreen.LoadingText, screen.statusTxt!.text);
        Assert.True(f.RunUntil(() => screen.statusTxt.text.Length == 0));

        Assert.Equal(["Ann#AAAAA", "Player#MEM01", "Bob#BBBBB", ""], screen.nameTxts.Take(4).Select(t => t.text));
        Assert.Equal(["1", "2", "3"], screen.rankTxts.Take(3).Select(t => t.text));
        Assert.Equal("4,200", screen.valueTxts[1].text);
        Assert.Equal("#2  Player#MEM01  4,200", screen.ownTxt!.text);

        screen.arcadeTabClick();
        Assert.True(f.RunUntil(() => screen.nameTxts[0].text == "Cy#CCCCC"));
        Assert.Equal("YOU: NO SCORE", screen.ownTxt.text);
    }

    [Fact]
    public void A_long_user_name_is_drawn_smaller_to_stay_in_its_column()
    {
        var f = new OnlineFixture();
        f.services.AddOtherScore(GameServiceIds.leaderboard_classic, "abcdefghijklmnop#ABCDE", 50);
        f.services.AddOtherScore(GameServiceIds.leaderboard_classic, "Al#AAAAA", 40);
        f.manager.showAllLeaderBoard();
        var screen = f.engine.FindObjectOfType<LeaderboardScreen>()!;
        Assert.True(f.RunUntil(() => screen.statusTxt!.text.Length == 0));

        var names = screen.nameTxts;
        Assert.InRange(names[0].preferredWidth, 1f, names[0].node.size.X + 0.5f);
        Assert.True(names[0].fontSize < names[1].fontSize);
    }

    [Fact]
    public void An_answer_for_a_tab_no_longer_shown_is_dropped()
    {
        var f = new OnlineFixture();
        f.services.AddOtherScore(GameServiceIds.leaderboard_classic, "Ann#AAAAA", 9000);
        f.manager.showAllLeaderBoard();
        var screen = f.engine.FindObjectOfType<LeaderboardScreen>()!;

        screen.levelTabClick();
        f.Settle();

        Assert.Equal(2, screen.selected);
        Assert.All(screen.nameTxts, t => Assert.Equal("", t.text));
        Assert.Equal(LeaderboardScreen.EmptyText, screen.statusTxt!.text);
    }

    [Fact]
    public void The_achievement_screen_shows_which_achievements_are_unlocked()
    {
        var f = new OnlineFixture();
        f.manager.achivementComplete(0);
        f.manager.achivementComplete(2);
        Assert.True(f.RunUntil(() => f.Unlocked().Count == 2));

        f.manager.showAchivement();
        var screen = f.engine.FindObjectOfType<AchievementScreen>()!;
        Assert.True(f.RunUntil(() => screen.stateTxts[0].text.Length > 0));

        string[] expected = [AchievementScreen.UnlockedText, AchievementScreen.LockedText, AchievementScreen.UnlockedText, AchievementScreen.LockedText, AchievementScreen.LockedText];
        Assert.Equal(expected, screen.stateTxts.Select(t => t.text));

        screen.closeClick();
        f.engine.Step(OnlineFixture.Dt);
        Assert.Null(f.engine.FindObjectOfType<AchievementScreen>());
    }

    [Fact]
    public void A_screen_that_cannot_reach_the_service_says_so()
    {
        var f = new OnlineFixture();
        f.manager.showAllLeaderBoard();
        var screen = f.engine.FindObjectOfType<LeaderboardScreen>()!;
        f.services.Reachable = false;

        screen.multiTabClick();

        Assert.True(f.RunUntil(() => screen.statusTxt!.text == LeaderboardScreen.FailedText));
        Assert.Equal("", screen.ownTxt!.text);
    }

    [Fact]
    public void Identifiers_come_from_the_settings_file_and_unusable_entries_keep_their_default()
    {
        var dir = Directory.CreateTempSubdirectory("cf-ids-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, GameServiceIds.FileName),
                """{"leaderboard_classic":"my.classic.board1","leaderboard_arcade":"bad/../id","achievement_score_3000":42}""");

            GameServiceIds.Configure(dir, NullLogger.Instance);

            Assert.Equal("my.classic.board1", GameServiceIds.leaderboard_classic);
            Assert.Equal(Chainfall.Protocol.ServiceIds.LeaderboardArcade, GameServiceIds.leaderboard_arcade);
            Assert.Equal(Chainfall.Protocol.ServiceIds.AchievementScore3000, GameServiceIds.achievement_score_3000);

            File.WriteAllText(Path.Combine(dir, GameServiceIds.FileName), "{ not json");
            GameServiceIds.Configure(dir, NullLogger.Instance);
            Assert.Equal(Chainfall.Protocol.ServiceIds.LeaderboardClassic, GameServiceIds.leaderboard_classic);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
