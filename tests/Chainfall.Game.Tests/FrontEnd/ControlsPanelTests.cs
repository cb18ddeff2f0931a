using Chainfall.Engine.Input;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;

namespace Chainfall.Game.Tests.FrontEnd;

[Collection("GameState")]
public sealed class ControlsPanelTests
{
    private static (FrontEndFixture run, ControlsPanel page) Open()
    {
        var run = new FrontEndFixture();
        run.Click("settingBtn");
        run.Run(0.1f);
        run.Click("controlsBtn");
        var page = run.Component<ControlsPanel>();
        Assert.True(page.node.activeSelf);
        return (run, page);
    }

    private static string Cell(FrontEndFixture run, BoardAction action, int slot) =>
        run.Find($"bind_{action}_{slot}").Find("text")!.GetComponent<Chainfall.Engine.UI.Text>()!.text;

    [Fact]
    public void ClickingABindingAndPressingALetterRebindsItAndStoresItAtOnce()
    {
        var (run, page) = Open();
        Assert.Equal("Up", Cell(run, BoardAction.Turn, 0));
        run.Click("bind_Turn_0");
        Assert.Equal(BoardAction.Turn, page.capturing);
        Assert.Equal("...", Cell(run, BoardAction.Turn, 0));
        run.Key(Key.K);
        Assert.Null(page.capturing);
        Assert.Equal("K", Cell(run, BoardAction.Turn, 0));
        Assert.Equal("Turn bound", page.message);
        Assert.Equal("K,X|A", run.prefs.GetString("bind_turn"));
        Assert.Equal(Key.K, GameControls.bindings[BoardAction.Turn].first);
    }

    [Fact]
    public void AKeyBoundElsewhereIsRefusedWithALineSayingWhere()
    {
        var (run, page) = Open();
        run.Click("bind_Turn_1");
        run.Key(Key.C);
        Assert.Equal("C is already bound to Hold", page.message);
        Assert.Equal("X", Cell(run, BoardAction.Turn, 1));
        Assert.False(run.prefs.HasKey("bind_turn"));
    }

    [Fact]
    public void EscapeCancelsTheWaitThenClosesThePageThenTheSettings()
    {
        var (run, page) = Open();
        run.Click("bind_Back_0");
        run.Key(Key.Escape);
        Assert.Equal("Cancelled", page.message);
        Assert.Equal(ControlBindings.Default(BoardAction.Back), GameControls.bindings[BoardAction.Back]);
        Assert.True(page.node.activeSelf);
        Assert.True(run.Find("settingPanel").activeSelf);

        run.Key(Key.Escape);
        Assert.False(page.node.activeSelf);
        Assert.True(run.engine.Find("settingPanel")!.activeSelf);
        run.Key(Key.Escape);
        Assert.Null(run.engine.Find("settingPanel"));
    }

    [Fact]
    public void APadButtonIsBoundFromThePadAndResetPutsEverythingBack()
    {
        var (run, page) = Open();
        run.engine.input.PadConnect();
        run.Click("bind_Hold_2");
        run.engine.input.PadButtonDown(PadButton.Y);
        run.Run(0.1f);
        run.engine.input.PadButtonUp(PadButton.Y);
        Assert.Equal(PadButton.Y, GameControls.bindings[BoardAction.Hold].pad);
        Assert.Equal("Y", Cell(run, BoardAction.Hold, 2));

        run.Click("bind_Left_1");
        run.Key(Key.A);
        run.Click("repeatDelayUp");
        run.Click("resetBtn");
        foreach (var a in ControlBindings.Actions)
            Assert.Equal(ControlBindings.Default(a), GameControls.bindings[a]);
        Assert.Equal("Left,None|DpadLeft", run.prefs.GetString("bind_left"));
        Assert.Equal(GameControls.DefaultRepeatDelayMs, run.prefs.GetInt(GameControls.RepeatDelayKey));
        Assert.Equal("Controls reset to defaults", page.message);
    }

    [Fact]
    public void TheRepeatTimesStepWithinTheirRangeAndTheSwitchesAreStored()
    {
        var (run, page) = Open();
        run.Click("repeatDelayUp");
        Assert.Equal(210, run.prefs.GetInt(GameControls.RepeatDelayKey));
        for (var i = 0; i < 7; i++)
            run.Click("repeatIntervalDown");
        Assert.Equal(0, GameControls.repeatIntervalMs);
        Assert.Equal("0 ms", page.repeatIntervalTxt!.text);

        foreach (var (button, key) in new[] { ("ghostBtn", GameControls.GhostPieceKey), ("hardDropBtn", GameControls.HardDropKey), ("colourBlindBtn", GameControls.ColourBlindKey) })
        {
            run.Click(button);
            Assert.Equal(1, run.prefs.GetInt(key));
        }
        Assert.Equal("On", page.ghostTxt!.text);
        Assert.Equal("Hard drop", page.rows[(int)BoardAction.HardDrop].label!.text);
        run.Click("focusPauseBtn");
        Assert.Equal(0, run.prefs.GetInt(GameControls.FocusPauseKey, 1));
        Assert.False(GameControls.focusPause);
    }
}
