namespace Chainfall.Rules.Battle;

/// <summary>
/// Follows one player's battle board from what that player sends, as the opponent's miniature and the
/// relay both do, and judges its attacks by the clears it saw (<see cref="AttackLedger"/>). A locked piece
/// that no honest board could send (not the four squares of its piece's shape, or squares on taken cells)
/// is refused and changes nothing; one that floats is placed but earns nothing.
/// </summary>
public sealed class BoardReferee
{
    private const int SquaresPerPiece = 4;

    private readonly AttackLedger _ledger = new();

    public BoardReferee(int rows = Board.DefaultRows, int columns = Board.DefaultColumns) => Board = new Board(rows, columns);

    /// <summary>The followed board.</summary>
    public Board Board { get; }

    /// <summary>Attacks dropped as unearned in this battle.</summary>
    public int Dropped => _ledger.Dropped;

    /// <summary>Grey rows sent to this board that it has not yet reported rising.</summary>
    public int RowsOwed { get; private set; }

    /// <summary>A new battle: an empty board, nothing earned, owed or dropped.</summary>
    public void Reset()
    {
        Board.Clear();
        _ledger.Reset();
        RowsOwed = 0;
    }

    /// <summary>A "PARK" payload: false when it is refused. <paramref name="paid"/> is the rows of a held attack this lock pays for.</summary>
    public bool Park(string payload, out int paid)
    {
        paid = 0;
        if (!BoardMessages.TryReadPark(payload, out var cells) || !IsPiece(cells))
            return false;
        var rests = cells.Count == 0 || Rests(cells);
        foreach (var cell in cells)
        {
            if (Board.Contains(cell.Row, cell.Column))
                Board.SetCode(cell.Row, cell.Column, cell.Code);
        }
        var cleared = Board.ResolveFullRows().RowCount;
        paid = _ledger.Cleared(rests ? cleared : 0);
        return true;
    }

    /// <summary>An "ATTACK" payload: false when it is not one risen grey row (all columns but one).</summary>
    public bool Rise(string payload)
    {
        if (!BoardMessages.TryReadAttack(payload, out var columns) || columns.Count != Board.Columns - 1)
            return false;
        Board.RaiseRowWith(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(columns));
        return true;
    }

    /// <summary>A "BOOM" payload: the rows accepted now; 0 when it is held for the next lock or dropped (counted in <see cref="Dropped"/>).</summary>
    public int Boom(string payload) =>
        _ledger.Attack(BoardMessages.TryReadInt(payload, out var rows) ? rows : 0);

    /// <summary>A "BOARD" payload, the whole board after a return: false, and nothing changed, when it does not read.</summary>
    public bool Restore(string payload) => BoardSnapshot.TryRead(payload, Board);

    /// <summary>Rows were sent to this board: it may report that many rising.</summary>
    public void Owe(int rows) => RowsOwed += rows;

    /// <summary>Takes one owed row for a reported rising one; false when none is owed.</summary>
    public bool TakeOwedRow()
    {
        if (RowsOwed <= 0)
            return false;
        RowsOwed--;
        return true;
    }

    // Four squares of one code, distinct, joined side by side, none on a taken cell.
    private bool IsPiece(List<ParkCell> cells)
    {
        if (cells.Count == 0)
            return true;
        if (cells.Count != SquaresPerPiece || cells.Any(c => c.Code != cells[0].Code))
            return false;
        if (cells.Distinct().Count() != SquaresPerPiece || cells.Any(c => Board.Occupied(c.Row, c.Column)))
            return false;
        return IsShapeOf(cells[0].Code, cells);
    }

    // The squares are the piece's shape turned by some quarter turns, wherever it stands.
    private static bool IsShapeOf(int piece, List<ParkCell> cells)
    {
        var shape = PieceShapes.Copy(piece);
        var squares = new List<(int Row, int Column)>();
        for (var i = 0; i < shape.GetLength(0); i++)
        {
            for (var j = 0; j < shape.GetLength(1); j++)
            {
                if (shape[i, j] == 1)
                    squares.Add((i, j));
            }
        }
        var seen = Normalised(cells.Select(c => (c.Row, c.Column)));
        for (var turn = 0; turn < 4; turn++)
        {
            if (Normalised(squares).SetEquals(seen))
                return true;
            squares = [.. squares.Select(q => (q.Column, -q.Row))];
        }
        return false;
    }

    private static HashSet<(int, int)> Normalised(IEnumerable<(int Row, int Column)> squares)
    {
        var list = squares.ToList();
        var low = list.Min(q => q.Row);
        var left = list.Min(q => q.Column);
        return [.. list.Select(q => (q.Row - low, q.Column - left))];
    }

    // A piece locks because it cannot fall: some square sits on the floor or on a cell that is not its own.
    private bool Rests(List<ParkCell> cells) =>
        cells.Any(c => c.Row == 0 || (Board.Occupied(c.Row - 1, c.Column) && !cells.Contains(c with { Row = c.Row - 1 })));
}
