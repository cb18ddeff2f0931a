/*
 * Builds the pause panel as a child stretched over its parent: a shade, a box with header and
 * title, and three buttons inside the box. The PausePanel component is attached before the buttons
 * exist, because Choice binds each click to one of its methods by name. Build returns the
 * component with its node switched off, so the caller has to activate it to show the panel.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Game.Modes;

namespace Chainfall.Game.Scenes;

/// <summary>The pause panel: resume, replay and home.</summary>
public static class PausePanelLayout
{
    public const string Name = "pausePanel";

    public static PausePanel Build(GameEngine engine, Node parent, Node gameManager)
    {
        var root = engine.CreateNode(Name, parent);
        root.StretchToParent();
        PanelKit.Shade(engine, root, 0.7f);
        var panel = root.AddComponent<PausePanel>();
        panel.gameManager = gameManager;

        var box = PanelKit.Picture(engine, root, "box", "Image/panel_small", Vector2.Zero, new Vector2(600f, 640f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 270f), new Vector2(600f, 100f));
        PanelKit.Word(engine, box, "title", "pause", new Vector2(0f, 270f));
        // The buttons stand 140 apart (120, -20, -160) and are 110 high, which leaves gaps of 30.
        Choice(engine, box, panel, "resumeBtn", "Image/btn_green", "Image/icon_play", "resume", 120f, nameof(PausePanel.resumeBtnClick));
        Choice(engine, box, panel, "replayBtn", "Image/btn_blue", "Image/icon_retry", "retry", -20f, nameof(PausePanel.replayBtnClick));
        Choice(engine, box, panel, "homeBtn", "Image/btn_orange", "Image/icon_home", "home", -160f, nameof(PausePanel.homeBtnClick));

        root.SetActive(false);
        return panel;
    }

    private static void Choice(GameEngine engine, Node box, PausePanel panel, string name, string picture, string icon, string word, float y, string method)
    {
        var button = PanelKit.Button(engine, box, name, picture, new Vector2(0f, y), new Vector2(420f, 110f), panel, method);
        // The icon lies over the button, so it must not take raycasts that belong to the button.
        PanelKit.Picture(engine, button.Node, "icon", icon, new Vector2(-150f, 0f), new Vector2(60f, 60f)).RaycastTarget = false;
        PanelKit.Word(engine, button.Node, "caption", word, new Vector2(30f, 0f));
    }
}
