/*
 * Covers timed input scripts from text to engine input. InputScript.Parse turns lines into actions
 * sorted by time, and a ScriptPlayer applies those that are due each time a test calls Apply with
 * the current time, mapping window points to the canvas through a viewport. The tests drive time
 * by hand in sixtieths of a second. Engine.Step is called between applied frames where the test
 * goes on to look at a press or release of the following frame.
 */
using System.Numerics;
using Chainfall.Desktop.Rendering;
using Chainfall.Desktop.Scripting;
using Chainfall.Engine;
using Chainfall.Engine.Input;

namespace Chainfall.Desktop.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void ParsesEveryVerbAndOrdersByTimeKeepingFileOrderForTies()
    {
        // The lines are deliberately out of order. The two at 0.50 and the pair written 1.0 and
        // 1.00 are ties, so click must stay ahead of key Space, and keydown ahead of key 7.
        var actions = InputScript.Parse("""
            # a comment, then a blank line

            2.00 screenshot out.png
            0.50 click 270 450   # a comment after an action
            0.50 key Space
            1.0 keydown left
            1.5 keyup Left
            1.2 wheel -1
            0.7 down 1 2
            0.8 move 3 4
            0.9 up 5 6
            1.00 key 7
            3 quit
            """);

        Assert.Equal(
            [ScriptVerb.Click, ScriptVerb.Key, ScriptVerb.Down, ScriptVerb.Move, ScriptVerb.Up, ScriptVerb.KeyDown, ScriptVerb.Key, ScriptVerb.Wheel, ScriptVerb.KeyUp, ScriptVerb.Screenshot, ScriptVerb.Quit],
            actions.Select(a => a.Verb));
        Assert.Equal(new Vector2(270, 450), actions[0].Point);
        Assert.Equal(Key.Space, actions[1].Key);
        // The script says "left" in lower case, so key names are matched without regard to case.
        Assert.Equal(Key.Left, actions[5].Key);
        // A single digit names the key on the digit row; the refused "key 12" below shows that a
        // number is not taken as an enum value.
        Assert.Equal(Key.Alpha7, actions[6].Key);
        Assert.Equal(-1f, actions[7].Amount);
        Assert.Equal("out.png", actions[9].File);
    }

    [Theory]
    [InlineData("0.5", "line 1")]
    [InlineData("soon click 1 2", "not a time")]
    [InlineData("-1 click 1 2", "not a time")]
    [InlineData("NaN click 1 2", "not a time")]
    [InlineData("1 click 1", "expected 2")]
    [InlineData("1 click 1 two", "'two' is not a number")]
    [InlineData("1 key Hyper", "unknown key")]
    [InlineData("1 key None", "unknown key")]
    [InlineData("1 key 12", "unknown key")]
    [InlineData("1 jump", "unknown verb")]
    [InlineData("1 quit now", "expected 0")]
    [InlineData("1 pad Turbo", "unknown pad button")]
    [InlineData("1 pad None", "unknown pad button")]
    [InlineData("1 pad 3", "unknown pad button")]
    [InlineData("1 padaxis LeftX", "expected 2")]
    [InlineData("1 padaxis RightZ 0.5", "unknown pad axis")]
    [InlineData("1 padaxis 0 0.5", "unknown pad axis")]
    [InlineData("1 padaxis LeftY 1.5", "outside -1 to 1")]
    [InlineData("1 padconnect now", "expected 0")]
    public void ABadLineIsRefusedWithItsNumberAndReason(string line, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("0 key Space\n" + line));
        Assert.Contains("line 2", ex.Message, StringComparison.Ordinal);
        Assert.Contains(reason == "line 1" ? "expected a time" : reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AClickPressesOnItsFrameAndReleasesOnTheNextThroughTheViewport()
    {
        var engine = new GameEngine();
        var view = CanvasViewport.Fit(1600, 900);
        var player = new ScriptPlayer(InputScript.Parse("0.02 click 800 450\n0.02 key Q\n0.05 screenshot a.png"));

        // 1/60 is about 0.017, just short of the click at 0.02, so nothing may happen yet.
        player.Apply(1 / 60.0, engine.Input, view);
        Assert.False(engine.Input.PointerHeld);

        // 2/60 is about 0.033, so the click and the key, both at 0.02, are now due, while the
        // screenshot at 0.05 is not.
        player.Apply(2 / 60.0, engine.Input, view);
        Assert.True(engine.Input.PointerHeld);
        Assert.True(engine.Input.GetKey(Key.Q));
        Assert.Equal(view.ToCanvas(new Vector2(800, 450)), engine.Input.PointerPosition);
        Assert.Empty(player.Screenshots);
        engine.Step(1 / 60f);

        // 3/60 equals 0.05, so an action is due when its time is reached, not only once it has
        // passed. The releases have no lines of their own in the script: click and key each supply
        // theirs one frame after the press.
        player.Apply(3 / 60.0, engine.Input, view);
        Assert.False(engine.Input.PointerHeld);
        Assert.True(engine.Input.GetKeyUp(Key.Q));
        Assert.Equal(["a.png"], player.Screenshots);
        Assert.True(player.Finished);
        // A drawn frame may hold several steps: the picture waits for the host to take it.
        player.Apply(4 / 60.0, engine.Input, view);
        Assert.Equal(["a.png"], player.Screenshots);
    }

    [Fact]
    public void PadVerbsPlugAPadPressItsButtonsAndMoveItsStick()
    {
        var engine = new GameEngine();
        var view = CanvasViewport.Fit(540, 900);
        var player = new ScriptPlayer(InputScript.Parse("""
            0.01 padconnect
            0.03 pad A
            0.03 paddown DpadLeft
            0.045 padaxis LeftX -1.0
            0.06 padup dpadleft
            0.08 paddisconnect
            """));
        var input = engine.Input;
        double t = 0;
        // Calls fall at about 0.017, 0.033, 0.05, 0.067 and 0.083 seconds, so each of the five
        // picks up the next group of script lines: connect, press, stick, release, disconnect.
        void Frame()
        {
            t += 1 / 60.0;
            player.Apply(t, input, view);
        }

        Frame();
        Assert.True(input.PadConnected);
        Frame();
        Assert.True(input.GetPadButtonDown(PadButton.A));
        Assert.True(input.GetPadButton(PadButton.DpadLeft));
        engine.Step(1 / 60f);
        Frame();
        Assert.True(input.GetPadButtonUp(PadButton.A));
        Assert.Equal(-1f, input.GetPadAxis(PadAxis.LeftX));
        // A stick pushed fully to the left also reads as a held button, without any pad line for
        // StickLeft.
        Assert.True(input.GetPadButton(PadButton.StickLeft));
        engine.Step(1 / 60f);
        Frame();
        Assert.False(input.GetPadButton(PadButton.DpadLeft));
        engine.Step(1 / 60f);
        Frame();
        Assert.False(input.PadConnected);
        Assert.True(input.PadDisconnectedThisFrame);
        // The script never moves the stick back, so it is the disconnect that must let go of the
        // direction.
        Assert.False(input.GetPadButton(PadButton.StickLeft));
        Assert.True(player.Finished);
    }
}
