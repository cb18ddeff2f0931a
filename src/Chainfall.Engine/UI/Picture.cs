namespace Chainfall.Engine.UI;

/// <summary>A picture resource: its path under the content folder and its native size in pixels.
/// The host's renderer turns the path into a texture; the engine never decodes pixels.</summary>
public sealed class Picture(string path, int width, int height)
{
    public string Path { get; } = path;
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The last part of the path, as the picture's name ("Image/block_3" gives "block_3").</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>Slot for the host's texture handle, so the renderer looks nothing up per frame.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => Path;
}
