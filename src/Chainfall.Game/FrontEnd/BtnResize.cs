using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.FrontEnd;

/// <summary>Shrinks the cells of a grid of buttons on screens taller than 5:9, so the grid still fits.</summary>
public sealed class BtnResize : Component
{
    /// <summary>The designed cell edge the factor scales.</summary>
    public const float DesignCell = 90f;

    protected override void Start()
    {
        var grid = GetComponent<GridLayout>();
        if (grid != null)
            grid.CellSize = CellSize(Engine.ScreenWidth, Engine.ScreenHeight, grid.CellSize);
    }

    /// <summary>90·x by 90·x for x = 2 / (height / width) below 1.2; otherwise the scene's own cell size.</summary>
    public static Vector2 CellSize(int widthPx, int heightPx, Vector2 designed)
    {
        if (widthPx <= 0 || heightPx <= 0)
            return designed;
        var x = 2.0f / ((float)heightPx / widthPx);
        return x < 1.2f ? new Vector2(DesignCell * x, DesignCell * x) : designed;
    }
}
