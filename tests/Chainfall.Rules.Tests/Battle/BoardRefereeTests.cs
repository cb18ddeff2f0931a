using Chainfall.Rules.Battle;

namespace Chainfall.Rules.Tests.Battle;

/// <summary>Following the other player's board from its messages, with what a broken or hostile sender writes.</summary>
public sealed class BoardRefereeTests
{
    // The bottom rows of the followed board before each case: a gap in column 10 of two full rows.
    private static BoardReferee Followed()
    {
        var referee = new BoardReferee();
        foreach (var row in new[] { 0, 1 })
        {
            for (var c = 0; c < 10; c++)
                referee.Board.SetCode(row, c, 1);
        }
        return referee;
    }

    public static TheoryData<string, bool> LockedPieces => new()
    {
        // A bar standing in the gap: an honest lock (it clears the two rows).
        { "0,10,7|1,10,7|2,10,7|3,10,7|", true },
        // No cell under the piece.
        { "", true },
        // A square on the floor beside the stack, then one on the stack: both real shapes.
        { "2,0,4|2,1,4|3,0,4|3,1,4|", true },
        { "2,4,1|2,5,1|2,6,1|3,5,1|", true },
        // Five squares, three squares, two of them on one cell.
        { "0,10,7|1,10,7|2,10,7|3,10,7|4,10,7|", false },
        { "0,10,7|1,10,7|2,10,7|", false },
        { "2,0,7|2,0,7|2,1,7|2,2,7|", false },
        // Mixed codes, and a grey code no piece has.
        { "2,0,4|2,1,5|3,0,4|3,1,4|", false },
        { "2,0,9|2,1,9|2,2,9|2,3,9|", false },
        // Not the piece's shape: a square piece written as a bar, a bar broken in two.
        { "2,0,4|2,1,4|2,2,4|2,3,4|", false },
        { "2,0,7|2,1,7|2,5,7|2,6,7|", false },
        // On taken cells.
        { "0,0,7|0,1,7|0,2,7|0,3,7|", false },
        // Does not read.
        { "0,10,7|1,10,7|2,10,7|3,10,7", false },
        { "0,11,7|1,11,7|2,11,7|3,11,7|", false },
        { "x,1,7|", false },
    };

    [Theory]
    [MemberData(nameof(LockedPieces))]
    public void ALockedPieceIsTakenOnlyWhenAnHonestBoardCouldHaveSentIt(string payload, bool taken)
    {
        var referee = Followed();
        var before = TextBoard.Read(referee.Board, 5);

        var result = referee.Park(payload, out _);

        Assert.Equal(taken, result);
        if (!taken)
            Assert.Equal(before, TextBoard.Read(referee.Board, 5));
    }

    [Fact]
    public void TheBarInTheGapPaysTheAttackAnnouncedBeforeIt()
    {
        var referee = Followed();

        var now = referee.Boom("1");
        referee.Park("0,10,7|1,10,7|2,10,7|3,10,7|", out var paid);

        Assert.Equal((0, 1, 0), (now, paid, referee.Dropped));
        Assert.Equal(["..........7", "..........7"], TextBoard.Read(referee.Board, 2));
    }

    [Fact]
    public void AFloatingPieceThatCompletesRowsIsPlacedButEarnsNothing()
    {
        var referee = new BoardReferee();
        for (var c = 0; c < 10; c++)
        {
            referee.Board.SetCode(5, c, 1);
            referee.Board.SetCode(6, c, 1);
        }

        referee.Boom("1");
        referee.Park("5,10,7|6,10,7|7,10,7|8,10,7|", out var paid);

        Assert.Equal((0, 1), (paid, referee.Dropped));
    }

    [Theory]
    [InlineData("0,1,2,3,4,5,6,8,9,10,", true)]
    [InlineData("0,1,2,3,4,5,6,7,8,9,10,", false)]
    [InlineData("0,1,2,3,4,5,6,8,9,", false)]
    [InlineData("0,0,", false)]
    [InlineData("", false)]
    public void OnlyARowWithOneGapRises(string payload, bool rises)
    {
        var referee = new BoardReferee();

        Assert.Equal(rises, referee.Rise(payload));
        Assert.Equal(rises ? 10 : 0, referee.Board.OccupiedInRow(0));
    }

    [Fact]
    public void OnlyOwedRowsMayBeReportedRising()
    {
        var referee = new BoardReferee();
        referee.Owe(2);

        var taken = new[] { referee.TakeOwedRow(), referee.TakeOwedRow(), referee.TakeOwedRow() };

        Assert.Equal([true, true, false], taken);
    }
}
