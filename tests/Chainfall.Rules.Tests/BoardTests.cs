/*
 * Checks the playing board on its own: where a piece fits and lands, how it is written, how rows
 * rise from below and where grey blocks may drop. Rows count from 0 at the floor to 18 at the top,
 * and columns from 0 to 10. Boards are mostly given as text with the top row first, so the last
 * string is row 0. Pieces may reach above the top row, and several cases pin down what happens to
 * those squares.
 */
namespace Chainfall.Rules.Tests;

public sealed class BoardTests
{
    /// <summary>
    /// Both shapes are shared by the tests, so they must only be read. Square covers two rows and
    /// two columns, Upright four rows and one column.
    /// </summary>
    private static readonly int[,] Square = PieceShapes.Copy(4);
    private static readonly int[,] Upright = PieceTurning.Turn(PieceShapes.Copy(PieceShapes.Bar), 1, TurnDirection.Clockwise);

    /// <summary>
    /// The text board has its one taken cell at row 1, column 3. Upright at row 17 covers rows 17
    /// to 20: that fits without a limit but not with a highest row of 19, which it just meets from
    /// row 16.
    /// </summary>
    public static TheoryData<string, int[,], int, int, int, bool> Fitting => new()
    {
        // name; shape; lowest row; left column; highest row allowed; fits
        { "on the floor", Square, 0, 0, int.MaxValue, true },
        { "below the floor", Square, -1, 0, int.MaxValue, false },
        { "through the left wall", Square, 5, -1, int.MaxValue, false },
        { "through the right wall", Square, 5, 10, int.MaxValue, false },
        { "against the right wall", Square, 5, 9, int.MaxValue, true },
        { "on an occupied cell", Square, 1, 2, int.MaxValue, false },
        { "beside an occupied cell", Square, 1, 4, int.MaxValue, true },
        { "sticking out above the top", Upright, 17, 0, int.MaxValue, true },
        { "one row above the top at most, when asked", Upright, 16, 0, 19, true },
        { "two rows above the top, when asked for one", Upright, 17, 0, 19, false },
    };

    [Theory]
    [MemberData(nameof(Fitting))]
    public void FitsKeepsThePieceInsideTheWallsAndOnEmptyCells(string name, int[,] shape, int baseRow, int firstColumn, int highestRow, bool fits)
    {
        var board = TextBoard.Parse("...1.......", "...........");
        Assert.True(fits == board.Fits(shape, baseRow, firstColumn, highestRow), name);
    }

    [Fact]
    public void APieceLandsOnTheStackAndCannotLandWhereItDoesNotFit()
    {
        var board = TextBoard.Parse("...1.......", "...1.......");
        // The last argument is the row the fall starts from. Columns 2 and 3 meet the stack of
        // two, so the square rests on row 2; when it does not even fit at its starting row, the
        // result is -1.
        Assert.Equal(2, board.LandingRow(Square, 2, 15));
        Assert.Equal(0, board.LandingRow(Square, 4, 15));
        Assert.Equal(-1, board.LandingRow(Square, 3, 1));
    }

    [Fact]
    public void WritingKeepsTheCellsLocksAndLosesSquaresAboveTheTop()
    {
        var board = new Board();
        board.SetLock(17, 0, 2);
        // Rows 17 to 20 are asked for, but only 17 and 18 exist. The other two squares vanish
        // without an error, and the lock set earlier stays under the new code.
        board.Write(Upright, 17, 0, 7);
        Assert.Equal((7, 2), (board.Code(17, 0), board.Lock(17, 0)));
        Assert.Equal(7, board.Code(18, 0));
        Assert.Equal(2, board.StackHeight() - 17);
    }

    [Fact]
    public void TheSpawnTestLooksOnlyAtCellsOnTheBoard()
    {
        var board = new Board();
        board.SetCode(18, 5, 3);
        Assert.True(board.Overlaps(Upright, 17, 5));
        Assert.False(board.Overlaps(Upright, 17, 4));
        // Row 19 is above the board, so a piece wholly up there overlaps nothing.
        Assert.False(board.Overlaps(Square, 19, 5));
    }

    [Fact]
    public void ARisingRowPushesCodesAndLocksUpAndTheTopRowTakesTheRowBelow()
    {
        var board = new Board();
        board.SetCode(18, 0, 5);
        board.SetCode(18, 1, 5);
        board.SetCode(17, 0, 3);
        board.SetCode(0, 4, 2);
        board.SetLock(0, 4, 2);
        var rows = new List<int>();

        // The top row already holds cells, which is what makes the result true. The callback
        // receives the rows from 18 down to 0.
        var toppedOut = board.RaiseRow(gapColumn: 6, rows.Add);

        Assert.True(toppedOut);
        Assert.Equal(Enumerable.Range(0, 19).Reverse(), rows);
        Assert.Equal(3, board.Code(18, 0));
        // The cell below this one was empty, so the top cell keeps its 5; only taken cells
        // overwrite the top row.
        Assert.Equal(5, board.Code(18, 1));
        Assert.Equal((2, 2), (board.Code(1, 4), board.Lock(1, 4)));
        Assert.Equal("999999.9999", TextBoard.Read(board, 1)[0]);
        Assert.False(new Board().RaiseRow(0));
    }

    [Fact]
    public void ARowRaisedWithListedColumnsIsGreyOnlyThere()
    {
        var board = TextBoard.Parse("1..........");
        // Columns 11 and -1 lie outside the board and are skipped without an error.
        board.RaiseRowWith([0, 2, 11, -1]);
        Assert.Equal(["1..........", "9.9........"], TextBoard.Read(board, 2));
    }

    [Fact]
    public void AGreyBlockLandsOnItsColumnButNeverCompletesARowOrEntersTheTopThreeRows()
    {
        var board = TextBoard.Parse("1.1........", "1111111111.");
        // Column 10 is the only gap in row 0, so a block there would complete the row and is
        // refused with -1.
        Assert.Equal(-1, board.DropGreyBlock(10));
        Assert.Equal(1, board.DropGreyBlock(1));
        Assert.Equal(["191........", "1111111111."], TextBoard.Read(board, 2));

        var tall = TextBoard.Parse(Enumerable.Repeat("1.1........", 15).Prepend("1..........").ToArray());
        // Column 0 is filled up to row 15, so the block would land on row 16, the lowest of the
        // top three. Column 2 is one shorter and still takes it on row 15.
        Assert.Equal(-1, tall.DropGreyBlock(0));
        Assert.Equal(15, tall.DropGreyBlock(2));
        Assert.Equal(0, tall.DropGreyBlock(1));
    }

    [Fact]
    public void CellsOutsideTheBoardAreRefusedAndCountAsEmpty()
    {
        var board = new Board();
        Assert.Throws<ArgumentOutOfRangeException>(() => board.SetCode(19, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => board.Code(0, -1));
        // Occupied answers false beyond the board, where Code and SetCode throw.
        Assert.False(board.Occupied(19, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Board(rows: RowSet.MaxRows + 1));
    }

    [Fact]
    public void CodeZeroEmptiesTheCellWithItsLockAndAnotherCodeKeepsTheLock()
    {
        var board = new Board();
        board.SetCode(0, 0, 3);
        board.SetLock(0, 0, 2);
        board.SetCode(0, 0, 5);
        Assert.Equal((5, 2), (board.Code(0, 0), board.Lock(0, 0)));
        board.SetCode(0, 0, 0);
        Assert.Equal((0, 0), (board.Code(0, 0), board.Lock(0, 0)));
    }
}
