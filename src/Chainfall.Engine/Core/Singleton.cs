namespace Chainfall.Engine;

/// <summary>
/// Base of application-wide components: <see cref="Instance"/> finds a live component of type T in the
/// loaded scenes, or makes an object named after the type that survives scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool _registered;

    /// <summary>Set when the instance itself is destroyed or the program quits; from then on no instance is handed out.</summary>
    public static bool applicationIsQuitting { get; private set; }

    public static T? Instance
    {
        get
        {
            var engine = GameEngine.Current;
            if (engine == null)
                return null;
            if (engine.isQuitting)
                applicationIsQuitting = true;
            if (applicationIsQuitting)
                return null;
            // The live instance is asked for on every move and sound: handed out without taking the lock.
            if (Volatile.Read(ref _instance) is { isDestroyed: false } live && live.engine == engine)
                return live;
            lock (_lock)
            {
                EnsureRegistered();
                if (_instance != null && (_instance.isDestroyed || _instance.engine != engine))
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
            lock (_lock)
            {
                _instance = null;
                applicationIsQuitting = false;
            }
        });
    }

    /// <summary>True for the one instance; false for a duplicate that is destroying itself.</summary>
    protected bool isInstance
    {
        get
        {
            lock (_lock)
                return _instance == this;
        }
    }

    /// <summary>A second copy destroys itself when it wakes, so there is only ever one.</summary>
    protected internal override void Awake()
    {
        lock (_lock)
        {
            EnsureRegistered();
            if (_instance != null && _instance != this && !_instance.isDestroyed && _instance.engine == engine)
            {
                Destroy(this);
                return;
            }
            _instance = (T)(Component)this;
        }
    }

    protected internal override void OnDestroy()
    {
        lock (_lock)
        {
            if (_instance == this)
                applicationIsQuitting = true;
        }
    }
}
