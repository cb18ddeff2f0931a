using System.Numerics;
using Chainfall.Engine;
using Chainfall.Game.State;
using Chainfall.Rules;

namespace Chainfall.Game.PlayField;

/// <summary>
/// A piece: a shape from the catalogue turned by quarter turns, drawn as squares around the piece's
/// origin. The board moves the origin; the piece only builds and turns its shape and reports the
/// offsets (<see cref="centerX"/>, <see cref="centerY"/>) that map it onto board cells. A preview
/// (<see cref="next"/>) is drawn centred on its origin instead.
/// </summary>
public sealed class MoveBlock : Component
{
    /// <summary>Template copied for every square; carries a <see cref="Block_BG"/>.</summary>
    public Node? block;

    public float centerX;
    public float centerY;
    public int[,] blockGrid = new int[1, 1];
    public int[,] rotGrid = new int[1, 1];
    public float preCenterX;
    public float preCenterY;
    public int blockNum;
    public int rotNum;
    public bool next;
    public List<Block_BG> blockList = [];

    // Squares are kept and reused: a piece changes shape every few frames and always has four squares.
    private readonly List<Block_BG> _squares = [];
    private readonly ShapeBuffers _buffers = new();

    /// <summary>Becomes piece <paramref name="_blockNum"/> turned <paramref name="rot"/> quarter turns in the player's direction.</summary>
    public void makeMoveBlock(int _blockNum, int rot)
    {
        blockNum = _blockNum;
        rotNum = rot;
        var grid = _buffers.Rent(PieceShapes.Rows(_blockNum), PieceShapes.Columns(_blockNum), rotGrid);
        PieceShapes.CopyInto(_blockNum, grid);
        blockGrid = grid;
        for (var i = 0; i < rot; i++)
        {
            prepareRot();
            blockGrid = rotGrid;
        }
        makeBlock();
    }

    // The prepared turn goes against the player's direction, so accepting it counts a quarter turn back.
    private bool _preparedOtherWay;

    /// <summary>Prepares one quarter turn in <see cref="rotGrid"/>, <see cref="preCenterX"/> and <see cref="preCenterY"/>; the piece does not change.</summary>
    public void prepareRot() => prepareRot(otherWay: false);

    /// <summary>Prepares a quarter turn, against the player's turning direction when <paramref name="otherWay"/>.</summary>
    public void prepareRot(bool otherWay)
    {
        var rows = blockGrid.GetLength(0);
        var cols = blockGrid.GetLength(1);
        var turned = _buffers.Rent(cols, rows, blockGrid);
        _preparedOtherWay = otherWay;
        var direction = Vars.TurnDirection;
        if (otherWay)
            direction = direction == TurnDirection.Clockwise ? TurnDirection.CounterClockwise : TurnDirection.Clockwise;
        PieceTurning.TurnInto(blockGrid, turned, direction);
        rotGrid = turned;
        preCenterX = rows >= 3 ? BlockData.size : 0f;
        preCenterY = cols >= 3 ? BlockData.size : 0f;
    }

    /// <summary>Accepts the turn prepared by <see cref="prepareRot(bool)"/>.</summary>
    public void rotate()
    {
        blockGrid = rotGrid;
        rotNum = _preparedOtherWay ? (rotNum + 3) % 4 : (rotNum >= 3 ? 0 : rotNum + 1);
        makeBlock();
    }

    public void setNext() => next = true;

    /// <summary>The lock flash: every square turns white at half opacity until the piece is rebuilt.</summary>
    public void showBling()
    {
        foreach (var b in blockList)
            b.ShowFlash();
    }

    /// <summary>Rebuilds the squares from <see cref="blockGrid"/>.</summary>
    internal void makeBlock()
    {
        blockList.Clear();
        var rows = blockGrid.GetLength(0);
        var cols = blockGrid.GetLength(1);
        centerX = cols >= 3 ? BlockData.size : 0f;
        centerY = rows >= 3 ? BlockData.size : 0f;
        if (next)
        {
            centerX = 0.5f * BlockData.size * (cols - 1);
            centerY = 0.5f * BlockData.size * (rows - 1);
        }
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < cols; j++)
            {
                if (blockGrid[i, j] != 1)
                    continue;
                var square = Square(blockList.Count);
                if (square == null)
                    return;
                square.hide();
                square.setImg(blockNum);
                square.Node.AnchoredPosition = new Vector2(BlockData.size * j - centerX, BlockData.size * i - centerY);
                square.Node.SetActive(true);
                blockList.Add(square);
            }
        }
        for (var k = blockList.Count; k < _squares.Count; k++)
            _squares[k].Node.SetActive(false);
    }

    private Block_BG? Square(int index)
    {
        if (index < _squares.Count)
            return _squares[index];
        if (block == null)
            return null;
        var square = Instantiate(block, Node).GetComponent<Block_BG>();
        if (square == null)
            return null;
        _squares.Add(square);
        return square;
    }
}
