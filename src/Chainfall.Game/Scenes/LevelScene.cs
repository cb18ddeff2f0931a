using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;

namespace Chainfall.Game.Scenes;

/// <summary>
/// The Level scene: the play field, the stage and score above it, the two mission slots beside the
/// board under the previews, and the briefing, continue, pause, result and rating panels over it all.
/// </summary>
public static class LevelScene
{
    public const string Name = "Level";

    public static void Build(GameEngine engine)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        ModeHud.Background(engine, canvas);
        var managerNode = engine.CreateNode("LevelMode", canvas);
        var mode = managerNode.AddComponent<LevelMode>();

        var field = PlayFieldBuilder.Build(engine, canvas, mode);
        mode.gamePanel = field.gamePanel;
        mode.gameGrid = field.gameGrid;
        mode.controller = field.controller;

        var hud = ModeHud.Strip(engine, canvas);
        mode.stageTxt = ModeHud.Captioned(engine, hud, "stage", "level", new Vector2(-260f, -50f));
        mode.scoreTxt = ModeHud.Captioned(engine, hud, "score", "score", new Vector2(-40f, -50f));
        ModeHud.IconButton(engine, hud, "shopBtn", "Image/icon_shop", new Vector2(180f, -50f), mode, nameof(LevelMode.openShop));
        ModeHud.IconButton(engine, hud, "pauseBtn", "Image/icon_pause", new Vector2(280f, -50f), mode, nameof(LevelMode.pauseGame));

        var board = field.gameGrid.node;
        mode.missionImg_1 = MissionSlot(engine, board, "missionImg_1", new Vector2(222f, -90f));
        mode.missionImg_2 = MissionSlot(engine, board, "missionImg_2", new Vector2(222f, -250f));

