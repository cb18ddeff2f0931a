using Chainfall.Engine.Resources;
using Chainfall.Engine.UI;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Chainfall.Desktop.Rendering;

/// <summary>Textures of pictures, loaded on first draw from content/ and kept in the picture's host slot.</summary>
public sealed class TextureCache(ResourceStore resources, ILogger log) : IDisposable
{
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

        internal Entry(TextureCache? cache, string file, Texture2D texture)
        {
            _cache = cache;
            _file = file;
            _texture = texture;
        }

        public Texture2D Texture => _texture;
        public bool Ok => _texture.Id != 0;
        public bool Mipmapped => _texture.Mipmaps > 1;

        /// <summary>Adds mipmaps, once, for a picture now drawn at under half its size, where plain filtering
        /// would shimmer.</summary>
        internal void EnsureMipmaps()
        {
            if (!Ok || Mipmapped || _remakeFailed || _cache == null)
                return;
            var remade = LoadTexture(_file, mipmaps: true);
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
        }
    }

    /// <summary>The texture of <paramref name="picture"/>. <paramref name="small"/> tells that it is drawn at
    /// under half its size: it then has mipmaps, where plain filtering would shimmer, made from the start or
    /// the first time it is drawn that small; pictures never drawn that small spare the time and memory.</summary>
    public Entry Get(Picture picture, bool small)
    {
        if (picture.HostHandle is Entry cached)
        {
            if (small)
                cached.EnsureMipmaps();
            return cached;
        }
        var entry = Load(picture, small);
        picture.HostHandle = entry;
        return entry;
    }

    private Entry Load(Picture picture, bool small)
    {
        var file = resources.FindFile(picture.Path, ".png");
        if (file == null)
            return new Entry(null, "", default);
        var texture = LoadTexture(file, small);
        if (texture.Id == 0)
        {
            log.LogWarning("picture {Path} could not be made into a texture", picture.Path);
            return new Entry(null, file, default);
        }
        var entry = new Entry(this, file, texture);
        _loaded.Add(entry);
        return entry;
    }

    // Mipmaps are made from the decoded image before the upload: asking the GL to make them reallocates the
    // texture and, on software renderers, compiles shaders to draw the smaller levels.
    private static Texture2D LoadTexture(string file, bool mipmaps)
    {
        var image = Raylib.LoadImage(file);
        if (image.Width == 0)
            return default;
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
