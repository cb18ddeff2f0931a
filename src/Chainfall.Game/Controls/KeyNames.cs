/*
 * Maps keys and pad buttons to the labels shown in the binding cells and quoted in refusals;
 * values without a case of their own use their enum name, and no label is translated.
 */
using Chainfall.Engine.Input;

namespace Chainfall.Game.Controls;

/// <summary>Short names of keys and pad buttons as the player reads them.</summary>
public static class KeyNames
{
    /// <summary>
    /// The digit case needs Alpha0 to Alpha9 to be consecutive in the enum: Alpha7 is 7 past
    /// Alpha0, and '0' + 7 gives "7". An empty slot and the minus key both read "-".
    /// </summary>
    public static string Of(Key key) => key switch
    {
        Key.None => "-",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        Key.Escape => "Esc",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        _ => key.ToString(),
    };

    public static string Of(PadButton pad) => pad switch
    {
        PadButton.None => "-",
        PadButton.DpadUp => "Pad Up",
        PadButton.DpadDown => "Pad Down",
        PadButton.DpadLeft => "Pad Left",
        PadButton.DpadRight => "Pad Right",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        _ => pad.ToString(),
    };
}
