namespace Chainfall.EndToEnd;

/// <summary>The developers' gallery in a real window: a piece dropped into prepared rows clears them with their effects.</summary>
public sealed class GalleryTests
{
    // The default 540 x 900 window shows the 1280-unit canvas at 900/1280; the board's bottom row spans
    // these window pixels.
    private const int BoardLeft = 62;
    private const int BoardRight = 368;
    private const int BottomRowTop = 600;
    private const int BottomRowBottom = 624;

    [Fact]
    public void ADroppedPieceClearsItsRowsWithFlashesAndLeavesTheChainLock()
    {
        using var runner = new ProgramRunner();
        var script = Path.Combine(runner.Folder, "clear.txt");
        File.WriteAllText(script, """
            # set up rows under the falling piece, lock it, look during and after the clear
            0.50 key G
            0.60 screenshot before.png
            0.70 key Down
            0.86 screenshot mid.png
            3.20 screenshot after.png
            3.30 quit
            """);

        var result = runner.Run("--profile", "e2e", "--offline", "--dev", "--scene", "Gallery", "--script", script);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var before = PngImage.Load(Path.Combine(runner.Folder, "before.png"));
        var mid = PngImage.Load(Path.Combine(runner.Folder, "mid.png"));
        var after = PngImage.Load(Path.Combine(runner.Folder, "after.png"));

        // Before: the bottom row is coloured cells; mid-clear: the row flashes white; after: it is gone.
        Assert.True(Bright(before) < 0.1, $"the bottom row is bright before the clear ({Bright(before):0.00})");
        Assert.True(Bright(mid) > 0.3, $"no row flash mid-clear ({Bright(mid):0.00})");
        Assert.True(Bright(after) < 0.1, $"the flash stayed ({Bright(after):0.00})");
        Assert.True(Changed(before, after) > 0.5, "the bottom row did not change");

        // The chain-locked cell at the row's left end stays where it was.
        Assert.True(Changed(before, after, BoardLeft, BoardLeft + 24) < 0.35, "the locked cell at the left end did not stay");
    }

    private static double Bright(PngImage image)
    {
        var bright = 0;
        var all = 0;
        for (var y = BottomRowTop; y < BottomRowBottom; y++)
        {
            for (var x = BoardLeft; x < BoardRight; x++)
            {
                var (r, g, b) = image[x, y];
                if (r > 215 && g > 215 && b > 215)
                    bright++;
                all++;
            }
        }
        return (double)bright / all;
    }

    private static double Changed(PngImage a, PngImage b, int x0 = BoardLeft, int x1 = BoardRight)
    {
        var changed = 0;
        var all = 0;
        for (var y = BottomRowTop; y < BottomRowBottom; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (ar, ag, ab) = a[x, y];
                var (br, bg, bb) = b[x, y];
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 60)
                    changed++;
                all++;
            }
        }
        return (double)changed / all;
    }
}
