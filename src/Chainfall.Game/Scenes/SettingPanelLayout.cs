/*
 * Builds the title's settings panel as a node tree and wires it to its controller. Build creates
 * the root, adds the SettingPanel component to it, then fills that component's public fields as
 * the controls are made, so the component has to exist before anything is bound to it. Option
 * makes the two hand choices, while BuildLoading and BuildLoadConfirm add full-size overlays after
 * the box. Presses are sent to SettingPanel methods by name, except for the close button, which
 * reports to the TitleManager passed in.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;

namespace Chainfall.Game.Scenes;

/// <summary>The title's settings panel: the four switches, the cloud buttons, the waiting overlay and the load confirmation.</summary>
public static class SettingPanelLayout
{
    /// <summary>
    /// Returns the root still inactive, so the caller has to activate it before anything is seen.
    /// </summary>
    public static Node Build(GameEngine engine, Node canvas, TitleManager title)
    {
        var root = engine.CreateNode("settingPanel", canvas);
        root.StretchToParent();
        // Built hidden: the panel starts (and advances the music) when the player first opens it.
        root.SetActive(false);
        PanelKit.Shade(engine, root, 0.72f);
        var panel = root.AddComponent<SettingPanel>();

        // Positions inside the box count from its centre: y runs from 450 at the top edge to -450
        // at the bottom. The header, 100 high at y 400, therefore ends flush with the top.
        var box = PanelKit.Picture(engine, root, "box", "Image/panel", Vector2.Zero, new Vector2(640f, 900f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 400f), new Vector2(640f, 100f));
        PanelKit.Word(engine, box, "title", "settings", new Vector2(0f, 400f));
        PanelKit.Button(engine, box, "closeBtn", "Image/icon_close", new Vector2(270f, 400f), new Vector2(72f, 72f), title, nameof(TitleManager.closeSetting));

        PanelKit.Word(engine, box, "musicWord", "music", new Vector2(-130f, 250f));
        // Button returns the button component, but the field takes the Image on the same node,
        // since that is what carries the on or off picture.
        panel.bgmBtn = PanelKit.Button(engine, box, "bgmBtn", "Image/bt_soundon", new Vector2(170f, 250f), new Vector2(100f, 100f), panel, nameof(SettingPanel.setBgm)).Node.GetComponent<Image>();
        PanelKit.Word(engine, box, "soundWord", "sound", new Vector2(-130f, 120f));
        panel.sndBtn = PanelKit.Button(engine, box, "sndBtn", "Image/bt_soundon", new Vector2(170f, 120f), new Vector2(100f, 100f), panel, nameof(SettingPanel.setSound)).Node.GetComponent<Image>();

        PanelKit.Word(engine, box, "handWord", "hand", new Vector2(-130f, 0f));
        // Option hands back only the check mark, so the panel can change the mark and leave the
        // word and press area alone. The two areas are 260 wide and centred 140 either side of the
        // middle, which leaves 20 between them.
        panel.rightBtn = Option(engine, box, "rightOption", "right", new Vector2(-140f, -80f), panel, nameof(SettingPanel.setRight));
        panel.leftBtn = Option(engine, box, "leftOption", "left", new Vector2(140f, -80f), panel, nameof(SettingPanel.setLeft));

        PanelKit.Word(engine, box, "rotateWord", "rotate", new Vector2(-130f, -200f));
        panel.rotateBtn = PanelKit.Button(engine, box, "rotateBtn", "Image/bt_rotate", new Vector2(170f, -200f), new Vector2(100f, 100f), panel, nameof(SettingPanel.changeRotate)).Node;

        // Save and load share one parent, so the panel can show or hide the pair through
        // dataSaveObj. The row spans y -400 to -290, clear of the rotate button, which ends at
        // -250.
        var data = PanelKit.Box(engine, box, "dataSaveObj", new Vector2(0f, -345f), new Vector2(600f, 110f));
        TitleScene.Choice(engine, data, "saveBtn", "Image/btn_blue", "save", new Vector2(-140f, 0f), panel, nameof(SettingPanel.saveGame));
        TitleScene.Choice(engine, data, "loadBtn", "Image/btn_orange", "load", new Vector2(140f, 0f), panel, nameof(SettingPanel.loadGame));
        panel.dataSaveObj = data;

        // The confirmation lies over the waiting overlay: it appears while the result line is still shown.
        BuildLoading(engine, root, panel);
        BuildLoadConfirm(engine, root, panel);
        return root;
    }

    /// <summary>A check mark with its word, pressed as one.</summary>
    private static Image Option(GameEngine engine, Node box, string name, string word, Vector2 at, Component target, string method)
    {
        var area = PanelKit.Box(engine, box, name, at, new Vector2(260f, 80f));
        // A clear image gives the area something to hit over its full 260 by 80, so a press in the
        // gap between mark and word counts too.
        var hit = area.AddComponent<Image>();
        hit.Color = Color.Clear;
        area.AddComponent<Button>().OnClick.AddListener(target, method);
        var check = PanelKit.Picture(engine, area, "check", "Image/bt_check_02", new Vector2(-95f, 0f), new Vector2(64f, 64f));
        // Left out of hit testing so a press on the mark reaches the area beneath, which holds the
        // listener.
        check.RaycastTarget = false;
        PanelKit.Word(engine, area, "word", word, new Vector2(40f, 0f));
        return check;
    }

    private static void BuildLoading(GameEngine engine, Node root, SettingPanel panel)
    {
        var loading = engine.CreateNode("loadingPanel", root);
        loading.StretchToParent();
        PanelKit.Shade(engine, loading, 0.8f);
        var spinner = PanelKit.Picture(engine, loading, "spinner", "Image/loading", new Vector2(0f, 60f), new Vector2(96f, 96f));
        spinner.RaycastTarget = false;
        spinner.Node.AddComponent<Loading>();
        // The result line starts empty and lies 130 below the spinner's centre, so a message can
        // appear without moving anything.
        panel.resultTxt = PanelKit.Label(engine, loading, "resultTxt", "", 48f, new Vector2(0f, -70f), new Vector2(640f, 80f), PanelKit.Gold);
        panel.loadingPanel = loading;
    }

    /// <summary>
    /// The round and gold texts start at "0" and get their real values through the panel's fields,
    /// so those have to be set before the question is shown.
    /// </summary>
    private static void BuildLoadConfirm(GameEngine engine, Node root, SettingPanel panel)
    {
        var confirm = engine.CreateNode("loadConfirmPanel", root);
        confirm.StretchToParent();
        PanelKit.Shade(engine, confirm, 0.8f);
        panel.loadConfirmPanel = confirm;
        var box = PanelKit.Picture(engine, confirm, "box", "Image/panel_small", Vector2.Zero, new Vector2(620f, 440f)).Node;
        PanelKit.Word(engine, box, "ask", "loadask", new Vector2(0f, 140f));
        panel.roundTxtImg = PanelKit.Word(engine, box, "roundTxtImg", "round", new Vector2(-180f, 50f));
        // With the pivot on the left edge, x is where the item begins, not its middle. The number
        // below, 160 wide at x 80, runs from 80 to 240; with a centred pivot it would run from 0
        // to 160.
        panel.roundTxtImg.Node.Pivot = new Vector2(0f, 0.5f);
        panel.curRoundTxt = PanelKit.Label(engine, box, "curRoundTxt", "0", 44f, new Vector2(80f, 50f), new Vector2(160f, 60f), PanelKit.Gold);
        panel.curRoundTxt.Node.Pivot = new Vector2(0f, 0.5f);
        panel.curRoundTxt.Alignment = TextAlign.MiddleLeft;
        PanelKit.Picture(engine, box, "goldIcon", "Image/icon_gold", new Vector2(-60f, -30f), new Vector2(56f, 56f));
        panel.loadGoldCount = PanelKit.Label(engine, box, "loadGoldCount", "0", 44f, new Vector2(50f, -30f), new Vector2(160f, 60f), PanelKit.Gold);
        TitleScene.Choice(engine, box, "yesBtn", "Image/btn_green", "yes", new Vector2(-140f, -140f), panel, nameof(SettingPanel.dataLoadClick));
        TitleScene.Choice(engine, box, "noBtn", "Image/btn_red", "no", new Vector2(140f, -140f), panel, nameof(SettingPanel.dataLoadClose));
    }
}
