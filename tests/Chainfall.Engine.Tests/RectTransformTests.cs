/*
 * Checks how anchors, pivot, offset, size, scale and rotation become a node's rectangle and world
 * position, mostly against numbers worked out by hand. All tests share one static engine whose 768
 * × 1280 canvas is the parent rectangle of root nodes, with its centre at (384, 640). No test
 * steps a frame, so each removes its nodes with DestroyImmediate.
 */
using System.Numerics;

namespace Chainfall.Engine.Tests;

public sealed class RectTransformTests
{
    // A 600 × 1000 window gives a 768 × 1280 canvas.
    private static readonly GameEngine Engine = new(new EngineOptions { ScreenWidth = 600, ScreenHeight = 1000 });

    /// <summary>
    /// Size is the anchor span plus sizeDelta: in the fourth row 768 - 20 = 748 and 1280 - 40 =
    /// 1240. The pivot is the point that the offset moves: in the last row the top edge sits 10
    /// below 1280, at 1270, so a height of 200 puts the centre at 1170.
    /// </summary>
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
        n.AnchorMin = aMin;
        n.AnchorMax = aMax;
        n.Pivot = pivot;
        n.AnchoredPosition = pos;
        n.SizeDelta = sizeDelta;
        var r = n.WorldRect;
        // Compared to three decimals, because the float arithmetic need not land exactly on the
        // hand-worked value.
        Assert.Equal(centre.X, r.Center.X, 3);
        Assert.Equal(centre.Y, r.Center.Y, 3);
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
        Engine.DestroyImmediate(n);
    }

    [Fact]
    public void ChildrenFollowTheParentsScaleAndRotation()
    {
        var parent = Engine.CreateNode("board");
        parent.LocalScale = new Vector2(0.5f, 1f);
        var cell = Engine.CreateNode("cell", parent);
        // The offset is measured from the board's centre. With x scaled by 0.5, -278 becomes -139,
        // while y stays at -353.
        cell.LocalPosition = new Vector2(-278, -353);
        Assert.Equal(new Vector2(384 - 139, 640 - 353), parent.LocalToWorld.Translation + Vector2.Transform(cell.LocalPosition, Matrix3x2.CreateScale(0.5f, 1f)));
        Assert.Equal(384 - 139, cell.Position.X, 3);

        parent.LocalScale = Vector2.One;
        parent.LocalRotation = 90f;
        // A turn of 90 degrees takes (x, y) to (-y, x), so (-278, -353) becomes (353, -278) before
        // the canvas centre is added.
        Assert.Equal(384 + 353, cell.Position.X, 2);
        Assert.Equal(640 - 278, cell.Position.Y, 2);

        // Setting a world position has to undo the parent's rotation to find the local one;
        // reading it back checks both directions.
        cell.Position = new Vector2(100, 100);
        Assert.Equal(100, cell.Position.X, 2);
        Assert.Equal(100, cell.Position.Y, 2);
        Engine.DestroyImmediate(parent);
    }

    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        var a = Engine.CreateNode("a");
        var b = Engine.CreateNode("b", a);
        // Accepting this would make a its own ancestor. After the refusal b is still under a, so
        // destroying a clears both.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Engine.DestroyImmediate(a);
    }

    [Fact]
    public void LayoutFromAKnownParentRectangleMatchesTheNodesOwn()
    {
        var parent = Engine.CreateNode("parent");
        parent.AnchorMin = new Vector2(0.1f, 0.2f);
        parent.AnchorMax = new Vector2(0.9f, 0.7f);
        parent.SizeDelta = new Vector2(-30, 12);
        var child = Engine.CreateNode("child", parent);
        child.AnchorMin = new Vector2(0, 0.5f);
        child.AnchorMax = new Vector2(1, 1);
        child.Pivot = new Vector2(0.25f, 0.75f);
        child.AnchoredPosition = new Vector2(7, -9);
        child.SizeDelta = new Vector2(-40, 20);
        child.LocalScale = new Vector2(1.5f, 0.5f);
        child.LocalRotation = 30f;

        // The parent rectangle is passed in here, whereas Rect and LocalMatrix find it themselves.
        // The comparisons below allow no tolerance, so both routes must give the same floats. The
        // uneven values make a swapped axis or a forgotten term show up.
        child.GetLocalLayout(parent.Rect, out var rect, out var matrix);

        Assert.Equal(child.Rect, rect);
        Assert.Equal(child.LocalMatrix, matrix);
        Engine.DestroyImmediate(parent);
    }
}
