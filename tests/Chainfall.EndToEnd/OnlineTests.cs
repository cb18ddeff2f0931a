using System.Net;
using System.Net.Sockets;
using Chainfall.Online.Accounts;
using Chainfall.Online.Scores;

namespace Chainfall.EndToEnd;

/// <summary>Real windows of two profiles under one display: the first hosts the server, both sign in, play Classic
/// games whose scores the server checks by their replays, see each other ranked, and one watches the other's game.</summary>
[Collection(nameof(OnlineTests))]
public sealed class OnlineTests
{
    // The title's leaderboard button in the default 540 x 900 window.
    private const string RankingButton = "158 838";

    // Window rows of the leaderboard screen's first three lines (the name column).
    private static readonly (int x0, int y0, int x1, int y1)[] RankRows =
        [(130, 268, 400, 294), (130, 312, 400, 338), (130, 356, 400, 382)];

    private const string ClassicBoard = "cf.lb.class.000003";

    // The game-over panel's home button in the default 540 x 900 window.
    private const string HomeButton = "270 642";

    /// <summary>A real Classic game: the held down key locks piece after piece until the board tops out, Escape
    /// declines the continue, and the game over sends the score with the game's replay.</summary>
    private static string PlayClassic(double start) => "\n" + FormattableString.Invariant($"""
        {start:0.00} keydown Down
        {start + 12:0.00} keyup Down
        {start + 12.5:0.00} key Escape
        {start + 13:0.00} key Escape
        """) + "\n";

    [Fact]
    public async Task TwoProfilesPlayClassicOnlineSeeEachOtherRankedAndOneWatchesTheOthersReplay()
    {
        using var runner = new ProgramRunner();
        // The windows share one display and only one has the focus: none may pause for the lack of it.
        runner.SeedPrefs("alice", ("focusPause", 0));
        runner.SeedPrefs("bob", ("focusPause", 0));
        using var display = new SharedDisplay();
        var server = FreeLoopbackAddress();
        // Alice hosts the server, plays, goes home and, once Bob is done, opens the leaderboards from the title.
        var aliceScript = runner.Script("alice.txt", PlayClassic(2) + $"""
            18.00 click {HomeButton}
            55.00 click {RankingButton}
            60.00 screenshot alice.png
            60.50 quit
            """);
        var bobScript = runner.Script("bob.txt", PlayClassic(2) + """
            16.50 screenshot bob-classic.png
            17.00 quit
            """);
        var titleScript = runner.Script("title.txt", $"""
            1.50 click {RankingButton}
            3.50 screenshot bob.png
            4.00 quit
            """);

        using var alice = runner.Start(display.Name, "--profile", "alice", "--scene", "Classic", "--no-ads", "--server", server, "--script", aliceScript);
        Assert.True(WaitFor(() => Log(runner, "alice").Contains("replay saved", StringComparison.Ordinal), alice), "alice's game never ended");
        var bob = runner.Start(display.Name, "--profile", "bob", "--scene", "Classic", "--no-ads", "--server", server, "--script", bobScript).Wait();
        Assert.True(bob.ExitCode == 0, $"bob: exit {bob.ExitCode}\n{bob.Error}");
        // Bob again, on the title: its own button opens the leaderboards (and a score still on its way is sent).
        var title = runner.Start(display.Name, "--profile", "bob", "--server", server, "--script", titleScript).Wait();
        Assert.True(title.ExitCode == 0, $"bob's title: exit {title.ExitCode}\n{title.Error}");

        var (board, aliceReplay) = await ReadClassicBoard(runner.Folder, server, "alice#");
        var a = alice.Wait();
        Assert.True(a.ExitCode == 0, $"alice: exit {a.ExitCode}\n{a.Error}");

        Assert.Contains("game server hosted in this process", Log(runner, "alice"), StringComparison.Ordinal);
        Assert.Contains("game server answers at", Log(runner, "bob"), StringComparison.Ordinal);
        Assert.Equal(2, board.Count);
        var aliceBest = runner.Prefs("alice")["bestScore_classic"];
        var bobBest = runner.Prefs("bob")["bestScore_classic"];
        Assert.True(aliceBest > 0 && bobBest > 0, $"scores {aliceBest} and {bobBest}");
        var byName = board.ToDictionary(e => e.UserName[..e.UserName.IndexOf('#', StringComparison.Ordinal)], e => e);
        Assert.Equal((aliceBest, bobBest), (byName["alice"].Value, byName["bob"].Value));
        Assert.Matches("^alice#[A-Za-z0-9]{5}$", byName["alice"].UserName);
        Assert.Contains("signed in as " + byName["alice"].UserName, Log(runner, "alice"), StringComparison.Ordinal);
        Assert.Contains("signed in as " + byName["bob"].UserName, Log(runner, "bob"), StringComparison.Ordinal);

        foreach (var shot in new[] { "alice.png", "bob.png" })
        {
            var image = PngImage.Load(Path.Combine(runner.Folder, shot));
            var panel = image[300, 560];
            Assert.True(Pixels.ShareUnlike(image, panel, RankRows[0].x0, RankRows[0].y0, RankRows[0].x1, RankRows[0].y1) > 0.03, $"{shot}: no first line");
            Assert.True(Pixels.ShareUnlike(image, panel, RankRows[1].x0, RankRows[1].y0, RankRows[1].x1, RankRows[1].y1) > 0.03, $"{shot}: no second line");
            Assert.True(Pixels.ShareUnlike(image, panel, RankRows[2].x0, RankRows[2].y0, RankRows[2].x1, RankRows[2].y1) < 0.005, $"{shot}: a third line");
        }

        // Bob downloads the replay of Alice's entry and watches it to its end in his own window.
        Assert.NotNull(aliceReplay);
        var file = Path.Combine(runner.Folder, "alice-entry.cfr");
        await File.WriteAllBytesAsync(file, aliceReplay);
        var watch = runner.Start(display.Name, "--profile", "bob", "--replay", file, "--frames", "1500", "--screenshot", "bob-watches.png").Wait();
        Assert.True(watch.ExitCode == 0, $"bob's replay: exit {watch.ExitCode}\n{watch.Error}");
        Assert.Contains(FormattableString.Invariant($"score {aliceBest}, "), Log(runner, "bob")[Log(runner, "bob").LastIndexOf("replay ended", StringComparison.Ordinal)..], StringComparison.Ordinal);
        Assert.Contains(FormattableString.Invariant($"(recorded score {aliceBest},"), Log(runner, "bob"), StringComparison.Ordinal);
    }

