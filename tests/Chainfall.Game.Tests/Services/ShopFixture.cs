using Chainfall.Engine;
using Chainfall.Engine.Prefs;
using Chainfall.Engine.Resources;
using Chainfall.Game.Modes;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.Services.Store;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Services;

/// <summary>A run with a scripted store and advertising service, the purchase manager started and a shop open.</summary>
internal sealed class ShopFixture
{
    public const float Dt = 0.05f;

    public ShopFixture(IPrefs? prefs = null, ScriptedStore? store = null, bool startStore = true, bool openShop = true, Action<ScriptedAdService>? ads = null)
    {
        Vars.Reset();
        GameServices.Reset();
        this.prefs = prefs ?? new MemoryPrefs();
        this.store = store ?? new ScriptedStore();
        var resources = ResourceStore.Empty(log);
        foreach (var country in new[] { "kr", "en" })
        {
            resources.AddPicture("TextLocalize/puchase01_" + country, 440, 84);
            resources.AddPicture("TextLocalize/puchase03_" + country, 420, 80);
        }
        engine = new GameEngine(new EngineOptions { log = log, prefs = this.prefs, resources = resources });
        Vars.loadVars();
        Vars.countryCode = "kr";
        this.store.storedGold = () => this.prefs.GetInt("gold");
        GameServices.store = this.store;
        ads?.Invoke(this.ads);
        GameServices.ads = this.ads;
        Singleton<AdMobManager>.Instance!.Init();
        manager = Singleton<PurchaseManager>.Instance!;
        if (startStore)
        {
            manager.setBilling();
            Run(1.2f);
        }
        if (openShop)
            shop = OpenShop();
    }

    public ListLogger log { get; } = new();
    public IPrefs prefs { get; }
    public ScriptedStore store { get; }
    public ScriptedAdService ads { get; } = new();
    public GameEngine engine { get; }
    public PurchaseManager manager { get; }
    public shopPanel? shop { get; private set; }

    public shopPanel OpenShop()
    {
        var canvas = engine.Find("Canvas") ?? engine.CreateNode("Canvas");
        var copy = engine.Instantiate(ShopPanelLayout.Build(engine), canvas);
        copy.StretchToParent();
        shop = copy.GetComponent<shopPanel>()!;
        engine.Step(Dt);
        return shop;
    }

    public Node Result(string name) => shop!.resultPanel!.Find(name)!;

    public void Run(float seconds) => EngineRunning.Run(engine, seconds, Dt);

    public bool Logged(string line) => log.lines.Contains(line);
}
