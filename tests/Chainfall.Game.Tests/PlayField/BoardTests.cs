using System.Numerics;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.PlayField;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.PlayField;

[Collection("GameState")]
public sealed class BoardTests : IDisposable
{
    public void Dispose()
    {
        Vars.Reset();
        BlockData.Reset();
        ChainfallGame.options = new GameOptions();
    }

    [Fact]
    public void CellsAreNamedAndPlacedByRowAndColumn()
    {
        var board = new BoardHarness().grid;
        foreach (var (r, c) in new[] { (0, 0), (0, 10), (18, 0), (18, 10), (7, 5) })
        {
            var cell = board.blocks[r, c];
            Assert.Equal($"Line_{r}_{c}", cell.node.name);
            Assert.Equal(new Vector2(-278 + 40 * c, -353 + 40 * r), cell.node.anchoredPosition);
            Assert.Equal((r, c, 0), (cell.x, cell.y, cell.blockNum));
            Assert.Same(board.gridPanel, cell.node.parent);
        }
    }

    [Theory]
    [InlineData(1, 17)]
    [InlineData(2, 17)]
    [InlineData(4, 17)]
    [InlineData(5, 17)]
    [InlineData(7, 16)]
    public void APieceEntersOnItsSpawnCell(int num, int row)
    {
        var h = new BoardHarness().Start();
        h.grid.nextBlock.makeMoveBlock(num, 0);
        h.grid.makeMoveBlock();
        Assert.Equal((row, 5), h.Pivot);
        Assert.Equal(num, h.grid.moveBlock.blockNum);
        Assert.NotEqual(num, h.grid.nextBlock.blockNum);
    }

    [Fact]
    public void APieceThatCannotEnterEndsTheGameOnceAndForAll()
    {
        var h = new BoardHarness(BoardHarness.RowsWithEmptyBelow(".....1.....", 17)).Start();
        Assert.Equal(["gameEnd"], h.manager.messages);
        Assert.True(h.grid.isGameEnd);
        Assert.Null(h.Pivot);
        Assert.False(h.grid.holdEnabled);

        // Play stays stopped: no lock sequence on the parked piece, no hold onto the full board.
        h.grid.holdClick();
        h.StepSeconds(5f);
        Assert.Equal(["gameEnd"], h.manager.messages);
        Assert.False(h.grid.isHold);
    }

    [Fact]
    public void OnlyCellsUpToTheSecondRowFromTheTopBlockTheSpawn()
    {
        // Piece 7 spawned flat sits on row 16; the spawn test still looks at row 17 and nothing above row 18.
        var h = new BoardHarness(BoardHarness.RowsWithEmptyBelow("...........", 0)).Start();
        h.grid.blocks[18, 5].setImg(3);
        h.manager.Clear();
        h.grid.nextBlock.makeMoveBlock(7, 1);
        h.grid.makeMoveBlock();
        Assert.Equal(["gameEnd"], h.manager.messages);

        var free = new BoardHarness().Start();
        free.grid.blocks[16, 3].setImg(3);
        free.manager.Clear();
        free.grid.nextBlock.makeMoveBlock(1, 2);
        free.grid.makeMoveBlock();
        Assert.Empty(free.manager.messages);
    }

