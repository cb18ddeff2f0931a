using System.Numerics;
using Chainfall.Engine;

namespace Chainfall.Desktop.Rendering;

/// <summary>
/// Where the portrait canvas sits in the window, in whole pixels. The canvas is 1280 units high and as wide
/// as the area's aspect; a window wider than 3:4 or narrower than 9:21 gets bars on the sides or at the
/// top and bottom, so the layout never stretches past what a phone-shaped screen shows.
/// </summary>
public readonly record struct CanvasViewport(int X, int Y, int Width, int Height)
{
    public const float WidestAspect = 3f / 4f;
    public const float NarrowestAspect = 9f / 21f;

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale => Height / GameEngine.CanvasHeight;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The portrait area of a window; an empty viewport for a zero-sized (minimised) window.</summary>
    public static CanvasViewport Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return default;
        var aspect = (float)windowWidth / windowHeight;
        if (aspect > WidestAspect)
        {
            var w = Math.Max(1, (int)MathF.Round(windowHeight * WidestAspect));
            return new CanvasViewport((windowWidth - w) / 2, 0, w, windowHeight);
        }
        if (aspect < NarrowestAspect)
        {
            var h = Math.Max(1, (int)MathF.Round(windowWidth / NarrowestAspect));
            return new CanvasViewport(0, (windowHeight - h) / 2, windowWidth, h);
        }
        return new CanvasViewport(0, 0, windowWidth, windowHeight);
    }

    /// <summary>A canvas point (y up from the bottom) in window pixels (y down from the top).</summary>
    public Vector2 ToScreen(Vector2 canvas) => new(X + canvas.X * Scale, Y + (GameEngine.CanvasHeight - canvas.Y) * Scale);

    /// <summary>A window pixel position in canvas units; points in the bars map outside the canvas.</summary>
    public Vector2 ToCanvas(Vector2 screen) => new((screen.X - X) / Scale, GameEngine.CanvasHeight - (screen.Y - Y) / Scale);
}
