using Chainfall.Engine;

namespace Chainfall.Game.Tests.Services;

/// <summary>A continuation owner that counts its runs and notes the game time of the last one.</summary>
public sealed class Probe : Component
{
    public int Runs;
    public float At = -1f;

    public void Go()
    {
        Runs++;
        At = Engine.Time;
    }
}
