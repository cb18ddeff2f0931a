namespace Chainfall.Game.Replays;

/// <summary>
/// What a replay records: the player's inputs as they reach the board, and the decisions of the flow around
/// it that change the board (a continue taken, a pause, the next stage). Numbers are part of the file format:
/// new actions take new numbers; 1 to 15 fit the compact form of an input, later ones need a wider one.
/// </summary>
public enum ReplayAction : byte
{
    Left = 1,
    Right = 2,
    Down = 3,
    Rotate = 4,
    Hold = 5,
    Pause = 6,
    Resume = 7,
    ContinueAdvert = 8,
    ContinueGold = 9,
    Decline = 10,
    ClearStage = 11,
    NextStage = 12,
    SlowDown = 13,
    RotateOtherWay = 14,
    HardDrop = 15,
}

/// <summary>Which actions the board takes itself; the others are decisions a mode controller takes.</summary>
public static class ReplayActions
{
    public const ReplayAction Last = ReplayAction.HardDrop;

    public static bool IsBoardInput(ReplayAction action) =>
        action is >= ReplayAction.Left and <= ReplayAction.Resume or ReplayAction.RotateOtherWay or ReplayAction.HardDrop;

    public static bool IsKnown(ReplayAction action) => action is >= ReplayAction.Left and <= Last;
}
