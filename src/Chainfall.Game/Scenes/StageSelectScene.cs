/*
 * Builds the stage map scene around a StageSelect component. Build makes that component first,
 * then the top bar, a clipped viewport and the bottom bar, which report presses to it by name.
 * Inside the viewport a scaled node holds the panel for the stage buttons. No stage button is
 * placed here: BuildStageButton prepares a template, and the component receives it together with
 * the empty panel.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;

namespace Chainfall.Game.Scenes;

/// <summary>The stage map: a top bar with back and gold, the dragged panel of stage buttons, and free gold at the bottom.</summary>
public static class StageSelectScene
{
    public const string Name = "StageSelect";
    /// <summary>
    /// Height in canvas units. BottomBar is what remains after this bar and the view, so raising it
    /// shrinks the bottom bar and leaves the view's height alone.
    /// </summary>
    private const float TopBar = 170f;
    // The view onto the panel is 630 of the pointer's 900 units high.
    private const float BottomBar = GameEngine.CanvasHeight - TopBar - StageSelect.ViewHeight * Scale;
    /// <summary>
    /// Canvas units per pointer unit. At 630 of 900 units the view takes 70% of the canvas height,
    /// and the two bars share the other 30%.
    /// </summary>
    private const float Scale = GameEngine.CanvasHeight / StageSelect.MeasureHeight;

    public static void Build(GameEngine engine)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        canvas.AddComponent<Image>().Sprite = engine.Resources.LoadPicture("Image/bg_map");

        var mapNode = engine.CreateNode(StageSelect.ObjectName, canvas);
        mapNode.StretchToParent();
        var map = mapNode.AddComponent<StageSelect>();

        var top = TitleScene.Band(engine, canvas, "top", top: true, TopBar);
        TitleScene.Round(engine, top, "backBtn", "Image/icon_back", new Vector2(-290f, -10f), map, nameof(StageSelect.backClick));
        PanelKit.Word(engine, top, "title", "level", new Vector2(-40f, -10f));
        var goldBox = PanelKit.Picture(engine, top, "goldBox", "Image/panel_small", new Vector2(230f, -10f), new Vector2(240f, 76f));
        goldBox.Color = Color.FromBytes(0x2a, 0x2f, 0x66, 0xe0);
        PanelKit.Picture(engine, goldBox.Node, "goldIcon", "Image/icon_gold", new Vector2(-82f, 0f), new Vector2(56f, 56f)).RaycastTarget = false;
        map.curGoldTxt = PanelKit.Label(engine, goldBox.Node, "curGoldTxt", "0", 40f, new Vector2(30f, 0f), new Vector2(150f, 60f), PanelKit.Gold);
        map.curGoldTxt.Alignment = TextAlign.MiddleLeft;
        map.curGoldTxt.Node.AddComponent<GoldLabel>();

        var viewport = engine.CreateNode("viewport", canvas);
        viewport.StretchToParent();
        // The node is stretched, so a negative size delta trims it: its height is the canvas less
        // both bars.
        viewport.SizeDelta = new Vector2(0f, -(TopBar + BottomBar));
        // Trimming alone would leave the view centred on the canvas, so it is shifted by half the
        // difference of the bars. With a bottom bar of 250 that is (250 - 170) / 2 = 40 upwards.
        viewport.AnchoredPosition = new Vector2(0f, (BottomBar - TopBar) / 2f);
        // A clear backing catches drags that start between the buttons.
        viewport.AddComponent<Image>().Color = Color.Clear;
        // Clips the panel to the view, so buttons dragged past its edges don't show over the bars.
        viewport.AddComponent<RectMask>();
        var pad = viewport.AddComponent<PointerTrigger>();
        pad.OnDown.AddListener(map, nameof(StageSelect.btnDown));
        pad.OnUp.AddListener(map, nameof(StageSelect.btnUp));

        // The panel moves in the measure the finger is read in, so it follows the finger one to one.
        var measure = engine.CreateNode("measure", viewport);
        // Anchor and pivot both sit at the top middle, so scaling keeps the node's top edge on the
        // viewport's.
        measure.AnchorMin = new Vector2(0.5f, 1f);
        measure.AnchorMax = new Vector2(0.5f, 1f);
        measure.Pivot = new Vector2(0.5f, 1f);
        measure.LocalScale = new Vector2(Scale, Scale);
        // Divided by Scale because the node is scaled up again: the width comes out as the full
        // canvas width, and ViewHeight times Scale is the viewport's height.
        measure.SizeDelta = new Vector2(engine.CanvasSize.X / Scale, StageSelect.ViewHeight);

        var contents = engine.CreateNode("contents", measure);
        // Spans the full width and hangs from the top edge, so added height extends downwards. The
        // height itself is not set here.
        contents.AnchorMin = new Vector2(0f, 1f);
        contents.AnchorMax = new Vector2(1f, 1f);
        contents.Pivot = new Vector2(0.5f, 1f);

        var free = PanelKit.Button(engine, TitleScene.Band(engine, canvas, "bottom", top: false, BottomBar), "freeGoldBtn", "Image/btn_green", Vector2.Zero, new Vector2(480f, 120f), map, nameof(StageSelect.freeGoldClick));
        PanelKit.Picture(engine, free.Node, "video", "Image/icon_video", new Vector2(-180f, 0f), new Vector2(64f, 64f)).RaycastTarget = false;
        PanelKit.Word(engine, free.Node, "caption", "freegold", new Vector2(-10f, 0f));
        PanelKit.Label(engine, free.Node, "amount", "+" + StageSelect.FreeGold, 40f, new Vector2(180f, 0f), new Vector2(120f, 60f), PanelKit.Gold);

        map.contents = contents;
        map.freeGoldBtn = free.Node.GetComponent<Image>();
        map.btns = BuildStageButton(engine);
    }

    /// <summary>
    /// Prepares the button that stage buttons are copied from, with its picture and number already
    /// stored in StageBtn. Its size and place are not set here.
    /// </summary>
    private static Node BuildStageButton(GameEngine engine)
    {
        var template = engine.CreateTemplate("btns");
        // Anchor and pivot are both the top left corner, so a copy's position is the offset of its
        // own corner from the panel's, with y negative going down.
        template.AnchorMin = new Vector2(0f, 1f);
        template.AnchorMax = new Vector2(0f, 1f);
        template.Pivot = new Vector2(0f, 1f);
        var image = template.AddComponent<Image>();
        image.Sprite = engine.Resources.LoadPicture("Image/stage_lock");
        var stage = template.AddComponent<StageBtn>();
        var button = template.AddComponent<Button>();
        button.OnClick.AddListener(stage, nameof(StageBtn.stageBtnClick));
        // Press and release are reported apart from the click, so StageBtn hears of a press that
        // turns into a drag as well as of a plain tap.
        var trigger = template.AddComponent<PointerTrigger>();
        trigger.OnDown.AddListener(stage, nameof(StageBtn.stageBtnDown));
        trigger.OnUp.AddListener(stage, nameof(StageBtn.stageBtnUp));
        var number = engine.CreateNode("txt", template);
        number.StretchToParent();
        var text = number.AddComponent<Text>();
        text.FontSize = 48f;
        text.Bold = true;
        text.Color = Color.White;
        text.Outline = PanelKit.Ink;
        stage.img = image;
        stage.txt = text;
        return template;
    }
}
