using System.Numerics;
using Chainfall.Engine.UI;

namespace Chainfall.Engine.Tests;

public sealed class UiTests
{
    private const float Frame = 1f / 60f;

    private static (GameEngine engine, Node canvas) Make()
    {
        var engine = new GameEngine(new EngineOptions { screenWidth = 720, screenHeight = 1200 });
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        return (engine, canvas);
    }

    private static (Button button, List<string> log) MakeButton(GameEngine e, Node parent, string name, Vector2 pos)
    {
        var n = e.CreateNode(name, parent);
        n.anchoredPosition = pos;
        n.sizeDelta = new Vector2(100, 100);
        n.AddComponent<Image>();
        var b = n.AddComponent<Button>();
        var log = new List<string>();
        b.onPress.AddListener(() => log.Add("press"));
        b.onRelease.AddListener(() => log.Add("release"));
        b.onClick.AddListener(() => log.Add("click"));
        return (b, log);
    }

    /// <summary>A masked viewport with a content node anchored at its top, as a scroll view wants them.</summary>
    private static (Node view, Node content) MakeScrollArea(GameEngine e, Node parent, Vector2 size, float contentHeight)
    {
        var view = e.CreateNode("view", parent);
        view.sizeDelta = size;
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = e.CreateNode("content", view);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, contentHeight);
        return (view, content);
    }

    private static Vector2 Centre(Node n) => n.worldRect.center;

    private static void Tap(GameEngine e, Vector2 down, Vector2? up = null)
    {
        e.input.PointerDown(down);
        e.Step(Frame);
        e.input.PointerUp(up ?? down);
        e.Step(Frame);
    }

    [Fact]
    public void TapClicksTheButtonUnderThePointer()
    {
        var (e, canvas) = Make();
        var (b, log) = MakeButton(e, canvas, "ok", Vector2.Zero);
        Tap(e, Centre(b.node));
        Assert.Equal(["press", "release", "click"], log);
    }

    [Fact]
    public void ReleasingOutsideOrOnADisabledButtonGivesNoClick()
    {
        var (e, canvas) = Make();
        var (b, log) = MakeButton(e, canvas, "ok", Vector2.Zero);
        Tap(e, Centre(b.node), Centre(b.node) + new Vector2(300, 0));
        b.interactable = false;
        Tap(e, Centre(b.node));
        Assert.Equal(["press", "release"], log);
    }

    [Fact]
    public void APanelOnTopBlocksTheButtonsUnderIt()
    {
        var (e, canvas) = Make();
        var (b, log) = MakeButton(e, canvas, "under", Vector2.Zero);
        var panel = e.CreateNode("panel", canvas);
        panel.StretchToParent();
        panel.AddComponent<Image>().color = Color.clear;
        Tap(e, Centre(b.node));
        Assert.Empty(log);
        Assert.Null(e.ButtonAt(Centre(b.node)));

        panel.SetActive(false);
        Tap(e, Centre(b.node));
        Assert.Equal(["press", "release", "click"], log);
    }

    [Fact]
    public void DraggingAScrollViewScrollsAndCancelsTheClick()
    {
        var (e, canvas) = Make();
        var (view, content) = MakeScrollArea(e, canvas, new Vector2(400, 400), 0);
        var grid = content.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(100, 100);
        grid.constraintCount = 4;
        grid.fitHeight = true;
        var sv = view.AddComponent<ScrollView>();
        sv.content = content;
        var buttons = Enumerable.Range(0, 40).Select(i => MakeButton(e, content, $"b{i}", Vector2.Zero)).ToList();
        e.Step(Frame);
        Assert.Equal(1000, content.size.Y, 3);
        Assert.Equal(600, sv.maxOffset, 3);

        var start = Centre(buttons[0].button.node);
        e.input.PointerDown(start);
        e.Step(Frame);
        for (var i = 1; i <= 5; i++)
        {
            e.input.PointerMove(start + new Vector2(0, 30 * i));
            e.Step(Frame);
        }
        e.input.PointerUp(start + new Vector2(0, 150));
        e.Step(Frame);

        Assert.Equal(["press", "release"], buttons[0].log);
        Assert.True(sv.offset >= 140, $"offset {sv.offset}");
        for (var i = 0; i < 120; i++)
            e.Step(Frame);
        Assert.Equal(0f, sv.velocity);
        Assert.InRange(sv.offset, 140, 600);

        e.input.PointerMove(Centre(view));
        e.input.Wheel(-100);
        e.Step(Frame);
        Assert.Equal(600, sv.offset, 3);

        // Buttons scrolled out of the view cannot be hit through the mask.
        Assert.Null(e.ButtonAt(Centre(buttons[0].button.node)));
    }

    [Fact]
    public void ASmoothWheelGlidesToItsTargetWithinTheContentAndADragStopsIt()
    {
        var (e, canvas) = Make();
        var (view, content) = MakeScrollArea(e, canvas, new Vector2(300, 400), 1000);
        var sv = view.AddComponent<ScrollView>();
        sv.content = content;
        sv.smoothWheel = true;
        e.Step(Frame);

        e.input.PointerMove(Centre(view));
        e.input.Wheel(-2);
        e.Step(Frame);
        Assert.InRange(sv.offset, 1f, 119f);
        Assert.Equal(120f, sv.glideTarget);
        e.input.Wheel(-1);
        e.Step(Frame);
        Assert.Equal(180f, sv.glideTarget);
        for (var i = 0; i < 60; i++)
            e.Step(Frame);
        Assert.Equal(180f, sv.offset);
        Assert.Null(sv.glideTarget);

        sv.GlideBy(5000);
        Assert.Equal(600f, sv.glideTarget);
        e.input.PointerDown(Centre(view));
        e.Step(Frame);
        e.input.PointerMove(Centre(view) + new Vector2(0, 40));
        e.Step(Frame);
        Assert.Null(sv.glideTarget);
    }

    [Fact]
    public void GridPlacesChildrenRowByRowFromTheTopLeft()
    {
        var (e, canvas) = Make();
        var holder = e.CreateNode("grid", canvas);
        holder.sizeDelta = new Vector2(330, 330);
        var grid = holder.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(10, 10);
        var kids = Enumerable.Range(0, 5).Select(i => e.CreateNode($"c{i}", holder)).ToList();
        kids[1].SetActive(false);
        e.Step(Frame);
        Assert.Equal(3, grid.columns);
        var r = holder.worldRect;
        Assert.Equal(new Vector2(r.xMin + 50, r.yMax - 50), Centre(kids[0]));
        Assert.Equal(new Vector2(r.xMin + 160, r.yMax - 50), Centre(kids[2]));
        Assert.Equal(new Vector2(r.xMin + 50, r.yMax - 160), Centre(kids[4]));
    }
}
