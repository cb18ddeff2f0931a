/*
 * Follows replays from storage to the viewer without starting one: the static Opener is replaced
 * by a list that collects the paths it is given. Two tests save replays to a temporary folder,
 * start the front end on that folder and click through the records screen. The third uploads a
 * replay with a score and fetches it again through the leaderboard. Both screens work over time,
 * so the tests run the engine before they read the texts.
 */
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Replays;
using Chainfall.Game.Scenes.ServiceScreens;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Tests.FrontEnd;
using Chainfall.Game.Tests.Services;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Game.Tests.Replays;

/// <summary>The player's own games on the Records screen, and a ranked game watched from the leaderboard.</summary>
[Collection("GameState")]
public sealed class WatchingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees games saved by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("chainfall-records-").FullName;
    private readonly List<string> _opened = [];

    public WatchingTests() => ReplayWatching.Opener = _opened.Add;

    public void Dispose()
    {
        ReplayWatching.Opener = null;
        Vars.Reset();
        GameServices.Reset();
        GameServiceIds.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The replay has no inputs, since these tests open it only through the list and need just its
    /// header. The minute gives games an order in time.
    /// </summary>
    private static Replay Game(ReplayMode mode, int score, int rows, int steps, int minute, int stage = 0) =>
        new(new ReplayHeader("test", 1, mode, stage, "Tester", new DateTimeOffset(2026, 12, 24, 10, minute, 0, TimeSpan.Zero), score, rows, steps, 5, new ReplayStart()), []);

    [Fact]
    public void ASavedGameIsListedUnderItsModeWithItsFiguresAndOpensInTheViewer()
    {
        var library = new ReplayLibrary(Path.Combine(_folder, ReplayLibrary.FolderName), NullLogger.Instance);
        var older = library.Save(Game(ReplayMode.Classic, 1200, 9, 3700, minute: 1))!;
        var newer = library.Save(Game(ReplayMode.Classic, 4500, 31, 7260, minute: 2))!;
        var arcade = library.Save(Game(ReplayMode.Arcade, 800, 4, 600, minute: 3, stage: 2))!;
        var run = new FrontEndFixture(options: new GameOptions { DataDirectory = _folder });

        run.Click("recordsBtn");
        // Lets the records screen come up before it is looked for.
        run.Run(0.35f);
        var screen = run.Engine.FindObjectOfType<RecordsScreen>()!;

        Assert.Equal(0, screen.Selected);
        // Newest first, so the 4,500 saved with the later minute leads. A hidden row reads as
        // empty here, which shows that the third row is unused.
        Assert.Equal(["4,500", "1,200", ""], screen.ScoreTxts.Take(3).Select(t => t.Node.ActiveInHierarchy ? t.Value : ""));
        Assert.Equal(["31", "9"], screen.RowsTxts.Take(2).Select(t => t.Value));
        // Steps become time at 60 a second: 7260 / 60 is 121 s, or 2:01, and 3700 / 60 is 61 whole
        // seconds, or 1:01.
        Assert.Equal(["2:01", "1:01"], screen.TimeTxts.Take(2).Select(t => t.Value));
        // The screen shows local time, so the expected text is converted as well and the test
        // holds in any time zone.
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 10, 2, 0, TimeSpan.Zero).ToLocalTime().ToString(RecordsScreen.DateFormat, System.Globalization.CultureInfo.InvariantCulture), screen.DateTxts[0].Value);
        // The chart runs oldest to newest, the best score at full height.
        var bars = screen.Bars.Where(b => b.Node.ActiveSelf).Select(b => b.Node.SizeDelta.Y).ToList();
        Assert.Equal(2, bars.Count);
        Assert.True(bars[0] < bars[1]);

        // Rows count from 0, so this is the second one, the older game.
        run.Click("row_1");
        Assert.Equal([older], _opened);

        run.Click("tab_1");
        Assert.Equal(["800"], screen.ScoreTxts.Where(t => t.Node.ActiveInHierarchy).Select(t => t.Value));
        // The arcade game was saved with stage 2, which the line shows after the date.
        Assert.EndsWith("#2", screen.DateTxts[0].Value);
        run.Click("row_0");
        Assert.Equal([older, arcade], _opened);

        // No level game was saved, so this tab must show its empty text and hide the row buttons
        // left from the tab before.
        run.Click("tab_2");
        Assert.Equal(RecordsScreen.EmptyText, screen.StatusTxt!.Value);
        Assert.DoesNotContain(screen.RowBtns, b => b.Node.ActiveSelf);
        Assert.Contains(newer, library.List().Select(e => e.file));
    }

    [Fact]
    public void GamesBeyondAPageAreReachedByTurningIt()
    {
        var library = new ReplayLibrary(Path.Combine(_folder, ReplayLibrary.FolderName), NullLogger.Instance);
        // Two games more than a page holds. The newest come first, so the second page has the two
        // oldest, with scores 101 and 100.
        for (var i = 0; i < RecordsScreen.RowCount + 2; i++)
            library.Save(Game(ReplayMode.Classic, 100 + i, 1, 60, minute: i));
        var run = new FrontEndFixture(options: new GameOptions { DataDirectory = _folder });
        run.Click("recordsBtn");
        run.Run(0.35f);
        var screen = run.Engine.FindObjectOfType<RecordsScreen>()!;

        run.Click("nextBtn");
        Assert.Equal("2 / 2", screen.PageTxt!.Value);
        Assert.Equal(["101", "100"], screen.ScoreTxts.Where(t => t.Node.ActiveInHierarchy).Select(t => t.Value));
        // Already on the last page, so the click must change nothing. Page counts from 0 while the
        // text counts from 1.
        run.Click("nextBtn");
        Assert.Equal(1, screen.Page);
        run.Click("row_1");
        Assert.Single(_opened);
        // The second row of the second page must open the oldest game, which shows that the page's
        // offset is added to the row number.
        Assert.Equal(100, library.List().Single(e => e.file == _opened[0]).Header.score);
    }

    [Fact]
    public async Task ALeaderboardLineWithAReplayIsDownloadedAndOpenedAndOneWithoutSaysSo()
    {
        var f = new OnlineFixture();
        var bytes = ReplayCodec.Encode(Game(ReplayMode.Classic, 4200, 20, 3000, minute: 5));
        f.Services.AddOtherScore(GameServiceIds.leaderboard_classic, "Ann#AAAAA", 9000);
        Assert.True(await f.Services.ReportScoreAsync(GameServiceIds.leaderboard_classic, 4200, bytes));
        f.Manager.showAllLeaderBoard();
        var screen = f.Engine.FindObjectOfType<LeaderboardScreen>()!;
        // The status text empties once the lines have arrived.
        Assert.True(f.RunUntil(() => screen.StatusTxt!.Value.Length == 0));
        Assert.True(screen.WatchBtns[1].ActiveSelf);
        Assert.False(screen.WatchBtns[2].ActiveSelf);

        screen.Watch(1);
        Assert.True(f.RunUntil(() => _opened.Count == 1));
        // Entered only after a path has been collected, so the cleanup can rely on the first
        // entry.
        try
        {
            Assert.Equal(bytes, File.ReadAllBytes(_opened[0]));
            Assert.Equal("", screen.StatusTxt!.Value);

            screen.Watch(0);
            Assert.True(f.RunUntil(() => screen.StatusTxt.Value == LeaderboardScreen.NoReplayText));
            // The count is still one: the line without a replay opened nothing.
            Assert.Single(_opened);

            // The battle board is the server's own, from refereed battles: nothing to watch there.
            screen.MultiTabClick();
            Assert.True(f.RunUntil(() => screen.StatusTxt.Value != LeaderboardScreen.LoadingText));
            Assert.DoesNotContain(screen.WatchBtns, b => b.ActiveSelf);
        }
        finally
        {
            // This test does not hand _folder to its fixture, so the downloaded file is deleted
            // separately.
            File.Delete(_opened[0]);
        }
    }
}
