/*
 * Checks that the ghost piece marks the cells where the falling piece would land, and that a hard
 * drop ends where repeated soft drops do. Both theories run over the same Boards table, whose
 * board names are turned into rows by Rows. The expected ghost cells do not come from the ghost
 * itself: CellsOfADroppedCopy lowers the real piece through the grid's own enableMove and then
 * puts it back. The hard drop is compared by playing each case twice and matching the final board
 * and the summed score.
 */
using Chainfall.Engine.Prefs;
using Chainfall.Game.Battle;
using Chainfall.Game.Controls;
using Chainfall.Game.PlayField;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.PlayField;

/// <summary>
/// The collection keeps these tests apart from others that use the same static game state.
/// </summary>
[Collection("GameState")]
public sealed class GhostAndHardDropTests : IDisposable
{
    /// <summary>
    /// An in-memory store, new for each test case, that receives the ghost setting.
    /// </summary>
    private readonly MemoryPrefs _prefs = new();

    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
        ChainfallGame.Options = new GameOptions();
    }

    /// <summary>
    /// Rows are written as on screen, so the last string is row 0. The uneven column heights make
    /// the landing row depend on each piece's shape, turn and column.
    /// </summary>
    private static readonly string[] Stairs =
    [
        "...........",
        "......1....",
        "....111....",
        "2..1111...3",
        "22.1111..33",
    ];

    /// <summary>
    /// The roof in row 2 spans columns 2 to 7 above an empty row. A piece dropped at column 5 must
    /// stop on the roof and not appear in the gap below it.
    /// </summary>
    private static readonly string[] Overhang =
    [
        "..444444...",
        "...........",
        "5.........5",
    ];

    public static TheoryData<string, int, int, int, int> Boards => new()
    {
        // board, piece, quarter turns before the drop, pivot column, and moves to the left (negative: right)
        { nameof(Stairs), 1, 0, 5, 0 },
        { nameof(Stairs), 7, 1, 5, 4 },
        { nameof(Stairs), 7, 0, 5, -3 },
        { nameof(Stairs), 3, 3, 5, 2 },
        { nameof(Overhang), 2, 0, 5, 0 },
        { nameof(Overhang), 7, 1, 5, 5 },
        { "Empty", 4, 0, 5, 0 },
    };

    /// <summary>
    /// A name without a case, such as "Empty", gives no rows and so an empty board.
    /// </summary>
    private static string[] Rows(string name) => name switch
    {
        nameof(Stairs) => Stairs,
        nameof(Overhang) => Overhang,
        _ => [],
    };

    private static GhostPiece Ghost(BoardHarness h) => h.Engine.FindObjectOfType<GhostPiece>()!;

    private BoardHarness Playing(string board)
    {
        var h = new BoardHarness(Rows(board)).Start();
        // The ghost is switched on explicitly so that the tests do not depend on the default
        // setting. Gravity is put off for 100 s, so the piece moves just when a test moves it.
        GameControls.SetGhostPiece(_prefs, true);
        h.Grid.downTime = 100f;
        h.Grid.timer = 100f;
        return h;
    }

    /// <summary>The cells the falling piece would write if it locked now, found by laying it down through the board's own moves.</summary>
    private static HashSet<(int, int)> CellsOfADroppedCopy(BoardHarness h)
    {
        var before = BoardText.Read(h.Grid, 19);
        var start = h.Grid.PiecePosition;
        var pieceCells = new HashSet<(int, int)>();
        // Lowers the piece one cell height at a time for as long as the board accepts the next
        // position, so it ends on its last legal row.
        while (h.Grid.enableMove(h.Grid.PiecePosition with { Y = h.Grid.PiecePosition.Y - BlockData.size }))
            h.Grid.PiecePosition = h.Grid.PiecePosition with { Y = h.Grid.PiecePosition.Y - BlockData.size };
        var pivot = h.Grid.getGrid(h.Grid.PiecePosition)!;
        var grid = h.Grid.moveBlock.blockGrid;
        // A nonzero centre means that the shape's array starts one cell before the pivot on that
        // axis. A flat piece 7 has centerX 40 and centerY 0, so it covers the pivot's row from one
        // column left of the pivot to two columns right.
        var cy = h.Grid.moveBlock.centerY != 0f ? 1 : 0;
        var cx = h.Grid.moveBlock.centerX != 0f ? 1 : 0;
        for (var i = 0; i < grid.GetLength(0); i++)
        {
            for (var j = 0; j < grid.GetLength(1); j++)
            {
                if (grid[i, j] == 1)
                    pieceCells.Add((pivot.x + i - cy, pivot.y + j - cx));
            }
        }
        // The piece goes back to its start, otherwise measuring would itself drop it. The board
        // text is compared to prove that nothing was written meanwhile.
        h.Grid.PiecePosition = start;
        Assert.Equal(before, BoardText.Read(h.Grid, 19));
        return pieceCells;
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void TheGhostCoversTheLandingCellsAfterEveryMoveAndTurn(string board, int piece, int turns, int column, int leftMoves)
    {
        var h = Playing(board);
        h.Place(piece, 0, 14, column);
        for (var t = 0; t < turns; t++)
            h.Grid.Rotate();
        for (var m = 0; m < Math.Abs(leftMoves); m++)
        {
            if (leftMoves > 0)
                h.Grid.Left();
            else
                h.Grid.Right();
            // The ghost is compared after a step, which gives it an update following the move.
            // Rows of the table with 0 moves skip this loop and are covered by the check after it.
            h.Step();
            Assert.Equal(CellsOfADroppedCopy(h), Ghost(h).Cells().ToHashSet());
        }
        h.Step();
        Assert.True(Ghost(h).Shown);
        Assert.Equal(CellsOfADroppedCopy(h), Ghost(h).Cells().ToHashSet());
    }

    [Fact]
    public void TheGhostFollowsARisingRowAHoldAndHidesWhenOffOrLocking()
    {
        var h = Playing(nameof(Stairs));
        h.Place(1, 0, 14, 5);
        h.Step();
        var landing = Ghost(h).Cells().ToHashSet();
        h.Grid.lineUp();
        h.Step();
        var risen = Ghost(h).Cells().ToHashSet();
        // The rising row lifts the whole stack by one, so the same piece lands one row higher in
        // the same columns.
        Assert.Equal(landing.Select(c => (c.Item1 + 1, c.Item2)).ToHashSet(), risen);
        Assert.Equal(CellsOfADroppedCopy(h), risen);

        h.Grid.holdClick();
        h.Step();
        Assert.Equal(CellsOfADroppedCopy(h), Ghost(h).Cells().ToHashSet());

        GameControls.SetGhostPiece(_prefs, false);
        h.Step();
        Assert.False(Ghost(h).Shown);
        Assert.Empty(Ghost(h).Cells());
        GameControls.SetGhostPiece(_prefs, true);
        // The ghost is switched on again first, so that its absence after the drop comes from the
        // locking piece and not from the setting.
        h.Grid.HardDrop();
        h.Step();
        Assert.False(Ghost(h).Shown);
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void AHardDropLocksWhereSoftDropsWouldHaveAndScoresTheSame(string board, int piece, int turns, int column, int leftMoves)
    {
        (string[] rows, int score, int pieces) Play(bool hard)
        {
            var h = Playing(board);
            h.Place(piece, 0, 14, column);
            for (var t = 0; t < turns; t++)
                h.Grid.Rotate();
            for (var m = 0; m < Math.Abs(leftMoves); m++)
            {
                if (leftMoves > 0)
                    h.Grid.Left();
                else
                    h.Grid.Right();
            }
            if (hard)
                h.Grid.HardDrop();
            else
            {
                // From row 14 the piece needs about 15 calls to reach the floor and lock. The
                // limit of 30 ends the loop if it does not, and the assertion below then fails.
                for (var i = 0; i < 30 && !h.Grid.isPark; i++)
                    h.Grid.Down();
            }
            Assert.True(h.Grid.isPark);
            h.StepUntilSettled();
            // "getScore " is nine characters long, so the slice from index 9 is the number. Points
            // are summed because a lock and its cleared rows report separately.
            var scores = h.Manager.Messages.Where(m => m.StartsWith("getScore ", StringComparison.Ordinal)).Sum(m => int.Parse(m[9..], System.Globalization.CultureInfo.InvariantCulture));
            return (BoardText.Read(h.Grid, 19), scores, h.Manager.Messages.Count(m => m == "parkBlockStart"));
        }
        var soft = Play(hard: false);
        var hardDrop = Play(hard: true);
        Assert.Equal(soft.rows, hardDrop.rows);
        Assert.Equal(soft.score, hardDrop.score);
        // One parkBlockStart shows that the drop locked a single piece and did not carry over to
        // the next.
        Assert.Equal(1, hardDrop.pieces);
    }

    [Fact]
    public void AHardDropIsRefusedWhilePausedAndTheBattleBoardTakesNone()
    {
        var h = Playing(nameof(Stairs));
        h.Place(4, 0, 14, 5);
        // While paused, the drop must neither lock the piece nor move it from row 14.
        h.Grid.setPause();
        h.Grid.HardDrop();
        Assert.False(h.Grid.isPark);
        Assert.Equal((14, 5), h.Pivot);

        Assert.True(h.Grid.AllowsHardDrop);
        Assert.False(new GameGrid_Multi().AllowsHardDrop);
    }
}
