/*
 * Builds the start screen from plain shapes and texts, then hands the changing parts to a
 * StartScreen component on the canvas. Build works from back to front: background, band, falling
 * pieces, texts, the hidden ready board, and the buttons. Panel, AddImage and Label create the
 * basic nodes, and Cell draws one block for both the falling pieces and the board. The button
 * listeners are attached last, because their target, the StartScreen, is created after the
 * controls it refers to.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Audio;
using Chainfall.Engine.UI;

namespace Chainfall.Game.Scenes;

/// <summary>
/// The first screen: the product name over a field of falling pieces and one button. Everything is
/// drawn from plain shapes, and uses the block pictures from content/ where they exist.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    /// <summary>The seven piece colours, in piece order.</summary>
    public static readonly Color[] PieceColors =
    [
        Color.FromBytes(0x3f, 0xd0, 0xe0),
        Color.FromBytes(0x3a, 0x6e, 0xe8),
        Color.FromBytes(0xf0, 0x98, 0x2c),
        Color.FromBytes(0xf4, 0xd0, 0x3c),
        Color.FromBytes(0x58, 0xc8, 0x54),
        Color.FromBytes(0xa8, 0x58, 0xe0),
        Color.FromBytes(0xe8, 0x48, 0x52),
    ];

    private static readonly Color Background = Color.FromBytes(0x14, 0x16, 0x2e);
    private static readonly Color Band = Color.FromBytes(0x1d, 0x21, 0x45);
    private static readonly Color Frame = Color.FromBytes(0x2c, 0x32, 0x66);
    private static readonly Color Gold = Color.FromBytes(0xff, 0xc8, 0x3c);

    // Decorative pieces at the top: (column, row, piece) on a 40-unit grid centred on the canvas.
    private static readonly (int col, int row, int piece)[] Falling =
    [
        (-7, 2, 1), (-7, 1, 1), (-6, 1, 1), (-5, 1, 1),
        (-2, 3, 4), (-1, 3, 4), (-2, 2, 4), (-1, 2, 4),
        (3, 2, 6), (4, 2, 6), (5, 2, 6), (4, 1, 6),
        (6, 4, 0), (6, 3, 0), (6, 2, 0), (6, 1, 0),
    ];

    public static void Build(GameEngine engine)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        AddImage(canvas, Background);

        var band = Panel(engine, canvas, "Band", Vector2.Zero, new Vector2(0f, 500f), Band);
        // Anchored to both top corners with a width delta of 0, so the band spans the canvas at
        // any width. The position passed to Panel is replaced because it only makes sense once the
        // anchors are set.
        band.anchorMin = new Vector2(0f, 1f);
        band.anchorMax = new Vector2(1f, 1f);
        band.anchoredPosition = new Vector2(0f, -380f);
        var rule = Panel(engine, band, "Rule", Vector2.Zero, new Vector2(0f, 6f), Gold);
        // Anchored along the band's bottom edge, so the line follows the band if it is moved or
        // resized.
        rule.anchorMin = Vector2.Zero;
        rule.anchorMax = new Vector2(1f, 0f);

        var pieces = engine.CreateNode("Pieces", canvas);
        pieces.anchorMin = pieces.anchorMax = new Vector2(0.5f, 1f);
        pieces.anchoredPosition = new Vector2(0f, -330f);
        // Cells are 40 wide and step by 44, leaving a gap of 4. Their origin lies 330 below the
        // canvas top, so (-7, 2) lands at x -308 and y 88 above that origin, 242 below the top.
        foreach (var (col, row, piece) in Falling)
            Cell(engine, pieces, col * 44f, row * 44f, piece, 40f);

        var title = Label(engine, canvas, "Title", "CHAINFALL", 112f, Color.white);
        // Title and tagline are tied to the top edge, like the band behind them, so they stay
        // together when the canvas height changes. The version line is tied to the bottom edge.
        title.node.anchorMin = title.node.anchorMax = new Vector2(0.5f, 1f);
        title.node.anchoredPosition = new Vector2(0f, -500f);
        title.node.sizeDelta = new Vector2(760f, 140f);
        title.bold = true;
        title.outline = Color.FromBytes(0x3a, 0x6e, 0xe8);

        var tagline = Label(engine, canvas, "Tagline", "break the chains, clear the rows", 34f, Color.FromBytes(0xb8, 0xc0, 0xf0));
        tagline.node.anchorMin = tagline.node.anchorMax = new Vector2(0.5f, 1f);
        tagline.node.anchoredPosition = new Vector2(0f, -690f);
        tagline.node.sizeDelta = new Vector2(700f, 50f);

        var status = Label(engine, canvas, "Status", "Tap PLAY to begin", 40f, Gold);
        status.node.anchoredPosition = new Vector2(0f, -150f);
        status.node.sizeDelta = new Vector2(700f, 60f);

        var ready = BuildReadyBoard(engine, canvas);

        // The button spans y -505 to -385. The ready board above it ends at -350 and the classic
        // button below starts at -513, so a change in height here has only 8 units to spare on the
        // lower side.
        var button = Panel(engine, canvas, "PlayButton", new Vector2(0f, -445f), new Vector2(360f, 120f), Gold);
        var buttonComponent = button.AddComponent<Button>();
        var label = Label(engine, button, "Label", "PLAY", 56f, Background);
        label.node.StretchToParent();
        label.bold = true;

        // Until the title screen exists, Classic is reached from here.
        var classic = Panel(engine, canvas, "ClassicButton", new Vector2(0f, -545f), new Vector2(280f, 64f), Frame);
        var classicButton = classic.AddComponent<Button>();
        var classicLabel = Label(engine, classic, "Label", "CLASSIC", 34f, Color.white);
        classicLabel.node.StretchToParent();
        classicLabel.bold = true;

        var version = Label(engine, canvas, "Version", "Chainfall", 24f, Color.FromBytes(0x6a, 0x72, 0xa8));
        version.node.anchorMin = version.node.anchorMax = new Vector2(0.5f, 0f);
        version.node.anchoredPosition = new Vector2(0f, 40f);
        version.node.sizeDelta = new Vector2(400f, 40f);

        // The click sound is loaded while the scene is built and passed to the screen as a ready
        // source, so no load is needed at the moment of the press.
        var sound = canvas.AddComponent<AudioSource>();
        sound.clip = engine.resources.LoadClip("Sound/snd_btn");
        sound.volume = 0.8f;

        var screen = canvas.AddComponent<StartScreen>();
        screen.status = status;
        screen.buttonLabel = label;
        screen.readyBoard = ready;
        screen.clickSound = sound;
        // The listener takes a method name as a string; nameof keeps it correct when the method is
        // renamed.
        buttonComponent.onClick.AddListener(screen, nameof(StartScreen.playBtnClick));
        classicButton.onClick.AddListener(screen, nameof(StartScreen.classicBtnClick));
    }

    /// <summary>A small board shown once the button is pressed: a few locked rows in every colour.</summary>
    private static Node BuildReadyBoard(GameEngine engine, Node canvas)
    {
        const float cell = 44f;
        // Eleven columns and three rows of 44 plus a border of 12 on each side give 508 by 156.
        var board = Panel(engine, canvas, "ReadyBoard", new Vector2(0f, -272f), new Vector2(11 * cell + 24f, 3 * cell + 24f), Frame);
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 11; col++)
            {
                // Leaves at least one hole in each row, so none looks complete: column 4 in row 0,
                // columns 1 and 10 in row 1, and column 7 in row 2.
                if ((col + row * 3) % 9 == 4)
                    continue;
                // Subtracting 5 and 1 centres the grid: x runs from -220 to 220 and y from -44 to
                // 44, with row 0 at the bottom. The colour index wraps after seven, so column 6 of
                // row 1 starts again at 0.
                Cell(engine, board, (col - 5) * cell, (row - 1f) * cell, (col + row) % PieceColors.Length, cell - 4f);
            }
        }
        // Hidden only after the cells are in place; the screen gets the node through readyBoard
        // and can reveal it whole.
        board.SetActive(false);
        return board;
    }

    /// <summary>
    /// Draws one block centred at x, y within the parent. The piece must be 0 to 6: it picks both
    /// the picture and, when there is none, the colour, where any other index would throw.
    /// </summary>
    private static void Cell(GameEngine engine, Node parent, float x, float y, int piece, float size)
    {
        var node = engine.CreateNode("Cell", parent);
        node.anchoredPosition = new Vector2(x, y);
        node.sizeDelta = new Vector2(size, size);
        var image = node.AddComponent<Image>();
        // Blocks are decoration and must not take presses meant for what lies beneath.
        image.raycastTarget = false;
        // Pieces count from 0 but picture names count from 1, so piece 0 loads "Image/block_1" and
        // piece 6 "Image/block_7".
        var picture = engine.resources.LoadPicture("Image/block_" + (piece + 1));
        if (picture != null)
        {
            image.sprite = picture;
            // A picture is shown untinted and without the drawn shine, so both are skipped.
            return;
        }
        image.color = PieceColors[piece];
        var shine = engine.CreateNode("Shine", node);
        // The anchors are fractions of the cell and the size delta is zero, so the shine scales
        // with it: in a cell of 40 it is 28 wide and 12 high.
        shine.anchorMin = new Vector2(0.15f, 0.55f);
        shine.anchorMax = new Vector2(0.85f, 0.85f);
        shine.sizeDelta = Vector2.Zero;
        var shineImage = shine.AddComponent<Image>();
        shineImage.color = new Color(1f, 1f, 1f, 0.28f);
        shineImage.raycastTarget = false;
    }

    /// <summary>
    /// Position and size are relative to the node's default anchors; callers that need others
    /// change them on the returned node.
    /// </summary>
    private static Node Panel(GameEngine engine, Node parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var node = engine.CreateNode(name, parent);
        node.anchoredPosition = position;
        node.sizeDelta = size;
        AddImage(node, color);
        return node;
    }

    private static void AddImage(Node node, Color color)
    {
        var image = node.AddComponent<Image>();
        image.color = color;
    }

    /// <summary>
    /// Leaves the node's size and place unset, so the caller must give it a size or stretch it over
    /// its parent.
    /// </summary>
    private static Text Label(GameEngine engine, Node parent, string name, string text, float size, Color color)
    {
        var node = engine.CreateNode(name, parent);
        var label = node.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        return label;
    }
}
