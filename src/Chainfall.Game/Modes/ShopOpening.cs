using Chainfall.Engine;

namespace Chainfall.Game.Modes;

/// <summary>Opens a fresh copy of the shop template over the scene's "Canvas", as every screen with a shop button does.</summary>
public static class ShopOpening
{
    /// <summary>Copies <paramref name="template"/> on top of the canvas and hands it <paramref name="closeAction"/>;
    /// false when there is no template or no canvas, so nothing was opened.</summary>
    public static bool Open(GameEngine engine, Node? template, Action closeAction)
    {
        var canvas = engine.Find("Canvas");
        if (template == null || canvas == null)
            return false;
        var copy = engine.Instantiate(template, canvas);
        copy.StretchToParent();
        copy.SetAsLastSibling();
        if (copy.GetComponent<shopPanel>() is { } shop)
            shop.closeAction = closeAction;
        return true;
    }
}
