/*
 * Builds the briefing panel shown over a stage and fills in the missionPanel component on its
 * root. Build creates the component early, because the speed-down button needs it as its target,
 * then stores the round number, the two entries and the box in its fields. The panel is returned
 * inactive.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;

namespace Chainfall.Game.Scenes;

/// <summary>The mission briefing: the stage number, a box with one or two missions, and the speed-down button.</summary>
public static class MissionPanelLayout
{
    public const string Name = "missionPanel";

    public static missionPanel Build(GameEngine engine, Node parent)
    {
        var root = engine.CreateNode(Name, parent);
        root.StretchToParent();
        PanelKit.Shade(engine, root, 0.55f);
        var panel = root.AddComponent<missionPanel>();

        var box = PanelKit.Picture(engine, root, "missionBox", "Image/panel", new Vector2(0f, 60f), new Vector2(720f, 620f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 260f), new Vector2(720f, 110f));
        PanelKit.Word(engine, box, "title", "mission", new Vector2(0f, 260f));

        var round = PanelKit.Box(engine, box, "round", new Vector2(0f, 150f), new Vector2(400f, 70f));
        panel.roundTxtImg = PanelKit.Word(engine, round, "roundTxtImg", "round", Vector2.Zero);
        // Word and number both grow rightwards from their left edge, so a longer number or a wider
        // translation does not shift where it begins.
        panel.roundTxtImg.Node.Pivot = new Vector2(0f, 0.5f);
        panel.curRoundTxt = PanelKit.Label(engine, round, "curRoundTxt", "1", 60f, Vector2.Zero, new Vector2(160f, 70f), PanelKit.Gold);
        panel.curRoundTxt.Alignment = TextAlign.MiddleLeft;
        panel.curRoundTxt.Node.Pivot = new Vector2(0f, 0.5f);

        var entries = PanelKit.Box(engine, box, "entries", new Vector2(0f, -40f), new Vector2(640f, 300f));
        // Both entries are built at the centre of the same box. Nothing here spreads them out or
        // hides the second one.
        panel.mission_1 = Entry(engine, entries, "mission_1");
        panel.mission_2 = Entry(engine, entries, "mission_2");
        panel.missionBox = box;

        // The button hangs on the root, not on the mission box, so it can be shown or hidden
        // separately. The box ends at 60 - 310 = -250 and the button starts at -330 + 55 = -275, a
        // gap of 25.
        var speed = PanelKit.Button(engine, root, "speedDownBtn", "Image/btn_purple", new Vector2(0f, -330f), new Vector2(440f, 110f), panel, nameof(missionPanel.speedDownBtnClick));
        PanelKit.Picture(engine, speed.Node, "video", "Image/icon_video", new Vector2(-160f, 0f), new Vector2(60f, 60f)).RaycastTarget = false;
        PanelKit.Word(engine, speed.Node, "caption", "slowdown", new Vector2(30f, 0f)).Node.LocalScale = new Vector2(0.6f, 0.6f);
        panel.speedDownBtn = speed.Node;

        root.SetActive(false);
        return panel;
    }

    /// <summary>One mission: its icon, the count still to go and the caption.</summary>
    private static Node Entry(GameEngine engine, Node parent, string name)
    {
        var entry = PanelKit.Box(engine, parent, name, Vector2.Zero, new Vector2(640f, 100f));
        PanelKit.Picture(engine, entry, "missionImg", "Image/mission_line", new Vector2(-240f, 0f)).RaycastTarget = false;
        // The caption has no size given, so it takes that of its picture; the left pivot set below
        // keeps its start at -170, beside the icon, whatever the width.
        var caption = PanelKit.Picture(engine, entry, "missionTxtImg", "Image/missionText/line1_en", new Vector2(-170f, 0f));
        caption.RaycastTarget = false;
        caption.Node.Pivot = new Vector2(0f, 0.5f);
        PanelKit.Label(engine, entry, "missionCountTxt", "0", 64f, new Vector2(220f, 0f), new Vector2(180f, 80f), PanelKit.Gold);
        return entry;
    }
}
