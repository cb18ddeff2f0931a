using SkiaSharp;

namespace Chainfall.Content.Pictures;

/// <summary>
/// One picture of the game: its resource path, its native size (one pixel per canvas unit) and how it is drawn.
/// </summary>
public sealed record Picture(string Path, int Width, int Height, Action<SKCanvas, int, int> Draw)
{
    public byte[] Render()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        Draw(surface.Canvas, Width, Height);
        surface.Canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
