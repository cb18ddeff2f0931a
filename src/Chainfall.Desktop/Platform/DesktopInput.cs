using System.Numerics;
using Chainfall.Desktop.Rendering;
using Chainfall.Engine.Input;
using Raylib_cs;

namespace Chainfall.Desktop.Platform;

/// <summary>Hands the window's keyboard, mouse and first gamepad to the engine; the left mouse button is the touch.
/// Only changes of the real pad are reported, so a script's pad is not undone by a pad that is not there.</summary>
public static class DesktopInput
{
    private const int Pad = 0;
    private static bool _padPlugged;
    private static float _stickX;
    private static float _stickY;

    public static void Poll(InputState input, CanvasViewport view)
    {
        PollPad(input);
        foreach (var (host, key) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(host))
                input.KeyDown(key);
            else if (Raylib.IsKeyReleased(host))
                input.KeyUp(key);
        }
        if (view.IsEmpty)
            return;
        var mouse = view.ToCanvas(Raylib.GetMousePosition());
        // Only real movement is reported, so a script's pointer is not pulled back to a resting mouse.
        if (Raylib.GetMouseDelta() != Vector2.Zero)
            input.PointerMove(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            input.PointerDown(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            input.PointerUp(mouse);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.PointerMove(mouse);
            input.Wheel(wheel);
        }
    }

    /// <summary>Plugging and unplugging are seen on the next frame, without a restart.</summary>
    private static void PollPad(InputState input)
    {
        var plugged = Raylib.IsGamepadAvailable(Pad);
        if (plugged != _padPlugged)
        {
            _padPlugged = plugged;
            if (plugged)
                input.PadConnect();
            else
                input.PadDisconnect();
            _stickX = _stickY = 0f;
        }
        if (!plugged)
            return;
        foreach (var (host, pad) in PadMap.Pairs)
        {
            if (Raylib.IsGamepadButtonPressed(Pad, host))
                input.PadButtonDown(pad);
            else if (Raylib.IsGamepadButtonReleased(Pad, host))
                input.PadButtonUp(pad);
        }
        var x = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        if (x != _stickX)
        {
            _stickX = x;
            input.PadAxisMove(PadAxis.LeftX, x);
        }
        var y = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
        if (y != _stickY)
        {
            _stickY = y;
            input.PadAxisMove(PadAxis.LeftY, y);
        }
    }
}
