namespace Chainfall.Engine.Input;

/// <summary>The gamepad axes the game reads: the left stick, -1 to 1, with y positive downwards.</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
}
