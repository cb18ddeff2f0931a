using System.Numerics;
using Chainfall.Desktop.Rendering;
using Chainfall.Engine.Input;
using Raylib_cs;

namespace Chainfall.Desktop.Platform;

/// <summary>Hands the window's keyboard and mouse to the engine; the left mouse button is the touch.</summary>
public static class DesktopInput
{
    public static void Poll(InputState input, CanvasViewport view)
    {
        foreach (var (host, key) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(host))
                input.KeyDown(key);
            else if (Raylib.IsKeyReleased(host))
                input.KeyUp(key);
        }
        if (view.isEmpty)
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
}
