/*
 * Builds the gold shop as a template whose root carries the shopPanel component. Build lays out
 * the box, has Pack make the three purchase buttons, and adds the free gold button and a result
 * overlay. Along the way it stores in the component the texts, images and nodes that change later.
 * Presses go to shopPanel methods by name, so the component is added before the first button.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Modes;
using Chainfall.Game.State;

namespace Chainfall.Game.Scenes;

/// <summary>The gold shop's template: the balance, three packs with their prices, free gold and a close button.</summary>
public static class ShopPanelLayout
{
    /// <summary>
    /// The name the template is created under; code that refers to the template by name should use
    /// this constant.
    /// </summary>
    public const string Name = "shopPanel";

    public static Node Build(GameEngine engine)
    {
        var root = engine.CreateTemplate(Name);
        root.StretchToParent();
        PanelKit.Shade(engine, root, 0.72f);
        var shop = root.AddComponent<shopPanel>();

        var box = PanelKit.Picture(engine, root, "box", "Image/panel", new Vector2(0f, 0f), new Vector2(640f, 900f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 400f), new Vector2(640f, 100f));
        PanelKit.Word(engine, box, "title", "goldshop", new Vector2(0f, 400f));
        shop.closeBtn = PanelKit.Button(engine, box, "closeBtn", "Image/icon_close", new Vector2(270f, 400f), new Vector2(72f, 72f), shop, nameof(shopPanel.closePanel));

        PanelKit.Picture(engine, box, "goldIcon", "Image/icon_gold", new Vector2(-90f, 300f), new Vector2(56f, 56f));
        shop.curGoldTxt = PanelKit.Label(engine, box, "curGoldTxt", "0", 46f, new Vector2(40f, 300f), new Vector2(220f, 60f), PanelKit.Gold);
        shop.curGoldTxt.Alignment = TextAlign.MiddleLeft;
        shop.curGoldTxt.Node.AddComponent<GoldLabel>();

        // The price index is one less than the pack number, so Vars.iapCost must hold at least
        // three entries when Build runs. The rows are 130 high and step down by 150 (170, 20,
        // -130), leaving 20 between them.
        shop.buy_1_CostTxt = Pack(engine, box, shop, 1, "Image/shop_gold_100", "100", Vars.iapCost[0], 170f, nameof(shopPanel.Buy1Click));
        shop.buy_2_CostTxt = Pack(engine, box, shop, 2, "Image/shop_gold_200", "200", Vars.iapCost[1], 20f, nameof(shopPanel.Buy2Click));
        shop.buy_3_CostTxt = Pack(engine, box, shop, 3, "Image/shop_gold_500", "500", Vars.iapCost[2], -130f, nameof(shopPanel.Buy3Click));

        var free = PanelKit.Button(engine, box, "freeGoldBtn", "Image/btn_green", new Vector2(0f, -310f), new Vector2(520f, 120f), shop, nameof(shopPanel.freeGoldClick));
        PanelKit.Picture(engine, free.Node, "video", "Image/icon_video", new Vector2(-200f, 0f), new Vector2(64f, 64f)).RaycastTarget = false;
        PanelKit.Word(engine, free.Node, "caption", "freegold", new Vector2(-10f, 0f));
        // The amount shown comes from shopPanel.FreeGold, so the label follows that value when it
        // changes.
        PanelKit.Label(engine, free.Node, "amount", "+" + shopPanel.FreeGold, 40f, new Vector2(190f, 0f), new Vector2(120f, 60f), PanelKit.Gold);
        shop.freeGoldBtn = free.Node.GetComponent<Image>();

        // Added to the root after the box, so it draws over the shop and its shade covers the
        // buttons.
        var result = engine.CreateNode("resultPanel", root);
        result.StretchToParent();
        PanelKit.Shade(engine, result, 0.6f);
        PanelKit.Picture(engine, result, "box", "Image/panel_small", Vector2.Zero, new Vector2(540f, 220f));
        // The loading and result pictures share the same centre. No field keeps either of them,
        // only their parent is stored, so code that looks them up beneath it depends on these node
        // names.
        PanelKit.Picture(engine, result, "loadingImg", "Image/loading", Vector2.Zero);
        PanelKit.Picture(engine, result, "resultImg", "TextLocalize/puchase01_en", Vector2.Zero);
        shop.resultPanel = result;
        return root;
    }

    /// <summary>
    /// Makes one purchase row and returns its price text, the only piece the caller keeps. The
    /// number goes into the node names, so pack 2 yields "buy_2" and "buy_2_CostTxt".
    /// </summary>
    private static Text Pack(GameEngine engine, Node box, shopPanel shop, int num, string picture, string gold, string price, float y, string method)
    {
        var button = PanelKit.Button(engine, box, "buy_" + num, "Image/btn_blue", new Vector2(0f, y), new Vector2(540f, 130f), shop, method);
        // Ignores the pointer so a press on the icon still lands on the button behind it.
        PanelKit.Picture(engine, button.Node, "icon", picture, new Vector2(-200f, 0f), new Vector2(110f, 110f)).RaycastTarget = false;
        PanelKit.Label(engine, button.Node, "gold", gold, 48f, new Vector2(-40f, 0f), new Vector2(180f, 70f), PanelKit.Gold);
        return PanelKit.Label(engine, button.Node, "buy_" + num + "_CostTxt", price, 40f, new Vector2(160f, 0f), new Vector2(200f, 70f));
    }
}
