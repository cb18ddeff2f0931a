/*
 * Supplies the paints, outlines and finished shapes that the picture classes draw with, all
 * antialiased and without shared state. The small factories return a new paint or path that the
 * caller owns, while Tile, Panel and Text draw straight onto the canvas they are given and dispose
 * of their paints themselves. These three work from back to front, so the order of their strokes
 * decides what stays visible. Angles are in degrees and y grows downwards.
 */
using SkiaSharp;

namespace Chainfall.Content.Pictures;

/// <summary>The few drawing strokes every picture is built from, so the whole set shares one look.</summary>
public static class Draw
{
    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, radius, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>A glossy rounded tile: gradient body, darker rim, a soft highlight across the top half.</summary>
    public static void Tile(SKCanvas c, SKRect r, float radius, SKColor body, float rim = 2)
    {
        using (var p = Vertical(r, Palette.Lighten(body, 0.25f), Palette.Darken(body, 0.12f)))
            c.DrawRoundRect(r, radius, radius, p);
        using (var p = Stroke(Palette.Darken(body, 0.3f), rim))
        {
            // A stroke straddles its path, so moving in by half the rim keeps the outer edge on r:
            // a rim of 2 moves the path and its corner radius in by 1.
            var inner = Inset(r, rim / 2);
            c.DrawRoundRect(inner, radius - (rim / 2), radius - (rim / 2), p);
        }
        var gloss = new SKRect(r.Left + (r.Width * 0.12f), r.Top + (r.Height * 0.08f), r.Right - (r.Width * 0.12f), r.Top + (r.Height * 0.45f));
        using (var p = Vertical(gloss, SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(10)))
            c.DrawRoundRect(gloss, radius * 0.6f, radius * 0.6f, p);
    }

    /// <summary>A flat panel with a soft drop shadow, used behind every dialog.</summary>
    public static void Panel(SKCanvas c, SKRect r, float radius, SKColor body, SKColor edge)
    {
        using (var shadow = Fill(SKColors.Black.WithAlpha(70)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawRoundRect(Offset(r, 0, 5), radius, radius, shadow);
        }
        using (var p = Vertical(r, Palette.Lighten(body, 0.1f), body))
            c.DrawRoundRect(r, radius, radius, p);
        using (var p = Stroke(edge, 4))
            c.DrawRoundRect(Inset(r, 2), radius - 2, radius - 2, p);
    }

    /// <summary>Draws a line of text centred in the box, shrunk to fit, with an outline for readability.</summary>
    public static void Text(SKCanvas c, string text, SKTypeface face, SKRect box, SKColor fill, SKColor outline, float outlineWidth, float maxSize)
    {
        using var font = new SKFont(face, maxSize) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var width = font.MeasureText(text);
        var limit = box.Width - (outlineWidth * 2) - 4;
        // Width grows in proportion to size: 120 wide at size 40 with a limit of 90 gives size 30.
        // Shorter or empty text keeps maxSize.
        if (width > limit)
            font.Size = maxSize * limit / width;
        font.GetFontMetrics(out var m);
        var x = box.MidX - (font.MeasureText(text) / 2);
        // Ascent is negative in Skia. With -30 and 10 the baseline lands 10 below the middle, and
        // the line reaches 20 either way.
        var y = box.MidY - ((m.Ascent + m.Descent) / 2);
        if (outlineWidth > 0)
        {
            // The stroke is doubled because the fill drawn afterwards hides its inner half,
            // leaving outlineWidth showing outside the glyphs.
            using var o = Stroke(outline, outlineWidth * 2);
            c.DrawText(text, x, y, SKTextAlign.Left, font, o);
        }
        using var f = Fill(fill);
        c.DrawText(text, x, y, SKTextAlign.Left, font, f);
    }

    public static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    public static SKRect Offset(SKRect r, float dx, float dy) => new(r.Left + dx, r.Top + dy, r.Right + dx, r.Bottom + dy);

    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotation = -90)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var radius = i % 2 == 0 ? outer : inner;
            // Tips and valleys alternate every 180 / points degrees. Five points give ten corners
            // 36 degrees apart, and the default rotation of -90 puts the first tip at the top.
            var a = (rotation + (i * 180f / points)) * MathF.PI / 180f;
            var p = new SKPoint(cx + (radius * MathF.Cos(a)), cy + (radius * MathF.Sin(a)));
            if (i == 0)
                path.MoveTo(p);
            else
                path.LineTo(p);
        }
        path.Close();
        return path;
    }

    public static SKPath Polygon(params SKPoint[] points)
    {
        var path = new SKPath();
        path.AddPoly(points, true);
        return path;
    }
}
