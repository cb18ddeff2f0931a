/*
 * Builds a playable front end for the tests in one constructor call, then lets them click, press
 * keys and let time pass. The order of the constructor matters: static state is reset first, the
 * fake services are put in place, and only then are the engine built, the game registered and the
 * first scene loaded. Game time moves only when a helper steps the engine, by Dt a step. Run
 * counts game time, while RunUntil also waits in real time for service answers.
 */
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

    public FrontEndFixture(IPrefs? prefs = null, bool adsFill = false, bool signedIn = true, GameOptions? options = null, string firstScene = "Title", string country = "us")
    {
        Device = new HeadlessDevice(country);
        // These statics outlive a test, so leftovers from the previous one go before the new
        // services are set.
        Vars.Reset();
        GameServices.Reset();
        GameServiceIds.Reset();
        Ads.FillByDefault = adsFill;
        GameServices.AdService = Ads;
        Services.Reachable = signedIn;
        GameServices.UseGameServices(Services);
        // Created here and not in a property initializer because it wraps Services, which an
        // initializer could not refer to.
        Cloud = new GatedCloud(Services);
        GameServices.CloudRecordService = Cloud;
        this.Prefs = prefs ?? new MemoryPrefs();
        var resources = ResourceStore.Empty(Log);
        // The store starts empty, so the pictures are added by name; their size of 140 by 140
        // comes from here and not from real files.
        foreach (var picture in new[] { "stage_clear", "stage_cur", "stage_lock", "bt_soundon", "bt_soundoff", "bt_check_01", "bt_check_02" })
            resources.AddPicture("Image/" + picture, 140, 140);
        Engine = new GameEngine(new EngineOptions { Log = Log, Prefs = this.Prefs, Device = Device, Resources = resources });
        ChainfallGame.Options = options ?? new GameOptions();
        ChainfallGame.Register(Engine);
        foreach (var name in ModeScenes)
            Engine.Scenes.Register(name, e => e.CreateNode(name));
        Engine.Scenes.LoadScene(firstScene);
        Run(0.1f);
        // Sign-in finishes some frames after the scene loads, so the constructor waits for it and
        // tests start from a settled state. A run that starts in StageSelect skips the wait, as
        // does one that is not signed in.
        if (signedIn && firstScene != "StageSelect")
            RunUntil(() => Singleton<GooglePalyManager>.Instance!.isLogin);
    }

    public MemoryGameServices Services { get; } = new(GameServiceIds.Achievements);
    public GatedCloud Cloud { get; }

    public ListLogger Log { get; } = new();
    public IPrefs Prefs { get; }
    public HeadlessDevice Device { get; }
    public ScriptedAdService Ads { get; } = new();
    public GameEngine Engine { get; }

    public string? Scene => Engine.Scenes.ActiveScene;

    /// <summary>
    /// Throws with the node and scene named, so a wrong name fails here and not later as a null
    /// reference. Use Engine.Find to check that a node is gone.
    /// </summary>
    public Node Find(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"no active node {name} in {Scene}");

    public T Component<T>() where T : class => Engine.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {Scene}");

    public void Click(string nodeName) => UiClicks.Click(Engine, Find(nodeName), Dt);

    /// <summary>
    /// A step follows the press and another follows the release. Without the first, the key would
    /// go down and up again before a frame could see it.
    /// </summary>
    public void Key(Key key)
    {
        Engine.Input.KeyDown(key);
        Engine.Step(Dt);
        Engine.Input.KeyUp(key);
        Engine.Step(Dt);
    }

    public void Run(float seconds) => EngineRunning.Run(Engine, seconds, Dt);

    /// <summary>Steps the engine, giving service answers real time to arrive, until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, double seconds = 5)
    {
        // The limit is in real time because the answers don't depend on game time. The short sleep
        // in the loop gives other threads a chance to deliver them.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end)
                throw new TimeoutException("the game services did not answer");
            Engine.Step(Dt);
            Thread.Sleep(1);
        }
    }

    public bool Logged(string line) => Log.Lines.Contains(line);
}
