using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Game.Modes;
using Chainfall.Game.Modes.Flow;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Modes;

/// <summary>The single-player flow as a table: in each mode, each state, each input leads to one next state.</summary>
[Collection("GameState")]
public sealed class FlowTableTests : IDisposable
{
    private static readonly string[] Full = Enumerable.Repeat("1111111111.", 18).ToArray();

    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
    }

    /// <summary>Where each input leads; an input a state does not take leaves it where it is.</summary>
    private static PlayState Expected(string mode, PlayState from, PlayInput input) => (from, input) switch
    {
        (PlayState.Playing, PlayInput.Back or PlayInput.PauseButton or PlayInput.Background) => PlayState.Paused,
        (PlayState.Paused, PlayInput.Back or PlayInput.Resume or PlayInput.Retry or PlayInput.Home) => PlayState.Advert,
        (PlayState.Offer, PlayInput.Back or PlayInput.Decline) => PlayState.Result,
        (PlayState.Offer, PlayInput.Continue) => PlayState.Clearing,
        (PlayState.Result, PlayInput.Retry or PlayInput.Home) => PlayState.Advert,
        // Level's first game goes on to the next stage without an advert; Arcade shows one first.
        (PlayState.Result, PlayInput.Next) => mode == "Level" ? PlayState.Briefing : PlayState.Advert,
        _ => from,
    };

    public static TheoryData<string, PlayState, PlayInput> Cases()
    {
        var data = new TheoryData<string, PlayState, PlayInput>();
        PlayState[] states = [PlayState.Briefing, PlayState.Playing, PlayState.Paused, PlayState.Offer, PlayState.Advert, PlayState.Clearing, PlayState.Result];
        foreach (var mode in new[] { "Classic", "Level", "Arcade" })
        {
            foreach (var state in states)
            {
                // Only Level has a briefing; Classic has no next stage.
                if (state == PlayState.Briefing && mode != "Level")
                    continue;
                foreach (var input in Enum.GetValues<PlayInput>())
                {
                    if (input == PlayInput.Next && mode == "Classic")
                        continue;
                    data.Add(mode, state, input);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachInputLeadsWhereTheTableSays(string mode, PlayState from, PlayInput input)
    {
        var s = Subject.Open(mode, from);
        Assert.Equal(from, s.flow.state);

        s.Send(input);

        Assert.Equal(Expected(mode, from, input), s.flow.state);
    }

    public static TheoryData<string, PlayInput> Pauses => new()
    {
        { "Classic", PlayInput.PauseButton }, { "Classic", PlayInput.Back }, { "Classic", PlayInput.Background },
        { "Level", PlayInput.PauseButton }, { "Level", PlayInput.Back }, { "Level", PlayInput.Background },
        { "Arcade", PlayInput.PauseButton }, { "Arcade", PlayInput.Back }, { "Arcade", PlayInput.Background },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void APauseStopsBoardPadAndMusicAndTheBackKeyBringsThemBackBehindTheAdvert(string mode, PlayInput way)
    {
        var s = Subject.Open(mode, PlayState.Playing);
        var (grid, pad, panel) = s.parts;
        var music = Chainfall.Engine.Singleton<Chainfall.Game.FrontEnd.AudioManager>.Instance!;

        s.Send(way);
        var stoppedAt = grid.piecePosition;
        s.f.StepSeconds(2f);

        Assert.True(panel.activeSelf);
        Assert.False(pad.enabledController);
        Assert.Equal(stoppedAt, grid.piecePosition);
        Assert.True(music._activeMusic is { isPaused: true });

        s.Send(PlayInput.Back);
        Assert.False(panel.activeSelf);
        Assert.Equal(stoppedAt, grid.piecePosition);
        // The advert's wait (0.3 s with none to show), then play.
        s.f.StepSeconds(0.25f);
        Assert.Equal(PlayState.Advert, s.flow.state);
        s.f.StepSeconds(0.1f);
        Assert.Equal(PlayState.Playing, s.flow.state);
        s.f.StepSeconds(grid.timer + 0.05f);
        Assert.True(pad.enabledController);
        Assert.NotEqual(stoppedAt, grid.piecePosition);
        Assert.True(music._activeMusic is { isPlaying: true });
    }

    /// <summary>One of the three modes, driven through its own buttons, messages and keys.</summary>
    private sealed class Subject
    {
        private readonly ModeFixture _f;
        private readonly Component _mode;

        private Subject(ModeFixture f, Component mode)
        {
            _f = f;
            _mode = mode;
        }

        public ModeFixture f => _f;

        /// <summary>The board, the pad and the pause panel.</summary>
        public (Chainfall.Game.PlayField.GameGrid grid, Chainfall.Game.PlayField.Controller pad, Node pausePanel) parts => _mode switch
        {
            ClassicMode c => (c.gameGrid!, c.controller!, c.pausePanel!),
            LevelMode l => (l.gameGrid, l.controller, l.pausePanel),
            _ => (((ArcadeMode)_mode).gameGrid, ((ArcadeMode)_mode).controller, ((ArcadeMode)_mode).pausePanel),
        };

        public SinglePlayerFlow flow => _mode switch
        {
            ClassicMode c => c.flow,
            LevelMode l => l.flow,
            _ => ((ArcadeMode)_mode).flow,
        };

        private IPausePanelMessages pausePanel => (IPausePanelMessages)_mode;

        private void PauseButton()
        {
            switch (_mode)
            {
                case ClassicMode c:
                    c.pauseBtnClick();
                    break;
                case LevelMode l:
                    l.pauseBtnClick();
                    break;
                default:
                    ((ArcadeMode)_mode).pauseBtnClick();
                    break;
            }
        }

        private IContinuePanelMessages offer => (IContinuePanelMessages)_mode;

        public static Subject Open(string mode, PlayState state)
        {
            var f = new ModeFixture();
            var topsOut = state is PlayState.Offer or PlayState.Clearing or PlayState.Result;
            var file = topsOut ? ModeFixture.Stage("2_50", "0_0", 0, 0, Full) : ModeFixture.Stage("2_50");
            Component component;
            switch (mode)
            {
                case "Classic":
                    f.engine.resources.AddText("map/LEVEL/1", file);
                    f.engine.scenes.LoadScene(ClassicScene.Name);
                    f.Step(2);
                    component = f.engine.FindObjectOfType<ClassicMode>()!;
                    break;
                case "Level":
                    f.engine.resources.AddText("map/LEVEL/2", ModeFixture.Stage("2_50"));
                    component = f.OpenLevel(1, file);
                    if (state != PlayState.Briefing)
                        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
                    break;
                default:
                    component = f.OpenArcade((1, file));
                    break;
            }
            var s = new Subject(f, component);
            switch (state)
            {
                case PlayState.Paused:
                    s.Send(PlayInput.PauseButton);
                    break;
                case PlayState.Advert:
                    s.Send(PlayInput.PauseButton);
                    s.Send(PlayInput.Resume);
                    break;
                case PlayState.Clearing:
                    s.Send(PlayInput.Continue);
                    break;
                case PlayState.Result:
                    s.Send(PlayInput.Decline);
                    break;
            }
            return s;
        }

        /// <summary>The input as the player gives it, then two frames: well inside every wait of the flow.</summary>
        public void Send(PlayInput input)
        {
            switch (input)
            {
                case PlayInput.Back:
                    _f.Press(Key.Escape);
                    return;
                case PlayInput.Background:
                    _f.engine.SetApplicationPause(true);
                    _f.Step();
                    _f.engine.SetApplicationPause(false);
                    _f.Step();
                    return;
                case PlayInput.PauseButton:
                    PauseButton();
                    break;
                case PlayInput.Resume:
                    pausePanel.resumeBtnClick();
                    break;
                case PlayInput.Retry:
                    pausePanel.replayBtnClick();
                    break;
                case PlayInput.Home:
                    pausePanel.homeBtnClick();
                    break;
                case PlayInput.Next:
                    if (_mode is LevelMode level)
                        level.nextBtnClick();
                    else
                        ((ArcadeMode)_mode).nextBtnClick();
                    break;
                case PlayInput.Decline:
                    offer.closeContinue();
                    break;
                case PlayInput.Continue:
                    offer.continueGoldComplete();
                    break;
            }
            _f.Step(2);
        }
    }
}
