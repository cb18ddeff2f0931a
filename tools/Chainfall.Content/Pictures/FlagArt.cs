/*
 * Turns each country code into a picture whose painter is Flag. Flag picks a recipe by code, which
 * lays down the field or bands first and the emblems over them, then adds the same thin rim to
 * every flag. Simple flags are composed inside the switch from Bands, Nordic, Disc, Star and
 * similar helpers, and complex ones have a method of their own. Positions are mostly fractions of
 * the width and height passed in, though several stroke widths are fixed pixels tuned to the small
 * size. Methods that move, turn or clip the canvas restore it before returning, because later
 * strokes and the rim rely on plain flag coordinates.
 */
using SkiaSharp;

namespace Chainfall.Content.Pictures;

/// <summary>Country flags drawn from their geometry at 3 : 2; emblems are simplified but keep their place and colours.</summary>
public static class FlagArt
{
    /// <summary>
    /// Width and height must stay at 3 : 2 for the shapes to keep their look, since some offsets
    /// scale with w and others with h.
    /// </summary>
    public const int Width = 120;
    public const int Height = 80;

    /// <summary>The countries with the most players of games like ours, by lower-case country code.</summary>
    public static readonly string[] Codes =
    [
        "kr", "jp", "us", "cn", "tw", "hk", "gb", "de", "fr", "it", "es", "ca", "au", "br", "mx", "ru", "in", "id", "th", "vn",
        "ph", "my", "sg", "tr", "sa", "ae", "nl", "se", "no", "dk", "fi", "pl", "ua", "at", "ch", "be", "ie", "pt", "ar", "cl",
    ];

    private static readonly SKColor Red = new(0xD8, 0x1E, 0x2C);
    private static readonly SKColor Blue = new(0x1F, 0x3A, 0x93);
    private static readonly SKColor Green = new(0x00, 0x87, 0x4A);
    /// <summary>
    /// Shared by the de, es, vn and se cases and by China, so changing it recolours all of them.
    /// </summary>
    private static readonly SKColor Yellow = new(0xFF, 0xCD, 0x00);
    private static readonly SKColor White = SKColors.White;
    private static readonly SKColor Black = new(0x10, 0x10, 0x10);

    /// <summary>
    /// The sequence is lazy and builds new pictures on each enumeration. Each painter captures its
    /// own code, so a code added to Codes without a case in Flag fails only when that picture is
    /// painted.
    /// </summary>
    public static IEnumerable<Picture> All() =>
        Codes.Select(code => new Picture("Flag/" + code + "-hd", Width, Height, (c, w, h) => Flag(c, w, h, code)));

