using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using Chainfall.Engine.Audio;
using Chainfall.Engine.Device;
using Chainfall.Engine.Input;
using Chainfall.Engine.Prefs;
using Chainfall.Engine.Resources;
using Chainfall.Engine.Timing;
using Chainfall.Engine.UI;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Engine;

/// <summary>What an engine is made with; every part has a headless default.</summary>
public sealed class EngineOptions
{
    public ResourceStore? Resources { get; init; }
    public IPrefs? Prefs { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IDevice? Device { get; init; }
    public ILogger? Log { get; init; }
    public ITextMeasurer? TextMeasurer { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 900;

    /// <summary>What a caught exception does: a player's host continues; tests and headless runs throw.</summary>
    public ErrorPolicy ErrorPolicy { get; init; } = ErrorPolicy.Throw;

    /// <summary>Nothing of this engine is ever looked at (a verifier's re-play): work that is only seen, such as
    /// effects, may be skipped. What the game decides must not depend on it.</summary>
    public bool SkipsVisuals { get; init; }
}

/// <summary>
/// The frame loop and the scene. The host calls <see cref="Step"/> once per frame: posted results are
/// run, input is delivered, components update, delayed calls and timed sequences fire, and what was
/// destroyed or a requested scene change takes effect at the end of the frame. One thread only.
/// </summary>
public sealed class GameEngine
{
    /// <summary>Reference height of the canvas; its width follows the window's aspect.</summary>
    public const float CanvasHeight = 1280f;

    private readonly List<Node> _roots = [];
    private readonly List<Component> _updatables = [];
    private readonly List<Component> _layouts = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _awakeQueue = [];
    private readonly List<Node> _destroyNodes = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly List<(Node node, double due)> _delayedDestroys = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ConcurrentQueue<(bool isFocus, bool value)> _appEvents = new();
    private readonly List<Component> _scratch = [];
    private int _deferAwake;
    private readonly UiEventSystem _ui;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? NullLogger.Instance;
        Errors = new ErrorSink(Log, options.ErrorPolicy);
        SkipsVisuals = options.SkipsVisuals;
        Resources = options.Resources ?? ResourceStore.Empty(Log);
        Resources.Attach(this);
        Prefs = options.Prefs ?? new MemoryPrefs();
        Audio = options.Audio ?? new SilentAudioBackend();
        Device = options.Device ?? new HeadlessDevice();
        TextMeasurer = options.TextMeasurer ?? new ApproximateTextMeasurer();
        DelayedCalls = new DelayedCalls(this);
        Coroutines = new CoroutineRunner(this);
        Scenes = new SceneManager(this);
        _ui = new UiEventSystem(this);
        SetScreenSize(options.ScreenWidth, options.ScreenHeight);
        Current = this;
        SingletonRegistry.ResetAll();
    }

    /// <inheritdoc cref="EngineOptions.SkipsVisuals"/>
    public bool SkipsVisuals { get; }

    /// <summary>The engine of this run; application-wide singletons are made in it.</summary>
    public static GameEngine? Current { get; private set; }

    public ILogger Log { get; }

    /// <summary>Every exception the frame loop caught.</summary>
    public ErrorSink Errors { get; }
    public ResourceStore Resources { get; }
    public IPrefs Prefs { get; }
    public IAudioBackend Audio { get; }
    public IDevice Device { get; }
    public ITextMeasurer TextMeasurer { get; set; }
    public SceneManager Scenes { get; }
    public InputState Input { get; } = new();

    internal DelayedCalls DelayedCalls { get; }
    internal CoroutineRunner Coroutines { get; }

    /// <summary>Seconds the current frame stands for.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Game seconds since the engine was made.</summary>
    public float Time => (float)TimeDouble;

    internal double TimeDouble { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>The part of the frame that runs now.</summary>
    public StepPhase Phase { get; private set; }

    /// <summary>Raised when the updates of a frame are done, before its delayed calls.</summary>
    public event Action? UpdatesDone;

    /// <summary>Raised at the very end of a frame.</summary>
    public event Action? StepDone;

    /// <summary>The frame rate the game asks for; the host paces its loop by it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool IsQuitting { get; private set; }

    /// <summary>Whether the application has the input focus, as last reported by the host.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Screen size in pixels, as the game's rules expect it.</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Canvas size in canvas units: 1280 high, as wide as the window's aspect makes it.</summary>
    public Vector2 CanvasSize { get; private set; }

    /// <summary>The colour the canvas is cleared to before the tree is drawn; black again for every new scene.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    public IReadOnlyList<Node> Roots => _roots;

    public int RunningSequences => Coroutines.Count;

    public int PendingDelayedCalls => DelayedCalls.Count;

    /// <summary>Sets the window's pixel size. A zero size (a minimised window) is ignored: the last real size stays.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return;
        ScreenWidth = width;
        ScreenHeight = height;
        CanvasSize = new Vector2(CanvasHeight * width / height, CanvasHeight);
    }

    /// <summary>Runs <paramref name="action"/> on the frame loop at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Reports a focus change from the host; delivered to components at the start of the next frame.</summary>
    public void SetApplicationFocus(bool focused) => _appEvents.Enqueue((true, focused));

    /// <summary>Reports going to the background (true) or coming back (false); delivered at the start of the next frame.</summary>
    public void SetApplicationPause(bool paused) => _appEvents.Enqueue((false, paused));

    /// <summary>Begins shutting down: components hear <c>OnApplicationQuit</c>, the host ends its loop.</summary>
    public void Quit()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        ForEachLiveComponent(static c => c.OnApplicationQuit());
    }

