/*
 * Builds the single-player stage screen in code and wires it to one LevelMode component. Build
 * takes the play field from SinglePlayerLayout, copies its references into the mode's fields,
 * turns the best-score place into a stage number, and then adds the mission slots and the
 * briefing, result and rating panels. The mode has to exist before any of these, because buttons
 * are bound to its methods by name while they are being built. BuildResult writes straight into
 * the mode, while the other helpers return what they made for Build to store. The briefing, result
 * and rating panels are handed over inactive.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;
using Chainfall.Game.Texts;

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
        var canvas = SinglePlayerLayout.Canvas(engine);
        // The node takes its name from the class, so renaming LevelMode also renames the node for
        // any lookup by name.
        var modeNode = engine.CreateNode(nameof(LevelMode), canvas);
        var mode = modeNode.AddComponent<LevelMode>();
        // The layout receives the mode itself, so the component must be added first; the view it
        // returns only carries references, which are copied below.
        var view = SinglePlayerLayout.Build(engine, canvas, modeNode, mode);
        mode.gamePanel = view.gamePanel;
        mode.gameGrid = view.gameGrid;
        mode.controller = view.controller;
        mode.scoreTxt = view.scoreTxt;
        mode.continuePanel = view.continuePanel;
        mode.pausePanel = view.pausePanel.Node;
        mode.shopPanel = view.shopPanel;
        view.PauseBtn.OnClick.AddListener(mode, nameof(LevelMode.PauseBtnClick));
        view.ShopBtn.OnClick.AddListener(mode, nameof(LevelMode.openShop));
        // The shop button of the continue panel shares its handler with the one on the play field,
        // so a change to openShop affects both.
        view.ContinueShopBtn.OnClick.AddListener(mode, nameof(LevelMode.openShop));

        // A stage has no best score: its place in the top bar shows the stage number.
        var bar = view.bestScoreTxt.Node.Parent!;
        // The lookup depends on the layout naming its label "bestLabel". The exclamation mark only
        // silences the compiler, so a renamed label would fail on the next line.
        var bestLabel = bar.Find("bestLabel")!;
        bestLabel.SetActive(false);
        // The hidden label still supplies position and scale, so the new word lands exactly where
        // the old one stood.
        PanelKit.Word(engine, bar, "stageLabel", "level", bestLabel.AnchoredPosition).Node.LocalScale = bestLabel.LocalScale;
        // The best-score text is reused rather than replaced: the mode gets the same Text under
        // another field, and its node is renamed to match.
        mode.stageTxt = view.bestScoreTxt;
        view.bestScoreTxt.Node.Name = "stageTxt";
        var side = view.SideColumn;
        var x = SinglePlayerLayout.SideColumnX;
        // The slots are 105 units apart and each frame is 92 high, which leaves a gap of 13
        // between them.
        mode.missionImg_1 = MissionSlot(engine, side, "missionImg_1", new Vector2(x, -60f));
        mode.missionImg_2 = MissionSlot(engine, side, "missionImg_2", new Vector2(x, -165f));

        mode.missionPanel = MissionPanelLayout.Build(engine, canvas);
        BuildResult(engine, canvas, mode);
        mode.reviewPanel = BuildReview(engine, canvas, mode);
    }

    /// <summary>A mission slot: the icon with its count, a dimming overlay and a done mark over it.</summary>
    private static Image MissionSlot(GameEngine engine, Node parent, string name, Vector2 at)
    {
        // The frame is a sibling of the icon, not its parent, so hiding the returned icon hides
        // the count, overlay and check with it but leaves the frame.
        var frame = PanelKit.Picture(engine, parent, name + "Frame", "Image/preview_frame", at, new Vector2(120f, 92f));
        frame.RaycastTarget = false;
        // The icon sits 28 left of the frame's centre to make room for the count. Its children add
        // 28 back to be centred on the frame: x - 28 + 28 = x.
        var icon = PanelKit.Picture(engine, parent, name, "Image/block_1", at with { X = at.X - 28f });
        icon.RaycastTarget = false;
        var count = PanelKit.Label(engine, icon.Node, "missionCountTxt", "0", 32f, new Vector2(58f, 0f), new Vector2(70f, 44f), PanelKit.Gold);
        count.RaycastTarget = false;
        var dim = PanelKit.Picture(engine, icon.Node, "Image_lock", "Image/dim", new Vector2(28f, 0f), new Vector2(120f, 92f));
        dim.Color = new Color(0f, 0f, 0f, 0.55f);
        dim.RaycastTarget = false;
        var done = PanelKit.Picture(engine, icon.Node, "Image_clear", "Image/bt_check_01", new Vector2(28f, 0f), new Vector2(64f, 64f));
        done.RaycastTarget = false;
        // Only the check is switched off here; the dimming overlay stays as created.
        done.Node.SetActive(false);
        return icon;
    }

    /// <summary>
    /// One panel serves both outcomes. The clear and fail boxes have the same size and place inside
    /// a shared box, and neither is switched off here, so that choice is left to the code that
    /// opens the panel.
    /// </summary>
    private static void BuildResult(GameEngine engine, Node canvas, LevelMode mode)
    {
        var root = engine.CreateNode("gameOverPanel", canvas);
        root.StretchToParent();
        PanelKit.Shade(engine, root, 0.7f);
        var box = PanelKit.Picture(engine, root, "box", "Image/panel", Vector2.Zero, new Vector2(640f, 760f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 330f), new Vector2(640f, 100f));

        var clear = PanelKit.Box(engine, box, "clearObj", Vector2.Zero, new Vector2(640f, 760f));
        PanelKit.Word(engine, clear, "title", "stageclear", new Vector2(0f, 330f));
        PanelKit.Picture(engine, clear, "badge", "Image/stage_clear", new Vector2(0f, 120f), new Vector2(180f, 180f)).RaycastTarget = false;
        // The next button belongs to the clear box and disappears with it, whereas replay and home
        // hang on the shared box and remain for either outcome.
        var next = PanelKit.Button(engine, clear, "nextBtn", "Image/btn_green", new Vector2(0f, -60f), new Vector2(420f, 110f), mode, nameof(LevelMode.nextBtnClick));
        PanelKit.Word(engine, next.Node, "caption", "next", Vector2.Zero);
        mode.clearObj = clear;

        var fail = PanelKit.Box(engine, box, "failObj", Vector2.Zero, new Vector2(640f, 760f));
        PanelKit.Word(engine, fail, "title", "gameover", new Vector2(0f, 330f));
        PanelKit.Picture(engine, fail, "badge", "Image/stage_lock", new Vector2(0f, 120f), new Vector2(180f, 180f)).RaycastTarget = false;
        mode.failObj = fail;

        var round = PanelKit.Box(engine, box, "round", new Vector2(0f, 240f), new Vector2(400f, 60f));
        mode.gameOverStageTxtImg = PanelKit.Word(engine, round, "gameOverStageTxtImg", "round", Vector2.Zero);
        // With the pivot on the left edge the word grows to the right, so pictures of different
        // widths, one per language, keep the same starting point.
        mode.gameOverStageTxtImg.Node.Pivot = new Vector2(0f, 0.5f);
        mode.gameOverStageTxt = PanelKit.Label(engine, round, "gameOverStageTxt", "1", 52f, Vector2.Zero, new Vector2(160f, 60f), PanelKit.Gold);
        mode.gameOverStageTxt.Alignment = TextAlign.MiddleLeft;
        mode.gameOverStageTxt.Node.Pivot = new Vector2(0f, 0.5f);

        var replay = PanelKit.Button(engine, box, "replayBtn", "Image/btn_blue", new Vector2(-110f, -200f), new Vector2(200f, 100f), mode, nameof(LevelMode.replayBtnClickAtGameOver));
        PanelKit.Picture(engine, replay.Node, "icon", "Image/icon_retry", Vector2.Zero, new Vector2(60f, 60f)).RaycastTarget = false;
        var home = PanelKit.Button(engine, box, "homeBtn", "Image/btn_orange", new Vector2(110f, -200f), new Vector2(200f, 100f), mode, nameof(LevelMode.homeBtnClick));
        PanelKit.Picture(engine, home.Node, "icon", "Image/icon_home", Vector2.Zero, new Vector2(60f, 60f)).RaycastTarget = false;

        // The whole panel is switched off at its root, so the states of the boxes inside are
        // untouched when it is shown again.
        root.SetActive(false);
        mode.gameOverPanel = root;
    }

    /// <summary>
    /// Returns the root, since the mode needs no reference to anything inside. The question is
    /// drawn as text through UiText, while the two answers are localised word pictures.
    /// </summary>
    private static Node BuildReview(GameEngine engine, Node canvas, LevelMode mode)
    {
        var root = engine.CreateNode("reviewPanel", canvas);
        root.StretchToParent();
        PanelKit.Shade(engine, root, 0.7f);
        var box = PanelKit.Picture(engine, root, "box", "Image/panel_small", Vector2.Zero, new Vector2(600f, 460f)).Node;
        PanelKit.Label(engine, box, "question", UiText.Of("Enjoying the game?"), 44f, new Vector2(0f, 120f), new Vector2(560f, 60f));
        PanelKit.Label(engine, box, "ask", UiText.Of("Rate it in the store!"), 34f, new Vector2(0f, 50f), new Vector2(560f, 50f), PanelKit.Gold);
        var yes = PanelKit.Button(engine, box, "yesBtn", "Image/btn_green", new Vector2(-130f, -110f), new Vector2(220f, 100f), mode, nameof(LevelMode.reviewYesBtnClick));
        PanelKit.Word(engine, yes.Node, "caption", "yes", Vector2.Zero);
        var no = PanelKit.Button(engine, box, "noBtn", "Image/btn_red", new Vector2(130f, -110f), new Vector2(220f, 100f), mode, nameof(LevelMode.reviewNoBtnClick));
        PanelKit.Word(engine, no.Node, "caption", "no", Vector2.Zero);
        root.SetActive(false);
        return root;
    }
}
