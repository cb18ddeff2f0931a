/*
 * Describes the pictures for menus, the map, the shop and the touch pad as a lazy list, pairing a
 * path and size with a delegate that paints later, when Picture.Render calls it. Most delegates
 * lay down a base first, a tile or a round pad, and then draw a symbol over it, so the two steps
 * can't be swapped. Symbols are placed partly by shares of width and height and partly by fixed
 * pixels, so a new size in the list may also need changes in the drawing method. Variants of a
 * picture share one method and differ by colour, flag or angle.
 */
using SkiaSharp;

namespace Chainfall.Content.Pictures;

/// <summary>Pictures of the screens around play: missions, switches, stage buttons, buttons, icons and the touch pad.</summary>
public static class UiArt
{
    public static IEnumerable<Picture> All(Typefaces faces)
    {
        yield return new Picture("Image/mission_score", 64, 64, (c, w, h) => MissionBadge(c, w, h, Palette.Gold, (cv, r) => Glyph(cv, r, "S", faces)));
        yield return new Picture("Image/mission_line", 64, 64, (c, w, h) => MissionBadge(c, w, h, Palette.Accent, LinesGlyph));
        // A foreach variable is new on each pass, so the lambda can capture n directly and still
        // draws its own number when it runs later.
        foreach (var n in new[] { 2, 3, 4 })
            yield return new Picture("Image/mission_x" + n, 64, 64, (c, w, h) => MissionBadge(c, w, h, Palette.Pink, (cv, r) => Glyph(cv, r, "x" + n, faces)));

        yield return new Picture("Image/bt_soundon", 100, 100, (c, w, h) => Speaker(c, w, h, true));
        yield return new Picture("Image/bt_soundoff", 100, 100, (c, w, h) => Speaker(c, w, h, false));
        yield return new Picture("Image/bt_check_01", 64, 64, (c, w, h) => Check(c, w, h, true));
        yield return new Picture("Image/bt_check_02", 64, 64, (c, w, h) => Check(c, w, h, false));
        yield return new Picture("Image/bt_rotate", 100, 100, RotateArrow);

        yield return new Picture("Image/stage_clear", 140, 140, (c, w, h) => StageButton(c, w, h, Palette.Block(4), true, false));
        yield return new Picture("Image/stage_cur", 140, 140, (c, w, h) => StageButton(c, w, h, Palette.Gold, false, false));
        yield return new Picture("Image/stage_lock", 140, 140, (c, w, h) => StageButton(c, w, h, new SKColor(0x6A, 0x72, 0x90), false, true));

        foreach (var (name, color) in new[] { ("blue", Palette.Block(6)), ("green", Palette.Block(4)), ("orange", Palette.Block(2)), ("red", Palette.Block(1)), ("purple", Palette.Block(7)) })
            yield return new Picture("Image/btn_" + name, 280, 90, (c, w, h) => Draw.Tile(c, new SKRect(3, 3, w - 3, h - 6), 24, color, 3));
        yield return new Picture("Image/btn_round", 100, 100, (c, w, h) => Draw.Tile(c, new SKRect(4, 4, w - 4, h - 6), 44, Palette.Block(6), 3));

        foreach (var icon in Icons.Names)
            yield return new Picture("Image/icon_" + icon, 64, 64, (c, w, h) => Icons.Draw(c, w, h, icon));

        // Angles turn a triangle that points right. As y grows downwards, 90 degrees points it
        // down. \"down\" and \"drop\" share that angle and differ only by the doubled arrow, which
        // hangs on the exact name \"drop\".
        foreach (var (name, angle) in new[] { ("left", 180f), ("right", 0f), ("down", 90f), ("drop", 90f) })
            yield return new Picture("Image/pad_" + name, 130, 130, (c, w, h) => PadButton(c, w, h, angle, name == "drop"));
        yield return new Picture("Image/pad_hold", 130, 130, (c, w, h) => PadLabel(c, w, h, "HOLD", faces));
        yield return new Picture("Image/pad_rotate", 170, 170, (c, w, h) =>
        {
            PadBase(c, w, h, Palette.Pink);
            RotateArrowStroke(c, w, h, SKColors.White, 12);
        });

        // The number is a step for the size of the pile, not an amount of gold: 1, 2 and 3 give 3,
        // 6 and 10 coins.
        foreach (var (name, amount) in new[] { ("gold_100", 1), ("gold_200", 2), ("gold_500", 3) })
            yield return new Picture("Image/shop_" + name, 160, 160, (c, w, h) => GoldPile(c, w, h, amount));
        yield return new Picture("Image/profile_default", 100, 100, ProfileDefault);
    }

