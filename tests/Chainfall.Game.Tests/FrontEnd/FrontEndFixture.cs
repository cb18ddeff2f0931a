using Chainfall.Engine;
using Chainfall.Engine.Device;
using Chainfall.Engine.Input;
using Chainfall.Engine.Prefs;
using Chainfall.Engine.Resources;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Tests.Services;

namespace Chainfall.Game.Tests.FrontEnd;

/// <summary>
/// A run of the real front-end scenes with a scripted advertising service (no fill unless told), small
/// stand-in scenes under the mode names, and helpers to press buttons and keys by frame.
/// </summary>
internal sealed class FrontEndFixture
{
    public const float Dt = 0.02f;
    public static readonly string[] ModeScenes = ["Classic", "Arcade", "Level", "Multi"];

    public FrontEndFixture(IPrefs? prefs = null, bool adsFill = false, bool signedIn = true, GameOptions? options = null, string firstScene = "Title")
    {
        Vars.Reset();
        GameServices.Reset();
        GameServiceIds.Reset();
        ads.fillByDefault = adsFill;
        GameServices.ads = ads;
        services.Reachable = signedIn;
        GameServices.UseGameServices(services);
        cloud = new GatedCloud(services);
        GameServices.cloudRecords = cloud;
        this.prefs = prefs ?? new MemoryPrefs();
        var resources = ResourceStore.Empty(log);
        foreach (var picture in new[] { "stage_clear", "stage_cur", "stage_lock", "bt_soundon", "bt_soundoff", "bt_check_01", "bt_check_02" })
            resources.AddPicture("Image/" + picture, 140, 140);
        engine = new GameEngine(new EngineOptions { log = log, prefs = this.prefs, device = device, resources = resources });
        ChainfallGame.options = options ?? new GameOptions();
        ChainfallGame.Register(engine);
        foreach (var name in ModeScenes)
            engine.scenes.Register(name, e => e.CreateNode(name));
        engine.scenes.LoadScene(firstScene);
        Run(0.1f);
        if (signedIn && firstScene != "StageSelect")
            RunUntil(() => Singleton<GooglePalyManager>.Instance!.isLogin);
    }

    public MemoryGameServices services { get; } = new(GameServiceIds.achievements);
    public GatedCloud cloud { get; }

    public ListLogger log { get; } = new();
    public IPrefs prefs { get; }
    public HeadlessDevice device { get; } = new("us");
    public ScriptedAdService ads { get; } = new();
    public GameEngine engine { get; }

    public string? scene => engine.scenes.activeScene;

    public Node Find(string name) => engine.Find(name) ?? throw new InvalidOperationException($"no active node {name} in {scene}");

    public T Component<T>() where T : class => engine.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {scene}");

    public void Click(string nodeName) => UiClicks.Click(engine, Find(nodeName), Dt);

    public void Key(Key key)
    {
        engine.input.KeyDown(key);
        engine.Step(Dt);
        engine.input.KeyUp(key);
        engine.Step(Dt);
    }

    public void Run(float seconds) => EngineRunning.Run(engine, seconds, Dt);

    /// <summary>Steps the engine, giving service answers real time to arrive, until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end)
                throw new TimeoutException("the game services did not answer");
            engine.Step(Dt);
            Thread.Sleep(1);
        }
    }

    public bool Logged(string line) => log.lines.Contains(line);
}
