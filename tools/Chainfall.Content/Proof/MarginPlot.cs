using System.Globalization;
using SkiaSharp;

namespace Chainfall.Content.Proof;

/// <summary>Plots the proof along the Level map: the bot's difficulty (how close it came to the top) and the pieces it needed, with a running mean.</summary>
public static class MarginPlot
{
    private const int Window = 50;

    public static void Write(IReadOnlyList<StageVerdict> verdicts, string fontFile, string output)
    {
        var level = verdicts.Where(v => v.job.family == ProofJob.Level).OrderBy(v => v.job.stage).ToList();
        const int width = 1600;
        const int panel = 300;
        using var surface = SKSurface.Create(new SKImageInfo(width, (panel * 3) + 40));
        var c = surface.Canvas;
        c.Clear(SKColors.White);
        using var face = SKTypeface.FromFile(fontFile);
        using var font = new SKFont(face, 18);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        c.DrawText($"Level map as the bot plays it, stages 1 to {level.Count} (dots: stages, line: mean of {Window})", 10, 26, SKTextAlign.Left, font, ink);
        Panel(c, font, 0, panel, width, "bot difficulty: 1 - free rows above its highest stack / 19", 1, [.. level.Select(v => v.difficulty)], SKColors.Crimson);
        Panel(c, font, 1, panel, width, "pieces used in won games", 400, [.. level.Select(v => v.pieces)], SKColors.RoyalBlue);
        Panel(c, font, 2, panel, width, "wins out of seeds", 1, [.. level.Select(v => v.seeds == 0 ? 0 : (double)v.wins / v.seeds)], SKColors.SeaGreen);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(output, data.ToArray());
    }

    private static void Panel(SKCanvas c, SKFont font, int index, int height, int width, string title, double max, double[] values, SKColor color)
    {
        var top = 40 + (index * height);
        var plot = new SKRect(70, top + 30, width - 20, top + height - 10);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(0xDD, 0xDD, 0xDD), StrokeWidth = 1 };
        c.DrawText(title, plot.Left, top + 22, SKTextAlign.Left, font, ink);
        for (var g = 0; g <= 4; g++)
        {
            var y = plot.Bottom - (plot.Height * g / 4);
            c.DrawLine(plot.Left, y, plot.Right, y, grid);
            c.DrawText((max * g / 4).ToString(max < 10 ? "0.00" : "0", CultureInfo.InvariantCulture), plot.Left - 60, y + 6, SKTextAlign.Left, font, ink);
        }
        float X(int i) => plot.Left + (plot.Width * i / Math.Max(1, values.Length - 1));
        float Y(double v) => plot.Bottom - (float)(plot.Height * Math.Clamp(v, 0, max) / max);
        using var dot = new SKPaint { Color = color.WithAlpha(110), IsAntialias = true };
        for (var i = 0; i < values.Length; i++)
            c.DrawCircle(X(i), Y(values[i]), 1.8f, dot);
        using var line = new SKPaint { Color = color, IsAntialias = true, StrokeWidth = 2.5f, Style = SKPaintStyle.Stroke };
        using var path = new SKPath();
        for (var i = 0; i < values.Length; i++)
        {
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
