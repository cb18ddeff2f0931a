namespace Chainfall.Engine;

/// <summary>
/// Base of application-wide components: <see cref="Instance"/> finds a live component of type T in the
/// loaded scenes, or makes an object named after the type that survives scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static readonly object Lock = new();
    private static bool _registered;

    /// <summary>Set when the instance itself is destroyed or the program quits; from then on no instance is handed out.</summary>
    public static bool ApplicationIsQuitting { get; private set; }

    public static T? Instance
    {
        get
        {
            var engine = GameEngine.Current;
            if (engine == null)
                return null;
            if (engine.IsQuitting)
                ApplicationIsQuitting = true;
            if (ApplicationIsQuitting)
                return null;
            // The live instance is asked for on every move and sound: handed out without taking the lock.
            if (Volatile.Read(ref _instance) is { IsDestroyed: false } live && live.Engine == engine)
                return live;
            lock (Lock)
            {
                EnsureRegistered();
                if (_instance != null && (_instance.IsDestroyed || _instance.Engine != engine))
                    _instance = null;
                if (_instance == null)
                {
                    _instance = engine.FindObjectOfType<T>();
                    if (_instance == null)
                    {
                        var node = engine.CreateNode(typeof(T).Name);
                        node.DontDestroyOnLoad();
                        _instance = node.AddComponent<T>();
                    }
                }
                return _instance;
            }
        }
    }

    private static void EnsureRegistered()
    {
        if (_registered)
            return;
        _registered = true;
        SingletonRegistry.Register(static () =>
        {
            lock (Lock)
            {
                _instance = null;
                ApplicationIsQuitting = false;
            }
        });
    }

    /// <summary>True for the one instance; false for a duplicate that is destroying itself.</summary>
    protected bool IsInstance
    {
        get
        {
            lock (Lock)
                return _instance == this;
        }
    }

    /// <summary>A second copy destroys itself when it wakes, so there is only ever one.</summary>
    protected internal override void Awake()
    {
        lock (Lock)
        {
            EnsureRegistered();
            if (_instance != null && _instance != this && !_instance.IsDestroyed && _instance.Engine == Engine)
            {
                Destroy(this);
                return;
            }
            _instance = (T)(Component)this;
        }
    }

    protected internal override void OnDestroy()
    {
        lock (Lock)
        {
            if (_instance == this)
                ApplicationIsQuitting = true;
        }
    }
}
