/*
 * Draws one named icon to fill a canvas of the given size. Draw handles the coin on its own; for
 * other names it picks a body colour, paints a glossy tile and then lays a mostly white symbol on
 * top. Symbol positions are fractions of the canvas size, while the tile's margins and the line
 * thickness are fixed pixels. Details that look cut out are painted in the tile's body colour, so
 * they depend on the colour chosen earlier.
 */
using SkiaSharp;

namespace Chainfall.Content.Pictures;

/// <summary>Small white-on-colour icons drawn from simple strokes.</summary>
public static class Icons
{
    /// <summary>
    /// Each name here needs a branch in Draw, either the early one for gold or a case in the symbol
    /// switch.
    /// </summary>
    public static readonly string[] Names = ["gold", "pause", "home", "back", "setting", "shop", "ranking", "achieve", "retry", "play", "close", "video", "cloud", "battle", "controls"];

    public static void Draw(SKCanvas c, int w, int h, string name)
    {
        if (name == "gold")
        {
            // The coin brings its own round body, so it skips the tile. Its radius leaves 4 pixels
            // free on the left and right.
            Coin(c, w / 2f, h / 2f, (w / 2f) - 4);
            return;
        }
        // An unknown name also gets the fallback colour and a tile, and is rejected only by the
        // default case of the symbol switch below.
        var color = name switch
        {
            "close" => Palette.Block(1),
            "video" or "shop" => Palette.Block(2),
            "ranking" or "achieve" => Palette.Block(7),
            "play" or "retry" => Palette.Block(4),
            "battle" => Palette.Pink,
            _ => Palette.Block(6),
        };
        // The method named Draw hides the class of the same name here, hence the longer
        // Pictures.Draw.
        Pictures.Draw.Tile(c, new SKRect(3, 3, w - 3, h - 4), 28, color, 2.5f);
        using var fill = Pictures.Draw.Fill(SKColors.White);
        using var line = Pictures.Draw.Stroke(SKColors.White, 5);
        float X(float f) => w * f;
        float Y(float f) => h * f;
        switch (name)
        {
            case "pause":
                c.DrawRoundRect(new SKRect(X(0.33f), Y(0.3f), X(0.44f), Y(0.7f)), 2, 2, fill);
                c.DrawRoundRect(new SKRect(X(0.56f), Y(0.3f), X(0.67f), Y(0.7f)), 2, 2, fill);
                break;
            case "home":
                c.DrawPath(Pictures.Draw.Polygon(new SKPoint(X(0.5f), Y(0.24f)), new SKPoint(X(0.78f), Y(0.5f)), new SKPoint(X(0.22f), Y(0.5f))), fill);
                // Starts slightly above the roof's lower edge at 0.5 so that the two shapes
                // overlap without a seam.
                c.DrawRect(new SKRect(X(0.31f), Y(0.48f), X(0.69f), Y(0.74f)), fill);
                break;
            case "back":
                c.DrawPath(Pictures.Draw.Polygon(new SKPoint(X(0.28f), Y(0.5f)), new SKPoint(X(0.56f), Y(0.26f)), new SKPoint(X(0.56f), Y(0.74f))), fill);
                c.DrawRect(new SKRect(X(0.5f), Y(0.42f), X(0.74f), Y(0.58f)), fill);
                break;
            case "setting":
                // Eight bars turned 45 degrees apart run from the centre out to 0.3 w. The disc
                // drawn next covers their inner parts, leaving only short teeth.
                for (var i = 0; i < 8; i++)
                {
                    c.Save();
                    c.Translate(X(0.5f), Y(0.5f));
                    c.RotateDegrees(i * 45);
                    c.DrawRect(new SKRect(-4, -w * 0.3f, 4, 0), fill);
                    c.Restore();
                }
                c.DrawCircle(X(0.5f), Y(0.5f), w * 0.2f, fill);
                // Must match the fallback colour in the switch above, which is the one this icon
                // gets, or the hole shows as a patch.
                using (var hole = Pictures.Draw.Fill(Palette.Block(6)))
                    c.DrawCircle(X(0.5f), Y(0.5f), w * 0.08f, hole);
                break;
            case "shop":
                c.DrawPath(Pictures.Draw.Polygon(new SKPoint(X(0.22f), Y(0.36f)), new SKPoint(X(0.78f), Y(0.36f)), new SKPoint(X(0.7f), Y(0.76f)), new SKPoint(X(0.3f), Y(0.76f))), fill);
                // Sweeps from the left over the top to the right, forming the handle above the
                // bag.
                c.DrawArc(new SKRect(X(0.36f), Y(0.2f), X(0.64f), Y(0.5f)), 180, 180, false, line);
                break;
            case "ranking":
                c.DrawRect(new SKRect(X(0.22f), Y(0.5f), X(0.38f), Y(0.76f)), fill);
                c.DrawRect(new SKRect(X(0.42f), Y(0.28f), X(0.58f), Y(0.76f)), fill);
                c.DrawRect(new SKRect(X(0.62f), Y(0.42f), X(0.78f), Y(0.76f)), fill);
                break;
            case "achieve":
                using (var star = Pictures.Draw.Star(X(0.5f), Y(0.52f), w * 0.3f, w * 0.13f, 5))
                    c.DrawPath(star, fill);
                break;
            case "retry":
                // Runs clockwise for 300 degrees from -60, which leaves a 60-degree gap centred on
                // the top. The arrowhead sits on the starting end, near (0.62, 0.29).
                c.DrawArc(new SKRect(X(0.26f), Y(0.26f), X(0.74f), Y(0.74f)), -60, 300, false, line);
                c.DrawPath(Pictures.Draw.Polygon(new SKPoint(X(0.62f), Y(0.16f)), new SKPoint(X(0.80f), Y(0.34f)), new SKPoint(X(0.56f), Y(0.40f))), fill);
                break;
            case "play":
                c.DrawPath(Pictures.Draw.Polygon(new SKPoint(X(0.36f), Y(0.26f)), new SKPoint(X(0.74f), Y(0.5f)), new SKPoint(X(0.36f), Y(0.74f))), fill);
                break;
            case "close":
                c.DrawLine(X(0.32f), Y(0.32f), X(0.68f), Y(0.68f), line);
                c.DrawLine(X(0.68f), Y(0.32f), X(0.32f), Y(0.68f), line);
                break;
            case "video":
                c.DrawRoundRect(new SKRect(X(0.2f), Y(0.32f), X(0.6f), Y(0.68f)), 4, 4, fill);
                c.DrawPath(Pictures.Draw.Polygon(new SKPoint(X(0.6f), Y(0.5f)), new SKPoint(X(0.8f), Y(0.34f)), new SKPoint(X(0.8f), Y(0.66f))), fill);
                break;
            case "cloud":
                c.DrawCircle(X(0.4f), Y(0.52f), w * 0.16f, fill);
                c.DrawCircle(X(0.58f), Y(0.46f), w * 0.19f, fill);
                // The flat base overlaps the lower halves of both circles and joins them into one
                // outline.
                c.DrawRoundRect(new SKRect(X(0.22f), Y(0.52f), X(0.8f), Y(0.7f)), 8, 8, fill);
                break;
            case "battle":
                c.DrawLine(X(0.28f), Y(0.28f), X(0.72f), Y(0.72f), line);
                c.DrawLine(X(0.72f), Y(0.28f), X(0.28f), Y(0.72f), line);
                // These dots on the upper ends are what set this symbol apart from the plain cross
                // of the close icon.
                c.DrawCircle(X(0.28f), Y(0.28f), 5, fill);
                c.DrawCircle(X(0.72f), Y(0.28f), 5, fill);
                break;
            case "controls":
                c.DrawRoundRect(new SKRect(X(0.16f), Y(0.34f), X(0.84f), Y(0.7f)), w * 0.14f, w * 0.14f, fill);
                // The marks use the tile's fallback colour to look cut out of the white pad, so
                // both must change together.
                using (var mark = Pictures.Draw.Fill(Palette.Block(6)))
                {
                    c.DrawRect(new SKRect(X(0.26f), Y(0.49f), X(0.44f), Y(0.55f)), mark);
                    c.DrawRect(new SKRect(X(0.32f), Y(0.43f), X(0.38f), Y(0.61f)), mark);
                    c.DrawCircle(X(0.62f), Y(0.56f), w * 0.04f, mark);
                    c.DrawCircle(X(0.72f), Y(0.47f), w * 0.04f, mark);
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, "no such icon");
        }
    }

    public static void Coin(SKCanvas c, float x, float y, float radius)
    {
        // The light spot sits up and to the left by 0.3 of the radius. The far edge lies about
        // 1.42 radii from it, beyond the gradient's 1.3, so it stays plain gold.
        using (var p = Pictures.Draw.Radial(new SKPoint(x - (radius * 0.3f), y - (radius * 0.3f)), radius * 1.3f, Palette.Lighten(Palette.Gold, 0.4f), Palette.Gold))
            c.DrawCircle(x, y, radius, p);
        using (var p = Pictures.Draw.Stroke(Palette.GoldDark, radius * 0.12f))
            c.DrawCircle(x, y, radius * 0.94f, p);
        using (var p = Pictures.Draw.Stroke(Palette.GoldDark.WithAlpha(160), radius * 0.08f))
            c.DrawCircle(x, y, radius * 0.66f, p);
        using var star = Pictures.Draw.Star(x, y, radius * 0.4f, radius * 0.18f, 5);
        using var f = Pictures.Draw.Fill(Palette.GoldDark);
        c.DrawPath(star, f);
    }
}
