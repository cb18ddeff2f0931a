/*
 * Draws three stacked charts from the proof's verdicts, keeping only the Level family and sorting
 * it by stage, so the input may come in any order. Write picks the numbers for a chart and Panel
 * scales them, drawing dots first and the running mean over them. The sheet reaches the output
 * file only with the final Save.
 */
using Chainfall.Content.Checking;
using SkiaSharp;

namespace Chainfall.Content.Proof;

/// <summary>Plots the proof along the Level map: the bot's difficulty (how close it came to the top) and the pieces it needed, with a running mean.</summary>
public static class MarginPlot
{
    private const int Window = 50;

    public static void Write(IReadOnlyList<StageVerdict> verdicts, string fontFile, string output)
    {
        var level = verdicts.Where(v => v.Job.Family == ProofJob.Level).OrderBy(v => v.Job.Stage).ToList();
        using var sheet = new PlotSheet(1600, 300, 3, fontFile, $"Level map as the bot plays it, stages 1 to {level.Count} (dots: stages, line: mean of {Window})");
        Panel(sheet, 0, "bot difficulty: 1 - free rows above its highest stack / 19", 1, [.. level.Select(v => v.Difficulty)], SKColors.Crimson);
        Panel(sheet, 1, "pieces used in won games", 400, [.. level.Select(v => v.Pieces)], SKColors.RoyalBlue);
        // A verdict without seeds counts as 0 to avoid a division by zero, and the cast keeps 8 of
        // 10 at 0.8 where integer division would give 0.
        Panel(sheet, 2, "wins out of seeds", 1, [.. level.Select(v => v.Seeds == 0 ? 0 : (double)v.Wins / v.Seeds)], SKColors.SeaGreen);
        sheet.Save(output);
    }

    private static void Panel(PlotSheet sheet, int index, string title, double max, double[] values, SKColor color)
    {
        var c = sheet.Canvas;
        var plot = sheet.Panel(index, 70, title, max, max < 10 ? "0.00" : "0");
        // The divisor is at least 1, so a single value lands on the left edge instead of dividing
        // by zero.
        float X(int i) => plot.Left + (plot.Width * i / Math.Max(1, values.Length - 1));
        // Values beyond the range stick to the edge: 450 pieces are drawn at 400. The mean is
        // taken from the raw values and clamped only when drawn.
        float Y(double v) => plot.Bottom - (float)(plot.Height * Math.Clamp(v, 0, max) / max);
        using var dot = new SKPaint { Color = color.WithAlpha(110), IsAntialias = true };
        for (var i = 0; i < values.Length; i++)
            c.DrawCircle(X(i), Y(values[i]), 1.8f, dot);
        using var line = new SKPaint { Color = color, IsAntialias = true, StrokeWidth = 2.5f, Style = SKPaintStyle.Stroke };
        using var path = new SKPath();
        for (var i = 0; i < values.Length; i++)
        {
            // The window shrinks at the ends: stage index 0 averages indexes 0 to 24, index 100
            // averages 75 to 124. It holds at least the value at i, so Average never meets an
            // empty range.
            var from = Math.Max(0, i - (Window / 2));
            var to = Math.Min(values.Length, i + (Window / 2));
            var mean = values[from..to].Average();
            if (i == 0)
                path.MoveTo(X(i), Y(mean));
            else
                path.LineTo(X(i), Y(mean));
        }
        c.DrawPath(path, line);
    }
}
