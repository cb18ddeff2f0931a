/*
 * Checks that one component of a singleton type serves a whole engine run: it is made on demand or
 * taken from the scene, outlives scene loads, and is withheld once destroyed or after a quit.
 * Keeper counts its wakes as the instance, so a second take-over would show as 2. The singleton's
 * state is static, so a test builds its engine through SceneEngine before touching Instance, and
 * steps after a load, destroy or quit before checking the outcome.
 */
using Chainfall.Engine;

namespace Chainfall.Engine.Tests;

public sealed class Keeper : Singleton<Keeper>
{
    public int Wakes;

    protected internal override void Awake()
    {
        base.Awake();
        // IsInstance is read after the base call, which settles whether this component is the
        // instance; a duplicate therefore leaves its count at 0.
        if (IsInstance)
            Wakes++;
    }
}

/// <summary>Singleton statics belong to one engine run; each test makes its own engine.</summary>
public sealed class SingletonTests
{
    private static GameEngine SceneEngine()
    {
        var engine = new GameEngine();
        engine.Scenes.Register("Empty", e => e.CreateNode("empty"));
        engine.Scenes.Register("WithDuplicate", e => e.CreateNode("scene keeper").AddComponent<Keeper>());
        engine.Scenes.LoadScene("Empty");
        engine.Step(0.1f);
        return engine;
    }

    [Fact]
    public void TheFirstRequestMakesAnObjectNamedAfterTheTypeThatSurvivesSceneLoads()
    {
        var engine = SceneEngine();
        var first = Singleton<Keeper>.Instance!;
        Assert.Equal("Keeper", first.Node.Name);
        Assert.Same(first, Singleton<Keeper>.Instance);

        engine.Scenes.LoadScene("Empty");
        engine.Step(0.1f);

        Assert.Same(first, Singleton<Keeper>.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, first.Wakes);
    }

    [Fact]
    public void AComponentAlreadyInTheSceneIsTakenAsTheInstance()
    {
        var engine = SceneEngine();
        engine.Scenes.LoadScene("WithDuplicate");
        engine.Step(0.1f);
        var inScene = engine.Find("scene keeper")!.GetComponent<Keeper>();
        Assert.Same(inScene, Singleton<Keeper>.Instance);
        Assert.Null(engine.Find("Keeper"));
    }

    [Fact]
    public void ADuplicateDestroysItselfAndLeavingItsSceneDoesNotStopTheInstance()
    {
        var engine = SceneEngine();
        var first = Singleton<Keeper>.Instance!;
        engine.Scenes.LoadScene("WithDuplicate");
        engine.Step(0.1f);
        // Only the duplicate component goes: its node is still found, so the rest of a scene
        // object survives.
        Assert.Null(engine.Find("scene keeper")!.GetComponent<Keeper>());

        engine.Scenes.LoadScene("Empty");
        engine.Step(0.1f);

        // The duplicate goes through destruction as well, and that must not be taken for the end
        // of the real instance.
        Assert.False(Singleton<Keeper>.ApplicationIsQuitting);
        Assert.Same(first, Singleton<Keeper>.Instance);
        Assert.Equal(1, first.Wakes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnceTheInstanceIsDestroyedOrTheProgramQuitsNoneIsHandedOut(bool destroy)
    {
        var engine = SceneEngine();
        var first = Singleton<Keeper>.Instance!;
        if (destroy)
            engine.Destroy(first.Node);
        else
            engine.Quit();
        engine.Step(0.1f);

        Assert.Null(Singleton<Keeper>.Instance);
        Assert.True(Singleton<Keeper>.ApplicationIsQuitting);
        // After a quit the node still exists and Instance is null all the same; after a destroy
        // the node is gone too.
        Assert.Equal(!destroy, engine.Find("Keeper") != null);
    }

    [Fact]
    public void ANewEngineStartsAFreshRun()
    {
        var old = SceneEngine();
        old.Destroy(Singleton<Keeper>.Instance!.Node);
        old.Step(0.1f);

        // The returned engine is not needed, because the fresh run is seen through the statics.
        SceneEngine();

        Assert.False(Singleton<Keeper>.ApplicationIsQuitting);
        Assert.NotNull(Singleton<Keeper>.Instance);
    }
}
