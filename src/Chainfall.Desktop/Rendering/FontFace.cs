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

    private readonly byte[]? _data;
    private readonly SortedSet<int> _codepoints = [];
    private readonly Action? _replacing;
    private Font _font;

    private FontFace(string name, byte[]? data, Action? replacing)
    {
        this.name = name;
        _data = data;
        _replacing = replacing;
        for (var c = 32; c < 127; c++)
            _codepoints.Add(c);
    }

    public string name { get; }

    /// <summary>Bumped each time the atlas is made again, so cached layouts know to follow.</summary>
    public int generation { get; private set; }

    public Font font => _font;

    /// <summary>A face from a TrueType file; <paramref name="replacing"/> runs before an outgrown atlas is unloaded.</summary>
    public static FontFace FromFile(string name, byte[] data, Action? replacing = null)
    {
        var face = new FontFace(name, data, replacing);
        face.Load();
        return face;
    }

    /// <summary>The library's built-in bitmap font, for a machine with no font files at all.</summary>
    public static FontFace BuiltIn() => new("built-in", null, null) { _font = Raylib.GetFontDefault() };

    /// <summary>Makes sure every codepoint of <paramref name="text"/> is in the atlas; true when it had to grow.</summary>
    public bool Ensure(string text)
    {
        if (_data == null)
            return false;
        var grew = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && _codepoints.Add(rune.Value))
                grew = true;
        }
        if (grew)
            Load();
        return grew;
    }

    public bool Has(Rune rune) => _codepoints.Contains(rune.Value);

    private void Load()
    {
        if (_data == null)
            return;
        var old = _font;
        var points = _codepoints.ToArray();
        var loaded = Raylib.LoadFontFromMemory(".ttf", _data, BaseSize, points, points.Length);
        if (loaded.GlyphCount == 0 || loaded.BaseSize != BaseSize)
        {
            // The loader handed back its built-in font: keep what there was.
            if (old.GlyphCount == 0)
                _font = loaded;
            return;
        }
        Raylib.GenTextureMipmaps(ref loaded.Texture);
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
        if (old.GlyphCount > 0)
        {
            // Draw calls still queued may point at the old atlas.
            _replacing?.Invoke();
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(old);
        }
        _font = loaded;
        generation++;
    }

    public void Dispose()
    {
        if (_data != null && _font.GlyphCount > 0)
            Raylib.UnloadFont(_font);
        _font = default;
    }
}
