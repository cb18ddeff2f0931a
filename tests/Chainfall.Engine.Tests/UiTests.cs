/*
 * Checks pointer input, scrolling and grid layout on a 720 by 1200 screen, using nodes built in
 * code. Make gives an engine and a full-screen canvas, MakeButton a button that logs its events in
 * order, and MakeScrollArea a masked view with its content. Input is queued on the engine and
 * followed by a step before its effects are checked; layout likewise needs a step before sizes and
 * positions are read. Y grows upwards, so the top of a rectangle is YMax.
 */
using System.Numerics;
using Chainfall.Engine.UI;

namespace Chainfall.Engine.Tests;

public sealed class UiTests
{
    private const float Frame = 1f / 60f;

    private static (GameEngine engine, Node canvas) Make()
    {
        var engine = new GameEngine(new EngineOptions { ScreenWidth = 720, ScreenHeight = 1200 });
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        return (engine, canvas);
    }

    private static (Button button, List<string> log) MakeButton(GameEngine e, Node parent, string name, Vector2 pos)
    {
        var n = e.CreateNode(name, parent);
        n.AnchoredPosition = pos;
        n.SizeDelta = new Vector2(100, 100);
        n.AddComponent<Image>();
        var b = n.AddComponent<Button>();
        var log = new List<string>();
        // The three listeners share one list, so a test can check the order of events as well as
        // their number.
        b.OnPress.AddListener(() => log.Add("press"));
        b.OnRelease.AddListener(() => log.Add("release"));
        b.OnClick.AddListener(() => log.Add("click"));
        return (b, log);
    }

    /// <summary>A masked viewport with a content node anchored at its top, as a scroll view wants them.</summary>
    private static (Node view, Node content) MakeScrollArea(GameEngine e, Node parent, Vector2 size, float contentHeight)
    {
        var view = e.CreateNode("view", parent);
        view.SizeDelta = size;
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = e.CreateNode("content", view);
        // The content spans the view's width and hangs from its top edge, so SizeDelta.X of 0
        // means as wide as the view, and a growing height extends downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        return (view, content);
    }

    private static Vector2 Centre(Node n) => n.WorldRect.Center;

    /// <summary>
    /// Press and release fall in separate frames; without a given release point the pointer comes
    /// up where it went down.
    /// </summary>
    private static void Tap(GameEngine e, Vector2 down, Vector2? up = null)
    {
        e.Input.PointerDown(down);
        e.Step(Frame);
        e.Input.PointerUp(up ?? down);
        e.Step(Frame);
    }

    [Fact]
    public void TapClicksTheButtonUnderThePointer()
    {
        var (e, canvas) = Make();
        var (b, log) = MakeButton(e, canvas, "ok", Vector2.Zero);
        Tap(e, Centre(b.Node));
        Assert.Equal(["press", "release", "click"], log);
    }

    [Fact]
    public void ReleasingOutsideOrOnADisabledButtonGivesNoClick()
    {
        var (e, canvas) = Make();
        var (b, log) = MakeButton(e, canvas, "ok", Vector2.Zero);
        // The button is 100 wide, so 300 to the right of its centre is well outside. The release
        // is still reported, only the click is withheld.
        Tap(e, Centre(b.Node), Centre(b.Node) + new Vector2(300, 0));
        b.Interactable = false;
        Tap(e, Centre(b.Node));
        // The log still holds just the first tap's two events, so the disabled button reported
        // neither press nor release.
        Assert.Equal(["press", "release"], log);
    }

    [Fact]
    public void APanelOnTopBlocksTheButtonsUnderIt()
    {
        var (e, canvas) = Make();
        var (b, log) = MakeButton(e, canvas, "under", Vector2.Zero);
        var panel = e.CreateNode("panel", canvas);
        panel.StretchToParent();
        // A fully transparent image still catches the pointer: what blocks is the image being
        // there, not its being visible.
        panel.AddComponent<Image>().Color = Color.Clear;
        Tap(e, Centre(b.Node));
        Assert.Empty(log);
        Assert.Null(e.ButtonAt(Centre(b.Node)));

        panel.SetActive(false);
        Tap(e, Centre(b.Node));
        Assert.Equal(["press", "release", "click"], log);
    }

