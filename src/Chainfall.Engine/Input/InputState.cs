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

    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;

    // A stick counts as pushed past this and as let go below the lower mark, so a resting stick does not flicker.
    private const float StickPress = 0.5f;
    private const float StickRelease = 0.3f;

    private readonly bool[] _padHeld = new bool[PadCount];
    private readonly bool[] _padPressed = new bool[PadCount];
    private readonly bool[] _padReleased = new bool[PadCount];
    private readonly float[] _axes = new float[2];
    private bool _padClaimed;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Wheel notches this frame; positive is away from the user (scroll up).</summary>
    public float WheelNotches { get; private set; }

    public bool GetKey(Key key) => _held[(int)key];

    public bool GetKeyDown(Key key) => _pressed[(int)key];

    public bool GetKeyUp(Key key) => _released[(int)key];

    public bool AnyKeyDown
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

    /// <summary>A gamepad is plugged in.</summary>
    public bool PadConnected { get; private set; }

    /// <summary>The pad was plugged in during the last frame.</summary>
    public bool PadConnectedThisFrame { get; private set; }

    /// <summary>The pad was unplugged during the last frame.</summary>
    public bool PadDisconnectedThisFrame { get; private set; }

    /// <summary>Something in the game read the pad as its own in the frame before this one (a board in play):
    /// the menus leave it alone meanwhile.</summary>
    public bool PadClaimed { get; private set; }

    public bool GetPadButton(PadButton button) => _padHeld[(int)button];

    public bool GetPadButtonDown(PadButton button) => _padPressed[(int)button];

    public bool GetPadButtonUp(PadButton button) => _padReleased[(int)button];

    public float GetPadAxis(PadAxis axis) => _axes[(int)axis];

    /// <summary>Keeps the menus off the pad in the next frame; called every frame by whatever plays with it.</summary>
    public void ClaimPad() => _padClaimed = true;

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

    public void PointerMove(Vector2 canvasPosition) => PointerPosition = canvasPosition;

    public void PointerDown(Vector2 canvasPosition)
    {
        PointerPosition = canvasPosition;
        if (!PointerHeld)
            PointerPressed = true;
        PointerHeld = true;
    }

    public void PointerUp(Vector2 canvasPosition)
    {
        PointerPosition = canvasPosition;
        if (PointerHeld)
            PointerReleased = true;
        PointerHeld = false;
    }

    public void Wheel(float notches) => WheelNotches += notches;

    public void PadConnect()
    {
        if (PadConnected)
            return;
        PadConnected = true;
        PadConnectedThisFrame = true;
    }

    /// <summary>The pad is gone: every button it held is let go.</summary>
    public void PadDisconnect()
    {
        if (!PadConnected)
            return;
        PadConnected = false;
        PadDisconnectedThisFrame = true;
        for (var b = 1; b < PadCount; b++)
            PadButtonUp((PadButton)b);
        Array.Clear(_axes);
    }

    public void PadButtonDown(PadButton button)
    {
        if (!PadConnected || button == PadButton.None)
            return;
        if (!_padHeld[(int)button])
            _padPressed[(int)button] = true;
        _padHeld[(int)button] = true;
    }

    public void PadButtonUp(PadButton button)
    {
        if (_padHeld[(int)button])
            _padReleased[(int)button] = true;
        _padHeld[(int)button] = false;
    }

    /// <summary>Sets an axis (clamped to -1..1) and the stick directions it pushes.</summary>
    public void PadAxisMove(PadAxis axis, float value)
    {
        if (!PadConnected || !float.IsFinite(value))
            return;
        value = Math.Clamp(value, -1f, 1f);
        _axes[(int)axis] = value;
        var (negative, positive) = axis == PadAxis.LeftX
            ? (PadButton.StickLeft, PadButton.StickRight)
            : (PadButton.StickUp, PadButton.StickDown);
        StickDirection(negative, -value);
        StickDirection(positive, value);
    }

    private void StickDirection(PadButton button, float push)
    {
        if (push > StickPress)
            PadButtonDown(button);
        else if (push < StickRelease)
            PadButtonUp(button);
    }

    /// <summary>Clears this frame's edges; the engine calls it at the end of every frame.</summary>
    internal void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        Array.Clear(_padReleased);
        PadConnectedThisFrame = false;
        PadDisconnectedThisFrame = false;
        PadClaimed = _padClaimed;
        _padClaimed = false;
        PointerPressed = false;
        PointerReleased = false;
        WheelNotches = 0f;
    }
}
