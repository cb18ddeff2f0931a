namespace Chainfall.Game.Replays;

/// <summary>The single-player modes a replay can hold; the numbers are part of the file format.</summary>
public enum ReplayMode : byte
{
    Classic = 1,
    Arcade = 2,
    Level = 3,
}
