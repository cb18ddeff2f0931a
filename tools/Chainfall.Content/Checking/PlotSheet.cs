/*
 * Lays out a fixed-size canvas as a title strip with equal-height panels below it. The constructor
 * sizes the surface and draws the title, Panel then draws one frame at a time and returns the
 * rectangle for its values, and callers plot into that rectangle through Canvas. Save encodes
 * whatever has been drawn so far, so it comes after the plotting and before Dispose, which
 * releases the surface, font and paints.
 */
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
        this.Width = width;
        this.PanelHeight = panelHeight;
        // Three panels of 200 need 3 * 200 + 40 = 640 rows, the 40 being the title strip.
        _surface = SKSurface.Create(new SKImageInfo(width, (panelHeight * panels) + TitleHeight));
        _face = SKTypeface.FromFile(fontFile);
        Font = new SKFont(_face, 18);
        Canvas.Clear(SKColors.White);
        Canvas.DrawText(title, 10, 26, SKTextAlign.Left, Font, _ink);
    }

    public int Width { get; }

    public int PanelHeight { get; }

    public SKCanvas Canvas => _surface.Canvas;

    public SKFont Font { get; }

    /// <summary>Draws panel <paramref name="index"/>'s title and a grid of five lines labelled 0 to
    /// <paramref name="max"/>; returns the rectangle the values go in.</summary>
    public SKRect Panel(int index, float left, string title, double max, string labelFormat)
    {
        var top = TitleHeight + (index * PanelHeight);
        var plot = new SKRect(left, top + 30, Width - 20, top + PanelHeight - 10);
        Canvas.DrawText(title, plot.Left, top + 22, SKTextAlign.Left, Font, _ink);
        for (var g = 0; g <= 4; g++)
        {
            // Canvas y grows downwards, so values count up from plot.Bottom: with g = 1 the line
            // sits a quarter of the height above it and is labelled max / 4.
            var y = plot.Bottom - (plot.Height * g / 4);
            Canvas.DrawLine(plot.Left, y, plot.Right, y, _grid);
            Canvas.DrawText((max * g / 4).ToString(labelFormat, CultureInfo.InvariantCulture), 10, y + 6, SKTextAlign.Left, Font, _ink);
        }
        return plot;
    }

    public void Save(string output)
    {
        // Taking the full path first gives even a bare file name a parent folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        using var image = _surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(output, data.ToArray());
    }

    public void Dispose()
    {
        Font.Dispose();
        _face.Dispose();
        _ink.Dispose();
        _grid.Dispose();
        _surface.Dispose();
    }
}
