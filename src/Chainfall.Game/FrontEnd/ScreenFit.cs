using System.Numerics;
using Chainfall.Engine;
using Chainfall.Game.State;

namespace Chainfall.Game.FrontEnd;

/// <summary>The narrow-screen rule: below a screen factor of 0.8 the game panel and the pad shrink by factor / 0.8.</summary>
public static class ScreenFit
{
    public const float NarrowLimit = 0.8f;

    /// <summary><see cref="Vars.screenWid"/> / 0.8 on a narrow screen, 1 otherwise.</summary>
    public static float NarrowScale => Vars.screenWid < NarrowLimit && Vars.screenWid > 0f ? Vars.screenWid / NarrowLimit : 1f;

    /// <summary>Narrows a game panel horizontally; its height stays.</summary>
    public static void FitGamePanel(Node gamePanel)
    {
        var scale = NarrowScale;
        if (scale < 1f)
            gamePanel.LocalScale = new Vector2(scale, 1f);
    }

    /// <summary>Shrinks a group of pad buttons in both directions.</summary>
    public static void FitPadButtons(Node group)
    {
        var scale = NarrowScale;
        if (scale < 1f)
            group.LocalScale = new Vector2(scale, scale);
    }
}
