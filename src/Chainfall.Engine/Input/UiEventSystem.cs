/*
 * Handles one round of input per Process call: the gamepad focus first, then the wheel, then
 * press, drag and release of the pointer. A press stores the scroll view, trigger and button it
 * hit in fields; later calls act on those stored targets, wherever the pointer has moved, until
 * the release clears them. Only the click looks again at what lies under the pointer. Raycast
 * finds the hits by walking the node trees through Visit, and PadFocus calls back into ButtonAt to
 * test whether a button can be reached.
 */
using System.Numerics;
using Chainfall.Engine.UI;

namespace Chainfall.Engine.Input;

/// <summary>
/// Turns the pointer into button and scroll events: the topmost graphic under the pointer takes the hit,
/// and the nearest button or scroll view above that graphic gets it. Dragging a scroll view cancels the
/// click of a button inside it.
/// </summary>
internal sealed class UiEventSystem(GameEngine engine)
{
    private const float DragThreshold = 10f;

    private Button? _pressed;
    private PointerTrigger? _trigger;
    /// <summary>
    /// Has meaning only while _pressed is set: a press makes it true, and a drag of a scroll view
    /// around the button makes it false.
    /// </summary>
    private bool _clickEligible;
    private ScrollView? _dragTarget;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private PadFocus? _padFocus;

    /// <summary>The button the gamepad has the focus on, or null.</summary>
    public Button? PadFocused => _padFocus?.Focused;

    public void Process()
    {
        _padFocus ??= new PadFocus(engine, this);
        _padFocus.Process();
        var input = engine.Input;
        var p = input.PointerPosition;

        if (input.WheelNotches != 0f)
        {
            var sv = HitComponent<ScrollView>(p);
            if (sv is { SmoothWheel: true })
                sv.GlideBy(-input.WheelNotches * sv.ScrollSensitivity);
            else
                sv?.ScrollBy(-input.WheelNotches * sv.ScrollSensitivity);
        }

        if (input.PointerPressed)
        {
            var hit = Raycast(p);
            _pressPosition = p;
            _lastPosition = p;
            _dragging = false;
            _dragTarget = hit?.GetComponentInParent<ScrollView>();
            var trigger = hit?.GetComponentInParent<PointerTrigger>();
            // A trigger that is found but inactive gets nothing, and the search does not go on to
            // one further up; the button below is treated alike.
            _trigger = trigger is { IsActiveAndEnabled: true } ? trigger : null;
            _trigger?.OnDown.Invoke();
            var button = hit?.GetComponentInParent<Button>();
            if (button is { Interactable: true, IsActiveAndEnabled: true })
            {
                _pressed = button;
                _clickEligible = true;
                button.IsPressed = true;
                engine.GuardEvent(button.OnPress.Invoke, button, "press");
            }
        }

        if (input.PointerHeld && _dragTarget != null)
        {
            if (!_dragging && Vector2.Distance(p, _pressPosition) > DragThreshold && _dragTarget.IsAlive())
            {
                _dragging = true;
                _dragTarget.BeginDrag();
                // Goes back to the press point so the first Drag covers the whole way. Pressed at
                // y 100, then held at 106 and 112, it gets 12 rather than 6.
                _lastPosition = _pressPosition;
                if (_pressed != null && IsUnder(_pressed.Node, _dragTarget.Node))
                {
                    // Only the click is lost: _pressed stays set, so OnRelease still fires when
                    // the pointer goes up.
                    _clickEligible = false;
                    _pressed.IsPressed = false;
                }
            }
            if (_dragging && _dragTarget.IsAlive())
                _dragTarget.Drag(p.Y - _lastPosition.Y);
            _lastPosition = p;
        }

        if (input.PointerReleased)
        {
            if (_dragging && _dragTarget.IsAlive())
                _dragTarget!.EndDrag();
            _dragging = false;
            _dragTarget = null;
            var released = _trigger;
            _trigger = null;
            if (released.IsAlive())
                released!.OnUp.Invoke();
            var pressed = _pressed;
            _pressed = null;
            if (pressed.IsAlive())
            {
                pressed!.IsPressed = false;
                engine.GuardEvent(pressed.OnRelease.Invoke, pressed, "release");
                // Tested after OnRelease has run, so a release handler that disables the button
                // also stops its click. The pointer must still be over the same button.
                if (_clickEligible && pressed.Interactable && pressed.IsActiveAndEnabled && Raycast(p)?.GetComponentInParent<Button>() == pressed)
                    engine.GuardEvent(pressed.OnClick.Invoke, pressed, "click");
            }
        }
    }

    private static bool IsUnder(Node n, Node ancestor)
    {
        for (var x = n; x != null; x = x.Parent)
        {
            if (x == ancestor)
                return true;
        }
        return false;
    }

    public Button? ButtonAt(Vector2 p) => Raycast(p)?.GetComponentInParent<Button>();

    private T? HitComponent<T>(Vector2 p) where T : Component => Raycast(p)?.GetComponentInParent<T>();

    /// <summary>The node of the topmost raycast-target graphic under the point, in drawing order.</summary>
    public Node? Raycast(Vector2 p)
    {
        Node? hit = null;
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
            Visit(roots[i], Matrix3x2.Identity, p, ref hit);
        return hit;
    }

    private static void Visit(Node n, Matrix3x2 parentMatrix, Vector2 p, ref Node? hit)
    {
        if (!n.ActiveSelf || n.IsDestroyed)
            return;
        // Local comes first because Matrix3x2 transforms row vectors: a point passes through the
        // node's own matrix, then its parent's.
        var m = n.LocalMatrix * parentMatrix;
        var inside = false;
        // A matrix without an inverse, such as one with zero scale, leaves inside false, so the
        // node cannot be hit.
        if (Matrix3x2.Invert(m, out var inv))
            inside = n.Rect.Contains(Vector2.Transform(p, inv));
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Outside an enabled mask the whole subtree is skipped, so clipped children take no
            // hits.
            if (c is RectMask && c.Enabled && !inside)
                return;
            if (inside && c is Graphic { RaycastTarget: true, Enabled: true })
                hit = n;
        }
        var kids = n.Children;
        for (var i = 0; i < kids.Count; i++)
            Visit(kids[i], m, p, ref hit);
    }
}
