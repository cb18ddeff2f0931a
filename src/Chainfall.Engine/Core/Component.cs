using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Chainfall.Engine.Timing;

namespace Chainfall.Engine;

/// <summary>
/// Behaviour attached to a node. The engine calls <see cref="Awake"/> when the component first becomes
/// active in the hierarchy, <see cref="Start"/> before its first <see cref="Update"/>, and
/// <see cref="OnDestroy"/> when it or its node is destroyed.
/// </summary>
[DynamicallyAccessedMembers(ComponentMembers.Reflected)]
public abstract class Component
{
    private bool _enabled = true;

    public Node Node { get; internal set; } = null!;

    public GameEngine Engine => Node.Engine;

    public string Name => Node.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;

    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Engine.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The application got (true) or lost (false) the input focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>The application was sent to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    // ---- delayed calls by name --------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.DelayedCalls.Add(this, methodName, delay, 0f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Engine.DelayedCalls.Add(this, methodName, delay, Math.Max(repeatRate, 1e-4f));

    public void CancelInvoke(string methodName) => Engine.DelayedCalls.Cancel(this, methodName);

    public void CancelInvoke() => Engine.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => Engine.DelayedCalls.IsInvoking(this, methodName);

    public bool IsInvoking() => Engine.DelayedCalls.IsInvoking(this, null);

    // ---- timed sequences --------------------------------------------------------------------

    /// <summary>Starts a timed sequence; it runs at once up to its first yield. Yield null for the next frame,
    /// <see cref="WaitForSeconds"/> to wait, or another sequence to wait for it.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine != null)
            Engine.Coroutines.Stop(coroutine);
    }

    public void StopAllCoroutines() => Engine.Coroutines.StopAll(this);

    // ---- objects ----------------------------------------------------------------------------

    public Node Instantiate(Node template, Node? parent) => Engine.Instantiate(template, parent);

    public static void Destroy(Node? target, float delay = 0f) => target?.Engine.Destroy(target, delay);

    public static void Destroy(Component? target) => target?.Engine.Destroy(target);

    /// <summary>Shallow copy used by template copies; the engine resets its own bookkeeping afterwards.</summary>
    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy.Awoken = false;
        copy.Started = false;
        copy.EnabledCalled = false;
        copy.IsDestroyed = false;
        copy.Node = null!;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on {Node?.Name}";
}

public static class ComponentExtensions
{
    /// <summary>True when the component exists and has not been destroyed.</summary>
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed && !c.Node.IsDestroyed;

    /// <summary>True when the node exists and has not been destroyed.</summary>
    public static bool IsAlive(this Node? n) => n != null && !n.IsDestroyed;
}