    private static void Flag(SKCanvas c, float w, float h, string code)
    {
        switch (code)
        {
            case "kr": Korea(c, w, h); break;
            case "jp": Fill(c, w, h, White); Disc(c, w / 2, h / 2, h * 0.3f, new SKColor(0xBC, 0x00, 0x2D)); break;
            case "us": UnitedStates(c, w, h); break;
            case "cn": China(c, w, h); break;
            case "tw":
                Fill(c, w, h, new SKColor(0xFE, 0x00, 0x00));
                Rect(c, 0, 0, w / 2, h / 2, new SKColor(0x00, 0x00, 0x95));
                // The canton covers half the width and half the height, so its middle lies at a
                // quarter of each.
                Sun(c, w / 4, h / 4, h * 0.16f, h * 0.09f, 12, White);
                break;
            case "hk": Fill(c, w, h, new SKColor(0xDE, 0x29, 0x10)); Bauhinia(c, w / 2, h / 2, h * 0.3f); break;
            case "gb": UnionJack(c, 0, 0, w, h); break;
            case "de": Bands(c, w, h, false, Black, Red, Yellow); break;
            case "fr": Bands(c, w, h, true, new SKColor(0x00, 0x23, 0x95), White, new SKColor(0xED, 0x29, 0x39)); break;
            case "it": Bands(c, w, h, true, new SKColor(0x00, 0x92, 0x46), White, new SKColor(0xCE, 0x2B, 0x37)); break;
            case "es":
                // Bands are equal, so naming yellow twice makes the middle twice as deep: 20, 40
                // and 20 pixels at a height of 80.
                Bands(c, w, h, false, new SKColor(0xAA, 0x15, 0x1B), Yellow, Yellow, new SKColor(0xAA, 0x15, 0x1B));
                Rect(c, w * 0.22f, h * 0.36f, w * 0.36f, h * 0.64f, new SKColor(0xAA, 0x15, 0x1B));
                Rect(c, w * 0.245f, h * 0.40f, w * 0.335f, h * 0.60f, new SKColor(0xE0, 0xA0, 0x10));
                break;
            case "ca": Canada(c, w, h); break;
            case "au": Australia(c, w, h); break;
            case "br": Brazil(c, w, h); break;
            case "mx":
                Bands(c, w, h, true, new SKColor(0x00, 0x68, 0x47), White, new SKColor(0xCE, 0x11, 0x26));
                Disc(c, w / 2, h / 2, h * 0.17f, new SKColor(0x8C, 0x5A, 0x2B));
                using (var wreath = Draw.Stroke(new SKColor(0x00, 0x68, 0x47), 3))
                    c.DrawArc(new SKRect((w / 2) - (h * 0.2f), (h / 2) - (h * 0.2f), (w / 2) + (h * 0.2f), (h / 2) + (h * 0.2f)), 20, 140, false, wreath);
                break;
            case "ru": Bands(c, w, h, false, White, new SKColor(0x00, 0x39, 0xA6), new SKColor(0xD5, 0x2B, 0x1E)); break;
            case "in": India(c, w, h); break;
            case "id": Bands(c, w, h, false, Red, White); break;
            // The repeated navy makes one double band, giving depths of 1 : 1 : 2 : 1 : 1.
            case "th": Bands(c, w, h, false, Red, White, new SKColor(0x2D, 0x2A, 0x4A), new SKColor(0x2D, 0x2A, 0x4A), White, Red); break;
            case "vn": Fill(c, w, h, new SKColor(0xDA, 0x25, 0x1D)); Star(c, w / 2, h / 2, h * 0.3f, Yellow); break;
            case "ph": Philippines(c, w, h); break;
            case "my": Malaysia(c, w, h); break;
            case "sg": Singapore(c, w, h); break;
            case "tr":
                Fill(c, w, h, new SKColor(0xE3, 0x0A, 0x17));
                // The last colour must equal the field, because the crescent is cut out by
                // painting over it.
                Crescent(c, w * 0.38f, h / 2, h * 0.25f, h * 0.2f, h * 0.0625f, new SKColor(0xE3, 0x0A, 0x17));
                // This must follow the crescent, whose cutting disc would otherwise cover part of
                // the star. Tips are 72 degrees apart, so starting at -72 puts one at 0, aiming
                // right.
                Star(c, w * 0.55f, h / 2, h * 0.125f, White, -90 + 18);
                break;
            case "sa": SaudiArabia(c, w, h); break;
            case "ae":
                Bands(c, w, h, false, new SKColor(0x00, 0x73, 0x2F), White, Black);
                // Drawn after the bands so that it covers their left ends.
                Rect(c, 0, 0, w / 4, h, new SKColor(0xFF, 0x00, 0x00));
                break;
            case "nl": Bands(c, w, h, false, new SKColor(0xAE, 0x1C, 0x28), White, new SKColor(0x21, 0x46, 0x8B)); break;
            // The fractions are the left edge and width of the upright bar, then the top edge and
            // height of the level one. At 120 by 80 the upright runs from 37.5 to 52.5 and the
            // level bar from 32 to 48.
            case "se": Nordic(c, w, h, new SKColor(0x00, 0x6A, 0xA7), Yellow, null, 5f / 16, 2f / 16, 4f / 10, 2f / 10); break;
            case "no": Nordic(c, w, h, new SKColor(0xBA, 0x0C, 0x2F), new SKColor(0x00, 0x20, 0x5B), White, 6f / 22, 4f / 22, 6f / 16, 4f / 16); break;
            case "dk": Nordic(c, w, h, new SKColor(0xC8, 0x10, 0x2E), White, null, 12f / 37, 4f / 37, 12f / 28, 4f / 28); break;
            case "fi": Nordic(c, w, h, White, new SKColor(0x00, 0x2F, 0x6C), null, 5f / 18, 3f / 18, 4f / 11, 3f / 11); break;
            case "pl": Bands(c, w, h, false, White, new SKColor(0xDC, 0x14, 0x3C)); break;
            case "ua": Bands(c, w, h, false, new SKColor(0x00, 0x57, 0xB7), new SKColor(0xFF, 0xD7, 0x00)); break;
            case "at": Bands(c, w, h, false, new SKColor(0xC8, 0x10, 0x2E), White, new SKColor(0xC8, 0x10, 0x2E)); break;
            case "ch":
                Fill(c, w, h, new SKColor(0xDA, 0x29, 0x1C));
                // Both bars are measured from h, even across, so the arms stay equal on a wide
                // flag: each bar is 48 by 16 pixels at a height of 80.
                Rect(c, (w / 2) - (h * 0.1f), h * 0.2f, (w / 2) + (h * 0.1f), h * 0.8f, White);
                Rect(c, (w / 2) - (h * 0.3f), h * 0.4f, (w / 2) + (h * 0.3f), h * 0.6f, White);
                break;
            case "be": Bands(c, w, h, true, Black, new SKColor(0xFD, 0xDA, 0x24), new SKColor(0xEF, 0x33, 0x40)); break;
            case "ie": Bands(c, w, h, true, new SKColor(0x16, 0x9B, 0x62), White, new SKColor(0xFF, 0x88, 0x3E)); break;
            case "pt": Portugal(c, w, h); break;
            case "ar":
                Bands(c, w, h, false, new SKColor(0x74, 0xAC, 0xDF), White, new SKColor(0x74, 0xAC, 0xDF));
                Sun(c, w / 2, h / 2, h * 0.13f, h * 0.08f, 16, new SKColor(0xF6, 0xB4, 0x0E));
                break;
            case "cl":
                Bands(c, w, h, false, White, new SKColor(0xD5, 0x2B, 0x1E));
                // The canton uses h / 2 for both sides to stay square, and the star sits at h / 4
                // each way, its middle.
                Rect(c, 0, 0, h / 2, h / 2, new SKColor(0x00, 0x39, 0xA6));
                Star(c, h / 4, h / 4, h * 0.1f, White);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(code), code, "no flag for this code");
        }
        // A one-pixel stroke centred half a pixel in fills exactly the outermost pixels. It comes
        // last so that no field covers it, and it gives white flags a visible edge.
        using var rim = Draw.Stroke(SKColors.Black.WithAlpha(60), 1);
        c.DrawRect(new SKRect(0.5f, 0.5f, w - 0.5f, h - 0.5f), rim);
    }

    private static void Fill(SKCanvas c, float w, float h, SKColor color) => Rect(c, 0, 0, w, h, color);

    private static void Rect(SKCanvas c, float l, float t, float r, float b, SKColor color)
    {
        // Without antialiasing a pixel belongs wholly to one band. Edges such as 80 / 3 = 26.67
        // would otherwise blend with what lies beneath and leave a seam between neighbours.
        using var p = new SKPaint { Color = color, IsAntialias = false };
        c.DrawRect(new SKRect(l, t, r, b), p);
    }

    private static void Disc(SKCanvas c, float x, float y, float radius, SKColor color)
    {
        using var p = Draw.Fill(color);
        c.DrawCircle(x, y, radius, p);
    }

    private static void Star(SKCanvas c, float x, float y, float radius, SKColor color, float rotation = -90)
    {
        using var p = Draw.Fill(color);
        // An inner radius of 0.382 of the outer one is the ratio of a regular five-pointed star,
        // whose edges line up from tip to tip.
        using var path = Draw.Star(x, y, radius, radius * 0.382f, 5, rotation);
        c.DrawPath(path, p);
    }

    /// <summary>Equal bands from top to bottom, or from hoist to fly when vertical.</summary>
    private static void Bands(SKCanvas c, float w, float h, bool vertical, params SKColor[] colors)
    {
        // The end of one band and the start of the next come from the same expression, so they
        // meet without a gap or overlap.
        for (var i = 0; i < colors.Length; i++)
        {
            if (vertical)
                Rect(c, w * i / colors.Length, 0, w * (i + 1) / colors.Length, h, colors[i]);
            else
                Rect(c, 0, h * i / colors.Length, w, h * (i + 1) / colors.Length, colors[i]);
        }
    }

    private static void Sun(SKCanvas c, float x, float y, float outer, float inner, int rays, SKColor color)
    {
        using var p = Draw.Fill(color);
        using var path = Draw.Star(x, y, outer, inner, rays);
        c.DrawPath(path, p);
        c.DrawCircle(x, y, inner * 0.9f, p);
    }

    /// <summary>
    /// Paints a white disc, then hides part of it with a smaller disc in the background colour,
    /// moved right by shift. This works only on a plain field of that colour, and anything inside
    /// the opening has to be drawn afterwards.
    /// </summary>
    private static void Crescent(SKCanvas c, float x, float y, float outer, float inner, float shift, SKColor background)
    {
        Disc(c, x, y, outer, White);
        Disc(c, x + shift, y, inner, background);
    }

    /// <summary>
    /// Without a border the cross fills the given fractions. With one, the border grows by a
    /// quarter of the bar on each side and the cross shrinks to the middle half. For no, the
    /// upright border covers 5/22 to 11/22 of the width and the cross 7/22 to 9/22.
    /// </summary>
    private static void Nordic(SKCanvas c, float w, float h, SKColor field, SKColor cross, SKColor? border, float crossX, float crossW, float crossY, float crossH)
    {
        Fill(c, w, h, field);
        if (border is { } b)
        {
            var grow = crossW / 4;
            Rect(c, w * (crossX - grow), 0, w * (crossX + crossW + grow), h, b);
            Rect(c, 0, h * (crossY - (crossH / 4)), w, h * (crossY + crossH + (crossH / 4)), b);
            // Each start moves in by a quarter of the old size before that size is halved, which
            // keeps the cross centred on its border. Halving crossH before moving crossY would
            // push it off centre.
            crossX += grow;
            crossW /= 2;
            crossY += crossH / 4;
            crossH /= 2;
        }
        Rect(c, w * crossX, 0, w * (crossX + crossW), h, cross);
        Rect(c, 0, h * crossY, w, h * (crossY + crossH), cross);
    }

    private static void Korea(SKCanvas c, float w, float h)
    {
        Fill(c, w, h, White);
        var cx = w / 2;
        var cy = h / 2;
        var r = h / 4;
        // The slope of the diagonal on a 3 : 2 flag, about 33.7 degrees, turned clockwise.
        var tilt = MathF.Atan2(2, 3) * 180 / MathF.PI;
        c.Save();
        c.Translate(cx, cy);
        c.RotateDegrees(tilt);
        var red = new SKColor(0xCD, 0x2E, 0x3A);
        var blue = new SKColor(0x00, 0x47, 0xA0);
        // The S-curve comes from layering: a blue disc, a red upper half, then a red half-size
        // disc on the left and a blue one on the right. Another order would hide one of the lobes.
        Disc(c, 0, 0, r, blue);
        using (var p = Draw.Fill(red))
            c.DrawArc(new SKRect(-r, -r, r, r), 180, 180, true, p);
        Disc(c, -r / 2, 0, r / 2, red);
        Disc(c, r / 2, 0, r / 2, blue);
        // Trigram works in flag coordinates, so the shift and tilt must be undone first.
        c.Restore();
        // Trigrams on the diagonals: heaven (top left), water (top right), fire (bottom left), earth (bottom right).
        Trigram(c, cx, cy, w, h, -1, -1, [true, true, true]);
        Trigram(c, cx, cy, w, h, 1, -1, [false, true, false]);
        Trigram(c, cx, cy, w, h, -1, 1, [true, false, true]);
        Trigram(c, cx, cy, w, h, 1, 1, [false, false, false]);
    }

    /// <summary>
    /// The signs sx and sy choose the corner, with -1, -1 for the top left. The solid array needs
    /// three entries, ordered from the bar farthest from the centre to the nearest, where false
    /// draws a bar with a gap.
    /// </summary>
    private static void Trigram(SKCanvas c, float cx, float cy, float w, float h, int sx, int sy, bool[] solid)
    {
        var angle = MathF.Atan2(sy * h, sx * w);
        var distance = h * 0.39f;
        c.Save();
        // Moves along the diagonal from the centre. For the top left at 120 by 80 the angle is
        // about -146 degrees and the distance 31.2, which puts the middle near (34, 22.7).
        c.Translate(cx + (distance * MathF.Cos(angle)), cy + (distance * MathF.Sin(angle)));
        // The extra 90 degrees lays the bars across the diagonal instead of along it.
        c.RotateDegrees((angle * 180 / MathF.PI) + 90);
        var barW = h * 0.25f;
        var barH = h * 0.042f;
        for (var i = 0; i < 3; i++)
        {
            // Bars are 1.6 heights apart from middle to middle, leaving a gap of 0.6 of a bar,
            // with the second one on the centre.
            var y = (i - 1) * barH * 1.6f;
            if (solid[i])
            {
                Rect(c, -barW / 2, y - (barH / 2), barW / 2, y + (barH / 2), Black);
            }
            else
            {
                Rect(c, -barW / 2, y - (barH / 2), -barW * 0.06f, y + (barH / 2), Black);
                Rect(c, barW * 0.06f, y - (barH / 2), barW / 2, y + (barH / 2), Black);
            }
        }
        c.Restore();
    }

    private static void UnitedStates(SKCanvas c, float w, float h)
    {
        var red = new SKColor(0xB2, 0x22, 0x34);
        // Even stripes are red, so with thirteen both the first and the last are red.
        for (var i = 0; i < 13; i++)
            Rect(c, 0, h * i / 13, w, h * (i + 1) / 13, i % 2 == 0 ? red : White);
        var cw = w * 0.4f;
        // Seven stripes deep, so the canton ends exactly on a stripe edge.
        var ch = h * 7 / 13;
        Rect(c, 0, 0, cw, ch, new SKColor(0x3C, 0x3B, 0x6E));
        for (var row = 0; row < 9; row++)
        {
            // Five rows of six and four rows of five make 50 stars.
            var count = row % 2 == 0 ? 6 : 5;
            for (var i = 0; i < count; i++)
            {
                // Six-star rows use the odd twelfths 1 to 11 and five-star rows the even ones 2 to
                // 10, so each short row sits between the stars of its neighbours.
                var x = cw * ((row % 2 == 0 ? 1 : 2) + (i * 2)) / 12;
                var y = ch * (row + 1) / 10;
                Star(c, x, y, ch * 0.05f, White);
            }
        }
    }

    private static void China(SKCanvas c, float w, float h)
    {
        Fill(c, w, h, new SKColor(0xEE, 0x1C, 0x25));
        // Positions are counted in twentieths of the height. At 80 a unit is 4 pixels, so the
        // large star is centred at (20, 20) with a radius of 12.
        var u = h / 20;
        Star(c, 5 * u, 5 * u, 3 * u, Yellow);
        foreach (var (x, y) in new[] { (10f, 2f), (12f, 4f), (12f, 7f), (10f, 9f) })
        {
            // One point of each small star aims at the centre of the large one.
            var towards = MathF.Atan2(5 - y, 5 - x) * 180 / MathF.PI;
            Star(c, x * u, y * u, u, Yellow, towards);
        }
    }

    private static void Bauhinia(SKCanvas c, float x, float y, float radius)
    {
        using var petal = Draw.Fill(White);
        for (var i = 0; i < 5; i++)
        {
            // Each petal is drawn along the x axis and turned into place. Saving and restoring on
            // every turn stops the shifts and rotations from adding up.
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees((i * 72) - 90);
            c.DrawOval(new SKRect(radius * 0.05f, -radius * 0.22f, radius, radius * 0.22f), petal);
            using var star = Draw.Star(radius * 0.55f, 0, radius * 0.08f, radius * 0.03f, 5);
            // The same red as the hk field, so the small star looks cut out of the petal. Change
            // both together.
            using var red = Draw.Fill(new SKColor(0xDE, 0x29, 0x10));
            c.DrawPath(star, red);
            c.Restore();
        }
    }

    /// <summary>
    /// Takes a corner as well as a size, so that it can fill a whole flag or serve as Australia's
    /// canton.
    /// </summary>
    private static void UnionJack(SKCanvas c, float l, float t, float w, float h)
    {
        var red = new SKColor(0xC8, 0x10, 0x2E);
        c.Save();
        // The thick diagonals stick out past the corners, and as a canton they would spill onto
        // the surrounding field without this clip.
        c.ClipRect(new SKRect(l, t, l + w, t + h));
        Rect(c, l, t, l + w, t + h, new SKColor(0x01, 0x21, 0x69));
        using (var white = new SKPaint { Color = White, IsAntialias = true, StrokeWidth = h / 5, Style = SKPaintStyle.Stroke })
        {
            c.DrawLine(l, t, l + w, t + h, white);
            c.DrawLine(l + w, t, l, t + h, white);
        }
        using (var r = new SKPaint { Color = red, IsAntialias = true, StrokeWidth = h / 15, Style = SKPaintStyle.Stroke })
        {
            c.DrawLine(l, t, l + w, t + h, r);
            c.DrawLine(l + w, t, l, t + h, r);
        }
        // The upright cross must cover the diagonals where they meet, and white goes before red to
        // leave a border. At a height of 80 the white bars are 26.7 wide and the red ones 16.
        Rect(c, l + (w / 2) - (h / 6), t, l + (w / 2) + (h / 6), t + h, White);
        Rect(c, l, t + (h / 3), l + w, t + (2 * h / 3), White);
        Rect(c, l + (w / 2) - (h / 10), t, l + (w / 2) + (h / 10), t + h, red);
        Rect(c, l, t + (h * 0.4f), l + w, t + (h * 0.6f), red);
        // Lifts the clip, or everything drawn later outside this rectangle, such as Australia's
        // stars, would vanish.
        c.Restore();
    }

    private static void Canada(SKCanvas c, float w, float h)
    {
        var red = new SKColor(0xD5, 0x2B, 0x1E);
        Fill(c, w, h, White);
        Rect(c, 0, 0, w / 4, h, red);
        Rect(c, w * 3 / 4, 0, w, h, red);
        // The maple leaf: a spiky eleven-point outline with a short stem.
        var cx = w / 2;
        var cy = h * 0.47f;
        var s = h * 0.34f;
        // Offsets from the leaf's centre in units of s, with y downwards. The list starts at the
        // top tip, goes down the right side and comes back up the left as a mirror image, so
        // moving a point means moving its partner too.
        var points = new (float X, float Y)[]
        {
            (0, -1), (0.18f, -0.62f), (0.36f, -0.72f), (0.3f, -0.22f), (0.62f, -0.5f), (0.56f, -0.32f), (0.92f, -0.36f), (0.8f, -0.12f),
            (0.92f, -0.02f), (0.5f, 0.3f), (0.56f, 0.5f), (0.06f, 0.42f), (0.06f, 0.86f), (-0.06f, 0.86f), (-0.06f, 0.42f), (-0.56f, 0.5f),
            (-0.5f, 0.3f), (-0.92f, -0.02f), (-0.8f, -0.12f), (-0.92f, -0.36f), (-0.56f, -0.32f), (-0.62f, -0.5f), (-0.3f, -0.22f), (-0.36f, -0.72f), (-0.18f, -0.62f),
        };
        using var leaf = Draw.Polygon(points.Select(p => new SKPoint(cx + (p.X * s), cy + (p.Y * s))).ToArray());
        using var paint = Draw.Fill(red);
        c.DrawPath(leaf, paint);
    }

    private static void Australia(SKCanvas c, float w, float h)
    {
        Fill(c, w, h, new SKColor(0x01, 0x21, 0x69));
        UnionJack(c, 0, 0, w / 2, h / 2);
        Star7(c, w / 4, h * 0.75f, h * 0.15f);
        // Each entry holds x as a fraction of the width, then y and radius as fractions of the
        // height. The first gives (90, 64) with a radius of 5.6 at 120 by 80.
        foreach (var (x, y, r) in new[] { (0.75f, 0.8f, 0.07f), (0.62f, 0.45f, 0.07f), (0.75f, 0.18f, 0.07f), (0.87f, 0.4f, 0.07f), (0.8f, 0.55f, 0.04f) })
            Star7(c, w * x, h * y, h * r);
    }

    private static void Star7(SKCanvas c, float x, float y, float radius)
    {
        using var p = Draw.Fill(White);
        using var path = Draw.Star(x, y, radius, radius * 0.45f, 7);
        c.DrawPath(path, p);
    }

    private static void Brazil(SKCanvas c, float w, float h)
    {
        Fill(c, w, h, new SKColor(0x00, 0x9C, 0x3B));
        using (var p = Draw.Fill(new SKColor(0xFF, 0xDF, 0x00)))
        using (var diamond = Draw.Polygon(new SKPoint(w * 0.085f, h / 2), new SKPoint(w / 2, h * 0.125f), new SKPoint(w * 0.915f, h / 2), new SKPoint(w / 2, h * 0.875f)))
            c.DrawPath(diamond, p);
        Disc(c, w / 2, h / 2, h * 0.25f, new SKColor(0x00, 0x27, 0x76));
        c.Save();
        using (var clip = new SKPath())
        {
            // The clip repeats the blue disc's circle, so the white band is trimmed at its edge.
            // The band's left end starts well outside the disc.
            clip.AddCircle(w / 2, h / 2, h * 0.25f);
            c.ClipPath(clip, antialias: true);
        }
        using (var band = Draw.Stroke(White, h * 0.04f))
            c.DrawArc(new SKRect((w / 2) - (h * 0.55f), (h / 2) - (h * 0.2f), (w / 2) + (h * 0.35f), (h / 2) + (h * 0.9f)), 225, 90, false, band);
        // The rim that Flag draws afterwards would be clipped away without this.
        c.Restore();
    }

    private static void India(SKCanvas c, float w, float h)
    {
        Bands(c, w, h, false, new SKColor(0xFF, 0x99, 0x33), White, new SKColor(0x13, 0x88, 0x08));
        var navy = new SKColor(0x00, 0x00, 0x80);
        // The white band reaches h / 6 from the middle. Nine tenths of that, 12 pixels at a height
        // of 80, leaves room for the stroke inside the band.
        var r = h / 6 * 0.9f;
        using var rim = Draw.Stroke(navy, 1.5f);
        c.DrawCircle(w / 2, h / 2, r, rim);
        using var spoke = Draw.Stroke(navy, 0.8f);
        for (var i = 0; i < 24; i++)
        {
            // A step of pi / 12 is 15 degrees, so 24 spokes complete the circle.
            var a = i * MathF.PI / 12;
            c.DrawLine(w / 2, h / 2, (w / 2) + (r * MathF.Cos(a)), (h / 2) + (r * MathF.Sin(a)), spoke);
        }
        Disc(c, w / 2, h / 2, r * 0.2f, navy);
    }

    private static void Philippines(SKCanvas c, float w, float h)
    {
        Bands(c, w, h, false, new SKColor(0x00, 0x38, 0xA8), new SKColor(0xCE, 0x11, 0x26));
        // The height of an equilateral triangle is 0.866 of its side, and the side here is the
        // full left edge.
        var tw = h * 0.866f;
        using (var p = Draw.Fill(White))
        using (var triangle = Draw.Polygon(new SKPoint(0, 0), new SKPoint(tw, h / 2), new SKPoint(0, h)))
            c.DrawPath(triangle, p);
        var gold = new SKColor(0xFC, 0xD1, 0x16);
        Sun(c, tw * 0.36f, h / 2, h * 0.15f, h * 0.07f, 8, gold);
        Star(c, tw * 0.1f, h * 0.1f, h * 0.05f, gold);
        Star(c, tw * 0.1f, h * 0.9f, h * 0.05f, gold);
        // Rotation 0 aims the first tip to the right, towards the triangle's point.
        Star(c, tw * 0.85f, h / 2, h * 0.05f, gold, 0);
    }

    private static void Malaysia(SKCanvas c, float w, float h)
    {
        var red = new SKColor(0xCC, 0x00, 0x01);
        for (var i = 0; i < 14; i++)
            Rect(c, 0, h * i / 14, w, h * (i + 1) / 14, i % 2 == 0 ? red : White);
        // Eight of the fourteen stripes, so the canton ends on a stripe edge.
        var ch = h * 8 / 14;
        var blue = new SKColor(0x01, 0x00, 0x66);
        Rect(c, 0, 0, w / 2, ch, blue);
        var yellow = new SKColor(0xFF, 0xCC, 0x00);
        // Built by hand because Crescent paints its outer disc white. The second disc has to match
        // the canton's blue, and the star comes later because it reaches into the opening.
        Disc(c, w * 0.18f, ch / 2, ch * 0.38f, yellow);
        Disc(c, w * 0.22f, ch / 2, ch * 0.32f, blue);
        using var p = Draw.Fill(yellow);
        using var star = Draw.Star(w * 0.36f, ch / 2, ch * 0.3f, ch * 0.13f, 14);
        c.DrawPath(star, p);
    }

    private static void Singapore(SKCanvas c, float w, float h)
    {
        var red = new SKColor(0xEF, 0x33, 0x40);
        Bands(c, w, h, false, red, White);
        Crescent(c, w * 0.18f, h * 0.25f, h * 0.17f, h * 0.16f, h * 0.06f, red);
        for (var i = 0; i < 5; i++)
        {
            // Spaces the five stars 72 degrees apart, the first at the top. They are drawn after
            // the crescent because its cutting disc covers this spot.
            var a = ((i * 72) - 90) * MathF.PI / 180;
            Star(c, (w * 0.28f) + (h * 0.09f * MathF.Cos(a)), (h * 0.25f) + (h * 0.09f * MathF.Sin(a)), h * 0.035f, White);
        }
    }

    private static void SaudiArabia(SKCanvas c, float w, float h)
    {
        var green = new SKColor(0x00, 0x6C, 0x35);
        Fill(c, w, h, green);
        // The creed is shown as two lines of white script strokes above the sword.
        using var script = Draw.Stroke(White, 2.4f);
        // The fixed seed repeats the same bump heights on each call, and sharing one generator
        // carries the sequence on into the second line.
        var random = new Random(7);
        for (var line = 0; line < 2; line++)
        {
            using var path = new SKPath();
            var y = h * (0.3f + (line * 0.14f));
            path.MoveTo(w * 0.2f, y);
            for (var x = w * 0.2f; x < w * 0.8f; x += w * 0.04f)
                path.QuadTo(x + (w * 0.01f), y - (h * 0.04f * random.Next(1, 4)), x + (w * 0.02f), y);
            c.DrawPath(path, script);
        }
        using var sword = Draw.Stroke(White, 3);
        c.DrawLine(w * 0.22f, h * 0.68f, w * 0.76f, h * 0.68f, sword);
        c.DrawLine(w * 0.7f, h * 0.62f, w * 0.7f, h * 0.74f, sword);
    }

    private static void Portugal(SKCanvas c, float w, float h)
    {
        Rect(c, 0, 0, w * 0.4f, h, new SKColor(0x00, 0x66, 0x00));
        Rect(c, w * 0.4f, 0, w, h, new SKColor(0xFF, 0x00, 0x00));
        // The emblem is centred on the colour boundary at 0.4 w, so both fields must already be
        // painted.
        using (var sphere = Draw.Stroke(new SKColor(0xFF, 0xE6, 0x00), 3))
        {
            c.DrawCircle(w * 0.4f, h / 2, h * 0.22f, sphere);
            c.DrawOval(new SKRect((w * 0.4f) - (h * 0.22f), (h / 2) - (h * 0.07f), (w * 0.4f) + (h * 0.22f), (h / 2) + (h * 0.07f)), sphere);
        }
        var shield = new SKRect((w * 0.4f) - (h * 0.11f), (h / 2) - (h * 0.13f), (w * 0.4f) + (h * 0.11f), (h / 2) + (h * 0.13f));
        using (var p = Draw.Fill(new SKColor(0xFF, 0x00, 0x00)))
            c.DrawRoundRect(shield, 3, 3, p);
        // The inset of 2.5 pixels leaves the red shield showing as a border around the white one.
        // It is a fixed size and does not scale with the flag.
        using (var p = Draw.Fill(White))
            c.DrawRoundRect(Draw.Inset(shield, 2.5f), 2, 2, p);
        Rect(c, (w * 0.4f) - 2, (h / 2) - 5, (w * 0.4f) + 2, (h / 2) + 5, new SKColor(0x00, 0x33, 0x99));
    }
}
