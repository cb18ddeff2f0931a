/*
 * Builds the Controls page, hidden, and the button in the settings panel that opens it. Build
 * stacks the page from the top down: a table with a row for each action, a message line, two
 * steppers, four switches and the reset button. The helpers return the texts that vary, and Build
 * stores them in the ControlsPanel, which is left to fill them in, since they start empty. Clicks
 * go to the panel as well, by method name or, for the table cells, through BeginCapture.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Texts;

namespace Chainfall.Game.Scenes;

/// <summary>The Controls page over the title: the table of bindings, the repeat times and the play switches;
/// and its opener, a button in the settings panel's header.</summary>
public static class ControlsPanelLayout
{
    /// <summary>
    /// Rows are 56 apart and cells 48 high, which leaves 8 between them. Row i lies at TableTop -
    /// 56 * i, so the third is at 440 - 112 = 328.
    /// </summary>
    private const float RowHeight = 56f;
    private const float TableTop = 440f;
    /// <summary>
    /// Centres of the cell columns, keys first and then pad. It is indexed by slot, so it needs an
    /// entry for each cell of a ControlsPanel.Row.
    /// </summary>
    private static readonly float[] CellX = [-10f, 130f, 268f];
    private static readonly Vector2 CellSize = new(128f, 48f);

    public static ControlsPanel Build(GameEngine engine, Node canvas, Node settingPanel)
    {
        var root = engine.CreateNode("controlsPanel", canvas);
        root.StretchToParent();
        PanelKit.Shade(engine, root, 0.8f);
        var panel = root.AddComponent<ControlsPanel>();
        // Hidden as soon as the component is on it, so the rest of the page is built while
        // inactive.
        root.SetActive(false);

        var box = PanelKit.Picture(engine, root, "box", "Image/panel", Vector2.Zero, new Vector2(720f, 1230f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 560f), new Vector2(720f, 100f));
        PanelKit.Label(engine, box, "title", UiText.Of("CONTROLS"), 46f, new Vector2(0f, 560f), new Vector2(400f, 70f), PanelKit.Gold);
        PanelKit.Button(engine, box, "closeBtn", "Image/icon_close", new Vector2(310f, 560f), new Vector2(72f, 72f), panel, nameof(ControlsPanel.Close));

        Heading(engine, box, "actionHead", "ACTION", new Vector2(-230f, TableTop + 48f));
        // Centred over the two key columns: (-10 + 130) / 2 = 60.
        Heading(engine, box, "keyHead", "KEYS", new Vector2((CellX[0] + CellX[1]) / 2f, TableTop + 48f));
        Heading(engine, box, "padHead", "PAD", new Vector2(CellX[2], TableTop + 48f));
        var actions = ControlBindings.Actions;
        // Rows are added in the order of ControlBindings.Actions, so panel.rows[i] belongs to
        // actions[i].
        for (var i = 0; i < actions.Length; i++)
            panel.rows.Add(TableRow(engine, box, panel, actions[i], TableTop - (i * RowHeight)));

        // Everything below the table hangs from this running y, so each new action pushes it down
        // by 56. With n actions the reset button is centred at -2 - 56n and ends 35 lower: 10
        // actions give -597, still inside the box, whose edge is at -615, but 11 give -653.
        var y = TableTop - (actions.Length * RowHeight) - 10f;
        panel.MessageTxt = Line(engine, box, "messageTxt", "", new Vector2(0f, y), new Vector2(680f, 44f), PanelKit.Gold, ControlsPanel.LineSize);
        y -= 62f;
        panel.RepeatDelayTxt = Stepper(engine, box, "repeatDelay", "Repeat delay", y, panel, nameof(ControlsPanel.RepeatDelayDown), nameof(ControlsPanel.RepeatDelayUp));
        y -= 62f;
        panel.RepeatIntervalTxt = Stepper(engine, box, "repeatInterval", "Repeat interval", y, panel, nameof(ControlsPanel.RepeatIntervalDown), nameof(ControlsPanel.RepeatIntervalUp));
        y -= 62f;
        panel.GhostTxt = Switch(engine, box, "ghost", "Ghost piece", y, panel, nameof(ControlsPanel.SwitchGhost));
        y -= 58f;
        panel.HardDropTxt = Switch(engine, box, "hardDrop", "Hard drop", y, panel, nameof(ControlsPanel.SwitchHardDrop));
        y -= 58f;
        panel.ColourBlindTxt = Switch(engine, box, "colourBlind", "Colour-blind pieces", y, panel, nameof(ControlsPanel.SwitchColourBlind));
        y -= 58f;
        panel.FocusPauseTxt = Switch(engine, box, "focusPause", "Pause when unfocused", y, panel, nameof(ControlsPanel.SwitchFocusPause));
        y -= 72f;
        var reset = PanelKit.Button(engine, box, "resetBtn", "Image/btn_orange", new Vector2(0f, y), new Vector2(360f, 70f), panel, nameof(ControlsPanel.ResetDefaults));
        Line(engine, reset.Node, "word", UiText.Of("Reset to defaults"), Vector2.Zero, new Vector2(340f, 60f), Color.White, 32f);

        // Falls back to the settings panel itself if it has no child named "box".
        var settingsBox = settingPanel.Find("box") ?? settingPanel;
        // The opener belongs to the settings panel, as it must be reachable while the page is
        // hidden.
        var opener = PanelKit.Button(engine, settingsBox, "controlsBtn", "Image/icon_controls", new Vector2(-270f, 400f), new Vector2(72f, 72f), panel, nameof(ControlsPanel.Open));
        // ChildCount already includes the opener, so this asks for the end of the child list,
        // after the other children of the box.
        opener.Node.SetSiblingIndex(settingsBox.ChildCount);
        return panel;
    }

    private static ControlsPanel.Row TableRow(GameEngine engine, Node box, ControlsPanel panel, BoardAction action, float y)
    {
        var row = new ControlsPanel.Row { action = action };
        row.Label = Line(engine, box, "label_" + action, ActionNames.Of(action), new Vector2(-215f, y), new Vector2(250f, 48f), Color.White, ControlsPanel.LineSize);
        row.Label.Alignment = TextAlign.MiddleLeft;
        for (var slot = 0; slot < row.cells.Length; slot++)
        {
            // A for loop has one variable for all its rounds, and the lambda would read it only
            // when clicked. Without this copy each of three cells would pass 3, the value that
            // ended the loop.
            var s = slot;
            var picture = slot < ActionBinding.KeySlots ? "Image/btn_blue" : "Image/btn_purple";
            var image = PanelKit.Picture(engine, box, $"bind_{action}_{slot}", picture, new Vector2(CellX[slot], y), CellSize);
            // A lambda instead of a method name, because BeginCapture has to be told the action
            // and the slot.
            image.Node.AddComponent<Button>().OnClick.AddListener(() => panel.BeginCapture(action, s));
            row.cells[slot] = Line(engine, image.Node, "text", "", Vector2.Zero, CellSize, Color.White, 26f);
        }
        return row;
    }

    /// <summary>
    /// The parts touch without a gap: minus covers 60 to 120, the value 120 to 250 and plus 250 to
    /// 310. Widening one means moving the others.
    /// </summary>
    private static Text Stepper(GameEngine engine, Node box, string name, string caption, float y, ControlsPanel panel, string down, string up)
    {
        Line(engine, box, name + "Label", UiText.Of(caption), new Vector2(-170f, y), new Vector2(320f, 48f), Color.White, 28f).Alignment = TextAlign.MiddleLeft;
        Small(engine, box, name + "Down", "-", new Vector2(90f, y), panel, down);
        var value = Line(engine, box, name + "Txt", "", new Vector2(185f, y), new Vector2(130f, 48f), PanelKit.Gold, 30f);
        Small(engine, box, name + "Up", "+", new Vector2(280f, y), panel, up);
        return value;
    }

    /// <summary>
    /// Returns the text on the button itself, so the switch shows its state where it is pressed.
    /// </summary>
    private static Text Switch(GameEngine engine, Node box, string name, string caption, float y, ControlsPanel panel, string method)
    {
        Line(engine, box, name + "Label", UiText.Of(caption), new Vector2(-120f, y), new Vector2(420f, 48f), Color.White, 28f).Alignment = TextAlign.MiddleLeft;
        var button = PanelKit.Button(engine, box, name + "Btn", "Image/btn_green", new Vector2(225f, y), new Vector2(140f, 50f), panel, method);
        return Line(engine, button.Node, "text", "", Vector2.Zero, new Vector2(130f, 44f), Color.White, 28f);
    }

    private static void Small(GameEngine engine, Node box, string name, string sign, Vector2 at, ControlsPanel panel, string method)
    {
        var button = PanelKit.Button(engine, box, name, "Image/btn_blue", at, new Vector2(60f, 50f), panel, method);
        Line(engine, button.Node, "sign", sign, Vector2.Zero, new Vector2(56f, 46f), Color.White, 34f);
    }

    /// <summary>
    /// Passes the text through UiText.Of, which Line does not do, so callers give the plain
    /// wording.
    /// </summary>
    private static void Heading(GameEngine engine, Node box, string name, string text, Vector2 at) =>
        Line(engine, box, name, UiText.Of(text), at, new Vector2(260f, 40f), PanelKit.Gold, 24f);

    /// <summary>
    /// Turns the raycast target off, so text lying on a button or a table cell lets the press
    /// through to it.
    /// </summary>
    private static Text Line(GameEngine engine, Node parent, string name, string text, Vector2 at, Vector2 size, Color color, float fontSize)
    {
        var t = PanelKit.Label(engine, parent, name, text, fontSize, at, size, color);
        t.RaycastTarget = false;
        return t;
    }
}
