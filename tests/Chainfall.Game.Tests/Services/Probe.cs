using Chainfall.Engine;

namespace Chainfall.Game.Tests.Services;

/// <summary>A continuation owner that counts its runs and notes the game time of the last one.</summary>
public sealed class Probe : Component
{
    public int runs;
    public float at = -1f;

    public void Go()
    {
        runs++;
        at = engine.time;
    }
}
