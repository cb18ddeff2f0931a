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
    public List<string> Messages { get; } = [];

    public void closeContinue() => Messages.Add(nameof(closeContinue));
    public void continueAdComplete() => Messages.Add(nameof(continueAdComplete));
    public void continueGoldComplete() => Messages.Add(nameof(continueGoldComplete));
    public void homeBtnClick() => Messages.Add(nameof(homeBtnClick));
    public void resumeBtnClick() => Messages.Add(nameof(resumeBtnClick));
    public void replayBtnClick() => Messages.Add(nameof(replayBtnClick));
}

/// <summary>A scene with the continue offer and the pause panel of the real layout, and a recording mode.</summary>
internal sealed class PanelFixture
{
    public const float Dt = 0.05f;

    public PanelFixture(int gold = 0, Action<ScriptedAdService>? script = null)
    {
        Vars.Reset();
        GameServices.Reset();
        script?.Invoke(Ads);
        GameServices.AdService = Ads;
        Engine = new GameEngine(new EngineOptions { Log = Log, Prefs = Prefs });
        Vars.gold = gold;
        var canvas = Engine.CreateNode("Canvas");
        canvas.StretchToParent();
        var modeNode = Engine.CreateNode("ClassicMode", canvas);
        Mode = modeNode.AddComponent<RecordingMode>();
        using (Engine.DeferAwake())
        {
            Panel = ContinuePanelLayout.Build(Engine, canvas, modeNode);
            Pause = PausePanelLayout.Build(Engine, canvas, modeNode);
        }
        Singleton<AdMobManager>.Instance!.Init();
        Engine.Step(Dt);
    }

    public ListLogger Log { get; } = new();
    public MemoryPrefs Prefs { get; } = new();
    public ScriptedAdService Ads { get; } = new();
    public GameEngine Engine { get; }
    public RecordingMode Mode { get; }
    public continuePanel Panel { get; }
    public PausePanel Pause { get; }

    public AdMobManager Adverts => Singleton<AdMobManager>.Instance!;

    /// <summary>Opens the offer as Classic does: show the panel, price it, tell it the continues left.</summary>
    public void Open(int stage = 0, int continues = 3)
    {
        Panel.Node.SetActive(true);
        if (stage == 0)
            Panel.setRoundClassic();
        else
            Panel.setRound(stage);
        Panel.setContinueCount(continues);
        Engine.Step(Dt);
    }

    /// <summary>Hides the panel as a mode does when it gets an answer.</summary>
    public void Answered() => Panel.Node.SetActive(false);

    public void Run(float seconds) => EngineRunning.Run(Engine, seconds, Dt);

    public bool GoldShows => Panel.continueGoldBtn!.ActiveSelf;
    public bool AdvertShows => Panel.continueBtn!.Node.ActiveSelf;
    public bool AdvertLit => Panel.continueBtn!.GetComponent<Chainfall.Engine.UI.Button>()!.Interactable;
}
