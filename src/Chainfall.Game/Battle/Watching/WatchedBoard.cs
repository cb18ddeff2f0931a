using System.Runtime.InteropServices;
using Chainfall.Engine;
using Chainfall.Game.PlayField;
using Chainfall.Rules;

namespace Chainfall.Game.Battle.Watching;

/// <summary>
/// One player's board in a watched battle: set from the relay's view when the watch begins, then
/// changed by that player's messages exactly as the opponent's miniature is (a locked piece lands and
/// full rows go, a risen row pushes the board up).
/// </summary>
public sealed class WatchedBoard : Component
{
    public Node bgObj = null!;
    public Node gridPanel = null!;

    public Block_BG[,] cells = new Block_BG[1, 1];

    public Board Board { get; private set; } = new(1, 1);

    public void makeStage()
    {
        Board = new Board();
        cells = new Block_BG[Board.Rows, Board.Columns];
        for (var r = 0; r < Board.Rows; r++)
        {
            for (var c = 0; c < Board.Columns; c++)
            {
                var copy = Instantiate(bgObj, gridPanel);
                copy.Name = "Line_" + r + "_" + c;
                copy.AnchoredPosition = new System.Numerics.Vector2(-278 + (BlockData.size * c), -353 + (BlockData.size * r));
                var cell = copy.GetComponent<Block_BG>()
                    ?? throw new InvalidOperationException("the cell template carries no Block_BG");
                cells[r, c] = cell;
                cell.x = r;
                cell.y = c;
                cell.hide();
                cell.BindTo(Board);
            }
        }
    }

    /// <summary>The board from a view's digits (row 0 first); anything that is not a cell code leaves the cell empty.</summary>
    public void SetCells(string digits)
    {
        Board.Clear();
        for (var r = 0; r < Board.Rows; r++)
        {
            for (var c = 0; c < Board.Columns; c++)
            {
                var i = (r * Board.Columns) + c;
                var code = i < digits.Length && digits[i] is >= '1' and <= '9' and not '8' ? digits[i] - '0' : 0;
                if (code > 0)
                    Board.SetCode(r, c, code);
            }
        }
        Show();
    }

    public void clear()
    {
        Board.Clear();
        Show();
    }

    /// <summary>A "PARK" cell list of this player.</summary>
    public void receiveParkBlock(string payload)
    {
        if (!BattleCodec.TryReadPark(payload, out var squares))
            return;
        foreach (var s in squares)
        {
            if (Board.Contains(s.Row, s.Column))
                Board.SetCode(s.Row, s.Column, s.Code);
        }
        Board.ResolveFullRows();
        Show();
    }

    /// <summary>An "ATTACK" column list of this player: its board rises by one grey row.</summary>
    public void receiveUserBlockUp(string payload)
    {
        if (!BattleCodec.TryReadAttack(payload, out var columns))
            return;
        Board.RaiseRowWith(CollectionsMarshal.AsSpan(columns));
        Show();
    }

    private void Show()
    {
        for (var r = 0; r < Board.Rows; r++)
        {
            for (var c = 0; c < Board.Columns; c++)
            {
                var code = Board.Code(r, c);
                if (cells[r, c].blockNum != code)
                    cells[r, c].setImg(code);
            }
        }
    }
}