    [Fact]
    public void DraggingAScrollViewScrollsAndCancelsTheClick()
    {
        var (e, canvas) = Make();
        var (view, content) = MakeScrollArea(e, canvas, new Vector2(400, 400), 0);
        var grid = content.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 100);
        grid.ConstraintCount = 4;
        grid.FitHeight = true;
        var sv = view.AddComponent<ScrollView>();
        sv.Content = content;
        var buttons = Enumerable.Range(0, 40).Select(i => MakeButton(e, content, $"b{i}", Vector2.Zero)).ToList();
        e.Step(Frame);
        Assert.Equal(1000, content.Size.Y, 3);
        // 40 buttons in 4 columns make 10 rows of 100, so FitHeight grows the content from 0 to
        // 1000; less the view's 400, that leaves 600 to scroll.
        Assert.Equal(600, sv.MaxOffset, 3);

        var start = Centre(buttons[0].button.Node);
        e.Input.PointerDown(start);
        e.Step(Frame);
        // The drag goes up by 150 in five frames of 30, so that it is seen as a movement and not
        // as one jump.
        for (var i = 1; i <= 5; i++)
        {
            e.Input.PointerMove(start + new Vector2(0, 30 * i));
            e.Step(Frame);
        }
        e.Input.PointerUp(start + new Vector2(0, 150));
        e.Step(Frame);

        // The button is told of the release so that it does not stay pressed, but a drag must not
        // count as a click.
        Assert.Equal(["press", "release"], buttons[0].log);
        // At least 140 of the 150 dragged must reach the offset.
        Assert.True(sv.Offset >= 140, $"offset {sv.Offset}");
        // Two seconds let the motion left from the drag run out; the velocity must end at exactly
        // 0 and the offset within the content.
        for (var i = 0; i < 120; i++)
            e.Step(Frame);
        Assert.Equal(0f, sv.Velocity);
        Assert.InRange(sv.Offset, 140, 600);

        e.Input.PointerMove(Centre(view));
        e.Input.Wheel(-100);
        e.Step(Frame);
        Assert.Equal(600, sv.Offset, 3);

        // Buttons scrolled out of the view cannot be hit through the mask.
        Assert.Null(e.ButtonAt(Centre(buttons[0].button.Node)));
    }

    [Fact]
    public void ASmoothWheelGlidesToItsTargetWithinTheContentAndADragStopsIt()
    {
        var (e, canvas) = Make();
        var (view, content) = MakeScrollArea(e, canvas, new Vector2(300, 400), 1000);
        var sv = view.AddComponent<ScrollView>();
        sv.Content = content;
        sv.SmoothWheel = true;
        e.Step(Frame);

        e.Input.PointerMove(Centre(view));
        e.Input.Wheel(-2);
        e.Step(Frame);
        Assert.InRange(sv.Offset, 1f, 119f);
        // Two notches aim at 120, so a notch is worth 60. After one frame the offset must have
        // left 0 without having reached the target, which tells a glide from a jump.
        Assert.Equal(120f, sv.GlideTarget);
        e.Input.Wheel(-1);
        e.Step(Frame);
        // A further notch adds to the target, not to the offset reached so far: 120 + 60 = 180.
        Assert.Equal(180f, sv.GlideTarget);
        for (var i = 0; i < 60; i++)
            e.Step(Frame);
        Assert.Equal(180f, sv.Offset);
        Assert.Null(sv.GlideTarget);

        sv.GlideBy(5000);
        // The target is held to the end of the content, 1000 - 400 = 600, as soon as it is set,
        // with no step between.
        Assert.Equal(600f, sv.GlideTarget);
        e.Input.PointerDown(Centre(view));
        e.Step(Frame);
        e.Input.PointerMove(Centre(view) + new Vector2(0, 40));
        e.Step(Frame);
        Assert.Null(sv.GlideTarget);
    }

    [Fact]
    public void GridPlacesChildrenRowByRowFromTheTopLeft()
    {
        var (e, canvas) = Make();
        var holder = e.CreateNode("grid", canvas);
        holder.SizeDelta = new Vector2(330, 330);
        var grid = holder.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        var kids = Enumerable.Range(0, 5).Select(i => e.CreateNode($"c{i}", holder)).ToList();
        // A hidden child takes no cell, so c2 moves up into the second place and c4 is the fourth
        // one placed.
        kids[1].SetActive(false);
        e.Step(Frame);
        // Three cells and two gaps take 320 of the 330; a fourth column would need 430.
        Assert.Equal(3, grid.Columns);
        var r = holder.WorldRect;
        Assert.Equal(new Vector2(r.XMin + 50, r.YMax - 50), Centre(kids[0]));
        Assert.Equal(new Vector2(r.XMin + 160, r.YMax - 50), Centre(kids[2]));
        // The next cell starts 110 further on (100 plus the gap of 10). The fourth place opens the
        // second row, so its centre is at 50 across and 50 + 110 = 160 down.
        Assert.Equal(new Vector2(r.XMin + 50, r.YMax - 160), Centre(kids[4]));
    }
}
