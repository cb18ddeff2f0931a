using System.Numerics;
using Chainfall.Engine.UI;

namespace Chainfall.Engine.Input;

/// <summary>
/// Drives the buttons from a gamepad while nothing in the game claims it: the d-pad or the stick moves the
/// focus to the nearest button in that direction, A presses the focused one. Only buttons that would take a
/// pointer at their centre can have the focus, so a panel over the screen keeps it to its own buttons.
/// </summary>
internal sealed class PadFocus(GameEngine engine, UiEventSystem ui)
{
    // Screen y points up.
    private static readonly Vector2 Up = new(0, 1);

    private static readonly (PadButton button, Vector2 direction)[] Moves =
    [
        (PadButton.DpadUp, Up), (PadButton.StickUp, Up),
        (PadButton.DpadDown, -Up), (PadButton.StickDown, -Up),
        (PadButton.DpadLeft, -Vector2.UnitX), (PadButton.StickLeft, -Vector2.UnitX),
        (PadButton.DpadRight, Vector2.UnitX), (PadButton.StickRight, Vector2.UnitX),
    ];

    private readonly List<Button> _buttons = [];

    public Button? Focused { get; private set; }

    public void Process()
    {
        var input = engine.Input;
        if (Focused != null && !Reachable(Focused))
            Focused = null;
        if (!input.PadConnected || input.PadClaimed)
            return;
        foreach (var (button, direction) in Moves)
        {
            if (input.GetPadButtonDown(button))
            {
                Move(direction);
                break;
            }
        }
        if (input.GetPadButtonDown(PadButton.A) && Focused != null)
        {
            var b = Focused;
            b.OnPress.Invoke();
            b.OnRelease.Invoke();
            if (b.IsAlive() && b.Interactable && b.IsActiveAndEnabled)
                b.OnClick.Invoke();
        }
    }

    private void Move(Vector2 direction)
    {
        Collect();
        if (_buttons.Count == 0)
            return;
        if (Focused == null)
        {
            // The first press picks the button nearest the middle of the screen.
            var middle = engine.CanvasSize / 2f;
            Focused = Nearest(b => Vector2.DistanceSquared(Centre(b), middle));
            return;
        }
        var from = Centre(Focused);
        var current = Focused;
        var next = Nearest(b =>
        {
            if (b == current)
                return float.PositiveInfinity;
            var d = Centre(b) - from;
            var along = Vector2.Dot(d, direction);
            if (along < 1f)
                return float.PositiveInfinity;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            return along + 2f * across;
        });
        if (next != null)
            Focused = next;
    }

    private Button? Nearest(Func<Button, float> score)
    {
        Button? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var b in _buttons)
        {
            var s = score(b);
            if (s < bestScore)
            {
                bestScore = s;
                best = b;
            }
        }
        return best;
    }

    private void Collect()
    {
        _buttons.Clear();
        var roots = engine.Roots;
        var found = new List<Button>();
        for (var i = 0; i < roots.Count; i++)
        {
            found.Clear();
            roots[i].GetComponentsInChildren(found);
            foreach (var b in found)
            {
                if (Reachable(b))
                    _buttons.Add(b);
            }
        }
    }

    private bool Reachable(Button b) =>
        b.IsAlive() && b.Interactable && b.IsActiveAndEnabled && ui.ButtonAt(Centre(b)) == b;

    private static Vector2 Centre(Button b) => b.Node.WorldRect.Center;
}
