using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Battle;
using Chainfall.Game.Battle.Watching;
using Chainfall.Game.Texts;

namespace Chainfall.Game.Scenes;

/// <summary>
/// The "Live" list and the watch panel of the battle scene: a list of battles in progress, and a
/// read-only view of one of them with both boards side by side, the players' cards over them, the
/// time it has run and the attacks in flight.
/// </summary>
public static class WatchLayout
{
    public const int ListRows = 6;

    /// <summary>How large each watched board is drawn: two full boards side by side fill the portrait canvas.</summary>
    public const float BoardScale = 0.78f;

    public static readonly Vector2[] BoardAt = [new(-186f, -60f), new(186f, -60f)];

    /// <summary>Builds both panels, hidden; the list opens the watch panel.</summary>
    public static LivePanel Build(GameEngine engine, Node canvas)
    {
        var root = MultiScene.FullPanel(engine, canvas, "livePanel", 0.75f);
        var list = root.AddComponent<LivePanel>();
        var box = PanelKit.Picture(engine, root, "box", "Image/panel", new Vector2(0f, 60f), new Vector2(640f, 900f)).Node;
        PanelKit.Picture(engine, box, "header", "Image/panel_header", new Vector2(0f, 400f), new Vector2(640f, 100f));
        PanelKit.Label(engine, box, "title", UiText.Of("LIVE"), 52f, new Vector2(0f, 400f), new Vector2(400f, 70f));
        PanelKit.Button(engine, box, "closeBtn", "Image/icon_back", new Vector2(-250f, 400f), new Vector2(80f, 80f), list, nameof(LivePanel.CloseClick));
        list.StatusTxt = PanelKit.Label(engine, box, "status", "", 32f, new Vector2(0f, 0f), new Vector2(560f, 50f), PanelKit.Ink);
        string[] handlers = [nameof(LivePanel.Row0Click), nameof(LivePanel.Row1Click), nameof(LivePanel.Row2Click), nameof(LivePanel.Row3Click), nameof(LivePanel.Row4Click), nameof(LivePanel.Row5Click)];
        list.rows = new Node[ListRows];
        list.RowTxts = new Text[ListRows];
        for (var i = 0; i < ListRows; i++)
        {
            var row = PanelKit.Button(engine, box, "row_" + i, "Image/btn_purple", new Vector2(0f, 280f - (110f * i)), new Vector2(560f, 96f), list, handlers[i]);
            list.rows[i] = row.Node;
            list.RowTxts[i] = PanelKit.Label(engine, row.Node, "caption", "", 28f, Vector2.Zero, new Vector2(530f, 50f));
            row.Node.SetActive(false);
        }
        root.SetActive(false);
        // Built after the list, so the watched battle is drawn over it.
        list.WatchPanel = WatchPanel(engine, canvas);
        return list;
    }

    private static WatchPanel WatchPanel(GameEngine engine, Node canvas)
    {
        var root = MultiScene.FullPanel(engine, canvas, "watchPanel", 0.92f);
        var bg = engine.CreateNode("Background", root);
        bg.StretchToParent();
        bg.AddComponent<Image>().Sprite = engine.Resources.LoadPicture("Image/bg_battle");
        var panel = root.AddComponent<WatchPanel>();
        var cell = PlayFieldBuilder.CellTemplate(engine);
        panel.Boards = new WatchedBoard[2];
        panel.Cards = new userInfo[2];
        panel.BoardCentres = new Vector2[2];
        for (var i = 0; i < 2; i++)
        {
            // The holder is placed so that the board's frame is centred on its spot.
            var holder = PanelKit.Box(engine, root, "board_" + i, BoardAt[i] - (PlayFieldBuilder.BoardCentre * BoardScale), Vector2.Zero);
            holder.LocalScale = new Vector2(BoardScale);
            PlayFieldBuilder.ImageNode(engine, holder, "BoardFrame", "Image/board_frame", new Vector2(460f, 780f)).AnchoredPosition = PlayFieldBuilder.BoardCentre;
            var grid = engine.CreateNode("GridPanel", holder);
            grid.SizeDelta = Vector2.Zero;
            var board = holder.AddComponent<WatchedBoard>();
            board.bgObj = cell;
            board.gridPanel = grid;
            board.makeStage();
            panel.Boards[i] = board;
            panel.Cards[i] = MultiScene.OpponentCard(engine, root, "card_" + i, new Vector2(BoardAt[i].X, 430f), 0.9f);
            panel.BoardCentres[i] = BoardAt[i];
        }
        panel.TimeTxt = PanelKit.Label(engine, root, "time", "0:00", 40f, new Vector2(0f, 570f), new Vector2(200f, 56f), PanelKit.Gold);
        PanelKit.Label(engine, root, "title", UiText.Of("LIVE"), 40f, new Vector2(250f, 570f), new Vector2(200f, 56f));
        panel.StatusTxt = PanelKit.Label(engine, root, "status", "", 36f, new Vector2(0f, -440f), new Vector2(700f, 56f));
        PanelKit.Button(engine, root, "closeBtn", "Image/icon_back", new Vector2(-300f, 570f), new Vector2(80f, 80f), panel, nameof(Battle.Watching.WatchPanel.CloseClick));
        var effects = PanelKit.Box(engine, root, "effects", Vector2.Zero, Vector2.Zero);
        panel.EffectParent = effects;
        panel.attackEffect = MultiScene.Projectile(engine);
        root.SetActive(false);
        return panel;
    }
}
