using Chainfall.Engine.Timing;

namespace Chainfall.Engine.UI;

/// <summary>
/// A button's event. Listeners bound by component and method name are redirected when a template is copied,
/// so a copied panel's buttons call the copied panel; plain delegates stay as they are.
/// </summary>
public sealed class UiEvent : IRemappable
{
    private readonly List<(Component? target, string? method, Action action)> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action action) => _listeners.Add((null, null, action));

    /// <summary>Calls the parameterless method <paramref name="method"/> of <paramref name="target"/>.</summary>
    public void AddListener(Component target, string method) => _listeners.Add((target, method, MethodCache.Bind(target, method)));

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            var l = _listeners[i];
            if (l.target != null && l.target.IsDestroyed)
                continue;
            l.action();
        }
    }

    public object CopyRemapped(Func<object?, object?> remap)
    {
        var copy = new UiEvent();
        foreach (var (target, method, action) in _listeners)
        {
            if (target != null && method != null && remap(target) is Component t)
                copy.AddListener(t, method);
            else
                copy._listeners.Add((target, method, action));
        }
        return copy;
    }
}
