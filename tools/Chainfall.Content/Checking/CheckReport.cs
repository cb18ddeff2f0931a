/*
 * Logs the content problems and the palette measurements, then writes pictures for a person to
 * review. Problems do not stop the run: the drawings are still made, and the return value, 0 or 1,
 * carries the verdict.
 */
using Chainfall.Content.Output;
using Chainfall.Content.Pictures;
using Chainfall.Content.Texts;

namespace Chainfall.Content.Checking;

/// <summary>Runs every check, then draws the contact sheets, the difficulty plot and a mock play screen into out/content-check/.</summary>
public static class CheckReport
{
    public static int Run(string contentRoot, string repositoryRoot, TextWriter log)
    {
        // The checks are lazy iterators. ToList runs them once here, as the list is both printed
        // and counted below.
        var problems = new ContentChecker(contentRoot).All(Path.Combine(repositoryRoot, "src", "Chainfall.Game")).ToList();
        foreach (var p in problems)
            log.WriteLine("problem: " + p);

        // Both loops only log. The verdict on the colour-blind palette is already among the
        // problems above, and the standard palette has no such check.
        foreach (var f in PaletteCheck.Measure(Palette.Block))
            log.WriteLine(PaletteCheck.Line("standard", f));
        foreach (var f in PaletteCheck.Measure(Palette.ColourBlind))
            log.WriteLine(PaletteCheck.Line("colour-blind", f) + $" (at least {PaletteCheck.MinDifference:0} needed)");

        var outDir = Path.Combine(repositoryRoot, "out", "content-check");
        var font = Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf");
        var index = new ResourceIndex(contentRoot);
        using var faces = new Typefaces();
        // Localised pictures are taken out by prefix, then added back for one language at a time,
        // so each sheet shows the shared pictures plus its own language's.
        var shared = PictureCatalog.All(faces).Where(p => !TextCatalog.All.Any(t => p.Path.StartsWith(t.Prefix, StringComparison.Ordinal))).Select(p => p.Path).ToList();
        foreach (var language in TextCatalog.Languages)
        {
            var paths = shared.Concat(TextCatalog.All.Select(t => t.PathFor(language)));
            // A picture without a file is left off the sheet.
            var pictures = paths.Select(p => (p, index.File(p))).Where(x => x.Item2 != null).Select(x => (x.p, x.Item2!)).ToList();
            var sheet = Path.Combine(outDir, $"sheet-{language}.png");
            ContactSheet.Write(pictures, $"Chainfall pictures, language {language}", font, sheet);
            log.WriteLine("wrote " + sheet);
        }
        var plot = Path.Combine(outDir, "difficulty.png");
        DifficultyPlot.Write(contentRoot, font, plot);
        log.WriteLine("wrote " + plot);
        var screen = Path.Combine(outDir, "screen-mock.png");
        ScreenMock.Write(contentRoot, 1500, screen);
        log.WriteLine("wrote " + screen);
        log.WriteLine(problems.Count == 0 ? "content is sound" : $"{problems.Count} problems");
        return problems.Count == 0 ? 0 : 1;
    }
}
