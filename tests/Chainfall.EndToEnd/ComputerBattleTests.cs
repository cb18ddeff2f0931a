namespace Chainfall.EndToEnd;

/// <summary>A battle against the easy computer in the real window, with no server at all, played to its end.</summary>
public sealed class ComputerBattleTests
{
    // Window points in the default 540 x 900 window.
    private const string EasyButton = "129 668";

    // The miniature of the computer's board.
    private static readonly (int x0, int y0, int x1, int y1) Miniature = (384, 410, 470, 556);

    [Fact]
    public void ABattleAgainstTheComputerRunsToTheEndAndIsRecordedApart()
    {
        using var runner = new ProgramRunner();
        // The player watches the computer for a while, then drops every piece at once until the stack reaches the top.
        var script = runner.Script("computer.txt", $"""
            1.5 click {EasyButton}
            2.5 screenshot matched.png
            5.5 screenshot started.png
            16.0 screenshot playing.png
            16.5 keydown Down
            34.0 screenshot result.png
            35.0 quit
            """);

        var run = runner.Run("--profile", "solo", "--offline", "--scene", "Multi", "--no-ads", "--script", script);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Error}");
        var log = runner.Log("solo");
        Assert.Contains("battle against the computer (easy)", log, StringComparison.Ordinal);
        Assert.Contains("MessageReceived : USER$CPU EASY^", log, StringComparison.Ordinal);
        Assert.Contains("MessageReceived : PARK$", log, StringComparison.Ordinal);
        Assert.Contains("battle result: lose", log, StringComparison.Ordinal);
        var prefs = runner.Prefs("solo");
        Assert.Equal(1, prefs.GetValueOrDefault("computerLoseCount_easy"));
        Assert.DoesNotContain(prefs.Keys, k => k is "winCount" or "loseCount" or "pointCount");
        var matched = PngImage.Load(Path.Combine(runner.Folder, "matched.png"));
        var started = PngImage.Load(Path.Combine(runner.Folder, "started.png"));
        var playing = PngImage.Load(Path.Combine(runner.Folder, "playing.png"));
        var result = PngImage.Load(Path.Combine(runner.Folder, "result.png"));
        Assert.True(Pixels.ShareChanged(matched, started, 60, 160, 480, 700) > 0.3, "the match-making panel is still shown in play");
        var (x0, y0, x1, y1) = Miniature;
        Assert.True(Pixels.ShareChanged(started, playing, x0, y0, x1, y1) > 0.01, "the miniature did not follow the computer's board");
        Assert.True(Pixels.ShareChanged(playing, result, 60, 160, 480, 700) > 0.3, "no result is shown");
    }
}
