using System.Net;
using System.Net.Sockets;
using Chainfall.Online.Accounts;
using Chainfall.Online.Scores;

namespace Chainfall.EndToEnd;

/// <summary>Real windows of two profiles under one display: the first hosts the server, both sign in, post Classic scores and see each other ranked.</summary>
[Collection(nameof(OnlineTests))]
public sealed class OnlineTests
{
    // The title's leaderboard button in the default 540 x 900 window.
    private const string RankingButton = "158 838";

    // Window rows of the leaderboard screen's first three lines (the name column).
    private static readonly (int x0, int y0, int x1, int y1)[] RankRows =
        [(130, 268, 400, 294), (130, 312, 400, 338), (130, 356, 400, 382)];

    private const string ClassicBoard = "cf.lb.class.000003";

    [Fact]
    public async Task TwoProfilesSignInAsTwoPlayersAndSeeEachOtherOnTheClassicLeaderboard()
    {
        using var runner = new ProgramRunner();
        using var display = new SharedDisplay();
        var server = FreeLoopbackAddress();
        // Alice reports 4000 with the services gallery's developer key, pressed twice in case her sign-in was still on its way.
        var aliceScript = runner.Script("alice.txt", """
            3.00 key 4
            6.00 key 4
            30.00 key R
            32.00 screenshot alice.png
            32.50 quit
            """);
        // Bob plays a real Classic game: the held down key locks piece after piece, and each new best is reported.
        var bobScript = runner.Script("bob.txt", """
            2.00 keydown Down
            7.00 keyup Down
            7.50 screenshot bob-classic.png
            8.00 quit
            """);
        var titleScript = runner.Script("title.txt", $"""
            1.50 click {RankingButton}
            3.50 screenshot bob.png
            4.00 quit
            """);

        using var alice = runner.Start(display.name, "--profile", "alice", "--dev", "--scene", "ServicesGallery", "--server", server, "--script", aliceScript);
        Assert.True(WaitFor(() => Log(runner, "alice").Contains("classic score 4000 sent", StringComparison.Ordinal), alice), "alice never sent her score");
        var bob = runner.Start(display.name, "--profile", "bob", "--scene", "Classic", "--server", server, "--script", bobScript).Wait();
        Assert.True(bob.exitCode == 0, $"bob: exit {bob.exitCode}\n{bob.error}");
        // Bob again, on the title: its own button opens the leaderboards.
        var title = runner.Start(display.name, "--profile", "bob", "--server", server, "--script", titleScript).Wait();
        Assert.True(title.exitCode == 0, $"bob's title: exit {title.exitCode}\n{title.error}");

        var board = await ReadClassicBoard(runner.folder, server);
        var a = alice.Wait();
        Assert.True(a.exitCode == 0, $"alice: exit {a.exitCode}\n{a.error}");

        Assert.Contains("game server hosted in this process", Log(runner, "alice"), StringComparison.Ordinal);
        Assert.Contains("game server answers at", Log(runner, "bob"), StringComparison.Ordinal);
        Assert.Equal(2, board.Count);
        Assert.Matches("^alice#[A-Za-z0-9]{5}$", board[0].UserName);
        Assert.Matches("^bob#[A-Za-z0-9]{5}$", board[1].UserName);
        Assert.Equal((1, 4000, 2), (board[0].Rank, board[0].Value, board[1].Rank));
        Assert.InRange(board[1].Value, 8, 3999);
        Assert.Equal(board[1].Value, runner.Prefs("bob")["bestScore_classic"]);
        Assert.Contains("signed in as " + board[0].UserName, Log(runner, "alice"), StringComparison.Ordinal);
        Assert.Contains("signed in as " + board[1].UserName, Log(runner, "bob"), StringComparison.Ordinal);

        foreach (var shot in new[] { "alice.png", "bob.png" })
        {
            var image = PngImage.Load(Path.Combine(runner.folder, shot));
            var panel = image[300, 560];
            Assert.True(Pixels.ShareUnlike(image, panel, RankRows[0].x0, RankRows[0].y0, RankRows[0].x1, RankRows[0].y1) > 0.03, $"{shot}: no first line");
            Assert.True(Pixels.ShareUnlike(image, panel, RankRows[1].x0, RankRows[1].y0, RankRows[1].x1, RankRows[1].y1) > 0.03, $"{shot}: no second line");
            Assert.True(Pixels.ShareUnlike(image, panel, RankRows[2].x0, RankRows[2].y0, RankRows[2].x1, RankRows[2].y1) < 0.005, $"{shot}: a third line");
        }
    }

    /// <summary>The Classic leaderboard as a third player sees it, read while the hosting window still runs.</summary>
    private static async Task<IReadOnlyList<Protocol.Scores.LeaderboardEntry>> ReadClassicBoard(string folder, string server)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server), Timeout = TimeSpan.FromSeconds(10) };
        var session = new OnlineSession(http, new CredentialStore(Path.Combine(folder, "judge", "account.json")));
        await session.SignInAsync("judge");
        var page = await new LeaderboardClient(session).GetTopAsync(ClassicBoard, 10);
        return page.Entries;
    }

    private static string Log(ProgramRunner runner, string profile)
    {
        var path = Path.Combine(runner.folder, "chainfall", profile, "chainfall.log");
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
            if (DateTime.UtcNow > end || program.hasExited)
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
