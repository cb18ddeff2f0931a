using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.PlayField;
using Chainfall.Game.Scenes;

namespace Chainfall.Developer.Gallery;

/// <summary>
/// The developers' gallery: the seven pieces in a row at the top (R turns them in the chosen direction,
/// D switches the direction) and a playable board with its touch pad below. G sets up rows that the
/// falling piece completes, to watch a clear; N starts a new game.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    public static void Build(GameEngine engine)
    {
        var canvas = engine.CreateNode("Canvas");
        canvas.StretchToParent();
        var background = canvas.AddComponent<Image>();
        background.Sprite = engine.Resources.LoadPicture("Image/bg_game");
        background.Color = background.Sprite != null ? Color.White : Color.FromBytes(0x14, 0x16, 0x2e);
        background.RaycastTarget = false;

        var driverNode = engine.CreateNode("Gallery", canvas);
        var driver = driverNode.AddComponent<GalleryDriver>();

        var view = PlayFieldBuilder.Build(engine, canvas, driver);
        driver.GameGrid = view.gameGrid;
        driver.Controller = view.controller;

        var row = engine.CreateNode("Pieces", canvas);
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1f);
        row.SizeDelta = Vector2.Zero;
        row.AnchoredPosition = new Vector2(0f, -62f);
        for (var n = 1; n <= 7; n++)
        {
            var node = engine.CreateNode("Piece_" + n, row);
            node.SizeDelta = Vector2.Zero;
            node.AnchoredPosition = new Vector2(-315f + 105f * (n - 1), 0f);
            node.LocalScale = new Vector2(0.5f);
            var piece = node.AddComponent<MoveBlock>();
            piece.block = view.gameGrid.bgObj;
            piece.setNext();
            driver.Pieces.Add(piece);
        }

        driver.StatusText = StatusText(engine, view.gameGrid.Node);
    }

    private static Text StatusText(GameEngine engine, Node panel)
    {
        var node = engine.CreateNode("Status", panel);
        node.SizeDelta = new Vector2(160f, 260f);
        node.AnchoredPosition = new Vector2(222f, -150f);
        var text = node.AddComponent<Text>();
        text.FontSize = 24f;
        text.Alignment = TextAlign.UpperCenter;
        return text;
    }
}
