using System.Numerics;

namespace Chainfall.Engine.Tests;

public sealed class RectTransformTests
{
    // A 600 × 1000 window gives a 768 × 1280 canvas.
    private static readonly GameEngine Engine = new(new EngineOptions { screenWidth = 600, screenHeight = 1000 });

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, float, float> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> centre position and size (w, h)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new(394, 660), 100, 50 },
        { new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(100, 50), new(50, 25), 100, 50 },
        { new(1, 1), new(1, 1), new(1, 1), new(0, 0), new(100, 50), new(718, 1255), 100, 50 },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -40), new(384, 640), 748, 1240 },
        { new(0, 1), new(1, 1), new(0.5f, 1f), new(0, -10), new(0, 200), new(384, 1170), 768, 200 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsPivotAndOffsetPlaceTheRectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta, Vector2 centre, float w, float h)
    {
        var n = Engine.CreateNode("n");
        n.anchorMin = aMin;
        n.anchorMax = aMax;
        n.pivot = pivot;
        n.anchoredPosition = pos;
        n.sizeDelta = sizeDelta;
        var r = n.worldRect;
        Assert.Equal(centre.X, r.center.X, 3);
        Assert.Equal(centre.Y, r.center.Y, 3);
        Assert.Equal(w, r.width, 3);
        Assert.Equal(h, r.height, 3);
        Engine.DestroyImmediate(n);
    }

    [Fact]
    public void ChildrenFollowTheParentsScaleAndRotation()
    {
        var parent = Engine.CreateNode("board");
        parent.localScale = new Vector2(0.5f, 1f);
        var cell = Engine.CreateNode("cell", parent);
        cell.localPosition = new Vector2(-278, -353);
        Assert.Equal(new Vector2(384 - 139, 640 - 353), parent.localToWorld.Translation + Vector2.Transform(cell.localPosition, Matrix3x2.CreateScale(0.5f, 1f)));
        Assert.Equal(384 - 139, cell.position.X, 3);

        parent.localScale = Vector2.One;
        parent.localRotation = 90f;
        Assert.Equal(384 + 353, cell.position.X, 2);
        Assert.Equal(640 - 278, cell.position.Y, 2);

        cell.position = new Vector2(100, 100);
        Assert.Equal(100, cell.position.X, 2);
        Assert.Equal(100, cell.position.Y, 2);
        Engine.DestroyImmediate(parent);
    }

    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        var a = Engine.CreateNode("a");
        var b = Engine.CreateNode("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Engine.DestroyImmediate(a);
    }

    [Fact]
    public void LayoutFromAKnownParentRectangleMatchesTheNodesOwn()
    {
        var parent = Engine.CreateNode("parent");
        parent.anchorMin = new Vector2(0.1f, 0.2f);
        parent.anchorMax = new Vector2(0.9f, 0.7f);
        parent.sizeDelta = new Vector2(-30, 12);
        var child = Engine.CreateNode("child", parent);
        child.anchorMin = new Vector2(0, 0.5f);
        child.anchorMax = new Vector2(1, 1);
        child.pivot = new Vector2(0.25f, 0.75f);
        child.anchoredPosition = new Vector2(7, -9);
        child.sizeDelta = new Vector2(-40, 20);
        child.localScale = new Vector2(1.5f, 0.5f);
        child.localRotation = 30f;

        child.GetLocalLayout(parent.rect, out var rect, out var matrix);

        Assert.Equal(child.rect, rect);
        Assert.Equal(child.localMatrix, matrix);
        Engine.DestroyImmediate(parent);
    }
}
