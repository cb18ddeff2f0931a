namespace Chainfall.Engine.Audio;

/// <summary>A sound resource: its path, its file (null for clips made in memory) and its length.</summary>
public sealed class AudioClip(string path, string? file, float length)
{
    public string Path { get; } = path;
    public string? File { get; } = file;
    public float Length { get; } = length;

    /// <summary>The last part of the path ("Sound/snd_btn" gives "snd_btn").</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>Slot for the host backend's loaded sound.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => Path;
}
