namespace Chainfall.Game.Modes;

/// <summary>One mission slot of a stage file: its kind and its count, read from text such as "2_30".</summary>
public readonly record struct StageMission(int Kind, int count)
{
    public static readonly StageMission None = new(0, 0);
}
