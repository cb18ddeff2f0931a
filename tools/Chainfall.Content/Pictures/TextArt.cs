/*
 * Pairs each catalogue text with each language and yields a picture for the pair, sized by the
 * text's style. Word and style are fixed while the list is read, but the font is first touched in
 * Render, when the picture is drawn, so listing needs no font files. Render then maps the style to
 * colours, outline width and a letter size taken as a share of the picture's height.
 */
using Chainfall.Content.Texts;
using SkiaSharp;

namespace Chainfall.Content.Pictures;

/// <summary>Turns the word catalogue into one picture per word and language.</summary>
public static class TextArt
{
    public static IEnumerable<Picture> All(Typefaces faces)
    {
        foreach (var text in TextCatalog.All)
        {
            var (w, h) = TextCatalog.SizeOf(text.Style);
            foreach (var language in TextCatalog.Languages)
            {
                var word = text.For(language);
                var style = text.Style;
                yield return new Picture(text.PathFor(language), w, h, (c, cw, ch) => Render(c, cw, ch, word, style, faces));
            }
        }
    }

    private static void Render(SKCanvas c, int w, int h, string word, TextStyle style, Typefaces faces)
    {
        var box = new SKRect(0, 0, w, h);
        // Letter size follows the height, so a Title 100 high asks for 72. A style with no case
        // here fails only when its picture is drawn, not when it is listed.
        switch (style)
        {
            case TextStyle.Title:
                Draw.Text(c, word, faces.Text, box, Palette.Gold, Palette.Ink, 6, h * 0.72f);
                break;
            case TextStyle.Button:
                Draw.Text(c, word, faces.Text, box, SKColors.White, Palette.Ink, 4, h * 0.62f);
                break;
            case TextStyle.Label:
                Draw.Text(c, word, faces.Text, box, Palette.Ink, SKColors.White, 3, h * 0.62f);
                break;
            case TextStyle.Message:
                Draw.Text(c, word, faces.Text, box, Palette.Ink, SKColors.White, 2, h * 0.58f);
                break;
            case TextStyle.Caption:
                Draw.Text(c, word, faces.Text, box, SKColors.White, Palette.Ink, 3, h * 0.66f);
                break;
            case TextStyle.Result:
                Draw.Text(c, word, faces.Text, box, SKColors.White, Palette.Block(6), 5, h * 0.6f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(style), style, "no such style");
        }
    }
}
