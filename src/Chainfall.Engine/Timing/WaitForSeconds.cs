namespace Chainfall.Engine.Timing;

/// <summary>Yielded from a timed sequence to resume it after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
