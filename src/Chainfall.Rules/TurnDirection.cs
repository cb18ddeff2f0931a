namespace Chainfall.Rules;

/// <summary>Which way a quarter turn goes, as seen on screen.</summary>
public enum TurnDirection
{
    Clockwise,
    CounterClockwise,
}
