/*
 * Drives a play field built by BoardHarness and checks spawning, turning, moving, gravity,
 * holding, locking and stage loading. Each test makes a harness, which resets the static game
 * state and calls GridInit; most then call Start to put the stage's cells on the board and begin a
 * game. Pieces are set by hand with Place, moved through the grid's own methods or by stepping
 * frames, and read back through Pivot, the recorded manager messages or BoardText. Rows count up
 * from 0 at the bottom, and a cell's x is its row, not its column.
 */
using System.Numerics;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.PlayField;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.PlayField;

/// <summary>
/// Vars, BlockData and ChainfallGame.Options are static, so the class joins the GameState
/// collection, whose tests xUnit does not run in parallel with each other.
/// </summary>
[Collection("GameState")]
public sealed class BoardTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the instance after each test case, so a changed Vars.rotate or developer
    /// option does not leak into the next one.
    /// </summary>
    public void Dispose()
    {
        Vars.Reset();
        BlockData.Reset();
        ChainfallGame.Options = new GameOptions();
    }

    [Fact]
    public void CellsAreNamedAndPlacedByRowAndColumn()
    {
        var board = new BoardHarness().Grid;
        foreach (var (r, c) in new[] { (0, 0), (0, 10), (18, 0), (18, 10), (7, 5) })
        {
            var cell = board.blocks[r, c];
            Assert.Equal($"Line_{r}_{c}", cell.Node.Name);
            // Cells are 40 apart, so row 7, column 5 lies at (-278 + 200, -353 + 280) = (-78,
            // -73).
            Assert.Equal(new Vector2(-278 + 40 * c, -353 + 40 * r), cell.Node.AnchoredPosition);
            Assert.Equal((r, c, 0), (cell.x, cell.y, cell.blockNum));
            Assert.Same(board.gridPanel, cell.Node.Parent);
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
        // Choosing the next piece by hand fixes what enters, because makeMoveBlock turns the next
        // piece into the falling one and then draws a new next piece.
        h.Grid.nextBlock.makeMoveBlock(num, 0);
        h.Grid.makeMoveBlock();
        Assert.Equal((row, 5), h.Pivot);
        Assert.Equal(num, h.Grid.moveBlock.blockNum);
        Assert.NotEqual(num, h.Grid.nextBlock.blockNum);
    }

    [Fact]
    public void APieceThatCannotEnterEndsTheGameOnceAndForAll()
    {
        // The 17 empty rows fill rows 0 to 16, so the filled cell stands at row 17, column 5, in
        // the way of the first piece that Start brings in.
        var h = new BoardHarness(BoardHarness.RowsWithEmptyBelow(".....1.....", 17)).Start();
        Assert.Equal(["gameEnd"], h.Manager.Messages);
        Assert.True(h.Grid.isGameEnd);
        Assert.Null(h.Pivot);
        Assert.False(h.Grid.HoldEnabled);

        // Play stays stopped: no lock sequence on the parked piece, no hold onto the full board.
        h.Grid.holdClick();
        // With start speed 0 the gravity interval is one second, so five seconds would run the
        // timer out several times if play went on.
        h.StepSeconds(5f);
        Assert.Equal(["gameEnd"], h.Manager.Messages);
        Assert.False(h.Grid.isHold);
    }

    [Fact]
    public void OnlyCellsUpToTheSecondRowFromTheTopBlockTheSpawn()
    {
        // Piece 7 spawned flat sits on row 16; the spawn test still looks at row 17 and nothing above row 18.
        var h = new BoardHarness(BoardHarness.RowsWithEmptyBelow("...........", 0)).Start();
        // Row 18 is the top row; a filled cell there stops a piece 7 that enters already turned
        // once.
        h.Grid.blocks[18, 5].setImg(3);
        h.Manager.Clear();
        h.Grid.nextBlock.makeMoveBlock(7, 1);
        h.Grid.makeMoveBlock();
        Assert.Equal(["gameEnd"], h.Manager.Messages);

        var free = new BoardHarness().Start();
        free.Grid.blocks[16, 3].setImg(3);
        // Clearing after Start leaves only the messages of the spawn under test.
        free.Manager.Clear();
        free.Grid.nextBlock.makeMoveBlock(1, 2);
        free.Grid.makeMoveBlock();
        Assert.Empty(free.Manager.Messages);
    }

    /// <summary>
    /// Piece 7 going from one turn to two ends up flat, from one column left of its pivot to two
    /// right. At pivot 10 it would reach column 12, so it shifts two left to 8 and covers 7 to 10;
    /// at pivot 0 it shifts one right and covers 0 to 3. A kick to the right appears only at the
    /// left wall, and a refused turn leaves both column and turn count as they were.
    /// </summary>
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
        // This has to follow the harness, whose constructor resets Vars. The turn count rises by
        // one under either setting.
        Vars.rotate = direction;
        foreach (var (r, c) in occupied)
            h.Grid.blocks[r, c].setImg(9);
        h.Place(num, rot, row, column);
        h.Grid.Rotate();
        // The starting row is part of the expected pivot, so a kick that lifted or lowered the
        // piece would fail here.
        Assert.True((row, expectedColumn) == h.Pivot, name + ": at " + h.Pivot);
        Assert.True(expectedTurns == h.Grid.moveBlock.rotNum, name + ": turns " + h.Grid.moveBlock.rotNum);
    }

    [Fact]
    public void MovesStopAtTheWallsAndOccupiedCells()
    {
        var h = new BoardHarness().Start();
        h.Place(4, 0, 8, 0);
        h.Grid.Left();
        Assert.Equal((8, 0), h.Pivot);
        // The square covers its pivot column and the one to the right, so column 9 is as far right
        // as it can go on 11 columns.
        h.Place(4, 0, 8, 9);
        h.Grid.Right();
        Assert.Equal((8, 9), h.Pivot);
        h.Grid.blocks[8, 8].setImg(2);
        h.Grid.Left();
        Assert.Equal((8, 9), h.Pivot);
        h.Grid.blocks[8, 8].setImg(0);
        h.Grid.Left();
        Assert.Equal((8, 8), h.Pivot);
        h.Grid.Down();
        Assert.Equal((7, 8), h.Pivot);
    }

    [Fact]
    public void SquaresAboveTheTopRowMoveSideways()
    {
        var h = new BoardHarness().Start();
        // One turn stands piece 7 upright, so with its pivot on the top row part of it is above
        // the board, where there are no cells to test against.
        h.Place(7, 1, 18, 5);
        h.Grid.Right();
        Assert.Equal((18, 6), h.Pivot);
    }

    [Fact]
    public void GravityStepsOnceADownTimeAndNotAtAllWhenItIsZero()
    {
        var h = new BoardHarness().Start();
        // The timer counts down and is reloaded from downTime, so both are set to make the first
        // step take a full half second, or 30 frames.
        h.Grid.downTime = 0.5f;
        h.Grid.timer = 0.5f;
        h.Place(4, 0, 10, 5);
        h.StepSeconds(0.5f);
        Assert.Equal((9, 5), h.Pivot);
        h.StepSeconds(0.5f);
        Assert.Equal((8, 5), h.Pivot);

        h.Grid.downTime = 0f;
        h.Grid.timer = 0f;
        h.StepSeconds(3f);
        Assert.Equal((8, 5), h.Pivot);
    }

    [Fact]
    public void DownDoesNothingBeforeTheGameOrWhilePaused()
    {
        var h = new BoardHarness();
        // No game has been started, so the piece is placed without Start; Down must leave it
        // alone.
        h.Grid.moveBlock.makeMoveBlock(4, 0);
        h.Grid.PiecePosition = h.Grid.CellPosition(10, 5);
        h.Grid.Down();
        Assert.Equal((10, 5), h.Pivot);

        h.Start();
        h.Place(4, 0, 10, 5);
        h.Grid.setPause();
        h.Grid.Down();
        // Two seconds is twice the default interval, so this also shows that gravity stands still
        // during a pause.
        h.StepSeconds(2f);
        Assert.Equal((10, 5), h.Pivot);
        h.Grid.setResume();
        h.Grid.Down();
        Assert.Equal((9, 5), h.Pivot);
    }

    /// <summary>
    /// The interval is 1 - startSpeed / 100, so 40 gives 0.6. With speedDownAtAds set, the expected
    /// values are 0.08 longer at level 500 and 0.05 longer at level 501.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0, 1f)]
    [InlineData(40f, false, 0, 0.6f)]
    [InlineData(40f, true, 500, 0.68f)]
    [InlineData(40f, true, 501, 0.65f)]
    public void TheStartSpeedSetsTheGravityInterval(float startSpeed, bool slower, int level, float expected)
    {
        var h = new BoardHarness(startSpeed: startSpeed);
        // Level and slowdown flag must be in place before Start, since gameInit works out the
        // interval.
        Vars.level = level;
        h.Grid.speedDownAtAds = slower;
        h.Start();
        Assert.Equal(expected, h.Grid.downTime, 5);
        Assert.Equal(expected, h.Grid.timer, 5);
    }

    [Fact]
    public void HoldOncePerPieceAndTheHeldPieceKeepsItsTurn()
    {
        var h = new BoardHarness().Start();
        var button = h.View.HoldButton;
        Assert.Equal(1f, h.Grid.holdBtn!.Color.A);
        h.Place(5, 3, 12, 5);
        // The hold slot is still empty, so the first hold brings in the next piece; it is noted
        // here before it moves up.
        var next = (h.Grid.nextBlock.blockNum, h.Grid.nextBlock.rotNum);

        h.Grid.holdClick();
        Assert.Equal((5, 3), (h.Grid.holdBlock.blockNum, h.Grid.holdBlock.rotNum));
        Assert.True(h.Grid.holdBlock.Node.ActiveSelf);
        Assert.Equal(next, (h.Grid.moveBlock.blockNum, h.Grid.moveBlock.rotNum));
        // The piece drawn depends on the seed, and piece 7 enters one row lower than the others.
        Assert.Equal(next.blockNum == 7 ? (16, 5) : (17, 5), h.Pivot);
        Assert.False(button.Interactable);
        Assert.Equal(0.6f, h.Grid.holdBtn.Color.A);

        // A second press before the lock is refused.
        var falling = h.Grid.moveBlock.blockNum;
        h.Grid.holdClick();
        Assert.Equal(falling, h.Grid.moveBlock.blockNum);
        Assert.Equal(5, h.Grid.holdBlock.blockNum);

        // Holding opens again only once the lock sequence is over and a new piece has entered.
        h.Drop();
        h.StepUntilSettled();
        Assert.True(button.Interactable);
        var entered = h.Grid.moveBlock.blockNum;
        h.Grid.holdClick();
        // With the slot filled, a hold swaps the two pieces, and piece 5 comes back with its three
        // turns.
        Assert.Equal((5, 3), (h.Grid.moveBlock.blockNum, h.Grid.moveBlock.rotNum));
        Assert.Equal(entered, h.Grid.holdBlock.blockNum);
    }

    [Fact]
    public void HoldNeedsARunningGameOutsideTheLock()
    {
        var h = new BoardHarness();
        // Enabling hold by hand leaves the missing game as the reason for the refusal; the same is
        // done below during the lock.
        h.Grid.holdEnable();
        h.Grid.holdClick();
        Assert.False(h.Grid.isHold);

        h.Start();
        h.Place(4, 0, 0, 5);
        h.Drop();
        h.Grid.holdEnable();
        h.Grid.holdClick();
        Assert.False(h.Grid.isHold);
        h.StepUntilSettled();

        h.Grid.setPause();
        h.Grid.holdClick();
        Assert.False(h.Grid.isHold);
    }

    [Fact]
    public void GameInitHidesTheHoldSlot()
    {
        var h = new BoardHarness();
        // The button's opacity shows its state: 0.3 before a game, 1 when hold is available and
        // 0.6 once it is used.
        Assert.Equal(0.3f, h.Grid.holdBtn!.Color.A);
        Assert.False(h.View.HoldButton.Interactable);
        h.Start();
        h.Grid.holdClick();
        Assert.True(h.Grid.isHold);
        h.Grid.gameInit();
        Assert.False(h.Grid.isHold);
        Assert.False(h.Grid.holdBlock.Node.ActiveSelf);
        Assert.True(h.Grid.HoldEnabled);
    }

    [Fact]
    public void LeftDuringTheLockFlashMeetsTheLockedSquares()
    {
        var h = new BoardHarness().Start();
        h.Place(4, 0, 0, 5);
        h.Drop();
        // The locked squares already fill columns 5 and 6 while the piece still lies over them, so
        // a move to columns 4 and 5 is blocked by its own copy.
        h.Grid.Left();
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
        h.Grid.setPause();
        h.StepUntilSettled();
        Assert.Null(h.Pivot);
        Assert.Equal("parkBlockEnd", h.Manager.Messages[^1]);

        // After the resume the timer runs out with the piece parked: a lock that writes nothing, then the next piece.
        h.Manager.Clear();
        // The rows are kept to prove that the lock of a parked piece writes no squares.
        var before = BoardText.Read(h.Grid, 3);
        h.Grid.setResume();
        // The extra 0.1 seconds carries the timer past its end but stops while the lock sequence
        // is still running.
        h.StepSeconds(h.Grid.downTime + 0.1f);
        Assert.True(h.Grid.isPark);
        h.StepUntilSettled();
        Assert.Equal(["parkBlockStart", "getScore 8", "lineCheck 0", "blockCheck []", "parkBlockEnd"], h.Manager.Messages);
        Assert.Equal(before, BoardText.Read(h.Grid, 3));
        Assert.NotNull(h.Pivot);
    }

    [Fact]
    public void TheStageIsReadOnlyWhereBothGridsHaveCells()
    {
        string[] rows = ["12345678912"];
        // The size is changed before GridInit builds the cells. A stage has 11 columns, so a
        // 13-wide board keeps two empty ones and an 8-wide board drops the last three.
        var wide = new BoardHarness(rows, configure: g => (g.w, g.h) = (13, 21)).Start();
        Assert.Equal("12345678912..", BoardText.Read(wide.Grid, 1)[0]);
        var narrow = new BoardHarness(rows, configure: g => (g.w, g.h) = (8, 15)).Start();
        Assert.Equal("12345678", BoardText.Read(narrow.Grid, 1)[0]);
    }

    [Fact]
    public void TheStageLayoutReplacesEveryLock()
    {
        var h = new BoardHarness(["3+.........."]).Start();
        Assert.Equal("3+..........", BoardText.Read(h.Grid, 1)[0]);
        h.Grid.blocks[0, 1].setImg(0);
        h.SetStage(["33........."]);
        h.Grid.blocks[0, 1].setImg(2);
        // The leftover two-link lock matters because setImg with a filled code keeps a lock, so
        // loading the stage must clear it separately.
        h.Grid.blocks[0, 1].setLock(2);
        h.Grid.setStageBlocks();
        Assert.Equal("33.........", BoardText.Read(h.Grid, 1)[0]);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void DeveloperKeyMBringsTheNextPieceOnlyInADeveloperRun(bool dev, int swaps)
    {
        var h = new BoardHarness(dev: dev).Start();
        h.Place(4, 0, 9, 2);
        var next = h.Grid.nextBlock.blockNum;
        h.Press(Key.M);
        // Row 17 holds only while the seeded draw does not make the next piece a 7, which enters
        // on row 16.
        Assert.Equal(swaps == 1 ? (17, 5) : (9, 2), h.Pivot);
        Assert.Equal(swaps == 1 ? next : 4, h.Grid.moveBlock.blockNum);
    }

    [Fact]
    public void TheBoardIsFoundByName()
    {
        var h = new BoardHarness();
        Assert.Same(h.Grid, h.Engine.Find("GameGrid")!.GetComponent<GameGrid>());
        Assert.IsType<Image>(h.Grid.holdBtn);
    }
}
