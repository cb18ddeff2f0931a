/*
 * Lays the pictures out in a grid, left to right and then down in the order given, and saves it as
 * a PNG. Write sizes the sheet from the number of pictures, then gives each cell a checkerboard,
 * the picture scaled to fit and a label cut to the cell's width. The checkerboard makes
 * transparent areas visible.
 */
using SkiaSharp;

namespace Chainfall.Content.Checking;

/// <summary>Draws every picture of one language as labelled thumbnails on one sheet, for a person to look at.</summary>
public static class ContactSheet
{
    private const int Cell = 170;
    private const int Thumb = 140;
    private const int Columns = 12;

    public static void Write(IReadOnlyList<(string Path, string File)> pictures, string title, string fontFile, string output)
    {
        // Rounds up: 13 pictures give (13 + 11) / 12 = 2 rows. An empty list gives 0 rows, leaving
        // just the 50-pixel title band.
        var rows = (pictures.Count + Columns - 1) / Columns;
        var info = new SKImageInfo(Columns * Cell, (rows * Cell) + 50);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(new SKColor(0x40, 0x44, 0x50));
        using var face = SKTypeface.FromFile(fontFile);
        using var titleFont = new SKFont(face, 30);
        using var labelFont = new SKFont(face, 11);
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawText(title, 10, 36, SKTextAlign.Left, titleFont, white);
        for (var i = 0; i < pictures.Count; i++)
        {
            var x = (i % Columns) * Cell;
            var y = 50 + ((i / Columns) * Cell);
            Checkerboard(c, new SKRect(x + 15, y + 5, x + 15 + Thumb, y + 5 + Thumb));
            using var bitmap = SKBitmap.Decode(pictures[i].File);
            // A file that cannot be decoded leaves a bare checkerboard without a label, and the
            // other pictures keep their places.
            if (bitmap is not null)
            {
                // The limit of 1 keeps small pictures at their native size. A 280x70 picture gets
                // min(1, 0.5, 2) = 0.5 and is drawn at 140x35.
                var scale = Math.Min(1f, Math.Min((float)Thumb / bitmap.Width, (float)Thumb / bitmap.Height));
                var w = bitmap.Width * scale;
                var h = bitmap.Height * scale;
                var dest = new SKRect(x + 15 + ((Thumb - w) / 2), y + 5 + ((Thumb - h) / 2), 0, 0);
                dest.Right = dest.Left + w;
                dest.Bottom = dest.Top + h;
                using var image = SKImage.FromBitmap(bitmap);
                c.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                var label = $"{pictures[i].Path.Replace("Image/", "", StringComparison.Ordinal)} {bitmap.Width}x{bitmap.Height}";
                c.DrawText(Shorten(label, labelFont, Cell - 6), x + 4, y + Cell - 12, SKTextAlign.Left, labelFont, white);
            }
        }
        // WriteAllBytes does not create missing folders, so this must come first.
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(output, data.ToArray());
    }

    private static string Shorten(string text, SKFont font, float width)
    {
        // Cuts from the front, so the end of the name and the size stay readable. Each pass drops
        // two characters and adds the ellipsis, making the text one shorter; at 4 characters it
        // stops, even if still too wide.
        while (text.Length > 4 && font.MeasureText(text) > width)
            text = "…" + text[2..];
        return text;
    }

    private static void Checkerboard(SKCanvas c, SKRect r)
    {
        using var light = new SKPaint { Color = new SKColor(0x9A, 0x9E, 0xA8) };
        using var dark = new SKPaint { Color = new SKColor(0x70, 0x74, 0x80) };
        c.DrawRect(r, light);
        for (var y = r.Top; y < r.Bottom; y += 10)
        {
            for (var x = r.Left; x < r.Right; x += 10)
            {
                // The light colour already fills the rectangle, so just the squares whose column
                // plus row is even are drawn. Min trims squares that would pass the edge.
                if ((((int)(x - r.Left) / 10) + ((int)(y - r.Top) / 10)) % 2 == 0)
                    c.DrawRect(new SKRect(x, y, Math.Min(x + 10, r.Right), Math.Min(y + 10, r.Bottom)), dark);
            }
        }
    }
}
