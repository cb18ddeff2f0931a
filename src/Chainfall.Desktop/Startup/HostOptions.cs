using Chainfall.Game;

namespace Chainfall.Desktop.Startup;

/// <summary>Everything the command line asked for: the game's options and the host's own.</summary>
public sealed record HostOptions
{
    public required GameOptions Game { get; init; }

    public string Profile { get; init; } = DataDirectory.DefaultProfile;

    /// <summary>Run exactly this many frames of a fixed 1/60 s each, then exit; null runs until closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a picture of the last frame.</summary>
    public string? Screenshot { get; init; }

    /// <summary>A file of timed inputs (see <see cref="Scripting.InputScript"/>).</summary>
    public string? Script { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>A replay file to watch instead of playing.</summary>
    public string? Replay { get; init; }

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 900;
}
