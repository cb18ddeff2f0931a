using Chainfall.Engine;
using Chainfall.Engine.Prefs;
using Chainfall.Engine.Resources;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Services;

/// <summary>A fresh run with a scripted (or the house) advertising service and a started advert manager.</summary>
internal sealed class AdFixture
{
    public const float Dt = 0.02f;

    public AdFixture(Action<ScriptedAdService>? script = null, bool house = false, Func<ResourceStore, ResourceStore>? resources = null)
    {
        Vars.Reset();
        GameServices.Reset();
        var store = ResourceStore.Empty(log);
        engine = new GameEngine(new EngineOptions { log = log, prefs = prefs, resources = resources?.Invoke(store) ?? store });
        if (!house)
        {
            script?.Invoke(ads);
            GameServices.ads = ads;
        }
        probe = engine.CreateNode("caller").AddComponent<Probe>();
        manager = Singleton<AdMobManager>.Instance!;
        manager.Init();
        engine.Step(Dt);
    }

    public ListLogger log { get; } = new();
    public MemoryPrefs prefs { get; } = new();
    public ScriptedAdService ads { get; } = new();
    public GameEngine engine { get; }
    public AdMobManager manager { get; }
    public Probe probe { get; }

    public void Run(float seconds) => EngineRunning.Run(engine, seconds, Dt);

    /// <summary>Steps until <paramref name="done"/> holds; false when it never does within the limit.</summary>
    public bool RunUntil(Func<bool> done, float limit = 30f) => EngineRunning.RunUntil(engine, done, limit, Dt);

    public bool Logged(string line) => log.lines.Contains(line);
}
