/*
 * Builds an engine with an advert manager on top of reset static state, for tests that steer
 * adverts by hand. The order in the constructor matters: the script and the service must be in
 * place before Init, which requests the first adverts, and the closing step lets their results
 * arrive. Tests then move time on with Run or RunUntil and read the manager, the probe and the
 * log.
 */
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
        var store = ResourceStore.Empty(Log);
        Engine = new GameEngine(new EngineOptions { Log = Log, Prefs = Prefs, Resources = resources?.Invoke(store) ?? store });
        // With house set, the service that the reset left in place is used, and Ads takes no part.
        if (!house)
        {
            script?.Invoke(Ads);
            GameServices.AdService = Ads;
        }
        Probe = Engine.CreateNode("caller").AddComponent<Probe>();
        Manager = Singleton<AdMobManager>.Instance!;
        Manager.Init();
        Engine.Step(Dt);
    }

    /// <summary>
    /// Property initialisers run before the constructor's body, so the log, prefs and service
    /// already exist there.
    /// </summary>
    public ListLogger Log { get; } = new();
    public MemoryPrefs Prefs { get; } = new();
    public ScriptedAdService Ads { get; } = new();
    public GameEngine Engine { get; }
    public AdMobManager Manager { get; }
    public Probe Probe { get; }

    public void Run(float seconds) => EngineRunning.Run(Engine, seconds, Dt);

    /// <summary>Steps until <paramref name="done"/> holds; false when it never does within the limit.</summary>
    public bool RunUntil(Func<bool> done, float limit = 30f) => EngineRunning.RunUntil(Engine, done, limit, Dt);

    /// <summary>
    /// Matches a whole line, not a part of one.
    /// </summary>
    public bool Logged(string line) => Log.Lines.Contains(line);
}
