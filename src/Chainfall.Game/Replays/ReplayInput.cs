namespace Chainfall.Game.Replays;

/// <summary>Where in a frame an action happened, relative to the board's step of that frame.</summary>
public enum ReplayPlace
{
    /// <summary>Before the board's step: input delivery, starts, earlier updates.</summary>
    BeforeBoard = 0,

    /// <summary>After the board's step, in later updates.</summary>
    AfterBoard = 1,

    /// <summary>In the frame's delayed calls and timed sequences.</summary>
    Late = 2,

    /// <summary>After the frame, before the next one.</summary>
    AfterFrame = 3,
}

/// <summary>
/// One recorded action at its place in the game: <see cref="Position"/> is four times the board step it belongs
/// to (counted from the game's start) plus its place in that step's frame. Positions only grow.
/// </summary>
public readonly record struct ReplayInput(int Position, ReplayAction action)
{
    public const int PlacesPerStep = 4;

    public int Step => Position / PlacesPerStep;

    public ReplayPlace Place => (ReplayPlace)(Position % PlacesPerStep);

    public static int PositionOf(int step, ReplayPlace place) => (step * PlacesPerStep) + (int)place;
}
