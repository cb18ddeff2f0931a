using Chainfall.Engine.Resources;
using Chainfall.Engine.UI;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Chainfall.Desktop.Rendering;

/// <summary>Textures of pictures, loaded on first draw from content/ and kept in the picture's host slot.</summary>
public sealed class TextureCache(ResourceStore resources, ILogger log) : IDisposable
{
    private readonly List<Entry> _loaded = [];

    /// <summary>A loaded texture, or none when the picture has no readable file (drawn as a plain rectangle).</summary>
    public sealed class Entry(Texture2D texture, bool ok)
    {
        private Texture2D _texture = texture;

        public Texture2D texture => _texture;
        public bool ok { get; } = ok;
        public bool mipmapped => _texture.Mipmaps > 1;

        /// <summary>Adds mipmaps, once, for a picture drawn at under half its size, where plain filtering
        /// would shimmer; pictures never drawn that small spare the time and memory.</summary>
        public void EnsureMipmaps()
        {
            if (!ok || mipmapped)
                return;
            Raylib.GenTextureMipmaps(ref _texture);
            Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        }
    }

    public Entry Get(Picture picture)
    {
        if (picture.hostHandle is Entry cached)
            return cached;
        var entry = Load(picture);
        picture.hostHandle = entry;
        return entry;
    }

    private Entry Load(Picture picture)
    {
        var file = resources.FindFile(picture.path, ".png");
        if (file == null)
            return new Entry(default, false);
        var texture = Raylib.LoadTexture(file);
        if (texture.Id == 0)
        {
            log.LogWarning("picture {Path} could not be made into a texture", picture.path);
            return new Entry(default, false);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var entry = new Entry(texture, true);
        _loaded.Add(entry);
        return entry;
    }

    public void Dispose()
    {
        foreach (var e in _loaded)
            Raylib.UnloadTexture(e.texture);
        _loaded.Clear();
    }
}