    /// <summary>
    /// The glyph gets the tile's rectangle, not the canvas size, so symbols scale and centre on the
    /// badge itself.
    /// </summary>
    private static void MissionBadge(SKCanvas c, int w, int h, SKColor color, Action<SKCanvas, SKRect> glyph)
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        Draw.Tile(c, r, 16, color, 2.5f);
        glyph(c, r);
    }

    private static void Glyph(SKCanvas c, SKRect r, string text, Typefaces faces) =>
        Draw.Text(c, text, faces.LatinBold, r, SKColors.White, Palette.Ink, 3, r.Height * 0.6f);

    private static void LinesGlyph(SKCanvas c, SKRect r)
    {
        using var bar = Draw.Fill(SKColors.White);
        using var rim = Draw.Stroke(Palette.Ink, 2);
        for (var i = 0; i < 3; i++)
        {
            // Bars start at 26, 45 and 64 percent of the height and are 12 percent high. On a
            // badge rectangle 60 high that is a step of 11.4 and a bar of 7.2, leaving 4.2 between
            // them for the rims.
            var y = r.Top + (r.Height * (0.26f + (i * 0.19f)));
            var b = new SKRect(r.Left + (r.Width * 0.18f), y, r.Right - (r.Width * 0.18f), y + (r.Height * 0.12f));
            c.DrawRoundRect(b, 3, 3, bar);
            c.DrawRoundRect(b, 3, 3, rim);
        }
    }

    private static void Speaker(SKCanvas c, int w, int h, bool on)
    {
        Draw.Tile(c, new SKRect(4, 4, w - 4, h - 6), 44, on ? Palette.Block(4) : new SKColor(0x8A, 0x90, 0xA8), 3);
        using var fill = Draw.Fill(SKColors.White);
        // The speaker, waves and cross use fixed coordinates for a 100 by 100 picture, centred on
        // y = 48. Only the tile follows w and h.
        c.DrawPath(Draw.Polygon(new SKPoint(24, 40), new SKPoint(36, 40), new SKPoint(52, 26), new SKPoint(52, 70), new SKPoint(36, 56), new SKPoint(24, 56)), fill);
        using var wave = Draw.Stroke(SKColors.White, 5);
        if (on)
        {
            // Angle 0 points right and the sweep runs clockwise, so -50 with a sweep of 100 opens
            // evenly above and below the speaker's axis.
            c.DrawArc(new SKRect(44, 34, 64, 62), -50, 100, false, wave);
            c.DrawArc(new SKRect(46, 26, 76, 70), -50, 100, false, wave);
        }
        else
        {
            c.DrawLine(60, 38, 76, 58, wave);
            c.DrawLine(76, 38, 60, 58, wave);
        }
    }

    private static void Check(SKCanvas c, int w, int h, bool chosen)
    {
        var r = new SKRect(4, 4, w - 4, h - 4);
        using (var p = Draw.Fill(SKColors.White))
            c.DrawRoundRect(r, 14, 14, p);
        // The border is 4 wide on a rectangle inset by 2, so its outer edge meets the edge of the
        // white box and doesn't spill over it.
        using (var p = Draw.Stroke(chosen ? Palette.Block(4) : Palette.PanelEdge, 4))
            c.DrawRoundRect(Draw.Inset(r, 2), 12, 12, p);
        if (!chosen)
            return;
        using var tick = Draw.Stroke(Palette.Block(4), 8);
        using var path = new SKPath();
        path.MoveTo(w * 0.26f, h * 0.52f);
        path.LineTo(w * 0.44f, h * 0.70f);
        path.LineTo(w * 0.76f, h * 0.32f);
        c.DrawPath(path, tick);
    }

    private static void RotateArrow(SKCanvas c, int w, int h)
    {
        Draw.Tile(c, new SKRect(4, 4, w - 4, h - 6), 44, Palette.Block(7), 3);
        RotateArrowStroke(c, w, h, SKColors.White, 8);
    }

    /// <summary>A clockwise arrow; the game mirrors it for the reversed direction.</summary>
    private static void RotateArrowStroke(SKCanvas c, int w, int h, SKColor color, float width)
    {
        var r = new SKRect(w * 0.26f, h * 0.26f, w * 0.74f, h * 0.72f);
        using var arc = Draw.Stroke(color, width);
        c.DrawArc(r, 200, 270, false, arc);
        // The arc starts at 200 degrees and sweeps 270 clockwise, so it ends at 470, the same as
        // 110: just left of the bottom. At 100 by 100 the tip lands near (41.8, 70.6).
        var a = (200 + 270) * MathF.PI / 180f;
        var tip = new SKPoint(r.MidX + (r.Width / 2 * MathF.Cos(a)), r.MidY + (r.Height / 2 * MathF.Sin(a)));
        using var head = Draw.Fill(color);
        // The head grows with the stroke: 12.8 for a width of 8, 19.2 for 12. Its corners are
        // fixed offsets that point up and left, so a new end angle for the arc would move the head
        // but not turn it.
        var s = width * 1.6f;
        c.DrawPath(Draw.Polygon(new SKPoint(tip.X - s, tip.Y - s), new SKPoint(tip.X + s, tip.Y - s * 0.2f), new SKPoint(tip.X - s * 0.2f, tip.Y + s)), head);
    }

    private static void StageButton(SKCanvas c, int w, int h, SKColor color, bool cleared, bool locked)
    {
        Draw.Tile(c, new SKRect(6, 6, w - 6, h - 10), 26, color, 3);
        if (cleared)
        {
            using var star = Draw.Fill(Palette.Gold);
            using var rim = Draw.Stroke(Palette.GoldDark, 2);
            // Star and padlock go on after the tile so that they lie on top. The star sits 30 in
            // from the top right corner, at (110, 30) on a button 140 wide.
            using var path = Draw.Star(w - 30, 30, 16, 7, 5);
            c.DrawPath(path, star);
            c.DrawPath(path, rim);
        }
        if (locked)
        {
            using var body = Draw.Fill(SKColors.White.WithAlpha(230));
            using var shackle = Draw.Stroke(SKColors.White.WithAlpha(230), 8);
            // Starting at 180 with a sweep of 180 draws the upper half of the oval, the shackle's
            // bow. Its ends come down to 38 percent of the height, just above the body, which
            // begins at 40.
            c.DrawArc(new SKRect(w * 0.36f, h * 0.24f, w * 0.64f, h * 0.52f), 180, 180, false, shackle);
            c.DrawRoundRect(new SKRect(w * 0.3f, h * 0.4f, w * 0.7f, h * 0.7f), 8, 8, body);
        }
    }

    private static void PadBase(SKCanvas c, int w, int h, SKColor color)
    {
        var centre = new SKPoint(w / 2f, h / 2f);
        using (var p = Draw.Radial(centre, w / 2f, Palette.Lighten(color, 0.2f).WithAlpha(235), Palette.Darken(color, 0.15f).WithAlpha(235)))
            c.DrawCircle(centre, (w / 2f) - 4, p);
        // A ring 4 wide at radius w / 2 - 6 reaches out to w / 2 - 4, just the disc's edge. On a
        // pad of 130 it covers 57 to 61. Radii come from the width alone, so pads have to be
        // square.
        using (var p = Draw.Stroke(SKColors.White.WithAlpha(160), 4))
            c.DrawCircle(centre, (w / 2f) - 6, p);
    }

    private static void PadButton(SKCanvas c, int w, int h, float angle, bool doubled)
    {
        PadBase(c, w, h, Palette.Block(6));
        c.Save();
        c.Translate(w / 2f, h / 2f);
        c.RotateDegrees(angle);
        using var fill = Draw.Fill(SKColors.White);
        // The triangle spans o - 14 to o + 22 along the arrow's direction. The two offsets put a
        // pair 24 apart, covering -28 to 8 and -4 to 32, and the rotation set above turns both
        // together.
        var offsets = doubled ? new[] { -14f, 10f } : new[] { 0f };
        foreach (var o in offsets)
            c.DrawPath(Draw.Polygon(new SKPoint(o + 22, 0), new SKPoint(o - 14, -26), new SKPoint(o - 14, 26)), fill);
        c.Restore();
    }

    private static void PadLabel(SKCanvas c, int w, int h, string text, Typefaces faces)
    {
        PadBase(c, w, h, Palette.Block(5));
        Draw.Text(c, text, faces.LatinBold, new SKRect(10, 10, w - 10, h - 10), SKColors.White, Palette.Ink, 3, 34);
    }

    private static void GoldPile(SKCanvas c, int w, int h, int size)
    {
        var coins = size switch { 1 => 3, 2 => 6, _ => 10 };
        for (var i = 0; i < coins; i++)
        {
            // Coins fill rows of 4, 3, 2 and 1 from the bottom. The scheme holds 10 coins; any
            // beyond that would land on the same top spot.
            var row = i < 4 ? 0 : i < 7 ? 1 : i < 9 ? 2 : 3;
            var inRow = row switch { 0 => i, 1 => i - 4, 2 => i - 7, _ => 0 };
            // Counts the coins really present in the row, so a part-filled row is still centred.
            // With 6 coins the second row holds 2, and at w = h = 160 they sit at x = 65 and 95, y
            // = 100.
            var perRow = row switch { 0 => Math.Min(coins, 4), 1 => Math.Min(coins - 4, 3), 2 => Math.Min(coins - 7, 2), _ => 1 };
            var x = (w / 2f) + ((inRow - ((perRow - 1) / 2f)) * 30);
            var y = h - 36 - (row * 24);
            Icons.Coin(c, x, y, 22);
        }
    }

    private static void ProfileDefault(SKCanvas c, int w, int h)
    {
        var r = new SKRect(0, 0, w, h);
        using (var p = Draw.Vertical(r, Palette.NightLight, Palette.Night))
            c.DrawRoundRect(r, 18, 18, p);
        using var person = Draw.Fill(new SKColor(0xC9, 0xD1, 0xF5));
        c.DrawCircle(w / 2f, h * 0.38f, w * 0.18f, person);
        // The shoulders reach to 1.05 of the height, so the canvas cuts off their lower edge and
        // the figure seems to run on below the picture.
        c.DrawRoundRect(new SKRect(w * 0.2f, h * 0.62f, w * 0.8f, h * 1.05f), w * 0.3f, w * 0.3f, person);
    }
}
