using Chainfall.Engine;
using Chainfall.Engine.Prefs;
using Chainfall.Game.Modes;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Tests.Services;

namespace Chainfall.Game.Tests.Modes;

/// <summary>A stand-in mode controller that records the panels' messages in order.</summary>
public sealed class RecordingMode : Component, IContinuePanelMessages, IPausePanelMessages
{
    public List<string> messages { get; } = [];

    public void closeContinue() => messages.Add(nameof(closeContinue));
    public void continueAdComplete() => messages.Add(nameof(continueAdComplete));
    public void continueGoldComplete() => messages.Add(nameof(continueGoldComplete));
    public void homeBtnClick() => messages.Add(nameof(homeBtnClick));
    public void resumeBtnClick() => messages.Add(nameof(resumeBtnClick));
    public void replayBtnClick() => messages.Add(nameof(replayBtnClick));
}

/// <summary>A scene with the continue offer and the pause panel of the real layout, and a recording mode.</summary>
internal sealed class PanelFixture
{
    public const float Dt = 0.05f;

    public PanelFixture(int gold = 0, Action<ScriptedAdService>? script = null)
    {
        Vars.Reset();
        GameServices.Reset();
        script?.Invoke(ads);
        GameServices.ads = ads;
        engine = new GameEngine(new EngineOptions { log = log, prefs = prefs });
        Vars.gold = gold;
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        var modeNode = engine.CreateNode("ClassicMode", canvas);
        mode = modeNode.AddComponent<RecordingMode>();
        using (engine.DeferAwake())
        {
            panel = ContinuePanelLayout.Build(engine, canvas, modeNode);
            pause = PausePanelLayout.Build(engine, canvas, modeNode);
        }
        Singleton<AdMobManager>.Instance!.Init();
        engine.Step(Dt);
    }

    public ListLogger log { get; } = new();
    public MemoryPrefs prefs { get; } = new();
    public ScriptedAdService ads { get; } = new();
    public GameEngine engine { get; }
    public RecordingMode mode { get; }
    public continuePanel panel { get; }
    public PausePanel pause { get; }

    public AdMobManager adverts => Singleton<AdMobManager>.Instance!;

    /// <summary>Opens the offer as Classic does: show the panel, price it, tell it the continues left.</summary>
    public void Open(int stage = 0, int continues = 3)
    {
        panel.node.SetActive(true);
        if (stage == 0)
            panel.setRoundClassic();
        else
            panel.setRound(stage);
        panel.setContinueCount(continues);
        engine.Step(Dt);
    }

    /// <summary>Hides the panel as a mode does when it gets an answer.</summary>
    public void Answered() => panel.node.SetActive(false);

    public void Run(float seconds) => EngineRunning.Run(engine, seconds, Dt);

    public bool goldShows => panel.continueGoldBtn!.activeSelf;
    public bool advertShows => panel.continueBtn!.node.activeSelf;
    public bool advertLit => panel.continueBtn!.GetComponent<Chainfall.Engine.UI.Button>()!.interactable;
}
