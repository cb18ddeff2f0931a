/*
 * Builds the continue offer as a hidden node tree with a continuePanel component on its root. The
 * component receives every text and button it has to change, and the buttons call its methods
 * rather than those of the game mode. It reaches the game through the gameManager node it is
 * given, so the same layout serves more than one mode. Callers get the component back and can
 * reach the root through its Node.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Modes;

namespace Chainfall.Game.Scenes;

/// <summary>The continue offer: the question, the stage, the advert button with the continues left, the gold button with its price.</summary>
public static class ContinuePanelLayout
{
    public const string Name = "continuePanel";

    /// <summary>Builds the hidden panel under <paramref name="parent"/>, talking to <paramref name="gameManager"/>.</summary>
    public static continuePanel Build(GameEngine engine, Node parent, Node gameManager)
    {
        var root = engine.CreateNode(Name, parent);
        root.StretchToParent();
        PanelKit.Shade(engine, root, 0.7f);
        var panel = root.AddComponent<continuePanel>();
        panel.gameManager = gameManager;

        var box = PanelKit.Picture(engine, root, "box", "Image/panel", Vector2.Zero, new Vector2(620f, 760f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 330f), new Vector2(620f, 100f));
        PanelKit.Word(engine, box, "title", "continue", new Vector2(0f, 330f));

        var round = PanelKit.Box(engine, box, "round", new Vector2(0f, 220f), new Vector2(400f, 60f));
        panel.roundTxtImg = PanelKit.Word(engine, round, "roundTxtImg", "round", Vector2.Zero);
        panel.curRoundTxt = PanelKit.Label(engine, round, "curRoundTxt", "", 48f, Vector2.Zero, new Vector2(120f, 60f), PanelKit.Gold);
        panel.curRoundTxt.Alignment = TextAlign.MiddleLeft;
        // With left-middle pivots the word and the number are placed by their left edges, so their
        // positions can be set from the width of the text.
        panel.roundTxtImg.Node.Pivot = new Vector2(0f, 0.5f);
        panel.curRoundTxt.Node.Pivot = new Vector2(0f, 0.5f);

        var caption = PanelKit.Box(engine, box, "continueTxtObj", new Vector2(0f, 130f), new Vector2(560f, 70f));
        PanelKit.Word(engine, caption, "question", "continueask", Vector2.Zero);
        // The question sits in a box of its own, so the panel can handle it as one object.
        panel.continueTxtObj = caption;

        var advert = PanelKit.Button(engine, box, "continueBtn", "Image/btn_orange", new Vector2(0f, -20f), new Vector2(420f, 120f), panel, nameof(continuePanel.continueBtnClick));
        PanelKit.Picture(engine, advert.Node, "video", "Image/icon_video", new Vector2(-150f, 0f), new Vector2(64f, 64f)).RaycastTarget = false;
        PanelKit.Word(engine, advert.Node, "caption", "continue", new Vector2(40f, 0f)).Node.LocalScale = new Vector2(0.8f, 0.8f);
        // The panel keeps the button's picture here, not the Button. This relies on
        // PanelKit.Button putting the Image on the same node.
        panel.continueBtn = advert.Node.GetComponent<Image>();
        // A child of the box, not of the advert button, so hiding that button does not hide the
        // count. The button's lower edge is at -20 - 60 = -80, and this label, 50 high around
        // -105, begins just there.
        panel.continueCountTxt = PanelKit.Label(engine, box, "continueCountTxt", "3", 36f, new Vector2(0f, -105f), new Vector2(200f, 50f));

        // Same place and size as the advert button: the two are alternatives and would cover each
        // other if both were shown. The panel holds a reference to each.
        var gold = PanelKit.Button(engine, box, "continueGoldBtn", "Image/btn_green", new Vector2(0f, -20f), new Vector2(420f, 120f), panel, nameof(continuePanel.continueGoldBtnClick));
        PanelKit.Picture(engine, gold.Node, "goldIcon", "Image/icon_gold", new Vector2(-60f, 0f), new Vector2(60f, 60f)).RaycastTarget = false;
        panel.contGoldTxt = PanelKit.Label(engine, gold.Node, "contGoldTxt", "30", 52f, new Vector2(40f, 0f), new Vector2(140f, 70f), PanelKit.Gold);
        panel.continueGoldBtn = gold.Node;

        PanelKit.Picture(engine, box, "haveIcon", "Image/icon_gold", new Vector2(-40f, -190f), new Vector2(48f, 48f));
        panel.goldCountTxt = PanelKit.Label(engine, box, "goldCountTxt", "0", 38f, new Vector2(90f, -190f), new Vector2(200f, 50f), PanelKit.Gold);
        panel.goldCountTxt.Alignment = TextAlign.MiddleLeft;
        panel.goldCountTxt.Node.AddComponent<GoldLabel>();

        PanelKit.Button(engine, box, "closeBtn", "Image/btn_red", new Vector2(0f, -290f), new Vector2(300f, 90f), panel, nameof(continuePanel.closeContinue));
        // The button is looked up again by name, so this string must match the one in the line
        // above. Find gives null for an unknown name, and the "!" only silences the compiler.
        PanelKit.Word(engine, box.Find("closeBtn")!, "caption", "no", Vector2.Zero);

        root.SetActive(false);
        return panel;
    }
}
