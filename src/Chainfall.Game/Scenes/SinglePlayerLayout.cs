using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Scenes;

/// <summary>
/// The layout every single-player scene shares: the canvas "Canvas" over the game background; the play
/// field (board with its next and hold previews, the touch pad below); along the top the pause button,
/// the score, the best score and the shop button; at the bottom of the column beside the board the
/// player's gold; the continue offer (with a way to the shop), the pause panel and the shop template.
/// The scene adds what only its mode has and binds the buttons. House adverts bring their own panel,
/// laid over everything.
/// </summary>
public static class SinglePlayerLayout
{
    public const string CanvasName = "Canvas";
    public const float TopBarHeight = 106f;

    /// <summary>Distance of the pause and shop buttons' centres from the sides of the canvas.</summary>
    public const float CornerInset = 84f;

    /// <summary>Centre of the column beside the board, in board panel units.</summary>
    public const float SideColumnX = 222f;

    /// <summary>Height of the gold line in the side column; the column above it, under the previews, is the scene's.</summary>
    public const float GoldY = -340f;

    /// <summary>The canvas with the game background; the mode's node goes under it before <see cref="Build"/>.</summary>
    public static Node Canvas(GameEngine engine)
    {
        var canvas = engine.CreateNode(CanvasName);
        canvas.StretchToParent();
        var background = canvas.AddComponent<Image>();
        background.Sprite = engine.Resources.LoadPicture("Image/bg_game");
        background.RaycastTarget = false;
        return canvas;
    }

    /// <param name="manager">The mode controller's node: the panels send their messages to it.</param>
    /// <param name="board">The mode controller as the receiver of the board's messages.</param>
    public static SinglePlayerView Build(GameEngine engine, Node canvas, Node manager, IGameGridMessages board)
    {
        var playField = PlayFieldBuilder.Build(engine, canvas, board);
        playField.gamePanel.AddComponent<GamePanel>();

        var bar = engine.CreateNode("TopBar", canvas);
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = new Vector2(0f, TopBarHeight);
        // Held to the corners, so a narrow window still shows both.
        var pauseBtn = RoundButton(engine, bar, "pauseBtn", "Image/icon_pause", new Vector2(0f, 1f), new Vector2(CornerInset, -53f), 48f);
        var shopBtn = RoundButton(engine, bar, "shopBtn", "Image/icon_shop", Vector2.One, new Vector2(-CornerInset, -53f), 52f);
        var scoreTxt = Counter(engine, bar, "score", "scoreTxt", -95f, PanelKit.Gold);
        var bestScoreTxt = Counter(engine, bar, "best", "bestScoreTxt", 95f, Color.White);

        var side = playField.gameGrid.Node;
        Gold(engine, side, new Vector2(SideColumnX, GoldY));

        var continuePanel = ContinuePanelLayout.Build(engine, canvas, manager);
        // Short of gold at the offer, the player can buy some without leaving it.
        var offerShop = PanelKit.Picture(engine, continuePanel.Node.Find("box")!, "shopBtn", "Image/icon_shop", new Vector2(210f, -190f), new Vector2(72f, 72f));
        var continueShopBtn = offerShop.Node.AddComponent<Button>();
        var pausePanel = PausePanelLayout.Build(engine, canvas, manager);
        var shopPanel = ShopPanelLayout.Build(engine);

        return new SinglePlayerView(canvas, playField, scoreTxt, bestScoreTxt, pauseBtn, shopBtn,
            continuePanel, continueShopBtn, pausePanel, shopPanel, side);
    }

    /// <summary>A word picture over its number, either side of the top bar's middle.</summary>
    private static Text Counter(GameEngine engine, Node bar, string word, string name, float x, Color color)
    {
        PanelKit.Word(engine, bar, word + "Label", word, new Vector2(x, 24f)).Node.LocalScale = new Vector2(0.6f, 0.6f);
        return PanelKit.Label(engine, bar, name, "0", 46f, new Vector2(x, -16f), new Vector2(180f, 56f), color);
    }

    /// <summary>The player's gold: a coin and the amount, kept up to date.</summary>
    private static void Gold(GameEngine engine, Node parent, Vector2 at)
    {
        var group = PanelKit.Box(engine, parent, "gold", at, new Vector2(150f, 44f));
        PanelKit.Picture(engine, group, "goldIcon", "Image/icon_gold", new Vector2(-50f, 0f), new Vector2(40f, 40f)).RaycastTarget = false;
        var amount = PanelKit.Label(engine, group, "goldTxt", "0", 32f, new Vector2(25f, 0f), new Vector2(100f, 44f), PanelKit.Gold);
        amount.Alignment = TextAlign.MiddleLeft;
        amount.Node.AddComponent<GoldLabel>().Text = amount;
    }

    private static Button RoundButton(GameEngine engine, Node parent, string name, string icon, Vector2 anchor, Vector2 at, float iconSize)
    {
        var image = PanelKit.Picture(engine, parent, name, "Image/btn_round", at, new Vector2(84f, 84f));
        image.Node.AnchorMin = image.Node.AnchorMax = anchor;
        PanelKit.Picture(engine, image.Node, "icon", icon, Vector2.Zero, new Vector2(iconSize, iconSize)).RaycastTarget = false;
        return image.Node.AddComponent<Button>();
    }
}
