/*
 * Runs the program with a scripted click or a screenshot option, then judges the saved PNG files
 * by the share of pixels that differ in chosen rectangles. Each test has its own ProgramRunner,
 * whose scratch folder holds the script, the pictures and the log until the runner is disposed.
 * Pictures are therefore loaded after Run has returned and before the test ends.
 */
namespace Chainfall.EndToEnd;

/// <summary>The real program in a real window: a scripted click on the start screen's button.</summary>
public sealed class StartSceneTests
{
    /// <summary>
    /// Areas are measured against this colour: a low share unlike it means nothing is drawn there.
    /// </summary>
    private static readonly (byte r, byte g, byte b) Background = (0x14, 0x16, 0x2e);

    [Fact]
    public void ClickingPlayShowsTheReadyBoardAndLeavesTheTitleAlone()
    {
        using var runner = new ProgramRunner();
        var script = Path.Combine(runner.folder, "click.txt");
        // The default window is 540 x 900; the button is centred 763 pixels down.
        File.WriteAllText(script, """
            # before, click, after
            0.20 screenshot before.png
            0.50 click 270 763
            1.00 screenshot after.png
            """);

        // At 60 frames a second, 70 frames last about 1.17 s, which leaves room for the screenshot
        // at 1.00 s. Moving a script step later may need more frames.
        var result = runner.Run("--profile", "e2e", "--frames", "70", "--script", script);

        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.output}\n{result.error}");
        var before = PngImage.Load(Path.Combine(runner.folder, "before.png"));
        var after = PngImage.Load(Path.Combine(runner.folder, "after.png"));
        // The rectangles below are fixed window points, so they mean something only at this size.
        Assert.Equal((540, 900), (before.width, before.height));
        Assert.Equal((540, 900), (after.width, after.height));

        // The ready board appears between the prompt and the button.
        Assert.True(ShareUnlike(before, Background, 110, 600, 430, 680) < 0.02, "the board area is not empty before the click");
        Assert.True(ShareUnlike(after, Background, 110, 600, 430, 680) > 0.5, "the board did not appear after the click");
        // The button's label changes; the title does not move.
        Assert.True(ShareChanged(before, after, 150, 730, 390, 800) > 0.02, "the button's label did not change");
        // The title area has 460 * 90 = 41400 pixels, so fewer than 207 may change.
        Assert.True(ShareChanged(before, after, 40, 300, 500, 390) < 0.005, "the title changed");
        // Sky band and title are drawn, not left black.
        Assert.True(ShareUnlike(before, (0, 0, 0), 0, 0, 540, 900) > 0.99, "part of the window was left undrawn");

        var log = File.ReadAllText(Path.Combine(runner.folder, "chainfall", "e2e", "chainfall.log"));
        Assert.Contains("screenshot saved", log, StringComparison.Ordinal);
    }

    [Fact]
    public void TheScreenshotOptionTakesTheLastFrameAtAFullPath()
    {
        using var runner = new ProgramRunner();
        // The shots folder is not made here, so the run also shows that the program creates it.
        var shot = Path.Combine(runner.folder, "shots", "last.png");

        var result = runner.Run("--frames", "3", "--screenshot", shot);

        Assert.True(result.exitCode == 0, $"exit {result.exitCode}\n{result.error}");
        var image = PngImage.Load(shot);
        Assert.True(ShareUnlike(image, Background, 0, 0, image.width, image.height) > 0.1, "the screenshot shows no scene");
    }

    private static double ShareUnlike(PngImage image, (byte r, byte g, byte b) colour, int x0, int y0, int x1, int y1)
    {
        var unlike = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Distance adds up the three channels: 10 off in each gives 30 and still counts as
                // the same, while 11, 10 and 10 counts as different.
                if (Distance(image[x, y], colour) > 30)
                    unlike++;
            }
        }
        // The cast comes before the division, which would otherwise cut the share to 0 or 1. An
        // empty rectangle gives NaN, which fails any threshold check.
        return (double)unlike / ((x1 - x0) * (y1 - y0));
    }

    private static double ShareChanged(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        var changed = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (Distance(a[x, y], b[x, y]) > 30)
                    changed++;
            }
        }
        return (double)changed / ((x1 - x0) * (y1 - y0));
    }

    private static int Distance((byte r, byte g, byte b) p, (byte r, byte g, byte b) q) =>
        Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
}
