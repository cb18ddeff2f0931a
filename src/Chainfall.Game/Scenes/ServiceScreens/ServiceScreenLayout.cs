using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Texts;

namespace Chainfall.Game.Scenes.ServiceScreens;

/// <summary>The frame shared by the leaderboard and achievement screens: a window-filling shade, a panel with a header, a close button and a status line.</summary>
internal static class ServiceScreenLayout
{
    public const float PanelWidth = 680f;
    public const float PanelHeight = 1040f;
    public const float HeaderY = 460f;

    /// <summary>The screen's root (the top of the current scene) and its panel.</summary>
    public static (Node root, Node panel) Frame(GameEngine engine, string name, string icon, string title)
    {
        var root = engine.CreateNode(name);
        root.StretchToParent();
        root.SetAsLastSibling();
        PanelKit.Shade(engine, root, 0.8f);
        var panel = PanelKit.Picture(engine, root, "panel", "Image/panel", Vector2.Zero, new Vector2(PanelWidth, PanelHeight)).Node;
        PanelKit.Picture(engine, panel, "header", "Image/panel_header", new Vector2(0f, HeaderY), new Vector2(PanelWidth, 110f));
        PanelKit.Picture(engine, panel, "icon", icon, new Vector2(-250f, HeaderY), new Vector2(72f, 72f)).RaycastTarget = false;
        PanelKit.Label(engine, panel, "title", UiText.Of(title), 48f, new Vector2(0f, HeaderY), new Vector2(420f, 80f));
        return (root, panel);
    }

    public static void CloseButton(GameEngine engine, Node panel, Component target, string method) =>
        PanelKit.Button(engine, panel, "closeBtn", "Image/icon_close", new Vector2(PanelWidth / 2f - 60f, HeaderY), new Vector2(76f, 76f), target, method);

    public static Text Status(GameEngine engine, Node panel, float y) =>
        PanelKit.Label(engine, panel, "statusTxt", "", 38f, new Vector2(0f, y), new Vector2(600f, 60f));

    /// <summary>A text in a table column, left-aligned from <paramref name="x"/>.</summary>
    public static Text Cell(GameEngine engine, Node parent, string name, float x, float y, float width, float fontSize, TextAlign alignment)
    {
        var text = PanelKit.Label(engine, parent, name, "", fontSize, new Vector2(x + width / 2f, y), new Vector2(width, fontSize * 1.5f));
        text.Alignment = alignment;
        return text;
    }
}
