using System.Text;
using Raylib_cs;

namespace Chainfall.Desktop.Rendering;

/// <summary>
/// One TrueType face with a glyph atlas of the codepoints shown so far. When a text needs a codepoint the
/// atlas lacks, the atlas is made again with it, so any script the face covers can be drawn.
/// </summary>
public sealed class FontFace : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; drawn smaller through mipmaps, so text stays sharp.</summary>
    public const int BaseSize = 72;

    // Room around each glyph in the atlas, so filtering never bleeds a neighbour in.
    private const int GlyphPadding = 4;

    // The face's file is read again when the atlas grows rather than kept in memory: growing is rare, and
    // the wide-script face alone is megabytes.
    private readonly Func<FaceData?>? _read;
    private readonly SortedSet<int> _codepoints = [];
    private readonly Action? _replacing;
    private Font _font;

    private FontFace(string name, Func<FaceData?>? read, Action? replacing)
    {
        this.Name = name;
        _read = read;
        _replacing = replacing;
        // The atlas starts with the digits: counters and scores, which change every frame, never make it grow, and
        // a screen that shows only numbers holds a small atlas.
        for (var c = '0'; c <= '9'; c++)
            _codepoints.Add(c);
        _codepoints.Add(' ');
    }

    public string Name { get; }

    /// <summary>Bumped each time the atlas is made again, so cached layouts know to follow.</summary>
    public int Generation { get; private set; }

    public Font Font => _font;

    /// <summary>A face from the TrueType <paramref name="data"/> of a file (taken over and freed), which
    /// <paramref name="read"/> reads again when the atlas must grow; <paramref name="replacing"/> runs before an
    /// outgrown atlas is unloaded.</summary>
    public static FontFace FromFile(string name, FaceData data, Func<FaceData?> read, Action? replacing = null)
    {
        var face = new FontFace(name, read, replacing);
        using (data)
            face.Load(data);
        return face;
    }

    /// <summary>The library's built-in bitmap font, for a machine with no font files at all.</summary>
    public static FontFace BuiltIn() => new("built-in", null, null) { _font = Raylib.GetFontDefault() };

    /// <summary>Makes sure every codepoint of <paramref name="text"/> is in the atlas; true when it had to grow.</summary>
    public bool Ensure(string text)
    {
        if (_read == null)
            return false;
        var grew = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 32 || _codepoints.Contains(rune.Value))
                continue;
            grew = true;
            // The first Latin letter or sign brings all of them, so Latin text makes the atlas grow once.
            if (rune.Value < 127)
                _codepoints.UnionWith(Enumerable.Range(32, 127 - 32));
            else
                _codepoints.Add(rune.Value);
        }
        if (grew && _read() is { } data)
        {
            using (data)
                Load(data);
        }
        return grew;
    }

    public bool Has(Rune rune) => _codepoints.Contains(rune.Value);

    private void Load(FaceData data)
    {
        var old = _font;
        var loaded = MakeFont(data, _codepoints.ToArray());
        // A face that cannot be read keeps what it had: nothing at first, which the library takes as a failed load.
        if (loaded.GlyphCount == 0)
            return;
        if (old.GlyphCount > 0)
        {
            // Draw calls still queued may point at the old atlas.
            _replacing?.Invoke();
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(old);
        }
        _font = loaded;
        Generation++;
    }

    /// <summary>Rasterises <paramref name="codepoints"/> into a mipmapped atlas. The mipmaps are made from the
    /// image before the upload (asking the GL reallocates the texture and, on software renderers, compiles
    /// shaders for it), and the glyphs keep no images of their own: text is only ever drawn from the atlas.</summary>
    private static unsafe Font MakeFont(FaceData data, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data.Pointer, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return default;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        Raylib.ImageMipmaps(&atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = BaseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    public void Dispose()
    {
        if (_read != null && _font.GlyphCount > 0)
            Raylib.UnloadFont(_font);
        _font = default;
    }
}
