using Chainfall.Engine;

namespace Chainfall.Game.FrontEnd;

/// <summary>A waiting sign: turns 2 degrees clockwise every frame.</summary>
public sealed class Loading : Component
{
    public const float DegreesPerFrame = 2f;

    protected override void Update() => Node.LocalRotation -= DegreesPerFrame;
}
