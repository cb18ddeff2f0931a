using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;

namespace Chainfall.Game.PlayField;

/// <summary>
/// Where the falling piece would land: faint copies of its squares on the landing cells, drawn under the
/// piece. Follows every move, turn, hold and rising row, since it is worked out again each frame after
/// the board and its pad have run. Shown only with the ghost piece setting on and a piece in play.
/// </summary>
public sealed class GhostPiece : Component
{
    public const float Alpha = 0.3f;

    public BoardBase board = null!;

    private readonly List<Image> _squares = [];

    public bool shown { get; private set; }

    protected override void Update()
    {
        if (!engine.skipsVisuals)
            Refresh();
    }

    public void Refresh()
    {
        var piece = board.moveBlock;
        shown = GameControls.ghostPiece && board.isGameInit && !board.isGameEnd && !board.isPark
            && board.getGrid(board.piecePosition) != null;
        var count = shown ? piece.blockList.Count : 0;
        var landing = board.LandingPosition();
        for (var i = 0; i < count; i++)
        {
            var square = Square(i);
            square.sprite = engine.resources.LoadPicture(CellPictures.Block(piece.blockNum));
            square.color = (square.sprite != null ? Color.white : CellPictures.FallbackColor(piece.blockNum)).WithAlpha(Alpha);
            square.node.anchoredPosition = landing + piece.blockList[i].node.anchoredPosition;
            square.node.SetActive(true);
        }
        for (var i = count; i < _squares.Count; i++)
            _squares[i].node.SetActive(false);
    }

    /// <summary>The board cells the ghost covers now (row, column), for checks.</summary>
    public IEnumerable<(int row, int column)> Cells()
    {
        foreach (var s in _squares)
        {
            if (s.node.activeSelf && board.getGrid(s.node.anchoredPosition) is { } cell)
                yield return (cell.x, cell.y);
        }
    }

    private Image Square(int index)
    {
        if (index < _squares.Count)
            return _squares[index];
        var n = engine.CreateNode("Ghost_" + index, node);
        n.sizeDelta = new Vector2(BlockData.size);
        var image = n.AddComponent<Image>();
        image.raycastTarget = false;
        _squares.Add(image);
        return image;
    }
}
