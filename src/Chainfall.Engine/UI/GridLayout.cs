using System.Numerics;

namespace Chainfall.Engine.UI;

/// <summary>Places the active children in a grid of equal cells, row by row from the top left.</summary>
public sealed class GridLayout : Component, ILayoutController
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public float PaddingLeft;
    public float PaddingTop;

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int ConstraintCount;

    /// <summary>Centre the rows horizontally inside the node instead of starting at the left.</summary>
    public bool CenterHorizontally;

    /// <summary>Grow or shrink the node's height to the rows it holds (for scroll content).</summary>
    public bool FitHeight;

    private (int count, Vector2 cell, Vector2 spacing, float width, int columns) _last = (-1, default, default, -1f, -1);

    public int Columns
    {
        get
        {
            if (ConstraintCount > 0)
                return ConstraintCount;
            var width = Node.Size.X - PaddingLeft;
            return Math.Max(1, (int)((width + Spacing.X) / (CellSize.X + Spacing.X)));
        }
    }

    public void Layout()
    {
        var kids = Node.Children;
        var active = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            if (kids[i].ActiveSelf && !kids[i].IsDestroyed)
                active++;
        }
        var cols = Columns;
        var width = Node.Size.X;
        var sig = (active, CellSize, Spacing, width, cols);
        if (sig == _last)
            return;
        _last = sig;

        var rows = (active + cols - 1) / cols;
        if (FitHeight)
        {
            var h = PaddingTop * 2 + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            Node.Size = new Vector2(Node.Size.X, h);
        }
        var usedCols = Math.Min(cols, Math.Max(active, 1));
        var rowWidth = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        var startX = CenterHorizontally ? (width - rowWidth) / 2f : PaddingLeft;
        var k = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.ActiveSelf || c.IsDestroyed)
                continue;
            var col = k % cols;
            var row = k / cols;
            k++;
            c.AnchorMin = new Vector2(0f, 1f);
            c.AnchorMax = new Vector2(0f, 1f);
            c.SizeDelta = CellSize;
            var x = startX + col * (CellSize.X + Spacing.X);
            var y = PaddingTop + row * (CellSize.Y + Spacing.Y);
            c.AnchoredPosition = new Vector2(x + c.Pivot.X * CellSize.X, -(y + (1f - c.Pivot.Y) * CellSize.Y));
        }
    }

    /// <summary>Forces the next layout pass to place the children again.</summary>
    public void MarkDirty() => _last = (-1, default, default, -1f, -1);
}
