/*
 * Checks what happens to the board once a piece locks: full rows are found, their cells removed,
 * chain locks lose links and the rest falls. The fixtures run the steps as a game would, from
 * landing row through Write to ResolveFullRows, while the later tests call Place, BreakChains and
 * ClearRow directly. A locked cell survives the clearing of its row and holds up what stands above
 * it in its column. Removed codes are listed from the lowest cleared row upwards, left to right.
 */
namespace Chainfall.Rules.Tests;

public sealed class LockTests
{
    /// <summary>
    /// Piece 7 turned once is an upright bar, which fills a one-column gap through four rows. In
    /// the second case the removed list starts with the fives, because the bottom row is cleared
    /// first.
    /// </summary>
    public static TheoryData<string, string[], int, int, int, string[], int, string> Fixtures => new()
    {
        // name; board before (top row first); piece, clockwise turns, pivot column; board after; rows cleared; removed codes
        {
            "one row",
            ["11111.11111"], 7, 1, 5,
            [".....7.....", ".....7.....", ".....7....."], 1, "1,1,1,1,1,7,1,1,1,1,1"
        },
        {
            "four rows at once",
            ["22222.22222", "33333.33333", "44444.44444", "55555.55555"], 7, 1, 5,
            ["...........", "...........", "...........", "..........."], 4,
            "5,5,5,5,5,7,5,5,5,5,5,4,4,4,4,4,7,4,4,4,4,4,3,3,3,3,3,7,3,3,3,3,3,2,2,2,2,2,7,2,2,2,2,2"
        },
        {
            "a row between two cleared rows falls one, the rows above both fall two",
            ["....4......", "44444.44444", "4...4......", "44444.44444"], 7, 1, 5,
            ["....47.....", "4...47....."], 2, "4,4,4,4,4,7,4,4,4,4,4,4,4,4,4,4,7,4,4,4,4,4"
        },
        {
            "a two-link lock stays, holds its column and loses one link",
            ["2..........", "2..........", "1#1111.11111"], 7, 1, 5,
            ["2....7.....", "2....7.....", "1+....7....."], 1, "1,1,1,1,7,1,1,1,1,1"
        },
        {
            "a one-link lock breaks and the cell is ordinary afterwards",
            ["1+1111.11111"], 7, 1, 5,
            [".....7.....", ".....7.....", "1....7....."], 1, "1,1,1,1,7,1,1,1,1,1"
        },
        {
            "held columns share one mark: cells above the later hold fall only by the rows met after it",
            ["56.........", "3333333333.", "22#22222222.", "1+..........", "4444444444."], 7, 1, 10,
            ["56.........", ".2+.........", "1+..........", "..........7"], 3,
            "4,4,4,4,4,4,4,4,4,4,7,2,2,2,2,2,2,2,2,2,7,3,3,3,3,3,3,3,3,3,3,7"
        },
        {
            "a code never lands on a locked cell of a lower cleared row",
            ["5..........", "2+222222222.", "1#111111111."], 7, 1, 10,
            ["5..........", "2.........7", "1+.........7"], 2, "1,1,1,1,1,1,1,1,1,7,2,2,2,2,2,2,2,2,2,7"
        },
        {
            "a row filled again by the collapse waits for the next lock",
            ["...........", ".3333333333", "1#1111111111"], 4, 0, 0,
            ["4..........", "44.........", ".4.........", "1+3333333333"], 1, "1,1,1,1,1,1,1,1,1,1"
        },
        {
            "a piece that completes no row changes nothing else",
            ["1+..........", "22........."], 4, 0, 5,
            ["1+....44....", "22...44...."], 0, ""
        },
    };

    /// <summary>
    /// The whole text of the board is compared, locks included, and the case name goes into the
    /// failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void TheBoardAfterALock(string name, string[] before, int piece, int turns, int column, string[] after,
        int rows, string removed)
    {
        var board = TextBoard.Parse(before);
        var shape = PieceTurning.Turn(PieceShapes.Copy(piece), turns, TurnDirection.Clockwise);
        // The column in a fixture is that of the pivot, not the left edge. For the upright bar the
        // offsets are 0 across and 1 up, so it starts at column 5 and row 14.
        var first = column - PieceShapes.PivotColumnOffset(shape);
        var landing = board.LandingRow(shape, first, 15 - PieceShapes.PivotRowOffset(shape));
        // A fixture whose piece cannot land would make the rest meaningless, so it stops here.
        Assert.True(landing >= 0, name);

        board.Write(shape, landing, first, piece);
        var codes = new List<int>();
        var clear = board.ResolveFullRows(codes);

        Assert.True(after.SequenceEqual(TextBoard.Read(board, after.Length)), name + ": " + string.Join(" / ", TextBoard.Read(board, after.Length)));
        Assert.Equal(rows, clear.RowCount);
        Assert.Equal(removed, string.Join(",", codes));
        // The list and the counts in the result come from the same clearing, so both the total and
        // the count per code have to agree.
        Assert.Equal(codes.Count, clear.RemovedCells);
        foreach (var code in new[] { 1, 2, 3, 4, 5, 6, 7, 9 })
            Assert.Equal(codes.Count(c => c == code), clear.Removed(code));
    }

    [Fact]
    public void PlaceWritesAndResolvesInOneStep()
    {
        var board = TextBoard.Parse("9999999999.", "9999999999.");
        var bar = PieceTurning.Turn(PieceShapes.Copy(PieceShapes.Bar), 1, TurnDirection.Clockwise);

        var clear = board.Place(bar, 0, 10, PieceShapes.Bar);

        Assert.Equal([0, 1], clear.Rows.ToList());
        // Each of the two rows loses ten grey cells and one bar square; only the grey ones are
        // counted here. The two upper bar squares then fall to rows 0 and 1.
        Assert.Equal(20, clear.Removed(Board.GreyCode));
        Assert.Equal(["...........", "..........7", "..........7"], TextBoard.Read(board, 3));
    }

    /// <summary>
    /// Only counts of 1 and 2 are lowered; 3 is left as it is, and 0 does not go negative. Breaking
    /// links does not touch the cell code.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void AChainBreakTakesOneLinkOfOneOrTwoAndLeavesOtherCounts(int links, int after)
    {
        var board = TextBoard.Parse("11111111111");
        board.SetLock(0, 0, links);

        board.BreakChains(RowSet.Empty.With(0));

        Assert.Equal(after, board.Lock(0, 0));
        Assert.Equal(1, board.Code(0, 0));
    }

    [Fact]
    public void ALockedCellOfAClearedRowIsNeitherRemovedNorCounted()
    {
        var board = TextBoard.Parse("3#3333333333");
        var codes = new List<int>();

        var removed = board.ClearRow(0, codes);

        // Ten of eleven cells go. ClearRow alone leaves the two links in place, as taking a link
        // off is the work of BreakChains.
        Assert.Equal(10, removed);
        Assert.Equal(10, codes.Count);
        Assert.Equal("3#..........", TextBoard.Read(board, 1)[0]);
    }
}

internal static class RowSetExtensions
{
    /// <summary>
    /// Puts the rows into a list in the order the set yields them, so that a test can compare them
    /// with a literal.
    /// </summary>
    public static List<int> ToList(this RowSet rows)
    {
        var list = new List<int>();
        foreach (var r in rows)
            list.Add(r);
        return list;
    }
}
