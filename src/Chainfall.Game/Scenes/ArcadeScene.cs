/*
 * Builds the node tree of one scene and hands its live parts to an ArcadeMode component, which
 * holds the game logic. Build makes the canvas and the mode first, lets SinglePlayerLayout make
 * the parts it shares with Classic, copies those references into the mode's fields, then adds the
 * side column and two panels of its own. BuildNext and BuildGameOver fill further fields of the
 * same mode and leave their panels hidden. Nothing is kept here between calls: after Build, the
 * scene's state lives in the nodes and in the mode.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;

namespace Chainfall.Game.Scenes;

/// <summary>
/// The Arcade scene: the play field, stage, score and best score above it, the rows still to clear
/// beside the board, and the next-stage, continue, pause and game-over panels.
/// </summary>
public static class ArcadeScene
{
    public const string Name = "Arcade";

    /// <summary>
    /// The mode component has to exist before the rest, because the shared layout takes it as an
    /// argument and the two panel builders write into its fields and bind buttons to its methods.
    /// </summary>
    public static void Build(GameEngine engine)
    {
        var canvas = SinglePlayerLayout.Canvas(engine);
        var modeNode = engine.CreateNode(nameof(ArcadeMode), canvas);
        var mode = modeNode.AddComponent<ArcadeMode>();
        var view = SinglePlayerLayout.Build(engine, canvas, modeNode, mode);
        mode.gamePanel = view.gamePanel;
        mode.gameGrid = view.gameGrid;
        mode.controller = view.controller;
        mode.scoreTxt = view.scoreTxt;
        mode.bestScoreTxt = view.bestScoreTxt;
        // This field takes the panel component itself, while the pause panel below is stored as
        // its node. Classic stores the node for both.
        mode.continuePanel = view.continuePanel;
        mode.pausePanel = view.pausePanel.Node;
        mode.shopPanel = view.shopPanel;
        // Listeners are bound by method name. Using nameof makes a renamed method break the build
        // here instead of leaving a button with a stale name. Both shop buttons lead to the same
        // openShop.
        view.PauseBtn.OnClick.AddListener(mode, nameof(ArcadeMode.PauseBtnClick));
        view.ShopBtn.OnClick.AddListener(mode, nameof(ArcadeMode.openShop));
        view.ContinueShopBtn.OnClick.AddListener(mode, nameof(ArcadeMode.openShop));

        var side = view.SideColumn;
        var x = SinglePlayerLayout.SideColumnX;
        PanelKit.Word(engine, side, "stageLabel", "round", new Vector2(x, -40f)).Node.LocalScale = new Vector2(0.5f, 0.5f);
        mode.stageTxt = PanelKit.Label(engine, side, "stageTxt", "1", 34f, new Vector2(x, -80f), new Vector2(160f, 44f));
        // Frame, icon and count share y -155, with the icon 28 left and the count 30 right of the
        // column's x, so moving the group means changing all three.
        var frame = PanelKit.Picture(engine, side, "missionFrame", "Image/preview_frame", new Vector2(x, -155f), new Vector2(120f, 80f));
        frame.RaycastTarget = false;
        PanelKit.Picture(engine, side, "missionIcon", "Image/mission_line", new Vector2(x - 28f, -155f), new Vector2(52f, 52f)).RaycastTarget = false;
        mode.missionCountTxt = PanelKit.Label(engine, side, "missionCountTxt", "0", 32f, new Vector2(x + 30f, -155f), new Vector2(70f, 44f), PanelKit.Gold);

        BuildNext(engine, canvas, mode);
        BuildGameOver(engine, canvas, mode);
    }

    /// <summary>
    /// The mode gets the round word and number as separate fields, so it can set and place each one
    /// itself.
    /// </summary>
    private static void BuildNext(GameEngine engine, Node canvas, ArcadeMode mode)
    {
        var root = engine.CreateNode("nextPanel", canvas);
        root.StretchToParent();
        PanelKit.Shade(engine, root, 0.6f);
        var box = PanelKit.Picture(engine, root, "box", "Image/panel_small", Vector2.Zero, new Vector2(600f, 520f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 210f), new Vector2(600f, 100f));
        PanelKit.Word(engine, box, "title", "stageclear", new Vector2(0f, 210f));
        var round = PanelKit.Box(engine, box, "round", new Vector2(0f, 60f), new Vector2(400f, 70f));
        mode.nextRoundTxtImg = PanelKit.Word(engine, round, "nextRoundTxtImg", "round", Vector2.Zero);
        // A left-middle pivot makes the anchored x the left edge of the word, and the same goes
        // for the number below. Either can then be placed by where it starts, whatever its width.
        mode.nextRoundTxtImg.Node.Pivot = new Vector2(0f, 0.5f);
        mode.nextCurRoundTxt = PanelKit.Label(engine, round, "nextCurRoundTxt", "2", 60f, Vector2.Zero, new Vector2(160f, 70f), PanelKit.Gold);
        mode.nextCurRoundTxt.Alignment = TextAlign.MiddleLeft;
        mode.nextCurRoundTxt.Node.Pivot = new Vector2(0f, 0.5f);
        var next = PanelKit.Button(engine, box, "nextBtn", "Image/btn_green", new Vector2(0f, -120f), new Vector2(420f, 110f), mode, nameof(ArcadeMode.nextBtnClick));
        PanelKit.Word(engine, next.Node, "caption", "next", Vector2.Zero);
        // Hidden only after its children are in place. The reference stored next is what lets the
        // mode show the panel later.
        root.SetActive(false);
        mode.nextPanel = root;
    }

    /// <summary>
    /// This scene has its own panel rather than the one from GameOverPanelLayout, since it needs a
    /// stage row as well as score and best score.
    /// </summary>
    private static void BuildGameOver(GameEngine engine, Node canvas, ArcadeMode mode)
    {
        var root = engine.CreateNode("gameOverPanel", canvas);
        root.StretchToParent();
        PanelKit.Shade(engine, root, 0.7f);
        var box = PanelKit.Picture(engine, root, "box", "Image/panel", Vector2.Zero, new Vector2(640f, 760f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 330f), new Vector2(640f, 100f));
        PanelKit.Word(engine, box, "title", "gameover", new Vector2(0f, 330f));
        mode.gameOverStageTxt = Row(engine, box, "stage", "round", 200f);
        mode.gameOverScoreTxt = Row(engine, box, "score", "score", 90f);
        mode.gameOverBestScoreTxt = Row(engine, box, "best", "best", -20f);
        // The two buttons are 200 wide with centres at -110 and 110, which leaves a gap of 20
        // between them. Their icons are no raycast targets, so a press on the icon reaches the
        // button.
        var replay = PanelKit.Button(engine, box, "replayBtn", "Image/btn_blue", new Vector2(-110f, -200f), new Vector2(200f, 100f), mode, nameof(ArcadeMode.replayBtnClick));
        PanelKit.Picture(engine, replay.Node, "icon", "Image/icon_retry", Vector2.Zero, new Vector2(60f, 60f)).RaycastTarget = false;
        var home = PanelKit.Button(engine, box, "homeBtn", "Image/btn_orange", new Vector2(110f, -200f), new Vector2(200f, 100f), mode, nameof(ArcadeMode.homeBtnClick));
        PanelKit.Picture(engine, home.Node, "icon", "Image/icon_home", Vector2.Zero, new Vector2(60f, 60f)).RaycastTarget = false;
        root.SetActive(false);
        mode.gameOverPanel = root;
    }

    /// <summary>
    /// Puts a caption and its value at the same height, 130 either side of the middle, and returns
    /// only the value text, as the caption does not change. The name prefixes both nodes: "stage"
    /// gives "stageCaption" and "stageTxt". Callers space the rows 110 apart.
    /// </summary>
    private static Text Row(GameEngine engine, Node box, string name, string word, float y)
    {
        PanelKit.Word(engine, box, name + "Caption", word, new Vector2(-130f, y));
        var text = PanelKit.Label(engine, box, name + "Txt", "0", 52f, new Vector2(130f, y), new Vector2(260f, 70f), PanelKit.Gold);
        return text;
    }
}
