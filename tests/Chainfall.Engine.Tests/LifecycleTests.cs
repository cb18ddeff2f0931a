/*
 * Pins down when the engine calls component hooks, delivers focus and pause changes, runs posted
 * actions and accepts a screen size. Each test builds its own GameEngine and drives it by hand
 * with Step, so a frame passes only where the test asks for one. Most then compare the Probe
 * journal, which lists hooks in call order, with an exact sequence. What is asserted before a Step
 * shows what happens at once and what is held back.
 */
namespace Chainfall.Engine.Tests;

public sealed class LifecycleTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void AwakeAtCreationStartBeforeFirstUpdateDestroyAtEndOfFrame()
    {
        var engine = new GameEngine();
        var node = engine.CreateNode("n");
        var p = node.AddComponent<Probe>();
        // Outside a scene builder, Awake and OnEnable run inside AddComponent, while Start waits
        // for the first Step.
        Assert.Equal(["p.Awake", "p.OnEnable"], p.Journal);

        engine.Step(Frame);
        engine.Step(Frame);
        Component.Destroy(node);
        // Destroy only schedules the removal. The node still gets Update@3 in the next Step, and
        // OnDisable and OnDestroy follow at the end of that frame.
        Assert.False(node.IsDestroyed);
        engine.Step(Frame);

        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update@1", "p.Update@2", "p.Update@3", "p.OnDisable", "p.OnDestroy"], p.Journal);
        Assert.True(node.IsDestroyed);
        Assert.Empty(engine.Roots);
    }

    [Fact]
    public void BuildersSetFieldsBeforeComponentsWake()
    {
        var engine = new GameEngine();
        var seen = "";
        engine.Scenes.Register("S", e =>
        {
            var p = e.CreateNode("n").AddComponent<Probe>();
            p.Tag = "built";
            // Taken while the builder is still running: an empty journal shows that AddComponent
            // has not woken the Probe yet, which is why even Awake is noted under the new Tag.
            seen = string.Join(",", p.Journal);
        });
        engine.Scenes.LoadScene("S");
        engine.Step(Frame);
        var probe = engine.Find("n")!.GetComponent<Probe>()!;
        Assert.Equal("", seen);
        Assert.Equal(["built.Awake", "built.OnEnable", "built.Start", "built.Update@1"], probe.Journal);
    }

    [Fact]
    public void InactiveNodesWakeWhenFirstActivatedAndNeverUpdateWhileHidden()
    {
        var engine = new GameEngine();
        var parent = engine.CreateNode("parent");
        parent.SetActive(false);
        var p = engine.CreateNode("child", parent).AddComponent<Probe>();
        engine.Step(Frame);
        Assert.Empty(p.Journal);

        parent.SetActive(true);
        engine.Step(Frame);
        parent.SetActive(false);
        engine.Step(Frame);
        parent.SetActive(true);

        // Frame 1 passes while the child is hidden, so its first update is numbered 2, and hidden
        // frame 3 leaves no update. The second activation adds only OnEnable, because Awake and
        // Start are not repeated.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update@2", "p.OnDisable", "p.OnEnable"], p.Journal);
    }

    [Fact]
    public void FocusAndPauseReachActiveComponentsAtTheNextFrame()
    {
        var engine = new GameEngine();
        var p = engine.CreateNode("n").AddComponent<Probe>();
        var hidden = engine.CreateNode("h");
        var q = hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        p.Journal.Clear();
        q.Journal.Clear();

        engine.SetApplicationFocus(false);
        engine.SetApplicationPause(true);
        Assert.Empty(p.Journal);
        engine.Step(Frame);

        // Both notices wait for the Step and then arrive before Start, in the order they were set.
        Assert.Equal(["p.Focus(False)", "p.Pause(True)", "p.Start", "p.Update@1"], p.Journal);
        Assert.DoesNotContain(q.Journal, s => s.Contains("Focus", StringComparison.Ordinal));
        Assert.False(engine.HasFocus);
    }

    [Fact]
    public async Task PostedActionsRunOnTheFrameLoop()
    {
        var engine = new GameEngine();
        var ran = 0;
        // The action is posted from a pool thread, and the await makes sure it is queued before
        // the zero is checked.
        await Task.Run(() => engine.Post(() => ran++));
        Assert.Equal(0, ran);
        engine.Step(Frame);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void ZeroScreenSizeKeepsTheLastRealSize()
    {
        var engine = new GameEngine(new EngineOptions { ScreenWidth = 600, ScreenHeight = 1000 });
        engine.SetScreenSize(0, 0);
        Assert.Equal((600, 1000), (engine.ScreenWidth, engine.ScreenHeight));
        // A 600-wide window gives a canvas 768 wide, so the canvas must have ignored the zero size
        // as well.
        Assert.Equal(768f, engine.CanvasSize.X);
    }
}
