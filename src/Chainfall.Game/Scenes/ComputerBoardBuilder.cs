using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Battle;
using Chainfall.Game.Battle.Computer;
using Chainfall.Game.Bot;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Scenes;

/// <summary>
/// The computer's battle board: a whole battle board with its previews and falling piece, played by
/// the bot, under a holder that clips it to nothing, so it runs every frame but is never drawn. What
/// the player sees of it is the miniature, fed by the computer's messages as a person's would be.
/// </summary>
public static class ComputerBoardBuilder
{
    public const string NodeName = "ComputerBoard";

    public static ComputerSide Build(GameEngine engine, Node parent)
    {
        var holder = engine.CreateNode(NodeName, parent);
        holder.SizeDelta = Vector2.Zero;
        holder.AddComponent<RectMask>();

        var cell = PlayFieldBuilder.CellTemplate(engine);
        var gridPanel = engine.CreateNode("GridPanel", holder);
        gridPanel.SizeDelta = Vector2.Zero;
        var next = PlayFieldBuilder.Preview(engine, holder, "Next", PlayFieldBuilder.NextAt, cell);
        var hold = PlayFieldBuilder.Preview(engine, holder, "Hold", PlayFieldBuilder.HoldAt, cell);
        var pieceNode = engine.CreateNode("MoveBlock", holder);
        pieceNode.SizeDelta = Vector2.Zero;
        pieceNode.AnchoredPosition = BoardBase.ParkPosition;
        var piece = pieceNode.AddComponent<MoveBlock>();
        piece.block = cell;

        var board = holder.AddComponent<GameGrid_Multi>();
        board.OffScreen = true;
        board.bgObj = cell;
        board.gridPanel = gridPanel;
        board.gridUserPanel = holder;
        board.moveBlock = piece;
        board.nextBlock = next;
        board.holdBlock = hold;

        var bot = holder.AddComponent<BattleBot>();
        bot.Board = board;
        var side = holder.AddComponent<ComputerSide>();
        side.Board = board;
        side.Bot = bot;
        side.SetStrength(ComputerStrength.Normal, 1);
        board.gameManager = side;
        return side;
    }
}