        mode.missionPanel = MissionPanelLayout.Build(engine, canvas);
        mode.continuePanel = ContinuePanelLayout.Build(engine, canvas, managerNode);
        mode.pausePanel = PausePanelLayout.Build(engine, canvas, managerNode).node;
        BuildResult(engine, canvas, mode);
        mode.reviewPanel = BuildReview(engine, canvas, mode);
        mode.shopPanel = ShopPanelLayout.Build(engine);
    }

    /// <summary>A mission slot: the icon with its count, a dimming overlay and a done mark over it.</summary>
    private static Image MissionSlot(GameEngine engine, Node parent, string name, Vector2 at)
    {
        var frame = PanelKit.Picture(engine, parent, name + "Frame", "Image/preview_frame", at, new Vector2(120f, 140f));
        frame.raycastTarget = false;
        var icon = PanelKit.Picture(engine, parent, name, "Image/block_1", at with { Y = at.Y + 18f });
        icon.raycastTarget = false;
        var count = PanelKit.Label(engine, icon.node, "missionCountTxt", "0", 34f, new Vector2(0f, -58f), new Vector2(120f, 44f), PanelKit.Gold);
        count.raycastTarget = false;
        var dim = PanelKit.Picture(engine, icon.node, "Image_lock", "Image/dim", new Vector2(0f, -18f), new Vector2(120f, 140f));
        dim.color = new Color(0f, 0f, 0f, 0.55f);
        dim.raycastTarget = false;
        var done = PanelKit.Picture(engine, icon.node, "Image_clear", "Image/bt_check_01", new Vector2(0f, -10f), new Vector2(80f, 80f));
        done.raycastTarget = false;
        done.node.SetActive(false);
        return icon;
    }

    private static void BuildResult(GameEngine engine, Node canvas, LevelMode mode)
    {
        var root = engine.CreateNode("gameOverPanel", canvas);
        root.StretchToParent();
        PanelKit.Shade(engine, root, 0.7f);
        var box = PanelKit.Picture(engine, root, "box", "Image/panel", Vector2.Zero, new Vector2(640f, 760f)).node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 330f), new Vector2(640f, 100f));

        var clear = PanelKit.Box(engine, box, "clearObj", Vector2.Zero, new Vector2(640f, 760f));
        PanelKit.Word(engine, clear, "title", "stageclear", new Vector2(0f, 330f));
        PanelKit.Picture(engine, clear, "badge", "Image/stage_clear", new Vector2(0f, 120f), new Vector2(180f, 180f)).raycastTarget = false;
        var next = PanelKit.Button(engine, clear, "nextBtn", "Image/btn_green", new Vector2(0f, -60f), new Vector2(420f, 110f), mode, nameof(LevelMode.nextBtnClick));
        PanelKit.Word(engine, next.node, "caption", "next", Vector2.Zero);
        mode.clearObj = clear;

        var fail = PanelKit.Box(engine, box, "failObj", Vector2.Zero, new Vector2(640f, 760f));
        PanelKit.Word(engine, fail, "title", "gameover", new Vector2(0f, 330f));
        PanelKit.Picture(engine, fail, "badge", "Image/stage_lock", new Vector2(0f, 120f), new Vector2(180f, 180f)).raycastTarget = false;
        mode.failObj = fail;

        var round = PanelKit.Box(engine, box, "round", new Vector2(0f, 240f), new Vector2(400f, 60f));
        mode.gameOverStageTxtImg = PanelKit.Word(engine, round, "gameOverStageTxtImg", "round", Vector2.Zero);
        mode.gameOverStageTxtImg.node.pivot = new Vector2(0f, 0.5f);
        mode.gameOverStageTxt = PanelKit.Label(engine, round, "gameOverStageTxt", "1", 52f, Vector2.Zero, new Vector2(160f, 60f), PanelKit.Gold);
        mode.gameOverStageTxt.alignment = TextAlign.MiddleLeft;
        mode.gameOverStageTxt.node.pivot = new Vector2(0f, 0.5f);

        var replay = PanelKit.Button(engine, box, "replayBtn", "Image/btn_blue", new Vector2(-110f, -200f), new Vector2(200f, 100f), mode, nameof(LevelMode.replayBtnClickAtGameOver));
        PanelKit.Picture(engine, replay.node, "icon", "Image/icon_retry", Vector2.Zero, new Vector2(60f, 60f)).raycastTarget = false;
        var home = PanelKit.Button(engine, box, "homeBtn", "Image/btn_orange", new Vector2(110f, -200f), new Vector2(200f, 100f), mode, nameof(LevelMode.homeBtnClick));
        PanelKit.Picture(engine, home.node, "icon", "Image/icon_home", Vector2.Zero, new Vector2(60f, 60f)).raycastTarget = false;

        root.SetActive(false);
        mode.gameOverPanel = root;
    }

    private static Node BuildReview(GameEngine engine, Node canvas, LevelMode mode)
    {
        var root = engine.CreateNode("reviewPanel", canvas);
        root.StretchToParent();
        PanelKit.Shade(engine, root, 0.7f);
        var box = PanelKit.Picture(engine, root, "box", "Image/panel_small", Vector2.Zero, new Vector2(600f, 460f)).node;
        PanelKit.Label(engine, box, "question", "Enjoying the game?", 44f, new Vector2(0f, 120f), new Vector2(560f, 60f));
        PanelKit.Label(engine, box, "ask", "Rate it in the store!", 34f, new Vector2(0f, 50f), new Vector2(560f, 50f), PanelKit.Gold);
        var yes = PanelKit.Button(engine, box, "yesBtn", "Image/btn_green", new Vector2(-130f, -110f), new Vector2(220f, 100f), mode, nameof(LevelMode.reviewYesBtnClick));
        PanelKit.Word(engine, yes.node, "caption", "yes", Vector2.Zero);
        var no = PanelKit.Button(engine, box, "noBtn", "Image/btn_red", new Vector2(130f, -110f), new Vector2(220f, 100f), mode, nameof(LevelMode.reviewNoBtnClick));
        PanelKit.Word(engine, no.node, "caption", "no", Vector2.Zero);
        root.SetActive(false);
        return root;
    }
}
