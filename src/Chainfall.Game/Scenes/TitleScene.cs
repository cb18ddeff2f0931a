/*
 * Builds the title screen as a tree of nodes under one stretched canvas and connects it to a
 * TitleManager component. Build runs once from top to bottom: background, manager, top band, logo,
 * mode buttons, bottom band, then the panels. Every button is given the manager and the name of
 * the method to call, while the nodes and labels the manager works with are stored in its fields.
 * The private and internal helpers fix the size and look of each kind of button, so Build passes
 * only position, picture and handler.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;

namespace Chainfall.Game.Scenes;

/// <summary>The title scene: logo, gold, the four ways to play, the round buttons, and the exit dialog and settings panel.</summary>
public static class TitleScene
{
    public const string Name = "Title";

    public static void Build(GameEngine engine)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        var background = canvas.AddComponent<Image>();
        background.Sprite = engine.Resources.LoadPicture("Image/bg_title");
        // The manager is added before any button because each one takes it as the target of its
        // click.
        var title = canvas.AddComponent<TitleManager>();

        var top = Band(engine, canvas, "top", top: true, 150f);
        var goldBox = PanelKit.Picture(engine, top, "goldBox", "Image/panel_small", new Vector2(-200f, -10f), new Vector2(260f, 76f));
        goldBox.Color = Color.FromBytes(0x2a, 0x2f, 0x66, 0xe0);
        PanelKit.Picture(engine, goldBox.Node, "goldIcon", "Image/icon_gold", new Vector2(-92f, 0f), new Vector2(56f, 56f)).RaycastTarget = false;
        title.curGoldTxt = PanelKit.Label(engine, goldBox.Node, "curGoldTxt", "0", 40f, new Vector2(30f, 0f), new Vector2(170f, 60f), PanelKit.Gold);
        title.curGoldTxt.Alignment = TextAlign.MiddleLeft;
        title.curGoldTxt.Node.AddComponent<GoldLabel>();
        // The three round buttons sit 145 apart and are 110 wide, which leaves gaps of 35.
        Round(engine, top, "shopBtn", "Image/icon_shop", new Vector2(0f, -10f), title, nameof(TitleManager.openShop));
        Round(engine, top, "recordsBtn", "Image/icon_video", new Vector2(145f, -10f), title, nameof(TitleManager.RecordsClick));
        Round(engine, top, "settingBtn", "Image/icon_setting", new Vector2(290f, -10f), title, nameof(TitleManager.openSetting));

        var logo = PanelKit.Picture(engine, canvas, "logo", "Image/title_logo", new Vector2(0f, 340f));
        logo.RaycastTarget = false;

        // The mode buttons step down by 140 (110, -30, -170, -310); at a height of 120 that leaves
        // 20 between neighbours, so a fifth one would go at -450.
        Mode(engine, canvas, "levelBtn", "Image/btn_green", "level", 110f, title, nameof(TitleManager.levelGame));
        Mode(engine, canvas, "arcadeBtn", "Image/btn_orange", "arcade", -30f, title, nameof(TitleManager.arcadeGame));
        Mode(engine, canvas, "classicBtn", "Image/btn_blue", "classic", -170f, title, nameof(TitleManager.classicGame));
        var battle = Mode(engine, canvas, "multiBtn", "Image/btn_purple", "battle", -310f, title, nameof(TitleManager.multiGame));
        PanelKit.Picture(engine, battle.Node, "icon", "Image/icon_battle", new Vector2(-160f, 0f), new Vector2(64f, 64f)).RaycastTarget = false;

        var bottom = Band(engine, canvas, "bottom", top: false, 170f);
        // The round buttons are a grid whose cells shrink on tall screens.
        var row = bottom.AddComponent<GridLayout>();
        // Three cells of 110 and two gaps of 50 make a row 430 wide. A fourth button would wrap to
        // a second row unless ConstraintCount is raised too.
        row.CellSize = new Vector2(110f, 110f);
        row.Spacing = new Vector2(50f, 0f);
        row.ConstraintCount = 3;
        row.CenterHorizontally = true;
        row.PaddingTop = 30f;
        bottom.AddComponent<BtnResize>();
        // The x offsets of -160, 0 and 160 match the grid's own step of 110 + 50.
        Round(engine, bottom, "leaderBoardBtn", "Image/icon_ranking", new Vector2(-160f, 0f), title, nameof(TitleManager.leaderBoardClick));
        Round(engine, bottom, "achivementBtn", "Image/icon_achieve", new Vector2(0f, 0f), title, nameof(TitleManager.achivementClick));
        Round(engine, bottom, "moreGameBtn", "Image/icon_play", new Vector2(160f, 0f), title, nameof(TitleManager.moreGameCilck));

        // The order matters here: the controls panel takes the finished settings panel as an
        // argument, and panels created after the buttons are drawn over them.
        title.settingPanel = SettingPanelLayout.Build(engine, canvas, title);
        title.ControlsPanel = ControlsPanelLayout.Build(engine, canvas, title.settingPanel);
        title.exitPanel = BuildExitPanel(engine, canvas, title);
        // The shop panel is not given the canvas, so ShopPanelLayout decides where it hangs.
        title.shopPanel = ShopPanelLayout.Build(engine);
    }

    private static Node BuildExitPanel(GameEngine engine, Node canvas, TitleManager title)
    {
        var panel = engine.CreateNode("exitPanel", canvas);
        panel.StretchToParent();
        // Switched off before its children are added, so the dialog starts hidden and appears only
        // when the returned node is activated.
        panel.SetActive(false);
        // The shade is created before the box so that it lies behind the dialog.
        PanelKit.Shade(engine, panel, 0.72f);
        var box = PanelKit.Picture(engine, panel, "box", "Image/panel_small", Vector2.Zero, new Vector2(600f, 400f)).Node;
        PanelKit.Word(engine, box, "ask", "exitask", new Vector2(0f, 80f));
        // Centres 280 apart and a width of 250 leave 30 between the two answers.
        Choice(engine, box, "yesBtn", "Image/btn_green", "yes", new Vector2(-140f, -90f), title, nameof(TitleManager.yesClick));
        Choice(engine, box, "noBtn", "Image/btn_red", "no", new Vector2(140f, -90f), title, nameof(TitleManager.noClick));
        return panel;
    }

    /// <summary>A strip along the top or bottom edge that holds a row of buttons.</summary>
    internal static Node Band(GameEngine engine, Node canvas, string name, bool top, float height)
    {
        var band = engine.CreateNode(name, canvas);
        // Both anchors share one y, so the strip spans the parent's width while its height comes
        // from SizeDelta alone; the zero width there means no margin. The pivot lies on the same
        // edge, so the strip grows inward: a top band of 150 covers the uppermost 150 units.
        band.AnchorMin = new Vector2(0f, top ? 1f : 0f);
        band.AnchorMax = new Vector2(1f, top ? 1f : 0f);
        band.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        band.SizeDelta = new Vector2(0f, height);
        return band;
    }

    internal static Button Round(GameEngine engine, Node parent, string name, string icon, Vector2 at, Component target, string method)
    {
        var button = PanelKit.Button(engine, parent, name, "Image/btn_round", at, new Vector2(110f, 110f), target, method);
        // The icon ignores the pointer, so a press on it reaches the button beneath.
        PanelKit.Picture(engine, button.Node, "icon", icon, Vector2.Zero, new Vector2(64f, 64f)).RaycastTarget = false;
        return button;
    }

    private static Button Mode(GameEngine engine, Node canvas, string name, string picture, string word, float y, Component target, string method)
    {
        var button = PanelKit.Button(engine, canvas, name, picture, new Vector2(0f, y), new Vector2(460f, 120f), target, method);
        PanelKit.Word(engine, button.Node, "word", word, Vector2.Zero);
        return button;
    }

    internal static Button Choice(GameEngine engine, Node parent, string name, string picture, string word, Vector2 at, Component target, string method)
    {
        var button = PanelKit.Button(engine, parent, name, picture, at, new Vector2(250f, 96f), target, method);
        PanelKit.Word(engine, button.Node, "word", word, Vector2.Zero);
        return button;
    }
}
