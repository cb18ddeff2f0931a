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
        var input = new InputState();
        input.PadConnect();
        for (var i = 0; i < values.Length; i++)
        {
            input.PadAxisMove(axis, values[i]);
            Assert.Equal(held[i], input.GetPadButton(direction));
        }
        Assert.InRange(input.GetPadAxis(axis), -1f, 1f);
    }

    [Fact]
    public void UnpluggingLetsGoOfEveryButtonAndNothingArrivesFromAPadThatIsNotThere()
    {
        var engine = new GameEngine();
        var input = engine.input;
        input.PadButtonDown(PadButton.A);
        Assert.False(input.GetPadButton(PadButton.A));

        input.PadConnect();
        Assert.True(input.padConnectedThisFrame);
        input.PadButtonDown(PadButton.A);
        input.PadAxisMove(PadAxis.LeftX, 1f);
        engine.Step(Frame);
        Assert.False(input.padConnectedThisFrame);
        Assert.True(input.GetPadButton(PadButton.A));

        input.PadDisconnect();
        Assert.True(input.padDisconnectedThisFrame);
        Assert.True(input.GetPadButtonUp(PadButton.A));
        Assert.True(input.GetPadButtonUp(PadButton.StickRight));
        Assert.Equal(0f, input.GetPadAxis(PadAxis.LeftX));
        engine.Step(Frame);
        Assert.False(input.padDisconnectedThisFrame);
    }

    [Fact]
    public void AClaimLastsOneFrame()
    {
        var engine = new GameEngine();
        engine.input.ClaimPad();
        Assert.False(engine.input.padClaimed);
        engine.Step(Frame);
        Assert.True(engine.input.padClaimed);
        engine.Step(Frame);
        Assert.False(engine.input.padClaimed);
    }

    private static (GameEngine engine, Dictionary<string, Button> buttons, List<string> clicks) Menu()
    {
        var engine = new GameEngine(new EngineOptions { screenWidth = 720, screenHeight = 1200 });
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        var clicks = new List<string>();
        var buttons = new Dictionary<string, Button>();
        foreach (var (name, at) in new[] { ("top", new Vector2(0, 300)), ("middle", Vector2.Zero), ("bottom", new Vector2(0, -300)), ("right", new Vector2(250, 20)) })
        {
            var n = engine.CreateNode(name, canvas);
            n.anchoredPosition = at;
            n.sizeDelta = new Vector2(120, 80);
            n.AddComponent<Image>();
            var b = n.AddComponent<Button>();
            b.onClick.AddListener(() => clicks.Add(name));
            buttons[name] = b;
        }
        engine.input.PadConnect();
        engine.Step(Frame);
        return (engine, buttons, clicks);
    }

    private static void Tap(GameEngine engine, PadButton button)
    {
        engine.input.PadButtonDown(button);
        engine.Step(Frame);
        engine.input.PadButtonUp(button);
        engine.Step(Frame);
    }

    [Fact]
    public void TheDpadMovesTheFocusToTheNearestButtonThatWayAndAPressesIt()
    {
        var (engine, buttons, clicks) = Menu();
        Tap(engine, PadButton.DpadDown);
        Assert.Same(buttons["middle"], engine.padFocusedButton);
        Tap(engine, PadButton.DpadUp);
        Assert.Same(buttons["top"], engine.padFocusedButton);
        Tap(engine, PadButton.DpadDown);
        Tap(engine, PadButton.DpadRight);
        Assert.Same(buttons["right"], engine.padFocusedButton);
        // Nothing further right: the focus stays.
        Tap(engine, PadButton.DpadRight);
        Assert.Same(buttons["right"], engine.padFocusedButton);
        engine.input.PadAxisMove(PadAxis.LeftX, -1f);
        engine.Step(Frame);
        Assert.Same(buttons["middle"], engine.padFocusedButton);
        Tap(engine, PadButton.A);
        Assert.Equal(["middle"], clicks);
    }

    [Fact]
    public void ACoveringPanelKeepsTheFocusOnItsOwnButtonsAndAClaimedPadMovesNothing()
    {
        var (engine, buttons, clicks) = Menu();
        Tap(engine, PadButton.DpadDown);
        Assert.Same(buttons["middle"], engine.padFocusedButton);
        // A hidden button loses the focus.
        buttons["middle"].node.SetActive(false);
        engine.Step(Frame);
        Assert.Null(engine.padFocusedButton);
        buttons["middle"].node.SetActive(true);

        var shade = engine.CreateNode("shade", engine.roots[0]);
        shade.StretchToParent();
        shade.AddComponent<Image>();
        var ok = engine.CreateNode("ok", shade);
        ok.sizeDelta = new Vector2(100, 60);
        ok.anchoredPosition = new Vector2(0, -400);
        ok.AddComponent<Image>();
        ok.AddComponent<Button>().onClick.AddListener(() => clicks.Add("ok"));
        Tap(engine, PadButton.DpadUp);
        Assert.Equal("ok", engine.padFocusedButton?.name);
        Tap(engine, PadButton.DpadUp);
        Assert.Equal("ok", engine.padFocusedButton?.name);

        engine.input.ClaimPad();
        engine.Step(Frame);
        engine.input.PadButtonDown(PadButton.A);
        engine.input.ClaimPad();
        engine.Step(Frame);
        Assert.Empty(clicks);
        engine.input.PadButtonUp(PadButton.A);
        engine.Step(Frame);
        Tap(engine, PadButton.A);
        Assert.Equal(["ok"], clicks);
    }
}
