using Chainfall.Engine.Input;
using Chainfall.Engine.Prefs;
using Chainfall.Game.Texts;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Controls;

/// <summary>
/// The keys and pad buttons of every action. A change is stored in the preference store at once, one key per
/// action ("bind_left", "bind_turn", ...); at start each action is read on its own, so a damaged value costs
/// only that action its binding.
/// </summary>
public sealed class ControlBindings
{
    public static readonly BoardAction[] Actions = Enum.GetValues<BoardAction>();

    /// <summary>Keys that belong to the window: never bound to an action.</summary>
    public static readonly Key[] Reserved = [Key.F11];

    private readonly ActionBinding[] _bindings = new ActionBinding[Actions.Length];

    public ControlBindings() => Reset();

    public static ActionBinding Default(BoardAction action) => action switch
    {
        BoardAction.Left => new(Key.Left, Key.None, PadButton.DpadLeft),
        BoardAction.Right => new(Key.Right, Key.None, PadButton.DpadRight),
        BoardAction.SoftDrop => new(Key.Down, Key.None, PadButton.DpadDown),
        BoardAction.Turn => new(Key.Up, Key.X, PadButton.A),
        BoardAction.TurnOtherWay => new(Key.Z, Key.None, PadButton.B),
        BoardAction.Hold => new(Key.LeftShift, Key.C, PadButton.X),
        BoardAction.Pause => new(Key.P, Key.None, PadButton.Start),
        BoardAction.Back => new(Key.Escape, Key.None, PadButton.Back),
        // Turns while hard drop is off, so Space keeps turning the piece for those who know it so.
        BoardAction.HardDrop => new(Key.Space, Key.None, PadButton.DpadUp),
        _ => throw new ArgumentOutOfRangeException(nameof(action)),
    };

    public static string PrefKey(BoardAction action)
    {
        var name = action.ToString();
        return "bind_" + char.ToLowerInvariant(name[0]) + name[1..];
    }

    public ActionBinding this[BoardAction action] => _bindings[(int)action];

    public void Reset()
    {
        foreach (var a in Actions)
            _bindings[(int)a] = Default(a);
    }

    /// <summary>Back to the defaults, every action stored.</summary>
    public void ResetAndStore(IPrefs prefs)
    {
        Reset();
        foreach (var a in Actions)
            Store(prefs, a);
    }

    /// <summary>Reads every action; a missing value is the default, a damaged one too, with a log line. Stored
    /// values that clash with each other (a key on two actions) are damaged as well.</summary>
    public void Load(IPrefs prefs, ILogger log)
    {
        Reset();
        var stored = new bool[Actions.Length];
        foreach (var a in Actions)
        {
            var key = PrefKey(a);
            if (!prefs.HasKey(key))
                continue;
            var text = prefs.GetString(key);
            if (ActionBinding.TryParse(text, out var binding))
            {
                _bindings[(int)a] = binding.Value;
                stored[(int)a] = true;
            }
            else
                log.LogWarning("stored binding {Key} is damaged ({Text}); {Action} uses its default keys", key, Sanitise(text), a);
        }
        // A stored action that clashes goes back to its default; that may clash in turn, so until none does.
        for (var changed = true; changed;)
        {
            changed = false;
            foreach (var a in Actions)
            {
                if (!stored[(int)a] || !Conflicts(a, this[a]))
                    continue;
                log.LogWarning("stored binding {Key} clashes with another action; {Action} uses its default keys", PrefKey(a), a);
                _bindings[(int)a] = Default(a);
                stored[(int)a] = false;
                changed = true;
            }
        }
    }

    /// <summary>Binds a key in one of the action's two places. Refused, with the reason, for a key bound elsewhere
    /// or kept by the window; the same key again is no change.</summary>
    public BindResult BindKey(IPrefs prefs, BoardAction action, int slot, Key key)
    {
        if (slot is < 0 or >= ActionBinding.KeySlots || key == Key.None)
            return BindResult.Refused(UiText.Of("no such key"));
        if (Array.IndexOf(Reserved, key) >= 0)
            return BindResult.Refused(UiText.Format("{0} switches full screen", KeyNames.Of(key)));
        var current = this[action];
        if (current.KeyAt(slot) == key)
            return BindResult.Done;
        var other = current.KeyAt(1 - slot);
        if (other == key)
            return BindResult.Refused(UiText.Format("{0} is already bound to {1}", KeyNames.Of(key), ActionNames.Of(action)));
        var owner = KeyOwner(key, except: action);
        if (owner != null)
            return BindResult.Refused(UiText.Format("{0} is already bound to {1}", KeyNames.Of(key), ActionNames.Of(owner.Value)));
        _bindings[(int)action] = current.WithKey(slot, key);
        Store(prefs, action);
        return BindResult.Done;
    }

    public BindResult BindPad(IPrefs prefs, BoardAction action, PadButton pad)
    {
        if (!ActionBinding.IsBindable(pad) || pad == PadButton.None)
            return BindResult.Refused(UiText.Of("the stick always moves the piece"));
        if (this[action].Pad == pad)
            return BindResult.Done;
        var owner = PadOwner(pad, except: action);
        if (owner != null)
            return BindResult.Refused(UiText.Format("{0} is already bound to {1}", KeyNames.Of(pad), ActionNames.Of(owner.Value)));
        _bindings[(int)action] = this[action] with { Pad = pad };
        Store(prefs, action);
        return BindResult.Done;
    }

    /// <summary>The action a key is bound to, or null.</summary>
    public BoardAction? KeyOwner(Key key, BoardAction? except = null)
    {
        foreach (var a in Actions)
        {
            if (a != except && this[a].HasKey(key))
                return a;
        }
        return null;
    }

    public BoardAction? PadOwner(PadButton pad, BoardAction? except = null)
    {
        foreach (var a in Actions)
        {
            if (a != except && pad != PadButton.None && this[a].Pad == pad)
                return a;
        }
        return null;
    }

    private bool Conflicts(BoardAction action, ActionBinding candidate)
    {
        foreach (var a in Actions)
        {
            if (a == action)
                continue;
            var b = this[a];
            if (b.HasKey(candidate.First) || b.HasKey(candidate.Second) || (candidate.Pad != PadButton.None && b.Pad == candidate.Pad))
                return true;
        }
        return Array.IndexOf(Reserved, candidate.First) >= 0 || Array.IndexOf(Reserved, candidate.Second) >= 0;
    }

    private void Store(IPrefs prefs, BoardAction action) => prefs.SetString(PrefKey(action), this[action].Format());

    /// <summary>A stored value goes into the log as printable text of a bounded length.</summary>
    private static string Sanitise(string text)
    {
        var cut = text.Length > 40 ? text[..40] + "..." : text;
        return string.Concat(cut.Select(ch => char.IsControl(ch) ? '?' : ch));
    }
}
