namespace Chainfall.Engine.Input;

/// <summary>
/// Gamepad buttons by their place on the pad (A is the lower face button). The four stick directions are the
/// left stick pushed past half way, so a stick can be bound and read like a d-pad.
/// </summary>
public enum PadButton
{
    None,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Start,
    Back,
    StickLeft,
    StickRight,
    StickUp,
    StickDown,
}
