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
    private readonly string _folder = Directory.CreateTempSubdirectory("chainfall-records-").FullName;
    private readonly List<string> _opened = [];

    public WatchingTests() => ReplayWatching.opener = _opened.Add;

    public void Dispose()
    {
        ReplayWatching.opener = null;
        Vars.Reset();
        GameServices.Reset();
        GameServiceIds.Reset();
        Directory.Delete(_folder, recursive: true);
    }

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
        run.Run(0.35f);
        var screen = run.engine.FindObjectOfType<RecordsScreen>()!;

        Assert.Equal(0, screen.selected);
        Assert.Equal(["4,500", "1,200", ""], screen.scoreTxts.Take(3).Select(t => t.node.activeInHierarchy ? t.text : ""));
        Assert.Equal(["31", "9"], screen.rowsTxts.Take(2).Select(t => t.text));
        Assert.Equal(["2:01", "1:01"], screen.timeTxts.Take(2).Select(t => t.text));
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 10, 2, 0, TimeSpan.Zero).ToLocalTime().ToString(RecordsScreen.DateFormat, System.Globalization.CultureInfo.InvariantCulture), screen.dateTxts[0].text);
        // The chart runs oldest to newest, the best score at full height.
        var bars = screen.bars.Where(b => b.node.activeSelf).Select(b => b.node.sizeDelta.Y).ToList();
        Assert.Equal(2, bars.Count);
        Assert.True(bars[0] < bars[1]);

        run.Click("row_1");
        Assert.Equal([older], _opened);

        run.Click("tab_1");
        Assert.Equal(["800"], screen.scoreTxts.Where(t => t.node.activeInHierarchy).Select(t => t.text));
        Assert.EndsWith("#2", screen.dateTxts[0].text);
        run.Click("row_0");
        Assert.Equal([older, arcade], _opened);

        run.Click("tab_2");
        Assert.Equal(RecordsScreen.EmptyText, screen.statusTxt!.text);
        Assert.DoesNotContain(screen.rowBtns, b => b.node.activeSelf);
        Assert.Contains(newer, library.List().Select(e => e.file));
    }

    [Fact]
    public void GamesBeyondAPageAreReachedByTurningIt()
    {
        var library = new ReplayLibrary(Path.Combine(_folder, ReplayLibrary.FolderName), NullLogger.Instance);
        for (var i = 0; i < RecordsScreen.RowCount + 2; i++)
            library.Save(Game(ReplayMode.Classic, 100 + i, 1, 60, minute: i));
        var run = new FrontEndFixture(options: new GameOptions { DataDirectory = _folder });
        run.Click("recordsBtn");
        run.Run(0.35f);
        var screen = run.engine.FindObjectOfType<RecordsScreen>()!;

        run.Click("nextBtn");
        Assert.Equal("2 / 2", screen.pageTxt!.text);
        Assert.Equal(["101", "100"], screen.scoreTxts.Where(t => t.node.activeInHierarchy).Select(t => t.text));
        run.Click("nextBtn");
        Assert.Equal(1, screen.page);
        run.Click("row_1");
        Assert.Single(_opened);
        Assert.Equal(100, library.List().Single(e => e.file == _opened[0]).header.score);
    }

    [Fact]
    public async Task ALeaderboardLineWithAReplayIsDownloadedAndOpenedAndOneWithoutSaysSo()
    {
        var f = new OnlineFixture();
        var bytes = ReplayCodec.Encode(Game(ReplayMode.Classic, 4200, 20, 3000, minute: 5));
        f.services.AddOtherScore(GameServiceIds.leaderboard_classic, "Ann#AAAAA", 9000);
        Assert.True(await f.services.ReportScoreAsync(GameServiceIds.leaderboard_classic, 4200, bytes));
        f.manager.showAllLeaderBoard();
        var screen = f.engine.FindObjectOfType<LeaderboardScreen>()!;
        Assert.True(f.RunUntil(() => screen.statusTxt!.text.Length == 0));
        Assert.True(screen.watchBtns[1].activeSelf);
        Assert.False(screen.watchBtns[2].activeSelf);

        screen.Watch(1);
        Assert.True(f.RunUntil(() => _opened.Count == 1));
        try
        {
            Assert.Equal(bytes, File.ReadAllBytes(_opened[0]));
            Assert.Equal("", screen.statusTxt!.text);

            screen.Watch(0);
            Assert.True(f.RunUntil(() => screen.statusTxt.text == LeaderboardScreen.NoReplayText));
            Assert.Single(_opened);

            // The battle board is the server's own, from refereed battles: nothing to watch there.
            screen.multiTabClick();
            Assert.True(f.RunUntil(() => screen.statusTxt.text != LeaderboardScreen.LoadingText));
            Assert.DoesNotContain(screen.watchBtns, b => b.activeSelf);
        }
        finally
        {
            File.Delete(_opened[0]);
        }
    }
}
