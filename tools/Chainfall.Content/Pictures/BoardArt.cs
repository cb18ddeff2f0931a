/*
 * Defines the board's pictures as named, sized entries, each with a callback that draws it. All
 * only lists them; the painting happens when a picture is rendered, and the callbacks take the
 * canvas with its width and height as c, w and h. The private painters work from back to front
 * with short-lived paints, so the order of their draw calls matters. Symbol and its helpers build
 * outlines instead of painting, and pass ownership of the path to their caller.
 */
using SkiaSharp;

namespace Chainfall.Content.Pictures;

/// <summary>Pictures of the play field: cells, chain locks, lock flash, combo marks, curtain and board effects.</summary>
public static class BoardArt
{
    /// <summary>Edge of one board cell in canvas units; cell pictures are drawn at this size.</summary>
    public const int Cell = 40;

    /// <summary>
    /// The combo callbacks capture faces, so it must stay undisposed until those pictures have been
    /// rendered, not merely until this iterator ends. Each loop pass has its own code or n, so a
    /// callback keeps the value it was created with.
    /// </summary>
    public static IEnumerable<Picture> All(Typefaces faces)
    {
        // The list jumps from 7 to 9, so no Image/block_8 is made.
        foreach (var code in new[] { 1, 2, 3, 4, 5, 6, 7, 9 })
            yield return new Picture("Image/block_" + code, Cell, Cell, (c, w, h) => BlockCell(c, w, h, code));
        foreach (var code in Palette.PieceCodes)
            yield return new Picture("Image/blockcb_" + code, Cell, Cell, (c, w, h) => ColourBlindCell(c, w, h, code));
        yield return new Picture("Image/block_back01", Cell, Cell, EmptyCell);
        yield return new Picture("Image/chain_01", Cell, Cell, (c, w, h) => Chain(c, w, h, 1));
        yield return new Picture("Image/chain_02", Cell, Cell, (c, w, h) => Chain(c, w, h, 2));
        yield return new Picture("Image/rect", Cell, Cell, (c, w, h) =>
        {
            using var p = Draw.Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), 7, 7, p);
        });
        foreach (var n in new[] { 2, 3, 4 })
            yield return new Picture("Image/x" + n, 200, 110, (c, w, h) => Combo(c, w, h, n, faces));
        // ScreenMock sets the frame 10 units left of and above the cells; with the same margin on
        // the far sides, 440 by 760 remains, or 11 by 19 cells.
        yield return new Picture("Image/board_frame", 460, 780, BoardFrame);
        yield return new Picture("Image/preview_frame", 120, 120, (c, w, h) => Frame(c, new SKRect(2, 2, w - 2, h - 2)));
        yield return new Picture("Image/curtain", 440, 40, Curtain);
        yield return new Picture("Image/eff_pop", 80, 80, Pop);
        yield return new Picture("Image/eff_line", 440, 40, LineFlash);
        yield return new Picture("Image/eff_chain", 80, 80, ChainBreak);
        yield return new Picture("Image/eff_projectile", 40, 40, Projectile);
        yield return new Picture("Image/eff_burst", 120, 120, Burst);
    }

    /// <summary>A piece cell of the colour-blind look: the alternative palette, and the colour's own symbol on it.</summary>
    private static void ColourBlindCell(SKCanvas c, int w, int h, int code)
    {
        // The inset of 1 on each side leaves a gap of 2 units between the tiles of neighbouring
        // cells.
        Draw.Tile(c, new SKRect(1, 1, w - 1, h - 1), 7, Palette.ColourBlind(code));
        using var path = Symbol(code, w / 2f, h / 2f, w * 0.24f);
        using var rim = Draw.Stroke(Palette.Ink, 3.5f);
        rim.StrokeJoin = SKStrokeJoin.Round;
        using var fill = Draw.Fill(SKColors.White);
        // A stroke straddles the outline, so the white fill drawn next covers its inner half and
        // leaves 1.75 units of ink around the symbol.
        c.DrawPath(path, rim);
        c.DrawPath(path, fill);
    }

    /// <summary>One symbol per piece colour, told apart by outline alone: circle, triangle, diamond, plus, cross, star, bars.</summary>
    public static SKPath Symbol(int code, float cx, float cy, float r)
    {
        // The shape is placed around (cx, cy) and scaled by r, and the caller disposes the result.
        // A code outside 1 to 7 throws.
        var path = new SKPath();
        switch (code)
        {
            case 1:
                path.AddCircle(cx, cy, r * 0.85f);
                break;
            case 2:
                path.AddPath(Draw.Polygon(new SKPoint(cx, cy - r), new SKPoint(cx + r, cy + (r * 0.8f)), new SKPoint(cx - r, cy + (r * 0.8f))));
                break;
            case 3:
                path.AddPath(Draw.Polygon(new SKPoint(cx, cy - r), new SKPoint(cx + r, cy), new SKPoint(cx, cy + r), new SKPoint(cx - r, cy)));
                break;
            case 4:
                path.AddRect(new SKRect(cx - (r * 0.3f), cy - r, cx + (r * 0.3f), cy + r));
                path.AddRect(new SKRect(cx - r, cy - (r * 0.3f), cx + r, cy + (r * 0.3f)));
                // The two rectangles overlap in the middle; merging them leaves one outline, so
                // the rim follows just the outer edge of the plus. Union disposes the path it is
                // given, hence the reassignment.
                path = Union(path);
                break;
            case 5:
                path.AddPath(Bar(cx, cy, r, 45));
                path.AddPath(Bar(cx, cy, r, -45));
                path = Union(path);
                break;
            case 6:
                path.AddPath(Draw.Star(cx, cy + (r * 0.08f), r * 1.05f, r * 0.45f, 5));
                break;
            case 7:
                path.AddRect(new SKRect(cx - r, cy - (r * 0.75f), cx + r, cy - (r * 0.2f)));
                path.AddRect(new SKRect(cx - r, cy + (r * 0.2f), cx + r, cy + (r * 0.75f)));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(code), code, "no such piece colour");
        }
        return path;
    }

    /// <summary>
    /// The bar starts upright, 0.56r wide and 2r long, and turns about its own centre, so calls
    /// with 45 and -45 cross in the middle.
    /// </summary>
    private static SKPath Bar(float cx, float cy, float r, float degrees)
    {
        var bar = new SKPath();
        bar.AddRect(new SKRect(cx - (r * 0.28f), cy - r, cx + (r * 0.28f), cy + r));
        bar.Transform(SKMatrix.CreateRotationDegrees(degrees, cx, cy));
        return bar;
    }

    /// <summary>
    /// Consumes its argument: the input is disposed on return, and the caller must go on with the
    /// result.
    /// </summary>
    private static SKPath Union(SKPath path)
    {
        // Simplify returns null when it fails; a copy then stands in, overlaps included, because
        // the input itself is about to be disposed.
        var merged = path.Simplify() ?? new SKPath(path);
        path.Dispose();
        return merged;
    }

    private static void BlockCell(SKCanvas c, int w, int h, int code)
    {
        var body = Palette.Block(code);
        Draw.Tile(c, new SKRect(1, 1, w - 1, h - 1), 7, body);
        if (code == 9)
        {
            // The grey obstacle carries rivets so it reads as a different material, not a dull colour.
            using var rivet = Draw.Fill(Palette.Darken(body, 0.35f));
            foreach (var (x, y) in new[] { (9f, 9f), (w - 9f, 9f), (9f, h - 9f), (w - 9f, h - 9f) })
                c.DrawCircle(x, y, 2.5f, rivet);
        }
        else
        {
            using var shine = Draw.Fill(SKColors.White.WithAlpha(200));
            c.DrawCircle(w * 0.28f, h * 0.28f, 3, shine);
        }
    }

    private static void EmptyCell(SKCanvas c, int w, int h)
    {
        using (var p = Draw.Fill(new SKColor(0x22, 0x2A, 0x58, 230)))
            c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), 6, 6, p);
        using (var p = Draw.Stroke(SKColors.White.WithAlpha(28), 1.5f))
            c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 5, 5, p);
    }

    /// <summary>
    /// The padlock is painted after the chain lines so that it covers the middle, where two chains
    /// cross.
    /// </summary>
    private static void Chain(SKCanvas c, int w, int h, int links)
    {
        // One diagonal chain for one link left, two crossed chains for two.
        DrawChainLine(c, w, h, 45);
        if (links == 2)
            DrawChainLine(c, w, h, -45);
        using var lockBody = Draw.Fill(new SKColor(0xFF, 0xC8, 0x2E));
        using var lockRim = Draw.Stroke(new SKColor(0x7A, 0x4A, 0x05), 1.5f);
        using var shackle = Draw.Stroke(new SKColor(0xE0, 0xE4, 0xF0), 2.5f);
        var cx = w / 2f;
        var cy = h / 2f;
        // Angles run clockwise from the right-hand side, so starting at 180 and sweeping 180
        // traces the top half of the oval, the shackle's arch.
        c.DrawArc(new SKRect(cx - 5, cy - 10, cx + 5, cy), 180, 180, false, shackle);
        var body = new SKRect(cx - 7, cy - 4, cx + 7, cy + 8);
        c.DrawRoundRect(body, 2, 2, lockBody);
        c.DrawRoundRect(body, 2, 2, lockRim);
    }

    /// <summary>
    /// The origin moves to the cell's centre so the links can be laid along the x axis and turned
    /// together. Restore undoes both steps; otherwise the second chain and the padlock would be
    /// drawn in the turned frame.
    /// </summary>
    private static void DrawChainLine(SKCanvas c, int w, int h, float angle)
    {
        c.Save();
        c.Translate(w / 2f, h / 2f);
        c.RotateDegrees(angle);
        using var dark = Draw.Stroke(new SKColor(0x3A, 0x40, 0x55), 4.5f);
        using var metal = Draw.Stroke(new SKColor(0xD5, 0xDB, 0xEA), 2.5f);
        for (var i = -2; i <= 2; i++)
        {
            // Link centres fall at -18, -9, 0, 9 and 18 and each link is 12 long, so neighbours
            // overlap by 3. Even links are 7 high, as if seen face on, and odd ones 3 high, as if
            // edge on.
            var r = i % 2 == 0 ? new SKRect((i * 9) - 6, -3.5f, (i * 9) + 6, 3.5f) : new SKRect((i * 9) - 6, -1.5f, (i * 9) + 6, 1.5f);
            c.DrawRoundRect(r, 3.5f, 3.5f, dark);
            c.DrawRoundRect(r, 3.5f, 3.5f, metal);
        }
        c.Restore();
    }

    private static void Combo(SKCanvas c, int w, int h, int n, Typefaces faces)
    {
        var colors = n switch
        {
            2 => (new SKColor(0x6E, 0xF0, 0xFF), new SKColor(0x2E, 0x8C, 0xF1)),
            3 => (new SKColor(0xFF, 0xF0, 0x6E), new SKColor(0xFF, 0x9A, 0x1F)),
            _ => (new SKColor(0xFF, 0x9B, 0xD2), new SKColor(0xFF, 0x3D, 0x7F)),
        };
        using var font = new SKFont(faces.LatinBold, 92) { Edging = SKFontEdging.Antialias };
        var text = "x" + n;
        var width = font.MeasureText(text);
        // Centres the text by its measured width: 120 on a 200-unit picture starts at x = 40.
        var x = (w - width) / 2;
        var y = h * 0.80f;
        // The outline goes first so the gradient fill covers the inner half of its 12-unit stroke,
        // leaving 6 units visible around the glyphs.
        using (var outline = Draw.Stroke(Palette.Ink, 12))
            c.DrawText(text, x, y, SKTextAlign.Left, font, outline);
        using (var fill = Draw.Vertical(new SKRect(0, 14, w, y), colors.Item1, colors.Item2))
            c.DrawText(text, x, y, SKTextAlign.Left, font, fill);
        using var sparkle = Draw.Fill(SKColors.White);
        using var star = Draw.Star(w - 24, 22, 12, 4, 4);
        c.DrawPath(star, sparkle);
    }

    private static void BoardFrame(SKCanvas c, int w, int h)
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        using (var p = Draw.Fill(new SKColor(0x10, 0x14, 0x30, 235)))
            c.DrawRoundRect(r, 14, 14, p);
        using (var p = Draw.Stroke(Palette.Accent.WithAlpha(200), 4))
            c.DrawRoundRect(r, 14, 14, p);
        using (var p = Draw.Stroke(SKColors.White.WithAlpha(40), 1.5f))
            c.DrawRoundRect(Draw.Inset(r, 5), 10, 10, p);
    }

    private static void Frame(SKCanvas c, SKRect r)
    {
        using (var p = Draw.Fill(new SKColor(0x10, 0x14, 0x30, 220)))
            c.DrawRoundRect(r, 14, 14, p);
        using (var p = Draw.Stroke(Palette.Accent.WithAlpha(190), 3))
            c.DrawRoundRect(r, 14, 14, p);
    }

    private static void Curtain(SKCanvas c, int w, int h)
    {
        var r = new SKRect(0, 0, w, h);
        using (var p = Draw.Vertical(r, new SKColor(0x5B, 0x3C, 0xC4), new SKColor(0x3A, 0x23, 0x8C)))
            c.DrawRect(r, p);
        using var stripe = Draw.Fill(SKColors.White.WithAlpha(30));
        // Each stripe leans right by h on its way up, so the first starts at -h: with h = 40 its
        // foot spans -40 to -28, out of sight, and its top 0 to 12. Starting at 0 would leave the
        // upper left corner bare.
        for (var x = -h; x < w; x += 24)
            c.DrawPath(Draw.Polygon(new SKPoint(x, h), new SKPoint(x + 12, h), new SKPoint(x + 12 + h, 0), new SKPoint(x + h, 0)), stripe);
        using var edge = Draw.Fill(SKColors.White.WithAlpha(90));
        c.DrawRect(new SKRect(0, 0, w, 2), edge);
    }

    private static void Pop(SKCanvas c, int w, int h)
    {
        var centre = new SKPoint(w / 2f, h / 2f);
        // Alpha reaches 0 at the radius, so the glow fades out at the picture's edge instead of
        // ending in a hard rim.
        using (var glow = Draw.Radial(centre, w / 2f, SKColors.White.WithAlpha(230), SKColors.White.WithAlpha(0)))
            c.DrawCircle(centre, w / 2f, glow);
        using var ray = Draw.Fill(SKColors.White.WithAlpha(220));
        using var star = Draw.Star(centre.X, centre.Y, w * 0.48f, w * 0.12f, 8, -90);
        c.DrawPath(star, ray);
    }

    private static void LineFlash(SKCanvas c, int w, int h)
    {
        var r = new SKRect(0, 0, w, h);
        // Three colours pair with three stops: clear at the top, strongest at half height, which
        // is 20 of 40, and clear again at the bottom.
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                [SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(240), SKColors.White.WithAlpha(0)], [0, 0.5f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawRect(r, p);
    }

    private static void ChainBreak(SKCanvas c, int w, int h)
    {
        using var metal = Draw.Stroke(new SKColor(0xD5, 0xDB, 0xEA), 3);
        using var dark = Draw.Stroke(new SKColor(0x3A, 0x40, 0x55), 5);
        // Six links at 15, 75, 135, 195, 255 and 315 degrees form a ring 16 to 30 units from the
        // centre. Each pass restores the canvas, or the turns would add up.
        for (var i = 0; i < 6; i++)
        {
            c.Save();
            c.Translate(w / 2f, h / 2f);
            c.RotateDegrees((i * 60) + 15);
            var link = new SKRect(16, -4, 30, 4);
            c.DrawRoundRect(link, 4, 4, dark);
            c.DrawRoundRect(link, 4, 4, metal);
            c.Restore();
        }
        // The flash's radius of 16 ends where the links begin.
        using var flash = Draw.Radial(new SKPoint(w / 2f, h / 2f), 16, Palette.Gold, Palette.Gold.WithAlpha(0));
        c.DrawCircle(w / 2f, h / 2f, 16, flash);
    }

    private static void Projectile(SKCanvas c, int w, int h)
    {
        var centre = new SKPoint(w / 2f, h / 2f);
        using (var glow = Draw.Radial(centre, w / 2f, Palette.Pink, Palette.Pink.WithAlpha(0)))
            c.DrawCircle(centre, w / 2f, glow);
        using var core = Draw.Fill(SKColors.White);
        c.DrawCircle(centre, w * 0.18f, core);
    }

    private static void Burst(SKCanvas c, int w, int h)
    {
        var centre = new SKPoint(w / 2f, h / 2f);
        // The two ends differ in colour as well as alpha, so the glow shifts from gold towards
        // pink while it fades.
        using (var glow = Draw.Radial(centre, w / 2f, Palette.Gold.WithAlpha(240), Palette.Pink.WithAlpha(0)))
            c.DrawCircle(centre, w / 2f, glow);
        using var ray = Draw.Fill(SKColors.White.WithAlpha(230));
        using var star = Draw.Star(centre.X, centre.Y, w * 0.46f, w * 0.16f, 10, -90);
        c.DrawPath(star, ray);
    }
}
