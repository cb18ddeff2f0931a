using System.Numerics;
using Chainfall.Desktop.Rendering;

namespace Chainfall.Desktop.Tests;

public sealed class CanvasViewportTests
{
    [Theory]
    [InlineData(540, 900, 0, 0, 540, 900)] // portrait: the whole window
    [InlineData(1600, 900, 462, 0, 675, 900)] // landscape: bars at the sides, 3:4 area in the middle
    [InlineData(300, 1000, 0, 150, 300, 700)] // very tall: bars at top and bottom, 9:21 area
    [InlineData(600, 800, 0, 0, 600, 800)] // exactly 3:4
    public void FitKeepsAPortraitAreaCentredInTheWindow(int w, int h, int x, int y, int aw, int ah)
    {
        Assert.Equal(new CanvasViewport(x, y, aw, ah), CanvasViewport.Fit(w, h));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 900)]
    [InlineData(540, 0)]
    public void AMinimisedWindowGivesAnEmptyViewport(int w, int h)
    {
        Assert.True(CanvasViewport.Fit(w, h).IsEmpty);
    }

    [Fact]
    public void CanvasCornersLandOnTheAreaCornersAndMapBack()
    {
        var view = CanvasViewport.Fit(1600, 900);
        var canvasWidth = 1280f * view.Width / view.Height;

        AssertNear(new Vector2(462, 900), view.ToScreen(Vector2.Zero));
        AssertNear(new Vector2(462 + 675, 0), view.ToScreen(new Vector2(canvasWidth, 1280f)));
        var p = new Vector2(123.5f, 987.25f);
        AssertNear(p, view.ToCanvas(view.ToScreen(p)));
        // A click in the left bar is outside the canvas, so no button there can be hit.
        Assert.True(view.ToCanvas(new Vector2(10, 450)).X < 0f);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.InRange(actual.X, expected.X - 0.01f, expected.X + 0.01f);
        Assert.InRange(actual.Y, expected.Y - 0.01f, expected.Y + 0.01f);
    }
}
