using System.Numerics;

namespace Chainfall.Engine.Input;

/// <summary>
/// This frame's input. The host reports key and pointer events between frames; the game reads what was
/// pressed or released during the last frame and what is held now. Pointer positions are canvas units.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];

    public Vector2 pointerPosition { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerPressed { get; private set; }
    public bool pointerReleased { get; private set; }

    /// <summary>Wheel notches this frame; positive is away from the user (scroll up).</summary>
    public float wheel { get; private set; }

    public bool GetKey(Key key) => _held[(int)key];

    public bool GetKeyDown(Key key) => _pressed[(int)key];

    public bool GetKeyUp(Key key) => _released[(int)key];

    public bool anyKeyDown
    {
        get
        {
            foreach (var p in _pressed)
            {
                if (p)
                    return true;
            }
            return false;
        }
    }

    // ---- host side ---------------------------------------------------------------------------

    public void KeyDown(Key key)
    {
        if (!_held[(int)key])
            _pressed[(int)key] = true;
        _held[(int)key] = true;
    }

    public void KeyUp(Key key)
    {
        if (_held[(int)key])
            _released[(int)key] = true;
        _held[(int)key] = false;
    }

    public void PointerMove(Vector2 canvasPosition) => pointerPosition = canvasPosition;

    public void PointerDown(Vector2 canvasPosition)
    {
        pointerPosition = canvasPosition;
        if (!pointerHeld)
            pointerPressed = true;
        pointerHeld = true;
    }

    public void PointerUp(Vector2 canvasPosition)
    {
        pointerPosition = canvasPosition;
        if (pointerHeld)
            pointerReleased = true;
        pointerHeld = false;
    }

    public void Wheel(float notches) => wheel += notches;

    /// <summary>Clears this frame's edges; the engine calls it at the end of every frame.</summary>
    internal void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        pointerPressed = false;
        pointerReleased = false;
        wheel = 0f;
    }
}
