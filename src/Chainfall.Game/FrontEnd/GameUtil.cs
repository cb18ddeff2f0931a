using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.FrontEnd;

/// <summary>Layout helpers shared by the panels.</summary>
public static class GameUtil
{
    /// <summary>
    /// Centres a label picture and the number after it as one group on the label's anchor: the label
    /// moves to x = −(w + t) / 2 and the number sits right after it on the same line. Run it a moment
    /// after the number changes, so its preferred width is the new one.
    /// </summary>
    public static void reposition(Node label, Text number)
    {
        var w = label.Size.X;
        var t = number.PreferredWidth;
        var labelPos = new Vector2(-(w + t) / 2f, label.AnchoredPosition.Y);
        label.AnchoredPosition = labelPos;
        number.Node.AnchoredPosition = new Vector2(labelPos.X + w, labelPos.Y);
    }
}
