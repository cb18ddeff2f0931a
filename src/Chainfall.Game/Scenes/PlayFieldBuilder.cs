/*
 * Assembles the play field's node tree in code and wires its components together. Build makes the
 * cell template, previews, falling piece and curtain first, because the grid is handed references
 * to them. The pad follows, since its controller needs the grid, and the grid then receives the
 * hold button's image. The ghost comes last and is moved back in the sibling order. The helpers
 * each return what they made, so references are passed on directly and nothing is looked up by
 * name.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.PlayField;
using Chainfall.Game.Texts;

namespace Chainfall.Game.Scenes;

/// <summary>
/// Builds the single-player play field under a scene's canvas: the game panel with the board, its
/// previews, curtain and effect templates, and below it the touch pad. Every game scene and the
/// gallery use this one layout.
/// </summary>
public static class PlayFieldBuilder
{
    /// <summary>Height of the pad strip at the bottom of the canvas.</summary>
    public const float PadHeight = 360f;

    /// <summary>Centre of the game panel above the canvas centre.</summary>
    public const float PanelLift = 123f;

    /// <summary>
    /// Positions are relative to the centre of the game panel. The 460 wide board frame spans x
    /// -308 to 152, and the 120 wide preview frames at x 222 span 162 to 282, so a gap of 10 stays
    /// between them.
    /// </summary>
    internal static readonly Vector2 BoardCentre = new(-78f, 7f);
    internal static readonly Vector2 NextAt = new(222f, 290f);
    internal static readonly Vector2 HoldAt = new(222f, 90f);
    private const float PreviewScale = 0.6f;

    /// <summary>
    /// The game manager may be null and is handed to the grid as it is.
    /// </summary>
    public static PlayFieldView Build(GameEngine engine, Node canvas, IGameGridMessages? gameManager)
    {
        var gamePanel = engine.CreateNode("GamePanel", canvas);
        gamePanel.SizeDelta = new Vector2(640f, 820f);
        gamePanel.AnchoredPosition = new Vector2(0f, PanelLift);

        var boardNode = engine.CreateNode("GameGrid", gamePanel);
        boardNode.StretchToParent();

        var frame = ImageNode(engine, boardNode, "BoardFrame", "Image/board_frame", new Vector2(460f, 780f));
        frame.AnchoredPosition = BoardCentre;

        var gridPanel = engine.CreateNode("GridPanel", boardNode);
        gridPanel.SizeDelta = Vector2.Zero;

        // This one template serves the grid, the falling piece and both previews, so a change to
        // it shows in all of them.
        var cell = CellTemplate(engine);
        var next = Preview(engine, boardNode, "Next", NextAt, cell);
        var hold = Preview(engine, boardNode, "Hold", HoldAt, cell);

        var pieceNode = engine.CreateNode("MoveBlock", boardNode);
        pieceNode.SizeDelta = Vector2.Zero;
        pieceNode.AnchoredPosition = BoardBase.ParkPosition;
        var piece = pieceNode.AddComponent<MoveBlock>();
        piece.block = cell;

        // Created after the falling piece, so that the curtain is the later sibling and is drawn
        // over it.
        var curtain = engine.CreateNode("Curtain", boardNode);
        curtain.SizeDelta = Vector2.Zero;

        var grid = boardNode.AddComponent<GameGrid>();
        grid.gameManager = gameManager;
        grid.bgObj = cell;
        grid.gridPanel = gridPanel;
        grid.moveBlock = piece;
        grid.nextBlock = next;
        grid.holdBlock = hold;
        grid.popEffect = EffectTemplate(engine, "PopEffect", "Image/eff_pop", new Vector2(80f, 80f));
        grid.lineEffect = EffectTemplate(engine, "LineEffect", "Image/eff_line", new Vector2(440f, 40f));
        grid.chainBreakEffect = EffectTemplate(engine, "ChainBreakEffect", "Image/eff_chain", new Vector2(80f, 80f));
        grid.comboEffect = EffectTemplate(engine, "ComboEffect", "Image/x2", new Vector2(200f, 110f));
        grid.scoreEffect = ScoreTemplate(engine);
        // Needs the grid component, so it comes after the grid is set up. Only the height of that
        // cell is used; X is replaced by the board's centre because the strips are 440 wide, not
        // one cell wide.
        curtain.AnchoredPosition = grid.CellPosition(grid.h - 1, 0) with { X = BoardCentre.X };
        // Adds one strip per grid row, in index order. The strips get no position of their own
        // here.
        for (var k = 0; k < grid.h; k++)
            grid.clearImgArr.Add(ImageNode(engine, curtain, "Strip_" + k, "Image/curtain", new Vector2(440f, 40f)).GetComponent<Image>()!);

        // The controller needs the grid and the grid needs the hold button's image, so the second
        // link can only be made once the pad exists.
        var (pad, controller, holdButton) = Pad(engine, canvas, grid);
        grid.holdBtn = holdButton.GetComponent<Image>();
        Ghost(engine, boardNode, pieceNode, grid);
        return new PlayFieldView(gamePanel, grid, controller, pad, holdButton);
    }

    /// <summary>The ghost piece, drawn just under the falling piece and made after the pad, so that it follows
    /// whatever the board and the pad did in the same frame.</summary>
    internal static GhostPiece Ghost(GameEngine engine, Node boardNode, Node pieceNode, BoardBase grid)
    {
        var node = engine.CreateNode("GhostPiece", boardNode);
        node.SizeDelta = Vector2.Zero;
        // Taking the piece's index pushes the piece one place up: with the piece at 8, the ghost
        // becomes 8 and the piece 9. Without this step the ghost, created last, would be drawn
        // over the piece and the curtain.
        node.SetSiblingIndex(pieceNode.GetSiblingIndex());
        var ghost = node.AddComponent<GhostPiece>();
        ghost.Board = grid;
        return ghost;
    }

    /// <summary>One square: its picture and, over it, the chain lock (hidden until set).</summary>
    internal static Node CellTemplate(GameEngine engine)
    {
        var node = engine.CreateTemplate("Block");
        node.SizeDelta = new Vector2(BlockData.size, BlockData.size);
        var img = node.AddComponent<Image>();
        img.RaycastTarget = false;
        // As a stretched child, the lock follows the square's size and is drawn over its picture.
        // Neither image gets a sprite here; Block_BG only receives the references to both.
        var lockNode = engine.CreateNode("Lock", node);
        lockNode.StretchToParent();
        var lockImg = lockNode.AddComponent<Image>();
        lockImg.RaycastTarget = false;
        lockNode.SetActive(false);
        var cell = node.AddComponent<Block_BG>();
        cell.img = img;
        cell.lockImg = lockImg;
        return node;
    }

    /// <summary>
    /// Makes frame, caption and piece as siblings under the parent, not nested in one another, so
    /// moving a preview means moving all three. The label names the nodes and is also the caption:
    /// "Next" gives NextFrame, NextLabel and NextBlock, and the text NEXT.
    /// </summary>
    internal static MoveBlock Preview(GameEngine engine, Node parent, string label, Vector2 at, Node cell)
    {
        var frame = ImageNode(engine, parent, label + "Frame", "Image/preview_frame", new Vector2(120f, 120f));
        frame.AnchoredPosition = at;
        var caption = engine.CreateNode(label + "Label", parent);
        caption.SizeDelta = new Vector2(140f, 36f);
        // The frame reaches 60 above its centre and the caption 18 below its own, so an offset of
        // 82 leaves a gap of 4.
        caption.AnchoredPosition = at with { Y = at.Y + 82f };
        var text = caption.AddComponent<Text>();
        text.Value = UiText.Of(label.ToUpperInvariant());
        text.FontSize = 26f;
        text.Bold = true;
        var node = engine.CreateNode(label + "Block", parent);
        node.SizeDelta = Vector2.Zero;
        node.AnchoredPosition = at;
        // Scaling the parent node shrinks the squares under it without touching the shared
        // template.
        node.LocalScale = new Vector2(PreviewScale);
        var piece = node.AddComponent<MoveBlock>();
        piece.block = cell;
        return piece;
    }

    /// <summary>
    /// Both effect components keep their default settings here; ScoreTemplate is the one that sets
    /// its own fade values.
    /// </summary>
    internal static Node EffectTemplate(GameEngine engine, string name, string picture, Vector2 size)
    {
        var node = engine.CreateTemplate(name);
        node.SizeDelta = size;
        var img = node.AddComponent<Image>();
        img.Sprite = engine.Resources.LoadPicture(picture);
        img.RaycastTarget = false;
        node.AddComponent<EffectRemover>();
        node.AddComponent<EffectFade>();
        return node;
    }

    private static Node ScoreTemplate(GameEngine engine)
    {
        var node = engine.CreateTemplate("ScoreEffect");
        node.SizeDelta = new Vector2(200f, 50f);
        // The text sits on a child while the remover and the fade are on the root. Its value is
        // left unset, since it differs for each score.
        var textNode = engine.CreateNode("Text", node);
        textNode.StretchToParent();
        var text = textNode.AddComponent<Text>();
        text.FontSize = 34f;
        text.Bold = true;
        text.Color = Color.FromBytes(0xff, 0xe0, 0x5a);
        text.Outline = Color.FromBytes(0x30, 0x18, 0x00);
        node.AddComponent<EffectRemover>();
        var fade = node.AddComponent<EffectFade>();
        fade.Hold = 0.4f;
        fade.Duration = 0.6f;
        fade.Rise = 60f;
        return node;
    }

    internal static (Node pad, Controller controller, Button hold) Pad(GameEngine engine, Node canvas, BoardBase grid)
    {
        var pad = engine.CreateNode("Controller", canvas);
        // Both anchors lie on the bottom edge and span its full width, and the pivot sits on that
        // edge too. A width of 0 therefore means as wide as the canvas, and the pad rises
        // PadHeight from the bottom.
        pad.AnchorMin = Vector2.Zero;
        pad.AnchorMax = new Vector2(1f, 0f);
        pad.Pivot = new Vector2(0.5f, 0f);
        pad.SizeDelta = new Vector2(0f, PadHeight);

        var controller = pad.AddComponent<Controller>();
        controller.gameGrid = grid;

        var arrows = engine.CreateNode("ArrowBtns", pad);
        arrows.SizeDelta = new Vector2(330f, 300f);
        // The three arrows also report their release, so the controller learns when a direction is
        // let go. Rotate and hold report the press alone.
        PadButton(engine, arrows, "Left", "Image/pad_left", new Vector2(-95f, 60f), 130f, controller, nameof(Controller.LEFT), release: true);
        PadButton(engine, arrows, "Right", "Image/pad_right", new Vector2(95f, 60f), 130f, controller, nameof(Controller.RIGHT), release: true);
        PadButton(engine, arrows, "Down", "Image/pad_down", new Vector2(0f, -75f), 130f, controller, nameof(Controller.DOWN), release: true);
        controller.arrowBtns = arrows;

        var rotate = PadButton(engine, pad, "RotateBtn", "Image/pad_rotate", Vector2.Zero, 170f, controller, nameof(Controller.ROTATE_PRESS), release: false);
        // Replaces the 170 edge given to PadButton, so the rotate button measures 200 by 200;
        // change its size here.
        rotate.SizeDelta = new Vector2(200f, 200f);
        controller.rotateBtn = rotate;

        var hold = PadButton(engine, pad, "HoldBtn", "Image/pad_hold", new Vector2(0f, 40f), 130f, controller, nameof(Controller.HOLD_PRESS), release: false);
        return (pad, controller, hold.GetComponent<Button>()!);
    }

    /// <summary>A pad button that acts when pressed (not on release), so moves answer at once.</summary>
    private static Node PadButton(GameEngine engine, Node parent, string name, string picture, Vector2 at, float edge,
        Controller controller, string onPress, bool release)
    {
        var node = ImageNode(engine, parent, name, picture, new Vector2(edge, edge));
        node.AnchoredPosition = at;
        // ImageNode switches raycasts off, so a picture that serves as a button has to switch them
        // on again or it gets no presses.
        node.GetComponent<Image>()!.RaycastTarget = true;
        var button = node.AddComponent<Button>();
        button.OnPress.AddListener(controller, onPress);
        if (release)
            button.OnRelease.AddListener(controller, nameof(Controller.PAD_RELEASE));
        return node;
    }

    /// <summary>
    /// Makes a picture that ignores raycasts, so that frames and strips do not catch touches meant
    /// for something beneath them.
    /// </summary>
    internal static Node ImageNode(GameEngine engine, Node parent, string name, string picture, Vector2 size)
    {
        var node = engine.CreateNode(name, parent);
        node.SizeDelta = size;
        var img = node.AddComponent<Image>();
        img.Sprite = engine.Resources.LoadPicture(picture);
        img.RaycastTarget = false;
        return node;
    }
}
