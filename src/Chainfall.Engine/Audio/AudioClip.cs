namespace Chainfall.Engine.Audio;

/// <summary>A sound resource: its path, its file (null for clips made in memory) and its length.</summary>
public sealed class AudioClip(string path, string? file, float length)
{
    public string path { get; } = path;
    public string? file { get; } = file;
    public float length { get; } = length;

    /// <summary>The last part of the path ("Sound/snd_btn" gives "snd_btn").</summary>
    public string name => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Slot for the host backend's loaded sound.</summary>
    public object? hostHandle { get; set; }

    public override string ToString() => path;
}
