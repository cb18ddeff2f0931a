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

    public Node node { get; internal set; } = null!;

    public GameEngine engine => node.engine;

    public string name => node.name;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;

    public bool isDestroyed { get; internal set; }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            engine.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !isDestroyed && node.activeInHierarchy;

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

    public T? GetComponent<T>() where T : class => node.GetComponent<T>();

    // ---- delayed calls by name --------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => engine.delayedCalls.Add(this, methodName, delay, 0f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        engine.delayedCalls.Add(this, methodName, delay, Math.Max(repeatRate, 1e-4f));

    public void CancelInvoke(string methodName) => engine.delayedCalls.Cancel(this, methodName);

    public void CancelInvoke() => engine.delayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => engine.delayedCalls.IsInvoking(this, methodName);

    public bool IsInvoking() => engine.delayedCalls.IsInvoking(this, null);

    // ---- timed sequences --------------------------------------------------------------------

    /// <summary>Starts a timed sequence; it runs at once up to its first yield. Yield null for the next frame,
    /// <see cref="WaitForSeconds"/> to wait, or another sequence to wait for it.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => engine.coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine != null)
            engine.coroutines.Stop(coroutine);
    }

    public void StopAllCoroutines() => engine.coroutines.StopAll(this);

    // ---- objects ----------------------------------------------------------------------------

    public Node Instantiate(Node template, Node? parent) => engine.Instantiate(template, parent);

    public static void Destroy(Node? target, float delay = 0f) => target?.engine.Destroy(target, delay);

    public static void Destroy(Component? target) => target?.engine.Destroy(target);

    /// <summary>Shallow copy used by template copies; the engine resets its own bookkeeping afterwards.</summary>
    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy.awoken = false;
        copy.started = false;
        copy.enabledCalled = false;
        copy.isDestroyed = false;
        copy.node = null!;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on {node?.name}";
}

public static class ComponentExtensions
{
    /// <summary>True when the component exists and has not been destroyed.</summary>
    public static bool IsAlive(this Component? c) => c != null && !c.isDestroyed && !c.node.isDestroyed;

    /// <summary>True when the node exists and has not been destroyed.</summary>
    public static bool IsAlive(this Node? n) => n != null && !n.isDestroyed;
}
