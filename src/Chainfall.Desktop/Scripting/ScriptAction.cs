using System.Numerics;
using Chainfall.Engine.Input;

namespace Chainfall.Desktop.Scripting;

public enum ScriptVerb
{
    Click,
    Down,
    Up,
    Move,
    Wheel,
    Key,
    KeyDown,
    KeyUp,
    Screenshot,
    Quit,
    Pad,
    PadDown,
    PadUp,
    PadAxis,
    PadConnect,
    PadDisconnect,
}

/// <summary>One timed line of an input script. <see cref="Point"/> is in window pixels from the top left.</summary>
public sealed record ScriptAction(double Time, ScriptVerb Verb, Vector2 Point = default, Key Key = Key.None, float Amount = 0f, string? File = null,
    PadButton Button = PadButton.None, PadAxis Axis = PadAxis.LeftX);
