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

    public BoardBase Board = null!;

    private readonly List<Image> _squares = [];

    public bool Shown { get; private set; }

    protected override void Update()
    {
        if (!Engine.SkipsVisuals)
            Refresh();
    }

    public void Refresh()
    {
        var piece = Board.moveBlock;
        Shown = GameControls.GhostPiece && Board.isGameInit && !Board.isGameEnd && !Board.isPark
            && Board.getGrid(Board.PiecePosition) != null;
        var count = Shown ? piece.blockList.Count : 0;
        var landing = Board.LandingPosition();
        for (var i = 0; i < count; i++)
        {
            var square = Square(i);
            square.Sprite = Engine.Resources.LoadPicture(CellPictures.Block(piece.blockNum));
            square.Color = (square.Sprite != null ? Color.White : CellPictures.FallbackColor(piece.blockNum)).WithAlpha(Alpha);
            square.Node.AnchoredPosition = landing + piece.blockList[i].Node.AnchoredPosition;
            square.Node.SetActive(true);
        }
        for (var i = count; i < _squares.Count; i++)
            _squares[i].Node.SetActive(false);
    }

    /// <summary>The board cells the ghost covers now (row, column), for checks.</summary>
    public IEnumerable<(int row, int column)> Cells()
    {
        foreach (var s in _squares)
        {
            if (s.Node.ActiveSelf && Board.getGrid(s.Node.AnchoredPosition) is { } cell)
                yield return (cell.x, cell.y);
        }
    }

    private Image Square(int index)
    {
        if (index < _squares.Count)
            return _squares[index];
        var n = Engine.CreateNode("Ghost_" + index, Node);
        n.SizeDelta = new Vector2(BlockData.size);
        var image = n.AddComponent<Image>();
        image.RaycastTarget = false;
        _squares.Add(image);
        return image;
    }
}
