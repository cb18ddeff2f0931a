namespace Chainfall.EndToEnd;

/// <summary>The stage map in a real window: pulled past either end by a script and held, then let go, it springs back to where it rests.</summary>
public sealed class StageMapTests
{
    // The panel of stage buttons in the default 540 x 900 window.
    private const int X0 = 0, Y0 = 125, X1 = 540, Y1 = 745;

    [Theory]
    [InlineData("top", "", "270 250", "270 550")]
    [InlineData("bottom", "0.20 key End", "270 650", "270 350")]
    public void PulledPastAnEndTheMapSpringsBack(string end, string before, string from, string to)
    {
        using var runner = new ProgramRunner();
        var (fromX, fromY) = Point(from);
        var (toX, toY) = Point(to);
        // Fixed frames of 1/60 s, so the pull is the same however busy the machine is.
        var steps = string.Join("\n", Enumerable.Range(1, 5).Select(i =>
            $"{1.50 + i * 0.02:0.00} move {fromX + (toX - fromX) * i / 5} {fromY + (toY - fromY) * i / 5}"));
        var script = runner.Script(end + ".txt", $"""
            {before}
            1.40 screenshot rest.png
            1.50 down {from}
            {steps}
            1.66 screenshot pulled.png
            1.72 up {to}
            1.78 screenshot springing.png
            2.40 screenshot settled.png
            """);

        var result = runner.Run("--offline", "--profile", "e2e", "--scene", "StageSelect", "--frames", "150", "--script", script);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var rest = PngImage.Load(Path.Combine(runner.Folder, "rest.png"));
        var pulled = PngImage.Load(Path.Combine(runner.Folder, "pulled.png"));
        var springing = PngImage.Load(Path.Combine(runner.Folder, "springing.png"));
        var settled = PngImage.Load(Path.Combine(runner.Folder, "settled.png"));
        Assert.True(Pixels.ShareChanged(rest, pulled, X0, Y0, X1, Y1) > 0.2, "the panel did not follow the pull");
        Assert.True(Pixels.ShareChanged(pulled, springing, X0, Y0, X1, Y1) > 0.05, "the panel stayed where it was pulled");
        Assert.True(Pixels.ShareChanged(springing, settled, X0, Y0, X1, Y1) > 0.05, "the panel was back at once, not springing");
        Assert.True(Pixels.ShareChanged(rest, settled, X0, Y0, X1, Y1) < 0.01, "the panel did not settle where it rested");
    }

    private static (int x, int y) Point(string text)
    {
        var parts = text.Split(' ');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
