/*
 * Lays out the large pictures as a lazy list of recipes: a path, a size in pixels and a delegate
 * that paints on a canvas. Nothing is painted while the list is read; that happens when
 * Picture.Render calls the delegate with a cleared canvas and the listed width and height. Scenes
 * are built from back to front, so the order of the draw calls decides what covers what. Scattered
 * cells come from Random with fixed seeds, which keeps a picture's pattern the same from run to
 * run.
 */
using SkiaSharp;

namespace Chainfall.Content.Pictures;

/// <summary>Large pictures: title art, backgrounds, panels, house adverts and the window icon.</summary>
public static class SceneArt
{
    /// <summary>
    /// Hands faces on to the delegates without reading its properties, because the first read of
    /// one loads a font file and throws if that file is missing. Read here, it would stop the list
    /// from being made on a machine without the fonts.
    /// </summary>
    public static IEnumerable<Picture> All(Typefaces faces)
    {
        yield return new Picture("Image/title_logo", 620, 260, (c, w, h) => Logo(c, w, h, faces));
        yield return new Picture("Image/bg_title", 768, 1280, (c, w, h) => Background(c, w, h, 11, true));
        yield return new Picture("Image/bg_game", 768, 1280, (c, w, h) => Background(c, w, h, 23, false));
        yield return new Picture("Image/bg_map", 768, 1280, (c, w, h) => Background(c, w, h, 37, true));
        yield return new Picture("Image/bg_battle", 768, 1280, (c, w, h) => Background(c, w, h, 53, false));
        yield return new Picture("Image/panel", 600, 720, (c, w, h) => Draw.Panel(c, new SKRect(8, 8, w - 8, h - 14), 34, Palette.Panel, Palette.PanelEdge));
        yield return new Picture("Image/panel_small", 560, 380, (c, w, h) => Draw.Panel(c, new SKRect(8, 8, w - 8, h - 14), 30, Palette.Panel, Palette.PanelEdge));
        yield return new Picture("Image/panel_header", 600, 100, Header);
        yield return new Picture("Image/dim", 8, 8, (c, w, h) => c.Clear(SKColors.Black.WithAlpha(150)));
        yield return new Picture("Image/card", 340, 150, (c, w, h) => Draw.Panel(c, new SKRect(6, 6, w - 6, h - 10), 22, new SKColor(0x2C, 0x3A, 0x7A), Palette.Accent));
        yield return new Picture("Image/loading", 96, 96, Spinner);
        for (var i = 1; i <= 3; i++)
        {
            // A for loop has one variable shared by the lambdas made in it, so each advert needs
            // its own copy. Without it, an advert drawn after the loop had ended would see 4, and
            // three files would show the same DAILY GOLD picture.
            var n = i;
            yield return new Picture("Image/ad_house_" + n, 768, 1280, (c, w, h) => HouseAdvert(c, w, h, n, faces));
        }
        yield return new Picture("Image/app_icon", 256, 256, AppIcon);
    }

