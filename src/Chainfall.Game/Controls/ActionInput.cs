using Chainfall.Engine.Input;

namespace Chainfall.Game.Controls;

/// <summary>
/// Reads the actions from this frame's input through the player's bindings. Besides the bound pad buttons,
/// the left stick moves and soft-drops, and the shoulders hold, unless the player bound them elsewhere.
/// While hard drop is off its keys turn the piece, as Space always has.
/// </summary>
public static class ActionInput
{
    private enum Edge
    {
        Pressed,
        Released,
        Held,
    }

    /// <summary>Pressed this frame. <paramref name="withPad"/> false reads the keys only; <paramref name="hardDropOn"/>
    /// says whether the hard drop keys drop (true) or turn (false).</summary>
    public static bool Pressed(InputState input, BoardAction action, bool withPad = true, bool hardDropOn = false) =>
        Read(input, action, Edge.Pressed, withPad, hardDropOn);

    public static bool Released(InputState input, BoardAction action, bool withPad = true, bool hardDropOn = false) =>
        Read(input, action, Edge.Released, withPad, hardDropOn);

    public static bool Held(InputState input, BoardAction action, bool withPad = true, bool hardDropOn = false) =>
        Read(input, action, Edge.Held, withPad, hardDropOn);

    /// <summary>The back key of the screens: the bound Back, and B on the pad while no board plays with it.</summary>
    public static bool BackPressed(InputState input) =>
        Pressed(input, BoardAction.Back) || (!input.PadClaimed && input.GetPadButtonDown(PadButton.B));

    private static bool Read(InputState input, BoardAction action, Edge edge, bool withPad, bool hardDropOn)
    {
        if (action == BoardAction.HardDrop && !hardDropOn)
            return false;
        var bindings = GameControls.Bindings;
        if (ReadBinding(input, bindings[action], edge, withPad))
            return true;
        if (action == BoardAction.Turn && !hardDropOn && ReadBinding(input, bindings[BoardAction.HardDrop], edge, withPad))
            return true;
        if (!withPad || !input.PadConnected)
            return false;
        return action switch
        {
            BoardAction.Left => ReadPad(input, PadButton.StickLeft, edge),
            BoardAction.Right => ReadPad(input, PadButton.StickRight, edge),
            BoardAction.SoftDrop => ReadPad(input, PadButton.StickDown, edge),
            BoardAction.Hold => ReadSpare(input, PadButton.LeftShoulder, edge) || ReadSpare(input, PadButton.RightShoulder, edge),
            _ => false,
        };
    }

    private static bool ReadBinding(InputState input, ActionBinding b, Edge edge, bool withPad) =>
        ReadKey(input, b.First, edge) || ReadKey(input, b.Second, edge) || (withPad && ReadPad(input, b.Pad, edge));

    /// <summary>A pad button that holds only while no action has it.</summary>
    private static bool ReadSpare(InputState input, PadButton pad, Edge edge) =>
        GameControls.Bindings.PadOwner(pad) == null && ReadPad(input, pad, edge);

    private static bool ReadKey(InputState input, Key key, Edge edge) => key != Key.None && edge switch
    {
        Edge.Pressed => input.GetKeyDown(key),
        Edge.Released => input.GetKeyUp(key),
        _ => input.GetKey(key),
    };

    private static bool ReadPad(InputState input, PadButton pad, Edge edge) => pad != PadButton.None && edge switch
    {
        Edge.Pressed => input.GetPadButtonDown(pad),
        Edge.Released => input.GetPadButtonUp(pad),
        _ => input.GetPadButton(pad),
    };
}
