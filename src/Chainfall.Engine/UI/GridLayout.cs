using System.Numerics;

namespace Chainfall.Engine.UI;

/// <summary>Places the active children in a grid of equal cells, row by row from the top left.</summary>
public sealed class GridLayout : Component, ILayoutController
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public float paddingLeft;
    public float paddingTop;

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int constraintCount;

    /// <summary>Centre the rows horizontally inside the node instead of starting at the left.</summary>
    public bool centerHorizontally;

    /// <summary>Grow or shrink the node's height to the rows it holds (for scroll content).</summary>
    public bool fitHeight;

    private (int count, Vector2 cell, Vector2 spacing, float width, int columns) _last = (-1, default, default, -1f, -1);

    public int columns
    {
        get
        {
            if (constraintCount > 0)
                return constraintCount;
            var width = node.size.X - paddingLeft;
            return Math.Max(1, (int)((width + spacing.X) / (cellSize.X + spacing.X)));
        }
    }

    public void Layout()
    {
        var kids = node.children;
        var active = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            if (kids[i].activeSelf && !kids[i].isDestroyed)
                active++;
        }
        var cols = columns;
        var width = node.size.X;
        var sig = (active, cellSize, spacing, width, cols);
        if (sig == _last)
            return;
        _last = sig;

        var rows = (active + cols - 1) / cols;
        if (fitHeight)
        {
            var h = paddingTop * 2 + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
            node.size = new Vector2(node.size.X, h);
        }
        var usedCols = Math.Min(cols, Math.Max(active, 1));
        var rowWidth = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        var startX = centerHorizontally ? (width - rowWidth) / 2f : paddingLeft;
        var k = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.activeSelf || c.isDestroyed)
                continue;
            var col = k % cols;
            var row = k / cols;
            k++;
            c.anchorMin = new Vector2(0f, 1f);
            c.anchorMax = new Vector2(0f, 1f);
            c.sizeDelta = cellSize;
            var x = startX + col * (cellSize.X + spacing.X);
            var y = paddingTop + row * (cellSize.Y + spacing.Y);
            c.anchoredPosition = new Vector2(x + c.pivot.X * cellSize.X, -(y + (1f - c.pivot.Y) * cellSize.Y));
        }
    }

    /// <summary>Forces the next layout pass to place the children again.</summary>
    public void MarkDirty() => _last = (-1, default, default, -1f, -1);
}
