using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Engine.UI;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Chainfall.Desktop.Rendering;

/// <summary>Textures of pictures, loaded on first draw from content/ and kept in the picture's host slot. A texture
/// larger than what reaches the screen is memory the renderer holds for nothing: a picture as tall as the canvas (a
/// background, a full-screen advert) is loaded at the size the window shows it, which its soft shading loses nothing
/// by, and a picture drawn small leaves out the mipmap levels too fine to be read. Other pictures stay whole: the
/// sharp edges of their letters and outlines would soften from being resampled twice.</summary>
public sealed class TextureCache(ResourceStore resources, ILogger log) : IDisposable
{
    // How much larger than it holds a texture must be wanted before it is made again: resizing a window by a
    // little, or a picture breathing in an animation, reloads nothing.
    private const float Regrowth = 1.0625f;

    private readonly List<Entry> _loaded = [];

    /// <summary>Runs before a texture is unloaded to be made again, so draws still queued with it go first.</summary>
    public event Action? TextureReplacing;

    /// <summary>A loaded texture, or none when the picture has no readable file (drawn as a plain rectangle).</summary>
    public sealed class Entry
    {
        private readonly TextureCache? _cache;
        private readonly string _file;
        private Texture2D _texture;
        private bool _remakeFailed;

        internal Entry(TextureCache? cache, string file, Texture2D texture, float scale)
        {
            _cache = cache;
            _file = file;
            _texture = texture;
            Scale = scale;
        }

        public Texture2D Texture => _texture;
        public bool Ok => _texture.Id != 0;
        public bool Mipmapped => _texture.Mipmaps > 1;

        /// <summary>The share of its file's size the texture holds (1 for the whole picture).</summary>
        public float Scale { get; private set; }

        /// <summary>Makes the texture again, once per need, when it is drawn larger than it holds or, for a picture
        /// now drawn at under half its size where plain filtering would shimmer, without mipmaps.</summary>
        internal void Fit(float scale, bool mipmaps)
        {
            var larger = scale > Scale * Regrowth;
            if (!Ok || _remakeFailed || _cache == null || (!larger && (!mipmaps || Mipmapped)))
                return;
            var remade = LoadTexture(_file, larger ? scale : Scale, mipmaps || Mipmapped);
            if (remade.Id == 0)
            {
                // The file went away or broke since it was loaded: the picture stays as it is, and is not read
                // again every frame.
                _remakeFailed = true;
                return;
            }
            _cache.TextureReplacing?.Invoke();
            Raylib.UnloadTexture(_texture);
            _texture = remade;
            Scale = Math.Max(scale, Scale);
        }
    }

    /// <summary>The texture of <paramref name="picture"/>, drawn at <paramref name="drawn"/> window pixels per pixel
    /// of its file in a window that shows the canvas at <paramref name="view"/> pixels per unit, never larger than its
    /// file. A picture as tall as the canvas is made at the window's scale, where it is drawn about one to one, or at
    /// the drawn scale where that is larger. A smaller picture drawn at under half its size, where plain filtering
    /// would shimmer, has mipmaps, made from the start or the first time it is drawn that small, and holds only the
    /// levels that small a drawing reads: it starts at the half, quarter, ... of its file that is still at least
    /// the drawn size. Made again larger when drawn or shown noticeably larger than it holds, never smaller.</summary>
    public Entry Get(Picture picture, float drawn, float view)
    {
        var (scale, mipmaps) = Fitting(picture, drawn, view);
        if (picture.HostHandle is Entry cached)
        {
            if (scale > cached.Scale * Regrowth)
            {
                // Drawn larger than the window's scale: a stretched or growing picture goes whole at once, rather
                // than being made again at each step of its growth.
                scale = drawn > view * Regrowth ? 1f : scale;
            }
            cached.Fit(scale, mipmaps || drawn < Math.Max(scale, cached.Scale) * 0.5f);
            return cached;
        }
        var entry = Load(picture, scale, mipmaps);
        picture.HostHandle = entry;
        return entry;
    }

    /// <summary>The share of its file's size a picture as tall as the canvas is made at: the window's scale or the
    /// drawn one, whichever is larger, and never more than the file holds.</summary>
    public static float LoadScale(float drawn, float view) => Math.Min(1f, Math.Max(drawn, view));

    private static (float Scale, bool Mipmaps) Fitting(Picture picture, float drawn, float view)
    {
        if (picture.Height >= GameEngine.CanvasHeight)
        {
            var scale = LoadScale(drawn, view);
            return (scale, drawn < scale * 0.5f);
        }
        if (drawn >= 0.5f)
            return (1f, false);
        // The finer levels of a full chain are never read at this size; what is left is the chain of the level the
        // drawing starts at. The drawn scale is that of the least shrunk side, so the other side reads coarser levels.
        return (MathF.Pow(2f, -MathF.Floor(MathF.Log2(1f / drawn))), true);
    }

    private Entry Load(Picture picture, float scale, bool mipmaps)
    {
        var file = resources.FindFile(picture.Path, ".png");
        if (file == null)
            return new Entry(null, "", default, scale);
        var texture = LoadTexture(file, scale, mipmaps);
        if (texture.Id == 0)
        {
            log.LogWarning("picture {Path} could not be made into a texture", picture.Path);
            return new Entry(null, file, default, scale);
        }
        var entry = new Entry(this, file, texture, scale);
        _loaded.Add(entry);
        return entry;
    }

    // The picture is scaled and its mipmaps made from the decoded image before the upload: asking the GL to make
    // them reallocates the texture and, on software renderers, compiles shaders to draw the smaller levels.
    private static Texture2D LoadTexture(string file, float scale, bool mipmaps)
    {
        var image = Raylib.LoadImage(file);
        if (image.Width == 0)
            return default;
        if (scale < 1f)
            Raylib.ImageResize(ref image, Math.Max(1, (int)MathF.Ceiling(image.Width * scale)), Math.Max(1, (int)MathF.Ceiling(image.Height * scale)));
        if (mipmaps)
            Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id != 0)
            Raylib.SetTextureFilter(texture, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var e in _loaded)
            Raylib.UnloadTexture(e.Texture);
        _loaded.Clear();
    }
}
