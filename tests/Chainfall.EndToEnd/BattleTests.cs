using System.Net;
using System.Net.Sockets;

namespace Chainfall.EndToEnd;

/// <summary>Two real windows, each with its own profile, meet in Battle through the server the first one
/// hosts, play until one tops out, and both keep the right battle record.</summary>
public sealed class BattleTests
{
    // Window point of the find-match button in the default 540 x 900 window.
    private const string FindMatch = "270 548";

    [Fact]
    public void TwoWindowsMeetPlayUntilOneTopsOutAndBothKeepTheRightRecord()
    {
        using var runner = new ProgramRunner();
        MeetPlayUntilOneTopsOut(runner);
    }

    /// <summary>Two windows of the program <paramref name="runner"/> starts play a battle through the server the first hosts.</summary>
    internal static void MeetPlayUntilOneTopsOut(ProgramRunner runner)
    {
        var server = "http://127.0.0.1:" + FreePort();
        // The first window drops every piece at once until its stack reaches the top.
        var loser = runner.Script("loser.txt", $"""
            2.0 click {FindMatch}
            3.0 screenshot a-searching.png
            9.0 keydown Down
            38.0 screenshot a-result.png
            39.0 quit
            """);
        // The second drops its first piece at once, so that its first move reaches the first window well within
        // the 15 s a silent opponent is given on a busy machine, then lets gravity play.
        var winner = runner.Script("winner.txt", $"""
            2.0 click {FindMatch}
            3.5 screenshot b-matched.png
            7.5 keydown Down
            8.3 keyup Down
            10.0 screenshot b-playing.png
            35.0 screenshot b-result.png
            36.0 quit
            """);

        // Both windows share one display and only one has the focus: neither may pause for the lack of it.
        runner.SeedPrefs("alice", ("focusPause", 0));
        runner.SeedPrefs("bob", ("focusPause", 0));
        using var display = new SharedDisplay();

        using var first = runner.Start(display.Name, "--profile", "alice", "--server", server, "--scene", "Multi", "--no-ads", "--script", loser);
        // The first window hosts the server; the second comes once it answers.
        Thread.Sleep(TimeSpan.FromSeconds(3));
        WaitUntilServing(server, first);
        var b = runner.Start(display.Name, "--profile", "bob", "--server", server, "--scene", "Multi", "--no-ads", "--script", winner).Wait();
        var a = first.Wait();

        Assert.True(a.ExitCode == 0, $"exit {a.ExitCode}\n{a.Error}");
        Assert.True(b.ExitCode == 0, $"exit {b.ExitCode}\n{b.Error}");
        var aliceLog = runner.Log("alice");
        var bobLog = runner.Log("bob");
        Assert.Contains("battle result: lose", aliceLog, StringComparison.Ordinal);
        Assert.Contains("battle result: win", bobLog, StringComparison.Ordinal);
        Assert.Contains("MessageReceived : END$lose", bobLog, StringComparison.Ordinal);
        Assert.Contains("MessageReceived : PARK$", bobLog, StringComparison.Ordinal);
        var alice = runner.Prefs("alice");
        var bob = runner.Prefs("bob");
        Assert.Equal((0, 1, 1), (alice.GetValueOrDefault("winCount"), alice.GetValueOrDefault("loseCount"), alice.GetValueOrDefault("pointCount")));
        Assert.Equal((1, 0, 3), (bob.GetValueOrDefault("winCount"), bob.GetValueOrDefault("loseCount"), bob.GetValueOrDefault("pointCount")));
        var matched = PngImage.Load(Path.Combine(runner.Folder, "b-matched.png"));
        var playing = PngImage.Load(Path.Combine(runner.Folder, "b-playing.png"));
        var aResult = PngImage.Load(Path.Combine(runner.Folder, "a-result.png"));
        var bResult = PngImage.Load(Path.Combine(runner.Folder, "b-result.png"));
        Assert.True(Pixels.ShareChanged(matched, playing, 60, 160, 480, 700) > 0.3, "the match-making panel is still shown in play");
        // The result captions differ: win on one, lose on the other.
        Assert.True(Pixels.ShareChanged(aResult, bResult, 150, 160, 390, 220) > 0.05, "both windows show the same result");
    }

    [Fact]
    public void AStartTheOtherNeverAnswersIsGivenUpOnWithin15SecondsBackAtTheMatchMaking()
    {
        using var runner = new ProgramRunner();
        var server = "http://127.0.0.1:" + FreePort();
        // The second window opens a room and then hangs; the first joins it and waits for a "START" that never comes.
        var hung = runner.Script("hung.txt", $"""
            2.0 click {FindMatch}
            80.0 quit
            """);
        var waiting = runner.Script("waiting.txt", $"""
            10.0 click {FindMatch}
            11.0 screenshot a-waiting.png
            27.0 screenshot a-given-up.png
            28.0 quit
            """);
        runner.SeedPrefs("alice", ("focusPause", 0));
        runner.SeedPrefs("bob", ("focusPause", 0));
        using var display = new SharedDisplay();

        using var first = runner.Start(display.Name, "--profile", "alice", "--server", server, "--scene", "Multi", "--no-ads", "--script", waiting);
        Thread.Sleep(TimeSpan.FromSeconds(3));
        WaitUntilServing(server, first);
        using var second = runner.Start(display.Name, "--profile", "bob", "--server", server, "--scene", "Multi", "--no-ads", "--script", hung);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!LogSays(runner, "bob", "opening one") && DateTime.UtcNow < deadline)
            Thread.Sleep(100);
        Thread.Sleep(500);
        second.Freeze();
        var a = first.Wait();

        Assert.True(a.ExitCode == 0, $"exit {a.ExitCode}\n{a.Error}");
        var aliceLog = runner.Log("alice");
        Assert.Contains("did not answer within 15 s", aliceLog, StringComparison.Ordinal);
        Assert.DoesNotContain("---------------------------", aliceLog, StringComparison.Ordinal);
        var alice = runner.Prefs("alice");
        Assert.Equal((0, 0, 0), (alice.GetValueOrDefault("winCount"), alice.GetValueOrDefault("loseCount"), alice.GetValueOrDefault("pointCount")));
        var before = PngImage.Load(Path.Combine(runner.Folder, "a-waiting.png"));
        var after = PngImage.Load(Path.Combine(runner.Folder, "a-given-up.png"));
        // The looking-for-a-player display has given way to the find-match button and the line saying why.
        Assert.True(Pixels.ShareChanged(before, after, 60, 420, 480, 620) > 0.05, "the first window still waits");
    }

    /// <summary>Waits until the server the first window hosts answers: on a busy machine it may take longer than
    /// the usual head start, and a second window that clicks before then finds nobody to play.</summary>
    private static void WaitUntilServing(string server, ProgramRunner.RunningProgram host)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server), Timeout = TimeSpan.FromSeconds(5) };
        var end = DateTime.UtcNow + ProgramRunner.Timeout;
        while (!Answers(http))
        {
            Assert.False(host.HasExited, "the hosting window ended before its server answered");
            Assert.True(DateTime.UtcNow < end, $"the hosting window's server never answered at {server}");
            Thread.Sleep(100);
        }
    }

    private static bool Answers(HttpClient http)
    {
        try
        {
            using var response = http.Send(new HttpRequestMessage(HttpMethod.Get, "/health/live"));
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static bool LogSays(ProgramRunner runner, string profile, string text)
    {
        try
        {
            return runner.Log(profile).Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
