using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.Scenes;

/// <summary>The strip above the board of the Level and Arcade scenes: a captioned number on the left, the score in the middle, pause and shop on the right.</summary>
public static class ModeHud
{
    public const float Height = 100f;

    public static Node Strip(GameEngine engine, Node canvas)
    {
        var strip = engine.CreateNode("Hud", canvas);
        strip.anchorMin = new Vector2(0f, 1f);
        strip.anchorMax = new Vector2(1f, 1f);
        strip.pivot = new Vector2(0.5f, 1f);
        strip.sizeDelta = new Vector2(0f, Height);
        return strip;
    }

    /// <summary>A word picture with a number under it, at <paramref name="at"/> in the strip.</summary>
    public static Text Captioned(GameEngine engine, Node strip, string name, string word, Vector2 at)
    {
        var group = PanelKit.Box(engine, strip, name, at, new Vector2(200f, 90f));
        PanelKit.Word(engine, group, "caption", word, new Vector2(0f, 22f)).node.localScale = new Vector2(0.6f, 0.6f);
        return PanelKit.Label(engine, group, name + "Txt", "0", 40f, new Vector2(0f, -18f), new Vector2(200f, 50f), PanelKit.Gold);
    }

    /// <summary>A round icon button in the strip.</summary>
    public static Button IconButton(GameEngine engine, Node strip, string name, string icon, Vector2 at, Component target, string method)
    {
        var button = PanelKit.Button(engine, strip, name, "Image/btn_round", at, new Vector2(76f, 76f), target, method);
        PanelKit.Picture(engine, button.node, "icon", icon, Vector2.Zero, new Vector2(44f, 44f)).raycastTarget = false;
        return button;
    }

    public static void Background(GameEngine engine, Node canvas)
    {
        var bg = engine.CreateNode("Background", canvas);
        bg.StretchToParent();
        var image = bg.AddComponent<Image>();
        image.sprite = engine.resources.LoadPicture("Image/bg_game");
        image.raycastTarget = false;
    }
}