    // ---- the frame ---------------------------------------------------------------------------

    public void Step(float dt)
    {
        Current = this;
        Phase = StepPhase.Early;
        if (FrameCount == 0 || Scenes.PendingScene != null)
            Scenes.ApplyPending();
        DeltaTime = dt;
        TimeDouble += dt;
        FrameCount++;

        while (_posted.TryDequeue(out var action))
            Guard(action, "posted result");
        while (_appEvents.TryDequeue(out var ev))
            DeliverAppEvent(ev.isFocus, ev.value);

        _ui.Process();
        RunStarts();
        Phase = StepPhase.Updates;
        RunUpdates();
        Phase = StepPhase.Late;
        if (UpdatesDone != null)
            Guard(UpdatesDone, "end of the updates");
        DelayedCalls.FireDue();
        Coroutines.StepAll();
        RunDelayedDestroys();
        LayoutPass();
        Input.EndFrame();
        FlushDestroyed();
        Scenes.ApplyPending();
        if (StepDone != null)
            Guard(StepDone, "end of the frame");
        Phase = StepPhase.Outside;
    }

    private void DeliverAppEvent(bool isFocus, bool value)
    {
        if (isFocus)
            HasFocus = value;
        _scratch.Clear();
        foreach (var r in _roots)
            r.GetComponentsInChildren(_scratch);
        // A copy: a component that pauses its game shows a panel, and that walks the tree with the scratch list.
        var list = _scratch.ToArray();
        _scratch.Clear();
        foreach (var c in list)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            if (isFocus)
                Guard(c, FocusCall(value), "OnApplicationFocus");
            else
                Guard(c, PauseCall(value), "OnApplicationPause");
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
            return;
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || c.IsDestroyed)
                continue;
            if (!c.IsActiveAndEnabled)
                continue;
            c.Started = true;
            Guard(c, static x => x.Start(), "Start");
        }
        _pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    private void RunUpdates()
    {
        var n = _updatables.Count;
        var anyDead = false;
        for (var i = 0; i < n; i++)
        {
            var c = _updatables[i];
            if (c.IsDestroyed)
            {
                anyDead = true;
                continue;
            }
            if (!c.Started || !c.IsActiveAndEnabled)
                continue;
            Guard(c, static x => x.Update(), "Update");
        }
        if (anyDead)
            _updatables.RemoveAll(static c => c.IsDestroyed);
    }

    private static Action<Component> FocusCall(bool value) =>
        value ? static c => c.OnApplicationFocus(true) : static c => c.OnApplicationFocus(false);

    private static Action<Component> PauseCall(bool value) =>
        value ? static c => c.OnApplicationPause(true) : static c => c.OnApplicationPause(false);

    private void Guard(Component c, Action<Component> call, string operation)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Errors.Report(c, operation, ex);
        }
    }

    private void Guard(Action action, string operation)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Errors.Report(null, operation, ex);
        }
    }

    /// <summary>Runs a UI event's handlers; what they throw goes to the error sink like any other callback.</summary>
    internal void GuardEvent(Action action, Component source, string operation)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Errors.Report(source, operation, ex);
        }
    }

    private void LayoutPass()
    {
        // The play scenes hold no layout at all: walking their thousands of nodes for none was a third of a step.
        _layouts.RemoveAll(static c => c.IsDestroyed);
        if (_layouts.Count == 0)
            return;
        foreach (var r in _roots)
            LayoutUnder(r);
    }

    private static void LayoutUnder(Node n)
    {
        if (!n.ActiveSelf)
            return;
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutController lc && comps[i].Enabled)
                lc.Layout();
        }
        var kids = n.Children;
        for (var i = 0; i < kids.Count; i++)
            LayoutUnder(kids[i]);
    }

    // ---- nodes and components ----------------------------------------------------------------

    /// <summary>Makes a node in the current scene (or under <paramref name="parent"/>).</summary>
    public Node CreateNode(string name, Node? parent = null) => new(this, name, parent, asset: false);

    /// <summary>Makes a template node that lives outside every scene; copy it with <see cref="Instantiate"/>.</summary>
    public Node CreateTemplate(string name) => new(this, name, null, asset: true);

    /// <summary>While the returned scope is open, components added to active nodes wake only when it closes,
    /// so a builder can set their fields first.</summary>
    public IDisposable DeferAwake()
    {
        _deferAwake++;
        return new AwakeScope(this);
    }

    private sealed class AwakeScope(GameEngine engine) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done)
                return;
            _done = true;
            engine.EndDeferAwake();
        }
    }

    private void EndDeferAwake()
    {
        _deferAwake--;
        if (_deferAwake > 0)
            return;
        for (var i = 0; i < _awakeQueue.Count; i++)
        {
            var c = _awakeQueue[i];
            if (!c.IsDestroyed && c.Node.ActiveInHierarchy)
                WakeAndEnable(c);
        }
        _awakeQueue.Clear();
    }

    internal void AddRoot(Node n) => _roots.Add(n);

    internal void RemoveRoot(Node n) => _roots.Remove(n);

    internal int RootIndex(Node n) => _roots.IndexOf(n);

    internal void SetRootIndex(Node n, int index)
    {
        _roots.Remove(n);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), n);
    }

    internal void OnComponentAdded(Component c)
    {
        if (ComponentTraits.HasUpdate(c.GetType()))
            _updatables.Add(c);
        if (c is ILayoutController)
            _layouts.Add(c);
        if (!c.Node.ActiveInHierarchy)
            return;
        if (_deferAwake > 0)
            _awakeQueue.Add(c);
        else
            WakeAndEnable(c);
    }

    private void WakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed)
                return;
            _pendingStart.Add(c);
        }
        if (c.Enabled && !c.EnabledCalled && c.Node.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Guard(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    internal void OnActiveChanged(Node node, bool nowActive)
    {
        _scratch.Clear();
        node.GetComponentsInChildren(_scratch, includeInactive: !nowActive);
        // A copy, as the callbacks may change activity themselves; rented, so that showing and hiding
        // objects during play allocates nothing.
        var count = _scratch.Count;
        var list = ArrayPool<Component>.Shared.Rent(count);
        _scratch.CopyTo(list);
        _scratch.Clear();
        try
        {
            if (nowActive)
            {
                for (var i = 0; i < count; i++)
                {
                    var c = list[i];
                    if (c.IsDestroyed || !c.Node.ActiveInHierarchy)
                        continue;
                    if (_deferAwake > 0 && !c.Awoken)
                        _awakeQueue.Add(c);
                    else
                        WakeAndEnable(c);
                }
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    var c = list[i];
                    if (c.EnabledCalled)
                    {
                        c.EnabledCalled = false;
                        Guard(c, static x => x.OnDisable(), "OnDisable");
                    }
                }
                Coroutines.StopAllUnder(node);
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(list, clearArray: true);
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.Node.ActiveInHierarchy)
            return;
        if (c.Enabled)
        {
            WakeAndEnable(c);
        }
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>Copies <paramref name="template"/> with its children and components under <paramref name="parent"/>;
    /// references inside the copied tree point to the copies.</summary>
    public Node Instantiate(Node template, Node? parent)
    {
        using (DeferAwake())
            return NodeCopier.Copy(this, template, parent);
    }

    /// <summary>Destroys a node and everything under it at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(Node node, float delay = 0f)
    {
        if (node.IsDestroyed)
            return;
        if (delay > 0f)
        {
            _delayedDestroys.Add((node, TimeDouble + delay));
            return;
        }
        if (node.DestroyQueued)
            return;
        node.DestroyQueued = true;
        _destroyNodes.Add(node);
    }

    public void Destroy(Component component)
    {
        if (!component.IsDestroyed)
            _destroyComponents.Add(component);
    }

    /// <summary>Destroys at once, not at the end of the frame.</summary>
    public void DestroyImmediate(Node node) => DestroyNow(node);

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0)
            return;
        for (var i = 0; i < _delayedDestroys.Count; i++)
        {
            var (node, due) = _delayedDestroys[i];
            if (TimeDouble + 1e-6 >= due)
                Destroy(node);
        }
        _delayedDestroys.RemoveAll(d => d.node.IsDestroyed || d.node.DestroyQueued);
    }

    private void FlushDestroyed()
    {
        for (var i = 0; i < _destroyComponents.Count; i++)
            DestroyComponentNow(_destroyComponents[i]);
        _destroyComponents.Clear();
        for (var i = 0; i < _destroyNodes.Count; i++)
            DestroyNow(_destroyNodes[i]);
        _destroyNodes.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, static x => x.OnDisable(), "OnDisable");
        }
        c.IsDestroyed = true;
        Coroutines.StopAll(c);
        DelayedCalls.Cancel(c, null);
        if (c.Awoken)
            Guard(c, static x => x.OnDestroy(), "OnDestroy");
        c.Node.RemoveComponent(c);
    }

    private void DestroyNow(Node node)
    {
        if (node.IsDestroyed)
            return;
        _scratch.Clear();
        node.GetComponentsInChildren(_scratch, includeInactive: true);
        var list = _scratch.ToArray();
        _scratch.Clear();
        foreach (var c in list)
        {
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Guard(c, static x => x.OnDisable(), "OnDisable");
            }
        }
        Coroutines.StopAllUnder(node);
        DelayedCalls.CancelAllUnder(node);
        MarkDestroyed(node);
        foreach (var c in list)
        {
            c.IsDestroyed = true;
            if (c.Awoken)
                Guard(c, static x => x.OnDestroy(), "OnDestroy");
        }
        node.DetachForDestroy();
    }

    private static void MarkDestroyed(Node node)
    {
        node.IsDestroyed = true;
        foreach (var c in node.Children)
            MarkDestroyed(c);
    }

    /// <summary>Destroys every root that does not survive scene loads; called by the scene manager.</summary>
    internal void DestroySceneRoots()
    {
        var doomed = new List<Node>();
        foreach (var r in _roots)
        {
            if (!r.KeptAcrossScenes)
                doomed.Add(r);
        }
        foreach (var r in doomed)
            DestroyNow(r);
        _destroyNodes.RemoveAll(static n => n.IsDestroyed);
    }

    // ---- queries ------------------------------------------------------------------------------

    /// <summary>The first active node of this name in any loaded scene, or null.</summary>
    public Node? Find(string name)
    {
        foreach (var r in _roots)
        {
            var hit = FindActive(r, name);
            if (hit != null)
                return hit;
        }
        return null;
    }

    private static Node? FindActive(Node n, string name)
    {
        if (!n.ActiveSelf || n.IsDestroyed)
            return null;
        if (n.Name == name)
            return n;
        foreach (var c in n.Children)
        {
            var hit = FindActive(c, name);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>The first live component of type T on an active node of any loaded scene, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var hit = r.GetComponentInChildren<T>();
            if (hit != null)
                return hit;
        }
        return null;
    }

    private void ForEachLiveComponent(Action<Component> action)
    {
        _scratch.Clear();
        foreach (var r in _roots)
            r.GetComponentsInChildren(_scratch);
        var list = _scratch.ToArray();
        _scratch.Clear();
        foreach (var c in list)
        {
            if (c.IsActiveAndEnabled)
                Guard(c, action, "broadcast");
        }
    }

    /// <summary>UI hit test: the topmost button under a canvas point, for hosts and tests.</summary>
    public Button? ButtonAt(Vector2 canvasPoint) => _ui.ButtonAt(canvasPoint);

    /// <summary>The button a gamepad has the focus on in the menus, or null; the host draws a frame round it.</summary>
    public Button? PadFocusedButton => _ui.PadFocused;
}
