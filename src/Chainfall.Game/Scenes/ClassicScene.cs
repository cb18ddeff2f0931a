using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;

namespace Chainfall.Game.Scenes;

/// <summary>
/// The Classic scene: the play field with its pad, the score bar at the top with pause and shop, the best
/// score and the speed settings beside the board, and the continue, pause, game-over and shop panels.
/// </summary>
public static class ClassicScene
{
    public const string Name = "Classic";

    public static void Build(GameEngine engine)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        var background = canvas.AddComponent<Image>();
        background.sprite = engine.resources.LoadPicture("Image/bg_game");
        background.raycastTarget = false;

        var modeNode = engine.CreateNode("ClassicMode", canvas);
        var mode = modeNode.AddComponent<ClassicMode>();
        var view = PlayFieldBuilder.Build(engine, canvas, mode);
        mode.gamePanel = view.gamePanel;
        mode.gameGrid = view.gameGrid;
        mode.controller = view.controller;

        TopBar(engine, canvas, mode);
        SideColumn(engine, view.gameGrid.node, mode);

        mode.continuePanel = ContinuePanelLayout.Build(engine, canvas, modeNode).node;
        mode.pausePanel = PausePanelLayout.Build(engine, canvas, modeNode).node;
        var (over, overScore, overBest) = GameOverPanelLayout.Build(engine, canvas, mode, nameof(ClassicMode.replayBtnClick), nameof(ClassicMode.homeBtnClick));
        mode.gameOverPanel = over;
        mode.gameOverScoreTxt = overScore;
        mode.gameOverBestScoreTxt = overBest;
        mode.shopPanel = ShopPanelLayout.Build(engine);
    }

    private static void TopBar(GameEngine engine, Node canvas, ClassicMode mode)
    {
        var bar = engine.CreateNode("TopBar", canvas);
        bar.anchorMin = new Vector2(0f, 1f);
        bar.anchorMax = new Vector2(1f, 1f);
        bar.pivot = new Vector2(0.5f, 1f);
        bar.sizeDelta = new Vector2(0f, 106f);

        var pause = PanelKit.Button(engine, bar, "pauseBtn", "Image/btn_round", new Vector2(-300f, -53f), new Vector2(84f, 84f), mode, nameof(ClassicMode.pauseGame));
        PanelKit.Picture(engine, pause.node, "icon", "Image/icon_pause", Vector2.Zero, new Vector2(48f, 48f)).raycastTarget = false;
        var shop = PanelKit.Button(engine, bar, "shopBtn", "Image/btn_round", new Vector2(300f, -53f), new Vector2(84f, 84f), mode, nameof(ClassicMode.openShop));
        PanelKit.Picture(engine, shop.node, "icon", "Image/icon_shop", Vector2.Zero, new Vector2(52f, 52f)).raycastTarget = false;

        PanelKit.Word(engine, bar, "scoreLabel", "score", new Vector2(0f, -26f)).node.localScale = new Vector2(0.6f, 0.6f);
        mode.scoreTxt = PanelKit.Label(engine, bar, "scoreTxt", "0", 52f, new Vector2(0f, -70f), new Vector2(400f, 60f), PanelKit.Gold);
    }

    private static void SideColumn(GameEngine engine, Node board, ClassicMode mode)
    {
        const float x = 222f;
        PanelKit.Word(engine, board, "bestLabel", "best", new Vector2(x, -40f)).node.localScale = new Vector2(0.55f, 0.55f);
        mode.bestScoreTxt = PanelKit.Label(engine, board, "bestScoreTxt", "0", 34f, new Vector2(x, -80f), new Vector2(160f, 44f));

        PanelKit.Word(engine, board, "speedLabel", "speed", new Vector2(x, -150f)).node.localScale = new Vector2(0.55f, 0.55f);
        mode.speedTxt = PanelKit.Label(engine, board, "speedTxt", ClassicMode.DefaultInterval.ToString(CultureInfo.InvariantCulture), 30f, new Vector2(x, -192f), new Vector2(90f, 44f));
        Step(engine, board, mode, "speedDownBtn", "-", new Vector2(x - 62f, -192f), nameof(ClassicMode.speedDown));
        Step(engine, board, mode, "speedUpBtn", "+", new Vector2(x + 62f, -192f), nameof(ClassicMode.speedUp));

        mode.percent = PanelKit.Label(engine, board, "percent", "1/" + ClassicMode.DefaultSpeedPercent, 30f, new Vector2(x, -252f), new Vector2(90f, 44f));
        Step(engine, board, mode, "percentDownBtn", "-", new Vector2(x - 62f, -252f), nameof(ClassicMode.speedPercentDown));
        Step(engine, board, mode, "percentUpBtn", "+", new Vector2(x + 62f, -252f), nameof(ClassicMode.speedPercentUp));
    }

    private static void Step(GameEngine engine, Node parent, ClassicMode mode, string name, string sign, Vector2 at, string method)
    {
        var button = PanelKit.Button(engine, parent, name, "Image/btn_round", at, new Vector2(44f, 44f), mode, method);
        PanelKit.Label(engine, button.node, "sign", sign, 30f, Vector2.Zero, new Vector2(44f, 44f));
    }
}
