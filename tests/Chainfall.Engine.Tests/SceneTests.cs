/*
 * Checks scene changes, node lookup and the copying of templates. LoadScene only asks for a
 * change: the old scene is cleared and the registered builder runs during the next Step, so tests
 * step before they look. Nodes marked with DontDestroyOnLoad and singletons outlive the change,
 * while other nodes go. The template test follows references, arrays and click listeners from a
 * template into its copy.
 */
using Chainfall.Engine.UI;

namespace Chainfall.Engine.Tests;

public sealed class SceneTests
{
    private const float Frame = 1f / 60f;

    private sealed class Keeper : Singleton<Keeper>
    {
    }

    [Fact]
    public void SceneChangesAtTheEndOfTheFrameKeepingSurvivorsAndSingletons()
    {
        var engine = new GameEngine();
        engine.Scenes.Register("A", e => e.CreateNode("inA").AddComponent<Probe>());
        engine.Scenes.Register("B", e => e.CreateNode("inB"));
        engine.Scenes.LoadScene("A");
        engine.Step(Frame);
        var a = engine.Find("inA")!.GetComponent<Probe>()!;
        var survivor = engine.CreateNode("survivor");
        survivor.DontDestroyOnLoad();
        // Nothing has created a Keeper before this, so reading Instance makes one, on a node named
        // after the class.
        var keeper = Singleton<Keeper>.Instance;

        engine.Scenes.LoadScene("B");
        // The old scene stays whole until the Step, so code running after LoadScene in the same
        // frame can still use it.
        Assert.NotNull(engine.Find("inA"));
        engine.Step(Frame);

        Assert.Null(engine.Find("inA"));
        Assert.NotNull(engine.Find("inB"));
        Assert.Same(survivor, engine.Find("survivor"));
        Assert.Same(keeper, Singleton<Keeper>.Instance);
        Assert.Equal("Keeper", keeper!.Node.Name);
        Assert.Equal("B", engine.Scenes.ActiveScene);
        // The component was fetched while scene A was alive, and its journal can still be read
        // after its node is gone.
        Assert.Contains("p.OnDestroy", a.Journal);
    }

    [Fact]
    public void ABackgroundColourLastsOnlyForTheSceneThatSetIt()
    {
        var engine = new GameEngine();
        var blue = Color.FromBytes(0x33, 0x3e, 0x78);
        engine.Scenes.Register("A", e => e.BackgroundColor = blue);
        engine.Scenes.Register("B", e => e.CreateNode("inB"));
        engine.Scenes.LoadScene("A");
        engine.Step(Frame);
        Assert.Equal(blue, engine.BackgroundColor);
        engine.Scenes.LoadScene("B");
        engine.Step(Frame);
        // The builder of B sets no colour, so the black must come from the scene change resetting
        // it.
        Assert.Equal(Color.Black, engine.BackgroundColor);
    }

    [Fact]
    public void UnknownScenesAreRefused()
    {
        var engine = new GameEngine();
        engine.Scenes.Register("A", e => e.CreateNode("inA"));
        engine.Scenes.LoadScene("A");
        engine.Step(Frame);
        engine.Scenes.LoadScene("Nowhere");
        engine.Step(Frame);
        // An unknown name does not throw, and the check comes before anything is torn down, so the
        // current scene keeps running.
        Assert.Equal("A", engine.Scenes.ActiveScene);
        Assert.NotNull(engine.Find("inA"));
    }

    [Fact]
    public void FindSeesOnlyActiveNodes()
    {
        var engine = new GameEngine();
        var canvas = engine.CreateNode("Canvas");
        var panel = engine.CreateNode("Panel", canvas);
        engine.CreateNode("Deep", panel);
        Assert.NotNull(engine.Find("Deep"));
        Assert.Same(panel, canvas.Find("Panel"));
        // A node's Find follows a path of child names from that node, while the engine's Find
        // looks for a bare name at any depth.
        Assert.NotNull(canvas.Find("Panel/Deep"));
        panel.SetActive(false);
        // Deep is not switched off itself, but a hidden parent is enough to hide it from the
        // engine's Find. FindDeep still reaches it.
        Assert.Null(engine.Find("Deep"));
        Assert.NotNull(canvas.FindDeep("Deep"));
    }

    [Fact]
    public void TemplateCopiesPointAtTheirOwnParts()
    {
        var engine = new GameEngine();
        var template = engine.CreateTemplate("panel");
        var inner = engine.CreateNode("inner", template);
        var outside = engine.CreateNode("outside");
        var p = template.AddComponent<Probe>();
        p.Target = inner;
        // The list mixes a node inside the template with one outside it, because copying must
        // treat the two differently.
        p.Targets = [inner, outside];
        p.Numbers = [1, 2];
        var button = inner.AddComponent<Button>();
        button.OnClick.AddListener(p, nameof(Probe.Ping));
        // Components on a template do not wake, although AddComponent wakes them at once on an
        // ordinary node.
        Assert.Empty(p.Journal);

        var parent = engine.CreateNode("parent");
        var copy = engine.Instantiate(template, parent);
        var cp = copy.GetComponent<Probe>()!;
        var cInner = copy.Find("inner")!;

        Assert.NotSame(p, cp);
        Assert.Same(cInner, cp.Target);
        // A reference into the template is redirected to the matching part of the copy, while one
        // to an outside node is kept as it is.
        Assert.Equal([cInner, outside], cp.Targets);
        Assert.NotSame(p.Targets, cp.Targets);
        // Writing to the copy's array must leave the template's alone, so arrays are duplicated
        // and not shared.
        cp.Numbers[0] = 9;
        Assert.Equal(1, p.Numbers[0]);
        Assert.Contains("p.Awake", cp.Journal);
        Assert.DoesNotContain("p.Awake", p.Journal);

        // The listener was added as a component and a method name, so the copied button can be
        // tied to the copied Probe. The click is therefore noted in the copy's journal and not in
        // the template's.
        cInner.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Contains(cp.Journal, s => s.StartsWith("p.Ping", StringComparison.Ordinal));
        Assert.DoesNotContain(p.Journal, s => s.StartsWith("p.Ping", StringComparison.Ordinal));
        Assert.Same(parent, copy.Parent);
    }
}
