/*
 * Works the controls page as a player would, through clicks, keys and pad buttons on the real
 * front end, and checks the page, GameControls and the stored preferences against each other. Open
 * goes from the title through the settings to the page and returns it with its fixture. Clicking a
 * binding cell makes the page wait for input, shown by Capturing, and the next key or button is
 * bound, refused or taken as a cancel. The fixture's constructor resets the shared static state,
 * so a test begins with its own Open.
 */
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
        // The settings panel gets a few frames before its controls button is clicked.
        run.Run(0.1f);
        run.Click("controlsBtn");
        var page = run.Component<ControlsPanel>();
        Assert.True(page.Node.ActiveSelf);
        return (run, page);
    }

    /// <summary>
    /// Reads the text drawn in a cell, not the binding behind it. Slots 0 and 1 are the keys and
    /// slot 2 is the pad button.
    /// </summary>
    private static string Cell(FrontEndFixture run, BoardAction action, int slot) =>
        run.Find($"bind_{action}_{slot}").Find("text")!.GetComponent<Chainfall.Engine.UI.Text>()!.Value;

    [Fact]
    public void ClickingABindingAndPressingALetterRebindsItAndStoresItAtOnce()
    {
        var (run, page) = Open();
        Assert.Equal("Up", Cell(run, BoardAction.Turn, 0));
        run.Click("bind_Turn_0");
        Assert.Equal(BoardAction.Turn, page.Capturing);
        Assert.Equal("...", Cell(run, BoardAction.Turn, 0));
        run.Key(Key.K);
        Assert.Null(page.Capturing);
        Assert.Equal("K", Cell(run, BoardAction.Turn, 0));
        Assert.Equal("Turn bound", page.Message);
        Assert.Equal("K,X|A", run.Prefs.GetString("bind_turn"));
        Assert.Equal(Key.K, GameControls.Bindings[BoardAction.Turn].First);
    }

    [Fact]
    public void AKeyBoundElsewhereIsRefusedWithALineSayingWhere()
    {
        var (run, page) = Open();
        // Slot 1 of Turn holds X by default, and the refused C must leave it there with nothing
        // stored.
        run.Click("bind_Turn_1");
        run.Key(Key.C);
        Assert.Equal("C is already bound to Hold", page.Message);
        Assert.Equal("X", Cell(run, BoardAction.Turn, 1));
        Assert.False(run.Prefs.HasKey("bind_turn"));
    }

    [Fact]
    public void EscapeCancelsTheWaitThenClosesThePageThenTheSettings()
    {
        var (run, page) = Open();
        // Back is chosen because Escape is its own default key: even here Escape has to end the
        // wait and not count as the pressed key. Each further Escape closes one layer, the page
        // first and then the settings.
        run.Click("bind_Back_0");
        run.Key(Key.Escape);
        Assert.Equal("Cancelled", page.Message);
        Assert.Equal(ControlBindings.Default(BoardAction.Back), GameControls.Bindings[BoardAction.Back]);
        Assert.True(page.Node.ActiveSelf);
        Assert.True(run.Find("settingPanel").ActiveSelf);

        run.Key(Key.Escape);
        Assert.False(page.Node.ActiveSelf);
        Assert.True(run.Engine.Find("settingPanel")!.ActiveSelf);
        run.Key(Key.Escape);
        // Asks the engine directly because the fixture's Find throws when there is no such node,
        // while here its absence is the expected result.
        Assert.Null(run.Engine.Find("settingPanel"));
    }

    [Fact]
    public void APadButtonIsBoundFromThePadAndResetPutsEverythingBack()
    {
        var (run, page) = Open();
        // The pad is connected before the click. The button is then held for 0.1 seconds of game
        // time so that the page sees it in a frame.
        run.Engine.Input.PadConnect();
        run.Click("bind_Hold_2");
        run.Engine.Input.PadButtonDown(PadButton.Y);
        run.Run(0.1f);
        run.Engine.Input.PadButtonUp(PadButton.Y);
        Assert.Equal(PadButton.Y, GameControls.Bindings[BoardAction.Hold].Pad);
        Assert.Equal("Y", Cell(run, BoardAction.Hold, 2));

        // Changes a key and a repeat time as well as the pad button, so that the reset is tested
        // on three kinds of setting.
        run.Click("bind_Left_1");
        run.Key(Key.A);
        run.Click("repeatDelayUp");
        run.Click("resetBtn");
        foreach (var a in ControlBindings.Actions)
            Assert.Equal(ControlBindings.Default(a), GameControls.Bindings[a]);
        Assert.Equal("Left,None|DpadLeft", run.Prefs.GetString("bind_left"));
        Assert.Equal(GameControls.DefaultRepeatDelayMs, run.Prefs.GetInt(GameControls.RepeatDelayKey));
        Assert.Equal("Controls reset to defaults", page.Message);
    }

    [Fact]
    public void TheRepeatTimesStepWithinTheirRangeAndTheSwitchesAreStored()
    {
        var (run, page) = Open();
        run.Click("repeatDelayUp");
        Assert.Equal(210, run.Prefs.GetInt(GameControls.RepeatDelayKey));
        // Seven clicks must end at 0 and not below it.
        for (var i = 0; i < 7; i++)
            run.Click("repeatIntervalDown");
        Assert.Equal(0, GameControls.RepeatIntervalMs);
        Assert.Equal("0 ms", page.RepeatIntervalTxt!.Value);

        foreach (var (button, key) in new[] { ("ghostBtn", GameControls.GhostPieceKey), ("hardDropBtn", GameControls.HardDropKey), ("colourBlindBtn", GameControls.ColourBlindKey) })
        {
            run.Click(button);
            // One click stores 1 for each of these switches, so they start switched off.
            Assert.Equal(1, run.Prefs.GetInt(key));
        }
        Assert.Equal("On", page.GhostTxt!.Value);
        Assert.Equal("Hard drop", page.rows[(int)BoardAction.HardDrop].Label!.Value);
        run.Click("focusPauseBtn");
        // The default of 1 passed here makes a missing entry fail: the 0 must really have been
        // stored. Unlike the three switches above, this one starts on.
        Assert.Equal(0, run.Prefs.GetInt(GameControls.FocusPauseKey, 1));
        Assert.False(GameControls.FocusPause);
    }
}
