/*
 * Builds a complete shop run in the order the code needs: static state is reset, the engine is
 * created, saved values are loaded, and the scripted services are put in place before the managers
 * that use them start. Passing in the preferences and store of an earlier fixture imitates a
 * restart of the game.
 */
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
        this.Prefs = prefs ?? new MemoryPrefs();
        this.Store = store ?? new ScriptedStore();
        var resources = ResourceStore.Empty(Log);
        foreach (var country in new[] { "kr", "en" })
        {
            resources.AddPicture("TextLocalize/puchase01_" + country, 440, 84);
            resources.AddPicture("TextLocalize/puchase03_" + country, 420, 80);
        }
        Engine = new GameEngine(new EngineOptions { Log = Log, Prefs = this.Prefs, Resources = resources });
        Vars.loadVars();
        // Set after loadVars so that loading cannot overwrite it; the tests expect the pictures
        // ending in _kr.
        Vars.countryCode = "kr";
        // Bound anew for each fixture, so a shared store reads the preferences of the current run.
        this.Store.StoredGold = () => this.Prefs.GetInt("gold");
        GameServices.StoreService = this.Store;
        ads?.Invoke(this.Ads);
        GameServices.AdService = this.Ads;
        Singleton<AdMobManager>.Instance!.Init();
        Manager = Singleton<PurchaseManager>.Instance!;
        if (startStore)
        {
            Manager.setBilling();
            // Gives the store time to initialise and any purchases it redelivers time to be
            // credited before the shop opens.
            Run(1.2f);
        }
        if (openShop)
            Shop = OpenShop();
    }

    public ListLogger Log { get; } = new();
    public IPrefs Prefs { get; }
    public ScriptedStore Store { get; }
    public ScriptedAdService Ads { get; } = new();
    public GameEngine Engine { get; }
    public PurchaseManager Manager { get; }
    public shopPanel? Shop { get; private set; }

    public shopPanel OpenShop()
    {
        // The canvas is reused if there is one, so a shop can be opened more than once in a run.
        var canvas = Engine.Find("Canvas") ?? Engine.CreateNode("Canvas");
        var copy = Engine.Instantiate(ShopPanelLayout.Build(Engine), canvas);
        copy.StretchToParent();
        Shop = copy.GetComponent<shopPanel>()!;
        // One frame lets the new panel start up before a test clicks on it.
        Engine.Step(Dt);
        return Shop;
    }

    /// <summary>
    /// Needs an open shop; a fixture made with openShop false has none until OpenShop is called.
    /// </summary>
    public Node Result(string name) => Shop!.resultPanel!.Find(name)!;

    public void Run(float seconds) => EngineRunning.Run(Engine, seconds, Dt);

    /// <summary>
    /// Matches a whole log line, not a part of one.
    /// </summary>
    public bool Logged(string line) => Log.Lines.Contains(line);
}
