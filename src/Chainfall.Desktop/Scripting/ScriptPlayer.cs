using Chainfall.Desktop.Rendering;
using Chainfall.Engine.Input;

namespace Chainfall.Desktop.Scripting;

/// <summary>Feeds a script's actions to the engine's input when the game clock reaches them. A click or a
/// key press is released on the following frame, as a person's would be.</summary>
public sealed class ScriptPlayer(IReadOnlyList<ScriptAction> actions)
{
    private readonly List<ScriptAction> _releases = [];
    private int _next;

    /// <summary>Screenshots the script asked for since the host last took them (a drawn frame may hold several steps).</summary>
    public List<string> Screenshots { get; } = [];

    public bool QuitRequested { get; private set; }

    public bool Finished => _next >= actions.Count && _releases.Count == 0;

    /// <summary>Applies what is due by <paramref name="time"/> (the game time this frame will reach).</summary>
    public void Apply(double time, InputState input, CanvasViewport view)
    {
        foreach (var r in _releases)
        {
            if (r.Verb == ScriptVerb.Click)
                input.PointerUp(view.ToCanvas(r.Point));
            else if (r.Verb == ScriptVerb.Pad)
                input.PadButtonUp(r.Button);
            else
                input.KeyUp(r.Key);
        }
        _releases.Clear();
        // A small tolerance, so "0.50" is reached on the frame whose clock sums to 0.4999999.
        while (_next < actions.Count && actions[_next].Time <= time + 1e-6)
        {
            var a = actions[_next++];
            switch (a.Verb)
            {
                case ScriptVerb.Click:
                    input.PointerDown(view.ToCanvas(a.Point));
                    _releases.Add(a);
                    break;
                case ScriptVerb.Down:
                    input.PointerDown(view.ToCanvas(a.Point));
                    break;
                case ScriptVerb.Up:
                    input.PointerUp(view.ToCanvas(a.Point));
                    break;
                case ScriptVerb.Move:
                    input.PointerMove(view.ToCanvas(a.Point));
                    break;
                case ScriptVerb.Wheel:
                    input.Wheel(a.Amount);
                    break;
                case ScriptVerb.Key:
                    input.KeyDown(a.Key);
                    _releases.Add(a);
                    break;
                case ScriptVerb.KeyDown:
                    input.KeyDown(a.Key);
                    break;
                case ScriptVerb.KeyUp:
                    input.KeyUp(a.Key);
                    break;
                case ScriptVerb.Pad:
                    input.PadButtonDown(a.Button);
                    _releases.Add(a);
                    break;
                case ScriptVerb.PadDown:
                    input.PadButtonDown(a.Button);
                    break;
                case ScriptVerb.PadUp:
                    input.PadButtonUp(a.Button);
                    break;
                case ScriptVerb.PadAxis:
                    input.PadAxisMove(a.Axis, a.Amount);
                    break;
                case ScriptVerb.PadConnect:
                    input.PadConnect();
                    break;
                case ScriptVerb.PadDisconnect:
                    input.PadDisconnect();
                    break;
                case ScriptVerb.Screenshot:
                    Screenshots.Add(a.File!);
                    break;
                case ScriptVerb.Quit:
                    QuitRequested = true;
                    break;
            }
        }
    }
}