    /// <summary>The Classic leaderboard as a third player sees it, read while the hosting window still runs, and the
    /// replay of the entry whose user name starts with <paramref name="replayOf"/>.</summary>
    private static async Task<(IReadOnlyList<Protocol.Scores.LeaderboardEntry> entries, byte[]? replay)> ReadClassicBoard(string folder, string server, string replayOf)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server), Timeout = TimeSpan.FromSeconds(10) };
        var session = new OnlineSession(http, new CredentialStore(Path.Combine(folder, "judge", "account.json")));
        await session.SignInAsync("judge");
        var client = new LeaderboardClient(session);
        var page = await client.GetTopAsync(ClassicBoard, 10);
        var entry = page.Entries.FirstOrDefault(e => e.UserName.StartsWith(replayOf, StringComparison.Ordinal));
        return (page.Entries, entry == null ? null : await client.GetReplayAsync(ClassicBoard, entry.AccountId));
    }

    private static string Log(ProgramRunner runner, string profile)
    {
        var path = Path.Combine(runner.Folder, "chainfall", profile, "chainfall.log");
        if (!File.Exists(path))
            return "";
        // The program still has the log open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static bool WaitFor(Func<bool> done, ProgramRunner.RunningProgram program)
    {
        var end = DateTime.UtcNow + ProgramRunner.Timeout;
        while (!done())
        {
            if (DateTime.UtcNow > end || program.HasExited)
                return false;
            Thread.Sleep(100);
        }
        return true;
    }

    private static string FreeLoopbackAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
