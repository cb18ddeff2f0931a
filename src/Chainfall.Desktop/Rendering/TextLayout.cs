/*
 * Turns a text into textured rectangles, one per visible glyph, that the renderer can draw frame
 * after frame without laying the text out again. Update compares its inputs with those of the last
 * build and returns early when they match; otherwise it picks a face, records the new inputs and
 * calls Build. Build refills the shared quad buffer line by line, using MeasureWidth to align each
 * line. Call Update before reading Quads, Face or FakeBold, since they describe the last build.
 */
using System.Numerics;
using System.Text;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Raylib_cs;

namespace Chainfall.Desktop.Rendering;

/// <summary>
/// The glyph quads of one <see cref="Text"/> in its node's local space (canvas units, y up), made again only
/// when the text, its size, alignment, rectangle or the face's atlas changes; drawing it allocates nothing.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Distance between baselines, as a share of the font size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>
    /// Grows by doubling and is reused between builds; entries from Count on are leftovers.
    /// </summary>
    private Quad[] _quads = new Quad[16];

    /// <summary>
    /// Source is in atlas pixels, while Min and Max are the lower left and upper right corners in
    /// the node's space.
    /// </summary>
    public struct Quad
    {
        public Rectangle Source;
        public Vector2 Min;
        public Vector2 Max;
    }

    public int Count { get; private set; }

    public FontFace? Face { get; private set; }

    /// <summary>
    /// True when bold was asked for but the picked face isn't bold, so the renderer draws the
    /// glyphs a second time, shifted sideways.
    /// </summary>
    public bool FakeBold { get; private set; }

    private int _version = -1;
    private int _generation = -1;
    private float _fontSize;
    private bool _bold;
    private TextAlign _alignment;
    private Rect _rect;

    /// <summary>
    /// A view of the live buffer, so read it before the next Update overwrites it.
    /// </summary>
    public ReadOnlySpan<Quad> Quads => _quads.AsSpan(0, Count);

    /// <summary>Brings the layout up to date with <paramref name="text"/> laid out in <paramref name="rect"/>.</summary>
    public void Update(Text text, Rect rect, FontLibrary fonts)
    {
        // Face is null until the first Update, which forces a build. A changed Generation means
        // the glyph rectangles may be out of date even though the text is the same.
        if (Face != null && _version == text.Version && _generation == Face.Generation && _fontSize == text.FontSize
            && _bold == text.Bold && _alignment == text.Alignment && _rect == rect)
            return;
        Face = fonts.Pick(text.Value, text.Bold, out var boldFace);
        FakeBold = text.Bold && !boldFace;
        _version = text.Version;
        _generation = Face.Generation;
        _fontSize = text.FontSize;
        _bold = text.Bold;
        _alignment = text.Alignment;
        _rect = rect;
        Build(text.Value, text.FontSize, text.Alignment, rect, Face.Font);
    }

    private unsafe void Build(string text, float fontSize, TextAlign alignment, Rect rect, Font font)
    {
        Count = 0;
        if (font.GlyphCount == 0 || text.Length == 0)
            return;
        // Canvas units per font pixel: a 64 pixel font shown at size 32 gives 0.5.
        var k = fontSize / font.BaseSize;
        var lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
                lines++;
        }
        // The last line counts a full font size, not a spacing: three lines at size 20 take (2 *
        // 1.15 + 1) * 20 = 66.
        var blockHeight = ((lines - 1) * LineSpacing + 1f) * fontSize;
        var top = alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => rect.YMax,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => rect.YMin + blockHeight,
            _ => rect.Center.Y + blockHeight / 2f,
        };
        var pad = font.GlyphPadding;
        var start = 0;
        var line = 0;
        // The test includes text.Length so that an empty line after a final '\n' is still visited;
        // the last pass sets start to Length + 1 and ends the loop.
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            var segment = text.AsSpan(start, end - start);
            var width = MeasureWidth(font, segment) * k;
            var x = alignment switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => rect.XMin,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => rect.XMax - width,
                _ => rect.Center.X - width / 2f,
            };
            var lineTop = top - line * LineSpacing * fontSize;
            foreach (var rune in segment.EnumerateRunes())
            {
                var index = Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var source = font.Recs[index];
                if (source.Width > 0 && source.Height > 0 && !Rune.IsWhiteSpace(rune))
                {
                    if (Count == _quads.Length)
                        Array.Resize(ref _quads, Count * 2);
                    // The source rectangle is widened by the padding on each side, so the corner
                    // moves out by the same amount and the glyph itself stays in place.
                    var left = x + (glyph.OffsetX - pad) * k;
                    var upper = lineTop - (glyph.OffsetY - pad) * k;
                    _quads[Count++] = new Quad
                    {
                        Source = new Rectangle(source.X - pad, source.Y - pad, source.Width + 2 * pad, source.Height + 2 * pad),
                        Min = new Vector2(left, upper - (source.Height + 2 * pad) * k),
                        Max = new Vector2(left + (source.Width + 2 * pad) * k, upper),
                    };
                }
                // Runs for spaces too, which get no quad but still move the pen.
                x += Advance(glyph, source) * k;
            }
            start = end + 1;
            line++;
        }
    }

    /// <summary>The widest line of <paramref name="text"/> in the font's own pixels.</summary>
    public static unsafe float MeasureWidth(Font font, ReadOnlySpan<char> text)
    {
        if (font.GlyphCount == 0)
            return 0f;
        var widest = 0f;
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                continue;
            }
            var index = Raylib.GetGlyphIndex(font, rune.Value);
            width += Advance(font.Glyphs[index], font.Recs[index]);
        }
        // The last line has no '\n' to close it, so it is compared here.
        return MathF.Max(widest, width);
    }

    /// <summary>
    /// A glyph with no advance of its own moves the pen by its width in the atlas.
    /// </summary>
    private static float Advance(GlyphInfo glyph, Rectangle source) => glyph.AdvanceX != 0 ? glyph.AdvanceX : source.Width;
}
