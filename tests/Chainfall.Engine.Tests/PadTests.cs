/*
 * Checks gamepad input at two levels: InputState alone, turning axis values into held stick
 * directions, and a whole GameEngine, moving the focus between buttons and clicking them. Menu
 * lays out four buttons, connects the pad and steps once; Tap then plays a press and its release
 * over two frames. Tests read the result from PadFocusedButton and from the list of clicks. Input
 * counts only after PadConnect, and a claim on the pad takes hold at the next Step.
 */
using System.Numerics;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;

namespace Chainfall.Engine.Tests;

public sealed class PadTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    // axis value steps, then whether the stick direction is held after each
    [InlineData(PadAxis.LeftX, new[] { -0.4f, -0.6f, -0.4f, -0.2f }, PadButton.StickLeft, new[] { false, true, true, false })]
    [InlineData(PadAxis.LeftX, new[] { 0.9f, 0.35f, 0.1f }, PadButton.StickRight, new[] { true, true, false })]
    [InlineData(PadAxis.LeftY, new[] { 1f, -1f }, PadButton.StickDown, new[] { true, false })]
    [InlineData(PadAxis.LeftY, new[] { 2f, float.NaN }, PadButton.StickDown, new[] { true, true })]
    public void TheStickPushesADirectionPastHalfWayAndLetsGoBelowAThird(PadAxis axis, float[] values, PadButton direction, bool[] held)
    {
        // One state serves the whole row because the answer depends on what came before. In the
        // first row -0.4 gives false on the way out, yet true after -0.6, since a held direction
        // is kept until the value falls below a third; -0.2 then releases it.
        var input = new InputState();
        input.PadConnect();
        for (var i = 0; i < values.Length; i++)
        {
            input.PadAxisMove(axis, values[i]);
            Assert.Equal(held[i], input.GetPadButton(direction));
        }
        // The last row feeds 2 and then NaN. The 2 has to be brought into range, and the NaN must
        // neither be stored, as InRange fails for it, nor let go of the held direction.
        Assert.InRange(input.GetPadAxis(axis), -1f, 1f);
    }

    [Fact]
    public void UnpluggingLetsGoOfEveryButtonAndNothingArrivesFromAPadThatIsNotThere()
    {
        var engine = new GameEngine();
        var input = engine.Input;
        input.PadButtonDown(PadButton.A);
        // A press that comes before PadConnect is dropped.
        Assert.False(input.GetPadButton(PadButton.A));

        input.PadConnect();
        Assert.True(input.PadConnectedThisFrame);
        input.PadButtonDown(PadButton.A);
        input.PadAxisMove(PadAxis.LeftX, 1f);
        engine.Step(Frame);
        // The connection flag is cleared by the Step, while the held button and the axis value
        // carry over to the next frame.
        Assert.False(input.PadConnectedThisFrame);
        Assert.True(input.GetPadButton(PadButton.A));

        input.PadDisconnect();
        Assert.True(input.PadDisconnectedThisFrame);
        // Disconnecting itself counts as the release, with no Step in between. That covers A and
        // also StickRight, which was held only through the axis value of 1.
        Assert.True(input.GetPadButtonUp(PadButton.A));
        Assert.True(input.GetPadButtonUp(PadButton.StickRight));
        Assert.Equal(0f, input.GetPadAxis(PadAxis.LeftX));
        engine.Step(Frame);
        Assert.False(input.PadDisconnectedThisFrame);
    }

    [Fact]
    public void AClaimLastsOneFrame()
    {
        var engine = new GameEngine();
        engine.Input.ClaimPad();
        // A claim is not visible until the next Step and is gone after the one that follows, so
        // whoever wants to keep the pad must claim it again each frame.
        Assert.False(engine.Input.PadClaimed);
        engine.Step(Frame);
        Assert.True(engine.Input.PadClaimed);
        engine.Step(Frame);
        Assert.False(engine.Input.PadClaimed);
    }

    /// <summary>
    /// Builds a canvas with a column of three buttons and a fourth to the right. Y grows upwards,
    /// so top sits at 300 and bottom at -300. The right button is 20 units higher than middle, so
    /// the sideways moves in the tests are not perfectly level.
    /// </summary>
    private static (GameEngine engine, Dictionary<string, Button> buttons, List<string> clicks) Menu()
    {
        var engine = new GameEngine(new EngineOptions { ScreenWidth = 720, ScreenHeight = 1200 });
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        var clicks = new List<string>();
        var buttons = new Dictionary<string, Button>();
        foreach (var (name, at) in new[] { ("top", new Vector2(0, 300)), ("middle", Vector2.Zero), ("bottom", new Vector2(0, -300)), ("right", new Vector2(250, 20)) })
        {
            var n = engine.CreateNode(name, canvas);
            n.AnchoredPosition = at;
            n.SizeDelta = new Vector2(120, 80);
            n.AddComponent<Image>();
            var b = n.AddComponent<Button>();
            // Each pass of the loop has its own name variable, so every listener records its own
            // button and not the last one.
            b.OnClick.AddListener(() => clicks.Add(name));
            buttons[name] = b;
        }
        engine.Input.PadConnect();
        // This Step uses up the frame in which the pad was connected, so the tests start from a
        // settled pad.
        engine.Step(Frame);
        return (engine, buttons, clicks);
    }

    /// <summary>
    /// Holds the button for one frame and leaves it up for the next. The second Step matters:
    /// without it, two taps of the same button would have no released frame between them.
    /// </summary>
    private static void Tap(GameEngine engine, PadButton button)
    {
        engine.Input.PadButtonDown(button);
        engine.Step(Frame);
        engine.Input.PadButtonUp(button);
        engine.Step(Frame);
    }

    [Fact]
    public void TheDpadMovesTheFocusToTheNearestButtonThatWayAndAPressesIt()
    {
        var (engine, buttons, clicks) = Menu();
        Tap(engine, PadButton.DpadDown);
        Assert.Same(buttons["middle"], engine.PadFocusedButton);
        Tap(engine, PadButton.DpadUp);
        Assert.Same(buttons["top"], engine.PadFocusedButton);
        Tap(engine, PadButton.DpadDown);
        Tap(engine, PadButton.DpadRight);
        Assert.Same(buttons["right"], engine.PadFocusedButton);
        // Nothing further right: the focus stays.
        Tap(engine, PadButton.DpadRight);
        Assert.Same(buttons["right"], engine.PadFocusedButton);
        // The stick moves the focus just as the D-pad does, since -1 is well past half way. From
        // right at (250, 20), middle is only 20 units off level, while top and bottom are about
        // 300 away.
        engine.Input.PadAxisMove(PadAxis.LeftX, -1f);
        engine.Step(Frame);
        Assert.Same(buttons["middle"], engine.PadFocusedButton);
        Tap(engine, PadButton.A);
        // A single entry shows that moving the focus over buttons does not click them.
        Assert.Equal(["middle"], clicks);
    }

    [Fact]
    public void ACoveringPanelKeepsTheFocusOnItsOwnButtonsAndAClaimedPadMovesNothing()
    {
        var (engine, buttons, clicks) = Menu();
        Tap(engine, PadButton.DpadDown);
        Assert.Same(buttons["middle"], engine.PadFocusedButton);
        // A hidden button loses the focus.
        buttons["middle"].Node.SetActive(false);
        engine.Step(Frame);
        // The focus is dropped during the Step after the button is hidden, and no other button
        // takes it over.
        Assert.Null(engine.PadFocusedButton);
        buttons["middle"].Node.SetActive(true);

        // Roots[0] is the canvas made by Menu. The shade becomes a later child than the four
        // buttons and is stretched over them, which is what covers them.
        var shade = engine.CreateNode("shade", engine.Roots[0]);
        shade.StretchToParent();
        shade.AddComponent<Image>();
        var ok = engine.CreateNode("ok", shade);
        ok.SizeDelta = new Vector2(100, 60);
        ok.AnchoredPosition = new Vector2(0, -400);
        ok.AddComponent<Image>();
        ok.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("ok"));
        Tap(engine, PadButton.DpadUp);
        // The ok button lies at -400, below the four others, yet pressing up picks it because the
        // covered buttons are no candidates. The next press up finds nothing else and leaves the
        // focus there.
        Assert.Equal("ok", engine.PadFocusedButton?.Name);
        Tap(engine, PadButton.DpadUp);
        Assert.Equal("ok", engine.PadFocusedButton?.Name);

        // The claim is made one frame ahead and renewed next to the press, so it is in force both
        // before and after the Step that handles A.
        engine.Input.ClaimPad();
        engine.Step(Frame);
        engine.Input.PadButtonDown(PadButton.A);
        engine.Input.ClaimPad();
        engine.Step(Frame);
        Assert.Empty(clicks);
        engine.Input.PadButtonUp(PadButton.A);
        engine.Step(Frame);
        Tap(engine, PadButton.A);
        // There is one click, from the last Tap: the press made under the claim is lost, not
        // delivered later.
        Assert.Equal(["ok"], clicks);
    }
}
