/*
 * Checks the piece shapes and their turning. Shapes are grids with 1 for a square and 0 for none,
 * and a quarter turn swaps the sides, so two rows of three become three rows of two.
 */
namespace Chainfall.Rules.Tests;

public sealed class TurningTests
{
    [Fact]
    public void AClockwiseTurnOfTheStemDownPiecePointsItsStemLeft()
    {
        var turned = PieceTurning.Turn(PieceShapes.Copy(1), TurnDirection.Clockwise);
        Assert.Equal(new int[,] { { 0, 1 }, { 1, 1 }, { 0, 1 } }, turned);
        Assert.Equal(new int[,] { { 1, 0 }, { 1, 1 }, { 1, 0 } }, PieceTurning.Turn(PieceShapes.Copy(1), TurnDirection.CounterClockwise));
    }

    public static TheoryData<int> Pieces => [1, 2, 3, 4, 5, 6, 7];

    [Theory]
    [MemberData(nameof(Pieces))]
    public void FourTurnsComeBackAndOneWayIsThreeTheOther(int piece)
    {
        var shape = PieceShapes.Copy(piece);
        // The expected value is the shape passed in, so this also fails if Turn changes its
        // argument.
        Assert.Equal(shape, PieceTurning.Turn(shape, 4, TurnDirection.Clockwise));
        Assert.Equal(shape, PieceTurning.Turn(shape, 4, TurnDirection.CounterClockwise));
        Assert.Equal(PieceTurning.Turn(shape, 1, TurnDirection.Clockwise), PieceTurning.Turn(shape, 3, TurnDirection.CounterClockwise));
    }

    [Fact]
    public void TurningIntoAGridOfTheWrongSizeIsRefused()
    {
        // The flat bar is one row of four, so its turned form needs a grid of four rows by one.
        Assert.Throws<ArgumentException>(() => PieceTurning.TurnInto(PieceShapes.Copy(7), new int[1, 4], TurnDirection.Clockwise));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-1)]
    public void ANumberOutsideTheCatalogueIsAPieceWithoutSquares(int piece)
    {
        // Such a number gives a single empty cell instead of an exception.
        Assert.Equal(new int[,] { { 0 } }, PieceShapes.Copy(piece));
    }

    /// <summary>
    /// A side of one or two cells gives offset 0, a longer one gives 1. The flat bar is four wide
    /// and one high, hence (1, 0); upright it is (0, 1).
    /// </summary>
    [Theory]
    [InlineData(7, 0, 1, 0)]
    [InlineData(7, 1, 0, 1)]
    [InlineData(4, 0, 0, 0)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(5, 0, 0, 1)]
    public void ThePivotSitsOneCellInOnSidesOfThreeOrMore(int piece, int turns, int columnOffset, int rowOffset)
    {
        var shape = PieceTurning.Turn(PieceShapes.Copy(piece), turns, TurnDirection.Clockwise);
        Assert.Equal((columnOffset, rowOffset), (PieceShapes.PivotColumnOffset(shape), PieceShapes.PivotRowOffset(shape)));
    }
}