    public static TheoryData<string, int, int, int, int, int, (int row, int col)[], int, int> Kicks => new()
    {
        // name, direction, piece, rotation, pivot row, pivot column, occupied cells, expected column, expected turns
        { "in place", 0, 1, 0, 8, 5, [], 5, 1 },
        { "right wall: piece 7 one cell left", 0, 7, 1, 8, 9, [], 8, 2 },
        { "right wall: piece 7 two cells left", 0, 7, 1, 8, 10, [], 8, 2 },
        { "right wall, counter-clockwise", 1, 7, 1, 8, 10, [], 8, 2 },
        { "blocked near the right wall: one cell left", 0, 1, 1, 8, 9, [(8, 10)], 8, 2 },
        { "blocked in the middle: left, never right", 0, 7, 1, 8, 5, [(8, 7)], 4, 2 },
        { "blocked in the middle: piece 7 two cells left", 0, 7, 1, 8, 5, [(8, 6)], 3, 2 },
        { "blocked both ways: no turn", 0, 1, 1, 8, 5, [(8, 6), (8, 3)], 5, 1 },
        { "left wall: one cell right", 0, 7, 1, 8, 0, [], 1, 2 },
        { "left wall: right blocked, no turn", 0, 7, 1, 8, 0, [(8, 3)], 0, 1 },
        { "floor: piece 7 would need to rise", 0, 7, 0, 0, 5, [], 5, 0 },
        { "floor: piece 1 would need to rise", 0, 1, 0, 0, 5, [], 5, 0 },
        { "one row above the top is allowed", 0, 7, 0, 17, 5, [], 5, 1 },
        { "two rows above the top are not", 0, 7, 0, 18, 5, [], 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Kicks))]
    public void TurnsKickSidewaysOnly(string name, int direction, int num, int rot, int row, int column,
        (int row, int col)[] occupied, int expectedColumn, int expectedTurns)
    {
        var h = new BoardHarness().Start();
        Vars.rotate = direction;
        foreach (var (r, c) in occupied)
            h.grid.blocks[r, c].setImg(9);
        h.Place(num, rot, row, column);
        h.grid.Rotate();
        Assert.True((row, expectedColumn) == h.Pivot, name + ": at " + h.Pivot);
        Assert.True(expectedTurns == h.grid.moveBlock.rotNum, name + ": turns " + h.grid.moveBlock.rotNum);
    }

    [Fact]
    public void MovesStopAtTheWallsAndOccupiedCells()
    {
        var h = new BoardHarness().Start();
        h.Place(4, 0, 8, 0);
        h.grid.Left();
        Assert.Equal((8, 0), h.Pivot);
        h.Place(4, 0, 8, 9);
        h.grid.Right();
        Assert.Equal((8, 9), h.Pivot);
        h.grid.blocks[8, 8].setImg(2);
        h.grid.Left();
        Assert.Equal((8, 9), h.Pivot);
        h.grid.blocks[8, 8].setImg(0);
        h.grid.Left();
        Assert.Equal((8, 8), h.Pivot);
        h.grid.Down();
        Assert.Equal((7, 8), h.Pivot);
    }

    [Fact]
    public void SquaresAboveTheTopRowMoveSideways()
    {
        var h = new BoardHarness().Start();
        h.Place(7, 1, 18, 5);
        h.grid.Right();
        Assert.Equal((18, 6), h.Pivot);
    }

    [Fact]
    public void GravityStepsOnceADownTimeAndNotAtAllWhenItIsZero()
    {
        var h = new BoardHarness().Start();
        h.grid.downTime = 0.5f;
        h.grid.timer = 0.5f;
        h.Place(4, 0, 10, 5);
        h.StepSeconds(0.5f);
        Assert.Equal((9, 5), h.Pivot);
        h.StepSeconds(0.5f);
        Assert.Equal((8, 5), h.Pivot);

        h.grid.downTime = 0f;
        h.grid.timer = 0f;
        h.StepSeconds(3f);
        Assert.Equal((8, 5), h.Pivot);
    }

    [Fact]
    public void DownDoesNothingBeforeTheGameOrWhilePaused()
    {
        var h = new BoardHarness();
        h.grid.moveBlock.makeMoveBlock(4, 0);
        h.grid.piecePosition = h.grid.CellPosition(10, 5);
        h.grid.Down();
        Assert.Equal((10, 5), h.Pivot);

        h.Start();
        h.Place(4, 0, 10, 5);
        h.grid.setPause();
        h.grid.Down();
        h.StepSeconds(2f);
        Assert.Equal((10, 5), h.Pivot);
        h.grid.setResume();
        h.grid.Down();
        Assert.Equal((9, 5), h.Pivot);
    }

    [Theory]
    [InlineData(0f, false, 0, 1f)]
    [InlineData(40f, false, 0, 0.6f)]
    [InlineData(40f, true, 500, 0.68f)]
    [InlineData(40f, true, 501, 0.65f)]
    public void TheStartSpeedSetsTheGravityInterval(float startSpeed, bool slower, int level, float expected)
    {
        var h = new BoardHarness(startSpeed: startSpeed);
        Vars.level = level;
        h.grid.speedDownAtAds = slower;
        h.Start();
        Assert.Equal(expected, h.grid.downTime, 5);
        Assert.Equal(expected, h.grid.timer, 5);
    }

    [Fact]
    public void HoldOncePerPieceAndTheHeldPieceKeepsItsTurn()
    {
        var h = new BoardHarness().Start();
        var button = h.view.holdButton;
        Assert.Equal(1f, h.grid.holdBtn!.color.a);
        h.Place(5, 3, 12, 5);
        var next = (h.grid.nextBlock.blockNum, h.grid.nextBlock.rotNum);

        h.grid.holdClick();
        Assert.Equal((5, 3), (h.grid.holdBlock.blockNum, h.grid.holdBlock.rotNum));
        Assert.True(h.grid.holdBlock.node.activeSelf);
        Assert.Equal(next, (h.grid.moveBlock.blockNum, h.grid.moveBlock.rotNum));
        Assert.Equal(next.blockNum == 7 ? (16, 5) : (17, 5), h.Pivot);
        Assert.False(button.interactable);
        Assert.Equal(0.6f, h.grid.holdBtn.color.a);

        // A second press before the lock is refused.
        var falling = h.grid.moveBlock.blockNum;
        h.grid.holdClick();
        Assert.Equal(falling, h.grid.moveBlock.blockNum);
        Assert.Equal(5, h.grid.holdBlock.blockNum);

        h.Drop();
        h.StepUntilSettled();
        Assert.True(button.interactable);
        var entered = h.grid.moveBlock.blockNum;
        h.grid.holdClick();
        Assert.Equal((5, 3), (h.grid.moveBlock.blockNum, h.grid.moveBlock.rotNum));
        Assert.Equal(entered, h.grid.holdBlock.blockNum);
    }

    [Fact]
    public void HoldNeedsARunningGameOutsideTheLock()
    {
        var h = new BoardHarness();
        h.grid.holdEnable();
        h.grid.holdClick();
        Assert.False(h.grid.isHold);

        h.Start();
        h.Place(4, 0, 0, 5);
        h.Drop();
        h.grid.holdEnable();
        h.grid.holdClick();
        Assert.False(h.grid.isHold);
        h.StepUntilSettled();

        h.grid.setPause();
        h.grid.holdClick();
        Assert.False(h.grid.isHold);
    }

    [Fact]
    public void GameInitHidesTheHoldSlot()
    {
        var h = new BoardHarness();
        Assert.Equal(0.3f, h.grid.holdBtn!.color.a);
        Assert.False(h.view.holdButton.interactable);
        h.Start();
        h.grid.holdClick();
        Assert.True(h.grid.isHold);
        h.grid.gameInit();
        Assert.False(h.grid.isHold);
        Assert.False(h.grid.holdBlock.node.activeSelf);
        Assert.True(h.grid.holdEnabled);
    }

    [Fact]
    public void LeftDuringTheLockFlashMeetsTheLockedSquares()
    {
        var h = new BoardHarness().Start();
        h.Place(4, 0, 0, 5);
        h.Drop();
        h.grid.Left();
        Assert.Equal((0, 5), h.Pivot);
        h.Step(6);
        Assert.Null(h.Pivot);
    }

    [Fact]
    public void APauseInsideTheLockHoldsBackTheNextPiece()
    {
        var h = new BoardHarness().Start();
        h.Place(4, 0, 0, 5);
        h.Drop();
        h.grid.setPause();
        h.StepUntilSettled();
        Assert.Null(h.Pivot);
        Assert.Equal("parkBlockEnd", h.manager.messages[^1]);

        // After the resume the timer runs out with the piece parked: a lock that writes nothing, then the next piece.
        h.manager.Clear();
        var before = BoardText.Read(h.grid, 3);
        h.grid.setResume();
        h.StepSeconds(h.grid.downTime + 0.1f);
        Assert.True(h.grid.isPark);
        h.StepUntilSettled();
        Assert.Equal(["parkBlockStart", "getScore 8", "lineCheck 0", "blockCheck []", "parkBlockEnd"], h.manager.messages);
        Assert.Equal(before, BoardText.Read(h.grid, 3));
        Assert.NotNull(h.Pivot);
    }

    [Fact]
    public void TheStageIsReadOnlyWhereBothGridsHaveCells()
    {
        string[] rows = ["12345678912"];
        var wide = new BoardHarness(rows, configure: g => (g.w, g.h) = (13, 21)).Start();
        Assert.Equal("12345678912..", BoardText.Read(wide.grid, 1)[0]);
        var narrow = new BoardHarness(rows, configure: g => (g.w, g.h) = (8, 15)).Start();
        Assert.Equal("12345678", BoardText.Read(narrow.grid, 1)[0]);
    }

    [Fact]
    public void TheStageLayoutReplacesEveryLock()
    {
        var h = new BoardHarness(["3+.........."]).Start();
        Assert.Equal("3+..........", BoardText.Read(h.grid, 1)[0]);
        h.grid.blocks[0, 1].setImg(0);
        h.SetStage(["33........."]);
        h.grid.blocks[0, 1].setImg(2);
        h.grid.blocks[0, 1].setLock(2);
        h.grid.setStageBlocks();
        Assert.Equal("33.........", BoardText.Read(h.grid, 1)[0]);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void DeveloperKeyMBringsTheNextPieceOnlyInADeveloperRun(bool dev, int swaps)
    {
        var h = new BoardHarness(dev: dev).Start();
        h.Place(4, 0, 9, 2);
        var next = h.grid.nextBlock.blockNum;
        h.Press(Key.M);
        Assert.Equal(swaps == 1 ? (17, 5) : (9, 2), h.Pivot);
        Assert.Equal(swaps == 1 ? next : 4, h.grid.moveBlock.blockNum);
    }

    [Fact]
    public void TheBoardIsFoundByName()
    {
        var h = new BoardHarness();
        Assert.Same(h.grid, h.engine.Find("GameGrid")!.GetComponent<GameGrid>());
        Assert.IsType<Image>(h.grid.holdBtn);
    }
}