    private static void Logo(SKCanvas c, int w, int h, Typefaces faces)
    {
        // A falling piece in the board colours above the word.
        var cells = new[] { (0, 0, 1), (1, 0, 2), (2, 0, 3), (1, 1, 5) };
        foreach (var (x, y, code) in cells)
        {
            // Three columns of 40 start 60 left of the middle, so the piece is centred: at w = 620
            // they cover x 250 to 370. Here y counts downwards, so the cell (1, 1) hangs below the
            // row of three.
            var r = new SKRect(w / 2f - 60 + (x * 40), 4 + (y * 40), w / 2f - 20 + (x * 40), 44 + (y * 40));
            Draw.Tile(c, r, 7, Palette.Block(code));
        }
        using var font = new SKFont(faces.LatinBold, 110) { Edging = SKFontEdging.Antialias };
        const string Word = "CHAINFALL";
        var width = font.MeasureText(Word);
        // Text width grows about in step with font size, so one scaling brings a word that is too
        // wide to w - 30, which is 590 for the 620 logo. It must be measured again afterwards, as
        // both the centring and the gradient use the new width.
        if (width > w - 30)
            font.Size = 110 * (w - 30) / width;
        width = font.MeasureText(Word);
        var x0 = (w - width) / 2;
        var y0 = h - 34f;
        using (var shadow = Draw.Fill(SKColors.Black.WithAlpha(90)))
            c.DrawText(Word, x0 + 4, y0 + 6, SKTextAlign.Left, font, shadow);
        // Half of the 14 wide stroke falls inside the letters. The fill has to come later to cover
        // that half, which leaves a rim of about 7.
        using (var outline = Draw.Stroke(Palette.Ink, 14))
            c.DrawText(Word, x0, y0, SKTextAlign.Left, font, outline);
        // The gradient runs over the measured word and not the canvas, so the first letter starts
        // in colour 1 and the last ends in colour 7, with the others spaced evenly between.
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(x0, 0), new SKPoint(x0 + width, 0),
                [Palette.Block(1), Palette.Block(2), Palette.Block(3), Palette.Block(4), Palette.Block(5), Palette.Block(6), Palette.Block(7)], SKShaderTileMode.Clamp),
        };
        c.DrawText(Word, x0, y0, SKTextAlign.Left, font, fill);
        using var gloss = Draw.Fill(SKColors.White.WithAlpha(70));
        c.Save();
        // The clip keeps the gloss to the upper part of the letters. With the baseline at 226 and
        // a font size of 110, it stops at y = 182.
        c.ClipRect(new SKRect(0, 0, w, y0 - (font.Size * 0.4f)));
        c.DrawText(Word, x0, y0, SKTextAlign.Left, font, gloss);
        c.Restore();
    }

    /// <summary>A night-blue gradient with faint drifting cells; each seed gives its own pattern.</summary>
    private static void Background(SKCanvas c, int w, int h, int seed, bool bright)
    {
        var r = new SKRect(0, 0, w, h);
        var top = bright ? new SKColor(0x3A, 0x4C, 0xA8) : Palette.NightLight;
        using (var p = Draw.Vertical(r, top, Palette.Night))
            c.DrawRect(r, p);
        // The calls to random run in a fixed order: size, x, y, colour, angle, alpha. Adding,
        // dropping or moving one shifts the values that follow and so changes the backgrounds, the
        // adverts' included.
        var random = new Random(seed);
        for (var i = 0; i < 40; i++)
        {
            var size = 24 + random.Next(48);
            var x = random.Next(w);
            var y = random.Next(h);
            var code = new[] { 1, 2, 3, 4, 5, 6, 7 }[random.Next(7)];
            c.Save();
            // Moving the origin to the cell before turning makes the square spin about its own
            // centre; the other way round, it would swing about the canvas corner.
            c.Translate(x, y);
            c.RotateDegrees(random.Next(-20, 20));
            using var p = Draw.Fill(Palette.Block(code).WithAlpha((byte)(18 + random.Next(30))));
            c.DrawRoundRect(new SKRect(-size / 2f, -size / 2f, size / 2f, size / 2f), size * 0.18f, size * 0.18f, p);
            c.Restore();
        }
        using var glow = Draw.Radial(new SKPoint(w / 2f, h * 0.3f), w * 0.9f, SKColors.White.WithAlpha(30), SKColors.White.WithAlpha(0));
        c.DrawRect(r, glow);
    }

    private static void Header(SKCanvas c, int w, int h)
    {
        var r = new SKRect(6, 6, w - 6, h - 10);
        Draw.Tile(c, r, 30, Palette.Block(6), 3);
    }

    private static void Spinner(SKCanvas c, int w, int h)
    {
        for (var i = 0; i < 8; i++)
        {
            c.Save();
            c.Translate(w / 2f, h / 2f);
            c.RotateDegrees(i * 45);
            // Alpha climbs from 60 for the upright bar to 228 for the one at 315 degrees, so the
            // bars brighten clockwise. Save and Restore around each bar make its angle count from
            // upright and not from the bar before.
            using var p = Draw.Fill(SKColors.White.WithAlpha((byte)(60 + (i * 24))));
            c.DrawRoundRect(new SKRect(-6, -w * 0.42f, 6, -w * 0.2f), 6, 6, p);
            c.Restore();
        }
    }

    private static void HouseAdvert(SKCanvas c, int w, int h, int n, Typefaces faces)
    {
        Background(c, w, h, 100 + n, true);
        var (headline, sub, code) = n switch
        {
            1 => ("2000 STAGES", "Break every chain", 5),
            2 => ("BATTLE ONLINE", "Send grey rows to your rival", 1),
            _ => ("DAILY GOLD", "Watch, earn, continue", 3),
        };
        // A big board fragment with a chain-locked column reads as the game at a glance.
        var random = new Random(200 + n);
        const int Cell = 56;
        var left = (w - (Cell * 9)) / 2f;
        for (var row = 0; row < 7; row++)
        {
            for (var col = 0; col < 9; col++)
            {
                // Integer division sets the share of gaps: 3 in 10 for rows 0 to 2, 2 in 10 for
                // rows 3 to 5 and 1 in 10 for row 6.
                if (random.Next(10) < 3 - (row / 3))
                    continue;
                var r = new SKRect(left + (col * Cell), h - 200 - ((row + 1) * Cell), left + ((col + 1) * Cell), h - 200 - (row * Cell));
                // The lowest three cells of the middle column take the advert's own colour. They
                // draw no random number for it, so widening that column also changes the cells
                // after it.
                var color = col == 4 && row < 3 ? code : new[] { 1, 2, 3, 4, 5, 6, 7, 9 }[random.Next(8)];
                Draw.Tile(c, Draw.Inset(r, 2), 10, Palette.Block(color));
            }
        }
        Draw.Text(c, "CHAINFALL", faces.LatinBold, new SKRect(40, 130, w - 40, 250), Palette.Gold, Palette.Ink, 7, 96);
        Draw.Text(c, headline, faces.LatinBold, new SKRect(40, 300, w - 40, 400), SKColors.White, Palette.Ink, 6, 72);
        Draw.Text(c, sub, faces.Text, new SKRect(60, 410, w - 60, 470), Palette.PanelEdge, Palette.Ink, 3, 40);
        var button = new SKRect((w / 2f) - 170, h - 170, (w / 2f) + 170, h - 70);
        Draw.Tile(c, button, 30, Palette.Block(4), 3);
        Draw.Text(c, "PLAY NOW", faces.LatinBold, button, SKColors.White, Palette.Ink, 3, 44);
    }

    private static void AppIcon(SKCanvas c, int w, int h)
    {
        var r = new SKRect(0, 0, w, h);
        using (var p = Draw.Vertical(r, new SKColor(0x3A, 0x4C, 0xA8), Palette.Night))
            c.DrawRoundRect(r, 48, 48, p);
        var cells = new[] { (0, 2, 7), (1, 2, 7), (2, 2, 7), (1, 1, 7), (0, 0, 3), (1, 0, 5), (2, 0, 1), (3, 0, 4), (3, 1, 6) };
        const float Size = 52;
        // Four columns of 52 make 208, which leaves 24 on either side of the 256 icon. Rows count
        // upwards from h - 40.
        var left = (w - (4 * Size)) / 2;
        foreach (var (x, y, code) in cells)
        {
            var cell = new SKRect(left + (x * Size), h - 40 - ((y + 1) * Size), left + ((x + 1) * Size), h - 40 - (y * Size));
            Draw.Tile(c, Draw.Inset(cell, 2), 9, Palette.Block(code));
        }
        c.Save();
        // The origin goes to the middle of the cell in column 3, row 1: x = 24 + 156 + 26 = 206
        // and y = 216 - 78 = 138. If that cell moves in the list above, this must move with it.
        c.Translate(left + (3 * Size) + (Size / 2), h - 40 - (1.5f * Size));
        using var chain = Draw.Stroke(new SKColor(0xD5, 0xDB, 0xEA), 5);
        c.DrawRoundRect(new SKRect(-14, -8, 14, 8), 8, 8, chain);
        c.Restore();
    }
}
