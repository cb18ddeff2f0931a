/*
 * Checks the manager's sign-in, its score and achievement reports, and the leaderboard and
 * achievement screens it opens, all against the services of an OnlineFixture. The fixture already
 * attempts a sign-in at its start, so a test chooses its starting state by building it reachable
 * or not. Results arrive while the engine steps: RunUntil waits for something expected, and Settle
 * gives something unwanted the time to appear. The last test covers reading the service
 * identifiers from a settings file. Static state is shared with other tests of the same collection
 * and reset after each case.
 */
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Scenes.ServiceScreens;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Game.Tests.Services;

[Collection("GameState")]
public sealed class GooglePalyManagerTests : IDisposable
{
    /// <summary>
    /// Also undoes identifiers configured by a test, which are static and would otherwise carry
    /// over into the leaderboard checks of later cases.
    /// </summary>
    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
        GameServiceIds.Reset();
    }

    /// <summary>
    /// Every band is tested at its lower edge and just below the next one: 4999 still gives 0,
    /// while 5000 gives 1. Below 3000 the result is -1, an index that achivementComplete ignores,
    /// and the top band has no upper end.
    /// </summary>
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

        // No login call is needed here, because the sign-in made at the fixture's start has
        // already succeeded.
        Assert.True(f.Manager.connectCheck());
        Assert.Equal(1, f.Manager.autoLogin);
        Assert.Equal(1, f.Prefs.GetInt("autoLogin"));
        Assert.True(f.Manager.isFirst);
        Assert.Equal("Player#MEM01", f.Manager.UserName);
        Assert.Equal("memory://picture/Player", f.Manager.UserImageUrl);
        Assert.Contains("login", f.Log.Lines);
    }

    [Fact]
    public void A_sign_in_that_fails_leaves_the_run_unconnected_until_a_later_one_succeeds()
    {
        var f = new OnlineFixture(reachable: false);

        Assert.False(f.Manager.connectCheck());
        // The stored flag stays 0 after a failed attempt and turns to 1 only with the sign-in that
        // succeeds below.
        Assert.Equal(0, f.Prefs.GetInt("autoLogin"));
        Assert.Equal("", f.Manager.UserName);

        f.Services.Reachable = true;
        f.Manager.login();
        Assert.True(f.RunUntil(() => f.Manager.connectCheck()));
        Assert.Equal(1, f.Prefs.GetInt("autoLogin"));
    }

    /// <summary>
    /// Operations are given by name so that the rows stay plain texts; Send turns each name back
    /// into a call.
    /// </summary>
    public static TheoryData<string, string> Reports() => new()
    {
        { nameof(GooglePalyManager.sendStage), Chainfall.Protocol.ServiceIds.LeaderboardLevel },
        { nameof(GooglePalyManager.sendArcade), Chainfall.Protocol.ServiceIds.LeaderboardArcade },
        { nameof(GooglePalyManager.sendClassic), Chainfall.Protocol.ServiceIds.LeaderboardClassic },
        { nameof(GooglePalyManager.sendMulti), Chainfall.Protocol.ServiceIds.LeaderboardMulti },
    };

    /// <summary>
    /// Any name without a case of its own falls through to sendMulti, so a new row in Reports also
    /// needs a case here.
    /// </summary>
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

        Send(f.Manager, operation, 12);

        Assert.True(f.RunUntil(() => f.OwnScore(board) == 12));
        // The other boards must stay empty, which catches two operations that share or swap an
        // identifier.
        foreach (var other in GameServiceIds.Leaderboards.Where(b => b != board))
            Assert.Null(f.OwnScore(other));
    }

    [Fact]
    public void Reports_while_signed_out_are_dropped_and_never_sent_later()
    {
        var f = new OnlineFixture(reachable: false);
        Assert.False(f.Manager.connectCheck());

        // Both reports are made before there is a sign-in. If they were queued instead of dropped,
        // they would go out after the login below.
        f.Manager.sendClassic(5000);
        f.Manager.achivementComplete(1);
        f.Services.Reachable = true;
        f.Manager.login();
        Assert.True(f.RunUntil(() => f.Manager.connectCheck()));
        // Being connected is not enough to judge by; the extra steps let a late report arrive
        // before the boards are checked.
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

        f.Manager.achivementComplete(index);
        // A valid report follows the bad one and gives the test something to wait for. Once it has
        // arrived, finding only the 50000 achievement shows that the bad index was ignored and did
        // no harm to later reports.
        f.Manager.achivementComplete(4);

        Assert.True(f.RunUntil(() => f.Unlocked().Count > 0));
        f.Settle();
        Assert.Equal([GameServiceIds.achievement_score_50000], f.Unlocked());
    }

    [Fact]
    public void The_screens_while_signed_out_start_a_sign_in_and_open_nothing()
    {
        var f = new OnlineFixture(reachable: false);
        // The sign-in at the start has already failed, so any connection from here on comes from
        // the two screen calls.
        f.Services.Reachable = true;

        f.Manager.showAllLeaderBoard();
        f.Manager.showAchivement();
        Assert.True(f.RunUntil(() => f.Manager.connectCheck()));

        // The screens stay closed even after the sign-in succeeds: the request only signs the
        // player in and is not remembered.
        Assert.Null(f.Engine.FindObjectOfType<LeaderboardScreen>());
        Assert.Null(f.Engine.FindObjectOfType<AchievementScreen>());
    }

    [Fact]
    public void A_sign_in_a_button_asked_for_says_when_it_failed_and_the_one_at_the_start_does_not()
    {
        var f = new OnlineFixture(reachable: false);
        // Gives the sign-in at the start time to fail, so that the missing banner means silence
        // and not an answer still on its way.
        f.Settle();
        Assert.Null(f.Engine.FindObjectOfType<NoticeBanner>());

        f.Manager.showAllLeaderBoard();
        Assert.True(f.RunUntil(() => f.Engine.FindObjectOfType<NoticeBanner>() != null));
        Assert.Equal(GooglePalyManager.SignInFailedText, f.Engine.FindObjectOfType<NoticeBanner>()!.Line!.Value);
        Assert.Null(f.Engine.FindObjectOfType<LeaderboardScreen>());
        // Steps a tenth of a second past the time the banner is shown, so rounding in the summed
        // steps cannot end the loop too early.
        for (var t = 0f; t < NoticeBanner.ShownSeconds + 0.1f; t += OnlineFixture.Dt)
            f.Engine.Step(OnlineFixture.Dt);
        Assert.Null(f.Engine.FindObjectOfType<NoticeBanner>());

        f.Services.Reachable = true;
        f.Manager.showAchivement();
        Assert.True(f.RunUntil(() => f.Manager.connectCheck()));
        f.Settle();
        Assert.Null(f.Engine.FindObjectOfType<NoticeBanner>());
        // A failed sign-in is an expected outcome and must not be logged as an error.
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void The_leaderboard_screen_shows_the_top_list_and_the_players_own_rank()
    {
        var f = new OnlineFixture();
        // With the player's own 4200 the classic scores sort to 9000, 4200, 100, which puts the
        // player second. The arcade board gets a different name, so a change of tab can be seen.
        f.Services.AddOtherScore(GameServiceIds.leaderboard_classic, "Ann#AAAAA", 9000);
        f.Services.AddOtherScore(GameServiceIds.leaderboard_classic, "Bob#BBBBB", 100);
        f.Services.AddOtherScore(GameServiceIds.leaderboard_arcade, "Cy#CCCCC", 77);
        f.Manager.sendClassic(4200);
        // The own score must have arrived before the screen opens, or the list could be fetched
        // without it.
        Assert.True(f.RunUntil(() => f.OwnScore(GameServiceIds.leaderboard_classic) == 4200));

        f.Manager.showAllLeaderBoard();
        var screen = f.Engine.FindObjectOfType<LeaderboardScreen>()!;
        // Read before any step, so the screen has to show the loading text from the moment it
        // opens.
        Assert.Equal(LeaderboardScreen.LoadingText, screen.StatusTxt!.Value);
        // An emptied status line marks the list as filled, so the rows are read only after it.
        Assert.True(f.RunUntil(() => screen.StatusTxt.Value.Length == 0));

        // Three scores fill three rows, and the fourth must be blank.
        Assert.Equal(["Ann#AAAAA", "Player#MEM01", "Bob#BBBBB", ""], screen.NameTxts.Take(4).Select(t => t.Value));
        Assert.Equal(["1", "2", "3"], screen.RankTxts.Take(3).Select(t => t.Value));
        Assert.Equal("4,200", screen.ValueTxts[1].Value);
        Assert.Equal("#2  Player#MEM01  4,200", screen.OwnTxt!.Value);

        screen.ArcadeTabClick();
        Assert.True(f.RunUntil(() => screen.NameTxts[0].Value == "Cy#CCCCC"));
        // The player reported only a classic score, so the arcade tab has a list but no rank for
        // them.
        Assert.Equal("YOU: NO SCORE", screen.OwnTxt.Value);
    }

    [Fact]
    public void A_long_user_name_is_drawn_smaller_to_stay_in_its_column()
    {
        var f = new OnlineFixture();
        // Scores 50 and 40 fix the order: the name of 22 characters lands in row 0 and the one of
        // 8 in row 1.
        f.Services.AddOtherScore(GameServiceIds.leaderboard_classic, "abcdefghijklmnop#ABCDE", 50);
        f.Services.AddOtherScore(GameServiceIds.leaderboard_classic, "Al#AAAAA", 40);
        f.Manager.showAllLeaderBoard();
        var screen = f.Engine.FindObjectOfType<LeaderboardScreen>()!;
        Assert.True(f.RunUntil(() => screen.StatusTxt!.Value.Length == 0));

        var names = screen.NameTxts;
        // The lower bound rules out an empty text, which would fit any column; the half unit above
        // allows for rounding.
        Assert.InRange(names[0].PreferredWidth, 1f, names[0].Node.Size.X + 0.5f);
        Assert.True(names[0].FontSize < names[1].FontSize);
    }

    [Fact]
    public void An_answer_for_a_tab_no_longer_shown_is_dropped()
    {
        var f = new OnlineFixture();
        f.Services.AddOtherScore(GameServiceIds.leaderboard_classic, "Ann#AAAAA", 9000);
        f.Manager.showAllLeaderBoard();
        var screen = f.Engine.FindObjectOfType<LeaderboardScreen>()!;

        // No step has run since the screen opened, so the tab changes before the classic answer
        // can be shown. Ann's row belongs to that answer and must not appear under the level tab,
        // whose own board is empty.
        screen.LevelTabClick();
        f.Settle();

        Assert.Equal(2, screen.Selected);
        Assert.All(screen.NameTxts, t => Assert.Equal("", t.Value));
        Assert.Equal(LeaderboardScreen.EmptyText, screen.StatusTxt!.Value);
    }

    [Fact]
    public void The_achievement_screen_shows_which_achievements_are_unlocked()
    {
        var f = new OnlineFixture();
        f.Manager.achivementComplete(0);
        f.Manager.achivementComplete(2);
        Assert.True(f.RunUntil(() => f.Unlocked().Count == 2));

        f.Manager.showAchivement();
        var screen = f.Engine.FindObjectOfType<AchievementScreen>()!;
        // The states are blank until the answer arrives, so the first filled row serves as the
        // sign that all can be read.
        Assert.True(f.RunUntil(() => screen.StateTxts[0].Value.Length > 0));

        // Indices 0 and 2 were reported, so the first and third of the five rows read as unlocked.
        string[] expected = [AchievementScreen.UnlockedText, AchievementScreen.LockedText, AchievementScreen.UnlockedText, AchievementScreen.LockedText, AchievementScreen.LockedText];
        Assert.Equal(expected, screen.StateTxts.Select(t => t.Value));

        screen.CloseClick();
        // The screen is looked for only after one more step, which gives its removal time to take
        // effect.
        f.Engine.Step(OnlineFixture.Dt);
        Assert.Null(f.Engine.FindObjectOfType<AchievementScreen>());
    }

    [Fact]
    public void A_screen_that_cannot_reach_the_service_says_so()
    {
        var f = new OnlineFixture();
        f.Manager.showAllLeaderBoard();
        var screen = f.Engine.FindObjectOfType<LeaderboardScreen>()!;
        // The connection is lost after the screen has opened, so the failure comes from the tab's
        // own request and not from a refused sign-in.
        f.Services.Reachable = false;

        screen.MultiTabClick();

        Assert.True(f.RunUntil(() => screen.StatusTxt!.Value == LeaderboardScreen.FailedText));
        Assert.Equal("", screen.OwnTxt!.Value);
    }

    [Fact]
    public void Identifiers_come_from_the_settings_file_and_unusable_entries_keep_their_default()
    {
        var dir = Directory.CreateTempSubdirectory("cf-ids-").FullName;
        try
        {
            // One entry is usable, one has characters that an identifier may not contain, and one
            // is a number instead of a text. The last two fall back to their defaults without
            // costing the first its value.
            File.WriteAllText(Path.Combine(dir, GameServiceIds.FileName),
                """{"leaderboard_classic":"my.classic.board1","leaderboard_arcade":"bad/../id","achievement_score_3000":42}""");

            GameServiceIds.Configure(dir, NullLogger.Instance);

            Assert.Equal("my.classic.board1", GameServiceIds.leaderboard_classic);
            Assert.Equal(Chainfall.Protocol.ServiceIds.LeaderboardArcade, GameServiceIds.leaderboard_arcade);
            Assert.Equal(Chainfall.Protocol.ServiceIds.AchievementScore3000, GameServiceIds.achievement_score_3000);

            // A file that cannot be parsed must bring the default back rather than keep the
            // identifier set by the previous call.
            File.WriteAllText(Path.Combine(dir, GameServiceIds.FileName), "{ not json");
            GameServiceIds.Configure(dir, NullLogger.Instance);
            Assert.Equal(Chainfall.Protocol.ServiceIds.LeaderboardClassic, GameServiceIds.leaderboard_classic);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
