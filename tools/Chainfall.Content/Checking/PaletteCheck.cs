using Chainfall.Content.Pictures;
using SkiaSharp;

namespace Chainfall.Content.Checking;

/// <summary>
/// Measures how far apart the piece colours stay for normal vision and under simulated protanopia,
/// deuteranopia and tritanopia: the smallest CIEDE2000 difference over every pair of piece colours.
/// </summary>
public static class PaletteCheck
{
    /// <summary>Pairs closer than this are hard to tell apart at a glance on a small cell.</summary>
    public const double MinDifference = 10;

    public sealed record Figure(ColourVision.Deficiency Deficiency, double Smallest, int First, int Second);

    public static IReadOnlyList<Figure> Measure(Func<int, SKColor> palette)
    {
        var figures = new List<Figure>();
        foreach (var d in ColourVision.All)
        {
            var worst = new Figure(d, double.MaxValue, 0, 0);
            var codes = Palette.PieceCodes;
            for (var i = 0; i < codes.Length; i++)
            {
                for (var j = i + 1; j < codes.Length; j++)
                {
                    var a = palette(codes[i]);
                    var b = palette(codes[j]);
                    var e = ColourVision.DeltaE2000(ColourVision.Seen(a.Red, a.Green, a.Blue, d), ColourVision.Seen(b.Red, b.Green, b.Blue, d));
                    if (e < worst.Smallest)
                        worst = new Figure(d, e, codes[i], codes[j]);
                }
            }
            figures.Add(worst);
        }
        return figures;
    }

    public static string Line(string name, Figure f) =>
        $"{name} palette, {f.Deficiency.ToString().ToLowerInvariant()}: smallest difference {f.Smallest:0.0} (pieces {f.First} and {f.Second})";

    /// <summary>The colour-blind palette's problems: any vision under which a pair comes closer than <see cref="MinDifference"/>.</summary>
    public static IEnumerable<string> Problems(Func<int, SKColor> palette) =>
        Measure(palette).Where(f => f.Smallest < MinDifference)
            .Select(f => Line("colour-blind", f) + $", at least {MinDifference:0} needed");
}
