/*
 * Checks the state machine of Classic, Level and Arcade against one table of transitions. Cases
 * lists the combinations, Subject.Open brings a mode into the starting state, Send gives the
 * input, and Expected names the state that must follow. Send lets just two frames pass, so timed
 * steps such as the wait for an advert have not yet run out when the state is read. A separate
 * test follows one pause through its advert and back into play.
 */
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
    /// <summary>
    /// Too high a stack for the first piece to enter, with column 10 open so that no row clears. It
    /// is how the tests reach the offer.
    /// </summary>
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
        // Inputs come from the enum itself, so a new PlayInput is tested in each state without a
        // change here. It then needs a case in Send, and a row in Expected if it leads anywhere.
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
        // Checked before the input is sent, so a failure here means that Open did not reach the
        // state, not that the transition is wrong.
        Assert.Equal(from, s.Flow.State);

        s.Send(input);

        Assert.Equal(Expected(mode, from, input), s.Flow.State);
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
        var (grid, pad, panel) = s.Parts;
        var music = Chainfall.Engine.Singleton<Chainfall.Game.FrontEnd.AudioManager>.Instance!;

        s.Send(way);
        // The place of the piece is noted once the pause holds. Two seconds later it must be the
        // same, though a running game would have moved it.
        var stoppedAt = grid.PiecePosition;
        s.F.StepSeconds(2f);

        Assert.True(panel.ActiveSelf);
        Assert.False(pad.enabledController);
        Assert.Equal(stoppedAt, grid.PiecePosition);
        // The pattern fails on null as well, so there must be music and it must be paused, not
        // dropped.
        Assert.True(music._activeMusic is { IsPaused: true });

        // On the pause panel the back key means resume. The panel goes at once, but the piece
        // stays put until the advert step is over.
        s.Send(PlayInput.Back);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(stoppedAt, grid.PiecePosition);
        // The advert's wait (0.3 s with none to show), then play.
        s.F.StepSeconds(0.25f);
        Assert.Equal(PlayState.Advert, s.Flow.State);
        // 0.25 s falls short of the 0.3 s wait and the further 0.1 s passes it, so the two checks
        // enclose the moment when play returns.
        s.F.StepSeconds(0.1f);
        Assert.Equal(PlayState.Playing, s.Flow.State);
        // Waiting for the grid's own timer and a little more gives the piece one fall step, which
        // proves that gravity runs again.
        s.F.StepSeconds(grid.timer + 0.05f);
        Assert.True(pad.enabledController);
        Assert.NotEqual(stoppedAt, grid.PiecePosition);
        Assert.True(music._activeMusic is { IsPlaying: true });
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

        public ModeFixture F => _f;

        /// <summary>The board, the pad and the pause panel.</summary>
        public (Chainfall.Game.PlayField.GameGrid grid, Chainfall.Game.PlayField.Controller pad, Node pausePanel) Parts => _mode switch
        {
            ClassicMode c => (c.gameGrid!, c.controller!, c.pausePanel!),
            LevelMode l => (l.gameGrid, l.controller, l.pausePanel),
            _ => (((ArcadeMode)_mode).gameGrid, ((ArcadeMode)_mode).controller, ((ArcadeMode)_mode).pausePanel),
        };

        public SinglePlayerFlow Flow => _mode switch
        {
            ClassicMode c => c.Flow,
            LevelMode l => l.Flow,
            _ => ((ArcadeMode)_mode).Flow,
        };

        /// <summary>
        /// The modes share the panel message interfaces, so resume, retry, home and the answers to
        /// the offer need no switch on the mode.
        /// </summary>
        private IPausePanelMessages PausePanel => (IPausePanelMessages)_mode;

        /// <summary>
        /// The pause button is called on the concrete type, hence the switch.
        /// </summary>
        private void PauseButton()
        {
            switch (_mode)
            {
                case ClassicMode c:
                    c.PauseBtnClick();
                    break;
                case LevelMode l:
                    l.PauseBtnClick();
                    break;
                default:
                    ((ArcadeMode)_mode).PauseBtnClick();
                    break;
            }
        }

        private IContinuePanelMessages Offer => (IContinuePanelMessages)_mode;

        public static Subject Open(string mode, PlayState state)
        {
            var f = new ModeFixture();
            // Offer, Clearing and Result can be reached only after a game over, so these start on
            // the full stage. The other states need a board on which play can go on.
            var topsOut = state is PlayState.Offer or PlayState.Clearing or PlayState.Result;
            var file = topsOut ? ModeFixture.Stage("2_50", "0_0", 0, 0, Full) : ModeFixture.Stage("2_50");
            Component component;
            switch (mode)
            {
                case "Classic":
                    f.Engine.Resources.AddText("map/LEVEL/1", file);
                    // The stage text must be in place before the scene loads, as Classic reads the
                    // first Level stage for its board.
                    f.Engine.Scenes.LoadScene(ClassicScene.Name);
                    f.Step(2);
                    component = f.Engine.FindObjectOfType<ClassicMode>()!;
                    break;
                case "Level":
                    // The second stage is there for Next, which takes Level from the result to the
                    // briefing of that stage.
                    f.Engine.Resources.AddText("map/LEVEL/2", ModeFixture.Stage("2_50"));
                    component = f.OpenLevel(1, file);
                    // The briefing is waited out unless it is the state asked for.
                    if (state != PlayState.Briefing)
                        f.StepSeconds(LevelMode.BriefingSeconds + 0.1f);
                    break;
                default:
                    component = f.OpenArcade((1, file));
                    break;
            }
            var s = new Subject(f, component);
            // The remaining steps use the same inputs as the tests. Briefing, Playing and Offer
            // need none, since the stage and the wait above already lead there.
            switch (state)
            {
                case PlayState.Paused:
                    s.Send(PlayInput.PauseButton);
                    break;
                case PlayState.Advert:
                    s.Send(PlayInput.PauseButton);
                    // Resuming from a pause enters the advert wait, which makes it the shortest
                    // way into this state.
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
            // Back and Background return early, past the two frames at the end. Background has
            // already stepped once while paused and once after coming back.
            switch (input)
            {
                case PlayInput.Back:
                    _f.Press(Key.Escape);
                    return;
                case PlayInput.Background:
                    _f.Engine.SetApplicationPause(true);
                    _f.Step();
                    _f.Engine.SetApplicationPause(false);
                    _f.Step();
                    return;
                case PlayInput.PauseButton:
                    PauseButton();
                    break;
                case PlayInput.Resume:
                    PausePanel.resumeBtnClick();
                    break;
                case PlayInput.Retry:
                    PausePanel.replayBtnClick();
                    break;
                case PlayInput.Home:
                    PausePanel.homeBtnClick();
                    break;
                case PlayInput.Next:
                    // Classic has no next stage and would fail at the cast, which is why Cases
                    // leaves Next out for it.
                    if (_mode is LevelMode level)
                        level.nextBtnClick();
                    else
                        ((ArcadeMode)_mode).nextBtnClick();
                    break;
                case PlayInput.Decline:
                    Offer.closeContinue();
                    break;
                case PlayInput.Continue:
                    // The message is sent as if the gold had been paid, so no gold is needed to
                    // reach the clearing of the board.
                    Offer.continueGoldComplete();
                    break;
            }
            _f.Step(2);
        }
    }
}
