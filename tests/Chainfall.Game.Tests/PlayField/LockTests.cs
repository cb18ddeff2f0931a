/*
 * Follows a piece from the moment it locks: row clearing, falling cells, score, messages, sounds,
 * effects and the grey rows that rise from below. A typical test builds a board from text, places
 * a piece, clears the manager's log, drops and steps until the board has settled. It then compares
 * the board text and the logged messages, with AssertTimeline checking the times as well. The
 * later tests call lineUp and makeBlock directly to check how grey cells enter the board.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.PlayField;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.PlayField;

/// <summary>
/// The collection and Dispose keep static state, such as the piece generator and Vars, from passing
/// between tests.
/// </summary>
[Collection("GameState")]
public sealed class LockTests : IDisposable
{
    public void Dispose()
    {
        Vars.Reset();
        BlockData.Reset();
        ChainfallGame.Options = new GameOptions();
    }

    /// <summary>The rules of a lock are the model's (its own fixture table); the board must show what the model
    /// left and report the removed codes in the model's order.</summary>
    [Fact]
    public void TheBoardShowsAndReportsWhatItsModelDecided()
    {
        // The upright piece 7 fills column 10 in rows 0 to 3. That completes rows 0, 2 and 3,
        // while row 1 still has gaps.
        var h = new BoardHarness(["56.........", "3333333333.", "22#22222222.", "1+..........", "4444444444."]).Start();
        h.Place(7, 1, 15, 10);
        h.Manager.Clear();
        h.Drop();
        h.StepUntilSettled();
        // The cell 2# in row 2 is not removed but loses one lock and stays as 2+. The reported
        // codes therefore hold nine 2s and not ten; they run from the lowest completed row up,
        // each from left to right.
        Assert.Equal(["56.........", ".2+.........", "1+..........", "..........7"], BoardText.Read(h.Grid, 4));
        Assert.Contains("lineCheck 3", h.Manager.Messages);
        Assert.Contains("blockCheck [4,4,4,4,4,4,4,4,4,4,7,2,2,2,2,2,2,2,2,2,7,3,3,3,3,3,3,3,3,3,3,7]", h.Manager.Messages);
        // Compares code and lock of each cell, so a cell the display failed to update is found
        // even if the lowest rows look right.
        for (var r = 0; r < h.Grid.h; r++)
        {
            for (var c = 0; c < h.Grid.w; c++)
                Assert.Equal((h.Grid.Board.Code(r, c), h.Grid.Board.Lock(r, c)), (h.Grid.blocks[r, c].blockNum, h.Grid.blocks[r, c].lockNum));
        }
    }

    [Fact]
    public void ALockWithoutRowsSendsItsMessagesOnTime()
    {
        var h = new BoardHarness().Start();
        h.Place(4, 0, 0, 5);
        // Start and Place may already have logged messages. Clearing here lets the timeline begin
        // with the drop.
        h.Manager.Clear();
        var t0 = h.Engine.Time;
        h.Drop();
        h.StepUntilSettled();
        AssertTimeline(h, t0,
            ("parkBlockStart", 0f), ("getScore 8", 0f), ("lineCheck 0", 0.1f), ("blockCheck []", 0.1f), ("parkBlockEnd", 0.4f));
        Assert.Equal(".....44....", BoardText.Read(h.Grid, 1)[0]);
    }

    [Fact]
    public void FourRowsTakeTheirTimeAndScoreSixteenHundred()
    {
        var h = new BoardHarness(["22222.22222", "33333.33333", "44444.44444", "55555.55555"]).Start();
        h.Place(7, 1, 15, 5);
        h.Manager.Clear();
        var t0 = h.Engine.Time;
        h.Drop();
        h.StepUntilSettled();
        // 0.1 s flash, 0.2 s per row, 0.2 s before the collapse, 0.3 s before the next piece.
        AssertTimeline(h, t0,
            ("parkBlockStart", 0f), ("getScore 8", 0f), ("getScore 1600", 1.1f), ("lineCheck 4", 1.1f),
            (h.Manager.Messages[4], 1.1f), ("parkBlockEnd", 1.4f));
        // The text at index 4 was passed to the timeline as its own expected value, so there just
        // its time was checked. This line checks what kind of message it is.
        Assert.StartsWith("blockCheck [", h.Manager.Messages[4]);
    }

    [Fact]
    public void ANextPieceThatCannotEnterEndsTheGameBeforeTheLockEnds()
    {
        var h = new BoardHarness().Start();
        // Blocks in row 17, columns 4 to 6, stand where the next piece enters. The square is
        // dropped at column 0, clear of them, so the lock itself succeeds and the game ends when
        // the next piece is brought in.
        for (var c = 4; c <= 6; c++)
            h.Grid.blocks[17, c].setImg(1);
        h.Place(4, 0, 17, 0);
        h.Manager.Clear();
        h.Drop();
        h.StepUntilSettled();
        // The order matters: gameEnd arrives while the lock is still running, and parkBlockEnd is
        // sent even so.
        Assert.Equal(["parkBlockStart", "getScore 8", "lineCheck 0", "blockCheck []", "gameEnd", "parkBlockEnd"], h.Manager.Messages);
        Assert.True(h.Grid.isGameEnd);
        Assert.False(h.Grid.HoldEnabled);
    }

    [Fact]
    public void ALockSoundsItsStepsInOrder()
    {
        // The setup calls for each step of a lock: two rows are completed, one holds a locked
        // cell, and lineUp 1 raises a grey row after the first lock.
        var h = new BoardHarness(["22222.22222", "1#3333.33333"], lineUp: 1).Start();
        h.Place(7, 1, 15, 5);
        h.Step(30);
        // Sounds from the start of the game are already in the list, so the comparison skips what
        // was there before the drop.
        var before = h.Sounds.Count;
        h.Drop();
        h.StepUntilSettled();
        Assert.Equal(["snd_park", "snd_break", "snd_break", "snd_chain", "snd_move"], h.Sounds.Skip(before));
    }

    private static void AssertTimeline(BoardHarness h, float t0, params (string message, float at)[] expected)
    {
        // Messages must match exactly and in number, which also makes indexing the log below
        // valid. Times may be up to one frame late, since work is done on frames, but not early
        // beyond rounding.
        Assert.Equal(expected.Select(e => e.message), h.Manager.Messages);
        for (var i = 0; i < expected.Length; i++)
        {
            var dt = h.Manager.Log[i].time - t0;
            Assert.True(dt >= expected[i].at - 1e-4f && dt <= expected[i].at + BoardHarness.Frame + 1e-4f,
                $"{expected[i].message} at {dt:0.000} s, expected {expected[i].at} s");
        }
    }

    [Fact]
    public void EffectsAppearInThePanelWhereTheRulesPutThemAndGoAway()
    {
        var h = new BoardHarness(["22222..2222", "33333..3333"]).Start();
        // Two completed rows show the picture "Image/x2", so a picture with that path is
        // registered before the drop.
        h.Engine.Resources.AddPicture("Image/x2", 200, 110);
        var panel = h.Grid.moveBlock.Node.Parent!;
        h.Place(4, 0, 15, 5);
        h.Drop();
        // The score popup is placed relative to where the piece landed, so the position is read
        // right after the drop, before a step can change it.
        var origin = h.PiecePosition;
        var popup = Effects(panel, "ScoreEffect").Single();
        Assert.Equal(origin + new Vector2(20f, 30f), popup.AnchoredPosition);
        Assert.Equal("+8", popup.Find("Text")!.GetComponent<Text>()!.Value);

        // Two rows: 0.1 s flash, 0.2 s per row, 0.2 s before the collapse.
        h.StepSeconds(0.75f);
        var lines = Effects(panel, "LineEffect").Select(n => n.AnchoredPosition).ToList();
        Assert.Equal([h.Grid.CellPosition(0, 5), h.Grid.CellPosition(1, 5)], lines);
        // Two rows of 11 cells give 22 pops, and each row has one line effect at the middle
        // column, 5.
        Assert.Equal(22, Effects(panel, "PopEffect").Count());
        Assert.Contains(h.Grid.CellPosition(1, 10), Effects(panel, "PopEffect").Select(n => n.AnchoredPosition));

        // The +8 popup of the lock came earlier, so the last one belongs to the rows. Its X is
        // exact, while Y may already be up to 5 units higher.
        var rowPopup = Effects(panel, "ScoreEffect").Last();
        Assert.Equal(-278 + 200, rowPopup.AnchoredPosition.X);
        Assert.InRange(rowPopup.AnchoredPosition.Y, -353 + 20, -353 + 20 + 5);
        Assert.Equal("+400", rowPopup.Find("Text")!.GetComponent<Text>()!.Value);
        var combo = Effects(panel, "ComboEffect").Single();
        Assert.Equal(new Vector2(-76f, 250f), combo.AnchoredPosition);
        Assert.Equal("Image/x2", combo.GetComponent<Image>()!.Sprite!.Path);

        h.StepSeconds(2.5f);
        Assert.DoesNotContain(panel.Children, n => n.Name.EndsWith("Effect", StringComparison.Ordinal));
    }

    private static IEnumerable<Node> Effects(Node panel, string name) =>
        panel.Children.Where(n => n.Name == name && !n.IsDestroyed);

    [Fact]
    public void ChainBreaksPlayOnceAndShowAtEveryLockedCell()
    {
        // The row holds a double lock, a single lock and a gap at column 5 that the upright piece
        // fills. Clearing takes one lock from each locked cell, so 1# becomes 1+ and 1+ becomes 1,
        // and the plain cells disappear. The rest of the piece comes down to row 0 as the 7.
        var h = new BoardHarness(["1#1+111.11111"]).Start();
        h.Place(7, 1, 15, 5);
        h.Drop();
        h.StepUntilSettled();
        var panel = h.Grid.moveBlock.Node.Parent!;
        var breaks = panel.Children.Where(n => n.Name == "ChainBreakEffect").Select(n => n.AnchoredPosition);
        Assert.Equal([h.Grid.CellPosition(0, 0), h.Grid.CellPosition(0, 1)], breaks);
        Assert.Equal("1+1...7.....", BoardText.Read(h.Grid, 1)[0]);
    }

    [Theory]
    [InlineData(1, new[] { 1, 2, 3, 4 })]
    [InlineData(3, new[] { 0, 0, 1, 1 })]
    [InlineData(0, new[] { 0, 0, 0, 0 })]
    public void GreyRowsRiseAfterEveryLineUpthLock(int lineUp, int[] greyRowsAfterEachLock)
    {
        var h = new BoardHarness(lineUp: lineUp).Start();
        for (var k = 0; k < greyRowsAfterEachLock.Length; k++)
        {
            // Each square goes two columns further right, so the four do not stack and no row is
            // completed. With lineUp 3 the third lock raises a row and the fourth does not, giving
            // 0, 0, 1, 1; 0 turns rising off.
            h.Place(4, 0, 15, 2 * k);
            h.Drop();
            h.StepUntilSettled();
            // A grey row has ten grey cells and one gap.
            var grey = Enumerable.Range(0, 10).Count(r => Row(h, r).Count(ch => ch == '9') == 10 && Row(h, r).Count(ch => ch == '.') == 1);
            Assert.Equal(greyRowsAfterEachLock[k], grey);
        }
        // The pieces rode up on the rising rows.
        var top = greyRowsAfterEachLock[^1];
        Assert.Equal("44", Row(h, top).Substring(0, 2));
        Assert.Equal("44", Row(h, top + 1).Substring(0, 2));
    }

    private static string Row(BoardHarness h, int row) => BoardText.Read(h.Grid, row + 1)[0];

    [Fact]
    public void ARisingRowPushesLocksUpAndTheTopRowTakesTheRowBelow()
    {
        var h = new BoardHarness().Start();
        h.Grid.blocks[18, 0].setImg(5);
        h.Grid.blocks[18, 1].setImg(5);
        h.Grid.blocks[17, 0].setImg(3);
        h.Grid.blocks[0, 4].setImg(2);
        h.Grid.blocks[0, 4].setLock(2);
        h.Grid.lineUp();
        // The 3 from row 17 replaces the 5 in the top row. At column 1 the cell below was empty,
        // and there the old 5 stays.
        Assert.Equal(3, h.Grid.blocks[18, 0].blockNum);
        Assert.Equal(5, h.Grid.blocks[18, 1].blockNum);
        // The lock moves up together with its cell, from row 0 to row 1.
        Assert.Equal((2, 2), (h.Grid.blocks[1, 4].blockNum, h.Grid.blocks[1, 4].lockNum));
        Assert.Equal(10, Row(h, 0).Count(ch => ch == '9'));
    }

    [Fact]
    public void ADroppedGreyBlockLandsOnItsColumnAndNeverCompletesARow()
    {
        // Thirty seeds with twelve blocks each vary where the blocks land on rows that are one or
        // two cells short of full.
        for (var seed = 0; seed < 30; seed++)
        {
            var h = new BoardHarness(["1111111111.", "22.2222222.", "3333.333333"], seed: seed);
            h.Grid.setStageBlocks();
            for (var n = 0; n < 12; n++)
            {
                var before = BoardText.Read(h.Grid, 19);
                h.Grid.makeBlock();
                var after = BoardText.Read(h.Grid, 19);
                // The 19 rows of 11 cells are numbered through from the top left, so i / 11 is the
                // text row and i % 11 the column. A call may place nothing; otherwise Single
                // requires that exactly one cell changed.
                var changed = Enumerable.Range(0, 19 * 11).Where(i => before[i / 11][i % 11] != after[i / 11][i % 11]).ToList();
                if (changed.Count == 0)
                    continue;
                var (k, c) = (changed.Single() / 11, changed.Single() % 11);
                // Text rows count from the top and board rows from the bottom, so text row 3 is
                // board row 15, the highest row a block may take.
                var row = 18 - k;
                Assert.Equal('9', after[k][c]);
                Assert.True(row == 0 || after[k + 1][c] != '.', $"seed {seed}: block at row {row} floats");
                Assert.True(row <= 15);
                Assert.True(after[k].Count(ch => ch != '.') < 11, $"seed {seed}: row {row} completed");
            }
        }
    }

    [Fact]
    public void AColumnSixteenHighTakesNoBlock()
    {
        // Rows 0 to 15 are filled in each column, so the next free cell would be in row 16, above
        // the limit, wherever a block is tried.
        var rows = Enumerable.Range(0, 16).Select(_ => "11111111111").ToArray();
        var h = new BoardHarness(rows);
        h.Grid.setStageBlocks();
        var before = BoardText.Read(h.Grid, 19);
        for (var n = 0; n < 40; n++)
            h.Grid.makeBlock();
        Assert.Equal(before, BoardText.Read(h.Grid, 19));
    }
}
