namespace Chainfall.EndToEnd;

/// <summary>Pixel comparisons of screenshots over window rectangles (x0, y0 inclusive; x1, y1 exclusive).</summary>
internal static class Pixels
{
    /// <summary>Share of the pixels that differ clearly from <paramref name="colour"/>.</summary>
    public static double ShareUnlike(PngImage image, (byte r, byte g, byte b) colour, int x0, int y0, int x1, int y1)
    {
        var unlike = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (Distance(image[x, y], colour) > 30)
                    unlike++;
            }
        }
        return (double)unlike / ((x1 - x0) * (y1 - y0));
    }

    /// <summary>Share of the pixels that differ clearly between two screenshots of the same size.</summary>
    public static double ShareChanged(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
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

    /// <summary>Share of the pixels close to any of <paramref name="colours"/>.</summary>
    public static double ShareLike(PngImage image, (byte r, byte g, byte b)[] colours, int x0, int y0, int x1, int y1)
    {
        var like = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = image[x, y];
                if (colours.Any(c => Distance(p, c) <= 24))
                    like++;
            }
        }
        return (double)like / ((x1 - x0) * (y1 - y0));
    }

    private static int Distance((byte r, byte g, byte b) p, (byte r, byte g, byte b) q) =>
        Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
}
