/*
 * Builds the battle screen and connects its parts to one MultiMode component. Build first puts the
 * mode, the match service and the computer opponent on a single manager node and links them to
 * each other, then lets the helpers create the play field, cards and panels, which store
 * references in the mode or bind their buttons to these components by method name. Real and
 * computer battles share one relay switch. The order matters: the computer opponent must be set
 * before the match-making panel is built, and the LIVE button comes last because it needs both
 * that panel and the watching layout.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Battle;
using Chainfall.Game.Battle.Computer;
using Chainfall.Game.Battle.Watching;
using Chainfall.Game.PlayField;
using Chainfall.Game.Services;
using Chainfall.Game.Texts;

namespace Chainfall.Game.Scenes;

/// <summary>
/// The battle scene "Multi": the battle board with the opponent's miniature board beside its previews,
/// the touch pad, the opponent's card above the board, and the match-making, pause, return countdown,
/// game-over and result panels over it.
/// </summary>
public static class MultiScene
{
    public const string Name = "Multi";

    /// <summary>Where the miniature board sits in the board panel and how small it is drawn.</summary>
    public static readonly Vector2 MiniBoardAt = new(244f, -172f);
    /// <summary>
    /// Used for the miniature frame and for the panel holding its cells alike, so both shrink
    /// together when it changes.
    /// </summary>
    public const float MiniBoardScale = 0.28f;

    public static void Build(GameEngine engine)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        var bg = engine.CreateNode("Background", canvas);
        bg.StretchToParent();
        bg.AddComponent<Image>().Sprite = engine.Resources.LoadPicture("Image/bg_battle");

        var managerNode = engine.CreateNode("MultiMode", canvas);
        managerNode.SizeDelta = Vector2.Zero;
        // The match service, the mode and the computer opponent live on the same node and refer to
        // each other through fields, so each link below has to be set by hand.
        var matchService = managerNode.AddComponent<PhotonManager>();
        var mode = managerNode.AddComponent<MultiMode>();
        matchService.multiManager = mode;
        // The match service and the computer opponent get the same switch object, so a change made
        // to it through one is seen by the other. Giving them separate instances would break that.
        var relay = new RelaySwitch(GameServices.Relay(engine));
        matchService.photonView = relay;
        mode.photonManager = matchService;
        var computer = managerNode.AddComponent<ComputerBattle>();
        computer.multiManager = mode;
        computer.Relay = relay;
        // Must be set before ConnectPanel runs, because the strength buttons are bound to this
        // component there.
        mode.ComputerBattle = computer;

        BuildPlayField(engine, canvas, mode);
        computer.Side = ComputerBoardBuilder.Build(engine, canvas);
        // The scale shrinks the 340 by 150 card to about 211 by 93, the same card that the
        // match-making panel shows at full size.
        mode.userPanel = OpponentCard(engine, canvas, "userPanel", new Vector2(0f, 565f), 0.62f);
        mode.pausePanel = PausePanel(engine, canvas, mode);
        mode.BattleReturn = ReturnPanel(engine, canvas, managerNode, mode);
        mode.connectingPanel = ConnectPanel(engine, canvas, mode);
        mode.resultPanel = ResultPanel(engine, canvas, mode);
        var live = WatchLayout.Build(engine, canvas);
        // The button is added afterwards because its target, the live panel, exists only once
        // WatchLayout has run.
        mode.connectingPanel.LiveBtn = LiveButton(engine, mode.connectingPanel, live);
    }

    /// <summary>
    /// Creates the board from the outside in, then the grid component that ties it together. The
    /// pad and the ghost take the finished grid as an argument and therefore come after it.
    /// </summary>
    private static void BuildPlayField(GameEngine engine, Node canvas, MultiMode mode)
    {
        var gamePanel = engine.CreateNode("GamePanel", canvas);
        gamePanel.SizeDelta = new Vector2(640f, 820f);
        gamePanel.AnchoredPosition = new Vector2(0f, PlayFieldBuilder.PanelLift);
        mode.gamePanel = gamePanel;

        var boardNode = engine.CreateNode("GameGrid", gamePanel);
        boardNode.StretchToParent();
        PlayFieldBuilder.ImageNode(engine, boardNode, "BoardFrame", "Image/board_frame", new Vector2(460f, 780f)).AnchoredPosition = PlayFieldBuilder.BoardCentre;
        var gridPanel = engine.CreateNode("GridPanel", boardNode);
        gridPanel.SizeDelta = Vector2.Zero;

        // One cell template serves the previews, the falling piece and the grid background, so a
        // change to it shows in all of them.
        var cell = PlayFieldBuilder.CellTemplate(engine);
        var next = PlayFieldBuilder.Preview(engine, boardNode, "Next", PlayFieldBuilder.NextAt, cell);
        var hold = PlayFieldBuilder.Preview(engine, boardNode, "Hold", PlayFieldBuilder.HoldAt, cell);

        // The frame is the full-size one scaled down plus 8 units: 460 × 0.28 + 8 = 136.8 wide and
        // 780 × 0.28 + 8 = 226.4 high.
        var miniFrame = PlayFieldBuilder.ImageNode(engine, boardNode, "UserBoardFrame", "Image/board_frame",
            new Vector2(460f * MiniBoardScale + 8f, 780f * MiniBoardScale + 8f));
        // The offset from panel to frame is scaled too, so the small frame surrounds its cells
        // just as the large one surrounds the main grid.
        miniFrame.AnchoredPosition = MiniBoardAt + PlayFieldBuilder.BoardCentre * MiniBoardScale;
        var miniPanel = engine.CreateNode("GridUserPanel", boardNode);
        miniPanel.SizeDelta = Vector2.Zero;
        miniPanel.AnchoredPosition = MiniBoardAt;
        // The scale is on the panel, so cells can keep full-size coordinates: one placed 100 units
        // from the origin appears 28 units away.
        miniPanel.LocalScale = new Vector2(MiniBoardScale);

        var pieceNode = engine.CreateNode("MoveBlock", boardNode);
        pieceNode.SizeDelta = Vector2.Zero;
        // The piece starts at the board's parking position, taken from BoardBase so that both
        // agree on where that is.
        pieceNode.AnchoredPosition = BoardBase.ParkPosition;
        var piece = pieceNode.AddComponent<MoveBlock>();
        piece.block = cell;

        // The grid component sits on the board node and finds its parts through the fields set
        // below, not by searching, so a new part has to be assigned here as well.
        var grid = boardNode.AddComponent<GameGrid_Multi>();
        grid.gameManager = mode;
        grid.bgObj = cell;
        grid.gridPanel = gridPanel;
        grid.gridUserPanel = miniPanel;
        grid.moveBlock = piece;
        grid.nextBlock = next;
        grid.holdBlock = hold;
        grid.popEffect = PlayFieldBuilder.EffectTemplate(engine, "PopEffect", "Image/eff_pop", new Vector2(80f, 80f));
        grid.lineEffect = PlayFieldBuilder.EffectTemplate(engine, "LineEffect", "Image/eff_line", new Vector2(440f, 40f));
        grid.comboEffect = PlayFieldBuilder.EffectTemplate(engine, "ComboEffect", "Image/x2", new Vector2(200f, 110f));
        grid.tEffect = PlayFieldBuilder.EffectTemplate(engine, "TEffect", "Image/eff_burst", new Vector2(120f, 120f));
        grid.attackEffect = Projectile(engine);
        mode.gameGrid = grid;

        // A child of the game panel, not of the canvas, so it moves with the board. It is as wide
        // as the frame, centred on it, and is not hidden here.
        var gameOver = engine.CreateNode("gameOverPanel", gamePanel);
        gameOver.SizeDelta = new Vector2(460f, 200f);
        gameOver.AnchoredPosition = PlayFieldBuilder.BoardCentre;
        PanelKit.Word(engine, gameOver, "caption", "gameover", Vector2.Zero);
        mode.gameOverPanel = gameOver;

        // The pad hangs on the canvas beside the game panel. Its first result is not needed; the
        // hold button's image goes to the grid and the controller to the mode.
        var (_, controller, holdButton) = PlayFieldBuilder.Pad(engine, canvas, grid);
        grid.holdBtn = holdButton.GetComponent<Image>();
        mode.controller = controller;
        PlayFieldBuilder.Ghost(engine, boardNode, pieceNode, grid);
    }

    /// <summary>
    /// Builds a template without a parent, holding a flying picture and a burst at the same centre.
    /// EffectScript gets the first as an Image and the second as a Node; neither is hidden here.
    /// </summary>
    internal static Node Projectile(GameEngine engine)
    {
        var node = engine.CreateTemplate("AttackEffect");
        node.SizeDelta = new Vector2(40f, 40f);
        var img = PanelKit.Picture(engine, node, "img", "Image/eff_projectile", Vector2.Zero, new Vector2(48f, 48f));
        img.RaycastTarget = false;
        var boom = PanelKit.Picture(engine, node, "boom", "Image/eff_burst", Vector2.Zero, new Vector2(120f, 120f));
        boom.RaycastTarget = false;
        var effect = node.AddComponent<EffectScript>();
        effect.img = img;
        effect.boom = boom.Node;
        return node;
    }

    // ---- cards ----------------------------------------------------------------------------------

    private sealed record CardParts(Node Root, Image flag, Image icon, Text name, Text Wins, Text Losses, Text Points);

    /// <summary>
    /// Shared by both kinds of card. It adds no card component itself but returns the parts, so
    /// that OpponentCard and OwnCard can each attach their own class and copy the same six
    /// references into it.
    /// </summary>
    private static CardParts Card(GameEngine engine, Node parent, string name, Vector2 at, float scale)
    {
        var root = PanelKit.Picture(engine, parent, name, "Image/card", at, new Vector2(340f, 150f)).Node;
        root.GetComponent<Image>()!.RaycastTarget = false;
        // Scaling the root scales every child with it, so the positions below are written for a
        // card at full size.
        root.LocalScale = new Vector2(scale);
        var iconImage = PanelKit.Picture(engine, root, "icon", ImageScript.DefaultPicture, new Vector2(-105f, 8f), new Vector2(100f, 100f));
        iconImage.RaycastTarget = false;
        // The script sits on the icon's own node and is pointed at that node's Image.
        iconImage.Node.AddComponent<ImageScript>().img = iconImage;
        var flag = PanelKit.Picture(engine, root, "flag", "Image/rect", new Vector2(-105f, -52f), new Vector2(54f, 36f));
        flag.RaycastTarget = false;
        // The flag starts hidden, so a card shows none until other code switches it on.
        flag.Node.SetActive(false);
        var playerName = PanelKit.Label(engine, root, "myName", "", 30f, new Vector2(60f, 38f), new Vector2(210f, 40f));
        // The three columns are 70 units apart, at -10, 60 and 130, and each is 70 wide, so they
        // touch without overlapping.
        var wins = Record(engine, root, "winCount", UiText.Of("WIN"), -10f);
        var losses = Record(engine, root, "loseCount", UiText.Of("LOSE"), 60f);
        var points = Record(engine, root, "multiPoint", UiText.Of("PTS"), 130f);
        return new CardParts(root, flag, iconImage, playerName, wins, losses, points);
    }

    /// <summary>
    /// Only the number is returned, as the caption above it is fixed. The caption's node adds
    /// "Caption" to the name so that the number alone keeps the plain one.
    /// </summary>
    private static Text Record(GameEngine engine, Node card, string name, string caption, float x)
    {
        PanelKit.Label(engine, card, name + "Caption", caption, 18f, new Vector2(x, -8f), new Vector2(70f, 24f), PanelKit.Gold);
        return PanelKit.Label(engine, card, name, "0", 28f, new Vector2(x, -42f), new Vector2(70f, 36f));
    }

    /// <summary>
    /// Returns the component rather than the node; a caller that needs to show or hide the card
    /// takes its Node.
    /// </summary>
    internal static userInfo OpponentCard(GameEngine engine, Node parent, string name, Vector2 at, float scale)
    {
        var parts = Card(engine, parent, name, at, scale);
        var card = parts.Root.AddComponent<userInfo>();
        (card.flag, card.icon, card.myName, card.winCount, card.loseCount, card.multiPoint) =
            (parts.flag, parts.icon, parts.name, parts.Wins, parts.Losses, parts.Points);
        return card;
    }

    /// <summary>
    /// Always at full size, and it needs the mode because MyInfo keeps a reference to it.
    /// </summary>
    private static MyInfo OwnCard(GameEngine engine, Node parent, string name, Vector2 at, MultiMode mode)
    {
        var parts = Card(engine, parent, name, at, 1f);
        var card = parts.Root.AddComponent<MyInfo>();
        card.multiManager = mode;
        (card.flag, card.icon, card.myName, card.winCount, card.loseCount, card.multiPoint) =
            (parts.flag, parts.icon, parts.name, parts.Wins, parts.Losses, parts.Points);
        return card;
    }

    // ---- panels ---------------------------------------------------------------------------------

    internal static Node FullPanel(GameEngine engine, Node parent, string name, float alpha)
    {
        // The shade is the root's first child, so everything a caller adds comes after it. The
        // root is returned active; a panel that should start hidden must be switched off by its
        // builder.
        var root = engine.CreateNode(name, parent);
        root.StretchToParent();
        PanelKit.Shade(engine, root, alpha);
        return root;
    }

    /// <summary>
    /// Every button made here is 360 by 100. The word on it ignores the pointer, so a press on the
    /// caption still belongs to the button.
    /// </summary>
    private static Node WordButton(GameEngine engine, Node parent, string name, string picture, string word, Vector2 at, Component target, string method)
    {
        var button = PanelKit.Button(engine, parent, name, picture, at, new Vector2(360f, 100f), target, method);
        PanelKit.Word(engine, button.Node, "caption", word, Vector2.Zero);
        return button.Node;
    }

    private static Node PausePanel(GameEngine engine, Node canvas, MultiMode mode)
    {
        var root = FullPanel(engine, canvas, "pausePanel", 0.7f);
        var box = PanelKit.Picture(engine, root, "box", "Image/panel_small", Vector2.Zero, new Vector2(600f, 460f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 180f), new Vector2(600f, 100f));
        PanelKit.Word(engine, box, "title", "pause", new Vector2(0f, 180f));
        WordButton(engine, box, "resumeBtn", "Image/btn_green", "resume", new Vector2(0f, 30f), mode, nameof(MultiMode.resumeBtnClick));
        WordButton(engine, box, "homeBtn", "Image/btn_orange", "home", new Vector2(0f, -110f), mode, nameof(MultiMode.homeBtnClick));
        root.SetActive(false);
        return root;
    }

    // The countdown while a link is down mid-battle: a light shade, so both boards stay in sight behind it.
    private static BattleReturn ReturnPanel(GameEngine engine, Node canvas, Node managerNode, MultiMode mode)
    {
        // The component goes on the manager node, not on the panel it controls, so hiding the
        // panel does not switch off the node that carries the countdown.
        var wait = managerNode.AddComponent<BattleReturn>();
        wait.multiManager = mode;
        wait.Panel = FullPanel(engine, canvas, "returnPanel", 0.45f);
        var bar = PanelKit.Picture(engine, wait.Panel, "bar", "Image/panel_header", new Vector2(0f, 80f), new Vector2(600f, 110f)).Node;
        wait.waitTxt = PanelKit.Label(engine, bar, "waitTxt", "", 34f, Vector2.Zero, new Vector2(560f, 90f));
        wait.Panel.SetActive(false);
        return wait;
    }

    /// <summary>
    /// Several parts share a place and stand for different states, so code that shows one has to
    /// hide its rivals. Only the two message lines are hidden here; the root itself is left active.
    /// </summary>
    private static connectPanel ConnectPanel(GameEngine engine, Node canvas, MultiMode mode)
    {
        var root = FullPanel(engine, canvas, "connectPanel", 0.75f);
        var panel = root.AddComponent<connectPanel>();
        panel.multiManager = mode;
        var box = PanelKit.Picture(engine, root, "box", "Image/panel", new Vector2(0f, 60f), new Vector2(640f, 900f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 400f), new Vector2(640f, 100f));
        PanelKit.Word(engine, box, "title", "battle", new Vector2(0f, 400f));
        panel.myinfo = OwnCard(engine, box, "myinfo", new Vector2(0f, 240f), mode);
        PanelKit.Label(engine, box, "vs", "VS", 56f, new Vector2(0f, 110f), new Vector2(200f, 70f), PanelKit.Gold);
        // Only the node is kept, since the panel's field holds the card as something to show or
        // hide.
        panel.userInfo = OpponentCard(engine, box, "userInfo", new Vector2(0f, -20f), 1f).Node;
        // The lines take the opponent card's place: they show only while no opponent is there.
        panel.NoAnswerTxt = PanelKit.Word(engine, box, "noAnswerTxt", "noanswer", new Vector2(0f, -20f)).Node;
        panel.LinkLostTxt = PanelKit.Word(engine, box, "linkLostTxt", "linklost", new Vector2(0f, -20f)).Node;
        panel.NoAnswerTxt.SetActive(false);
        panel.LinkLostTxt.SetActive(false);

        // The connecting line, the searching line and the start button all sit at -200, so more
        // than one active at a time would overlap.
        var loading = PanelKit.Box(engine, box, "connectingLoading", new Vector2(0f, -200f), new Vector2(400f, 80f));
        PanelKit.Word(engine, loading, "caption", "connecting", Vector2.Zero);
        panel.connectingLoading = loading;
        var searching = PanelKit.Box(engine, box, "findPlayer", new Vector2(0f, -200f), new Vector2(400f, 80f));
        PanelKit.Word(engine, searching, "caption", "searching", Vector2.Zero);
        panel.findPlayer = searching;
        panel.findMatchBtn = WordButton(engine, box, "findMatchBtn", "Image/btn_green", "start", new Vector2(0f, -200f), panel, nameof(connectPanel.findMatch));
        // Cancel spans -380 to -280 and the row of computer buttons -425 to -265, so these two are
        // alternatives as well.
        panel.closeBtn = WordButton(engine, box, "closeBtn", "Image/btn_red", "cancel", new Vector2(0f, -330f), panel, nameof(connectPanel.findMatchcancelClick));
        panel.backBtn = PanelKit.Button(engine, box, "backBtn", "Image/icon_back", new Vector2(-250f, 400f), new Vector2(80f, 80f), panel, nameof(connectPanel.backBtnClick)).Node;
        panel.ComputerBtns = ComputerButtons(engine, box, mode.ComputerBattle!);
        return panel;
    }

    /// <summary>The "LIVE" button at the top right of the match-making panel.</summary>
    private static Node LiveButton(GameEngine engine, connectPanel panel, LivePanel live)
    {
        // Relies on ConnectPanel naming its picture "box"; renaming it there would make this
        // lookup fail.
        var box = panel.Node.Find("box")!;
        var button = PanelKit.Button(engine, box, "liveBtn", "Image/btn_red", new Vector2(235f, 400f), new Vector2(130f, 70f), live, nameof(LivePanel.Open));
        PanelKit.Label(engine, button.Node, "caption", UiText.Of("LIVE"), 30f, Vector2.Zero, new Vector2(120f, 40f));
        return button.Node;
    }

    /// <summary>"vs Computer": a caption and one button per strength, each showing the record against it.</summary>
    private static Node ComputerButtons(GameEngine engine, Node box, ComputerBattle computer)
    {
        var row = PanelKit.Box(engine, box, "computerBtns", new Vector2(0f, -345f), new Vector2(640f, 160f));
        PanelKit.Label(engine, row, "caption", UiText.Of("VS COMPUTER"), 30f, new Vector2(0f, 50f), new Vector2(400f, 40f), PanelKit.Gold);
        // Handlers are matched to strengths by index. The order must follow ComputerStrengths.All,
        // and a strength added there needs an entry here, or handlers[i] runs past the end.
        string[] handlers = [nameof(ComputerBattle.EasyClick), nameof(ComputerBattle.NormalClick), nameof(ComputerBattle.HardClick)];
        // Sized from the same list, so text i always belongs to strength i.
        computer.RecordTxts = new Text?[ComputerStrengths.All.Length];
        for (var i = 0; i < ComputerStrengths.All.Length; i++)
        {
            var strength = ComputerStrengths.All[i];
            // Buttons stand at -200, 0 and 200 for i = 0, 1 and 2, with 20 units between them. A
            // fourth would land at 400, outside the 640-wide row, whose edge is at 320.
            var button = PanelKit.Button(engine, row, ComputerStrengths.Key(strength) + "Btn", "Image/btn_purple",
                new Vector2(-200f + (200f * i), -25f), new Vector2(180f, 90f), computer, handlers[i]);
            PanelKit.Label(engine, button.Node, "caption", ComputerStrengths.Caption(strength), 30f, new Vector2(0f, 12f), new Vector2(170f, 40f));
            computer.RecordTxts[i] = PanelKit.Label(engine, button.Node, "record", "0 - 0", 22f, new Vector2(0f, -24f), new Vector2(170f, 30f), PanelKit.Gold);
        }
        return row;
    }

    /// <summary>
    /// The three outcome words share the header and the two rematch lines share one place below the
    /// card. Only the void word is hidden here, and the panel itself is returned active, so the
    /// rest has to be set when it is used.
    /// </summary>
    private static gameResult_multi ResultPanel(GameEngine engine, Node canvas, MultiMode mode)
    {
        var root = FullPanel(engine, canvas, "resultPanel", 0.75f);
        var panel = root.AddComponent<gameResult_multi>();
        panel.multiManager = mode;
        var box = PanelKit.Picture(engine, root, "box", "Image/panel", new Vector2(0f, 60f), new Vector2(640f, 820f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 360f), new Vector2(640f, 100f));
        panel.winTxt = PanelKit.Word(engine, box, "winTxt", "win", new Vector2(0f, 360f)).Node;
        panel.loseTxt = PanelKit.Word(engine, box, "loseTxt", "lose", new Vector2(0f, 360f)).Node;
        panel.VoidTxt = PanelKit.Word(engine, box, "voidTxt", "void", new Vector2(0f, 360f)).Node;
        panel.VoidTxt.SetActive(false);
        panel.myinfo = OwnCard(engine, box, "myinfo", new Vector2(0f, 190f), mode);
        panel.replayRequest = PanelKit.Word(engine, box, "replayRequest", "rematchask", new Vector2(0f, 40f)).Node;
        panel.waitTxt = PanelKit.Word(engine, box, "waitTxt", "waiting", new Vector2(0f, 40f)).Node;
        var replay = WordButton(engine, box, "replayBtn", "Image/btn_green", "replay", new Vector2(0f, -120f), panel, nameof(gameResult_multi.replayBtnClick));
        // PanelKit puts the picture and the button on one node, which is why the Image can be
        // fetched from the node that WordButton returns.
        panel.replayBtnImg = replay.GetComponent<Image>()!;
        WordButton(engine, box, "homeBtn", "Image/btn_orange", "home", new Vector2(0f, -250f), panel, nameof(gameResult_multi.homeBtnClick));
        return panel;
    }
}
