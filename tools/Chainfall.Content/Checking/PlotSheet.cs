using System.Globalization;
using SkiaSharp;

namespace Chainfall.Content.Checking;

/// <summary>A white sheet of stacked plot panels under a title line, written out as a PNG.</summary>
public sealed class PlotSheet : IDisposable
{
    private const int TitleHeight = 40;

    private readonly SKSurface _surface;
    private readonly SKTypeface _face;
    private readonly SKPaint _ink = new() { Color = SKColors.Black, IsAntialias = true };
    private readonly SKPaint _grid = new() { Color = new SKColor(0xDD, 0xDD, 0xDD), StrokeWidth = 1 };

    public PlotSheet(int width, int panelHeight, int panels, string fontFile, string title)
    {
        this.width = width;
        this.panelHeight = panelHeight;
        _surface = SKSurface.Create(new SKImageInfo(width, (panelHeight * panels) + TitleHeight));
        _face = SKTypeface.FromFile(fontFile);
        font = new SKFont(_face, 18);
        canvas.Clear(SKColors.White);
        canvas.DrawText(title, 10, 26, SKTextAlign.Left, font, _ink);
    }

    public int width { get; }

    public int panelHeight { get; }

    public SKCanvas canvas => _surface.Canvas;

    public SKFont font { get; }

    /// <summary>Draws panel <paramref name="index"/>'s title and a grid of five lines labelled 0 to
    /// <paramref name="max"/>; returns the rectangle the values go in.</summary>
    public SKRect Panel(int index, float left, string title, double max, string labelFormat)
    {
        var top = TitleHeight + (index * panelHeight);
        var plot = new SKRect(left, top + 30, width - 20, top + panelHeight - 10);
        canvas.DrawText(title, plot.Left, top + 22, SKTextAlign.Left, font, _ink);
        for (var g = 0; g <= 4; g++)
        {
            var y = plot.Bottom - (plot.Height * g / 4);
            canvas.DrawLine(plot.Left, y, plot.Right, y, _grid);
            canvas.DrawText((max * g / 4).ToString(labelFormat, CultureInfo.InvariantCulture), 10, y + 6, SKTextAlign.Left, font, _ink);
        }
        return plot;
    }

    public void Save(string output)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        using var image = _surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(output, data.ToArray());
    }

    public void Dispose()
    {
        font.Dispose();
        _face.Dispose();
        _ink.Dispose();
        _grid.Dispose();
        _surface.Dispose();
    }
}
