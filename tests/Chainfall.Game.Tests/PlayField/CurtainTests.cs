/*
 * Checks the curtain of strips that closes over the board and opens again, together with the
 * clearing and restarting that happen around it. A test sets a callback on the grid, starts an
 * effect and steps the engine until the callback has run, which gives the duration. SecondsUntil
 * steps in milliseconds where a short wait must be measured exactly; the other tests use normal
 * frames. Strip visibility, board text and manager messages then show what the effect left behind.
 */
using Chainfall.Game.PlayField;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.PlayField;

/// <summary>
/// The static state in Vars, BlockData and ChainfallGame.Options is shared, so the collection keeps
/// these tests from running beside others that use it, and Dispose resets it after each case.
/// </summary>
[Collection("GameState")]
public sealed class CurtainTests : IDisposable
{
    public void Dispose()
    {
        Vars.Reset();
        BlockData.Reset();
        ChainfallGame.Options = new GameOptions();
    }

    private static int Shown(BoardHarness h) => Enumerable.Range(0, h.Grid.h).Count(h.Grid.StripShown);

    /// <summary>
    /// A strip waits 0.02 s, which at 60 frames a second would stretch to two frames, about 0.033
    /// s. Steps of 1 ms keep the measured error within about two milliseconds.
    /// </summary>
    private const float Fine = 0.001f;

    /// <summary>Steps in milliseconds until <paramref name="done"/> holds, so waits shorter than a frame show their own length; the seconds that took.</summary>
    private static float SecondsUntil(BoardHarness h, Func<bool> done)
    {
        var t0 = h.Engine.Time;
        // The cap of 5000 steps is 5 s of game time, so a callback that never comes fails the
        // assertion below and does not hang the run.
        for (var i = 0; i < 5000 && !done(); i++)
            h.Engine.Step(Fine);
        Assert.True(done());
        return h.Engine.Time - t0;
    }

    [Fact]
    public void TheCurtainCoversTheBoardInNineteenStripsAndCallsBackOnce()
    {
        var h = new BoardHarness();
        Assert.Equal(0, Shown(h));
        var calls = 0;
        h.Grid.blindDownAction = () => calls++;
        h.Grid.showBlind();
        var took = SecondsUntil(h, () => calls > 0);
        // 19 strips of 0.02 s each make 0.38 s. The empty message list shows that this curtain
        // gives no score, unlike the stage-clear one.
        Assert.InRange(took, 0.38f - 2 * Fine, 0.38f + 2 * Fine);
        Assert.Equal(19, Shown(h));
        Assert.Empty(h.Manager.Messages);

        // Strip k covers row 18 - k.
        var strip = h.Grid.clearImgArr[3].Node.WorldRect.Center;
        Assert.Equal(h.Grid.blocks[15, 0].Node.WorldRect.Center.Y, strip.Y, 3);

        // The callback is not set again, so the count staying at 1 shows that the first run used
        // it up.
        h.Grid.showBlind();
        h.StepSeconds(1f);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(10, 8)]
    [InlineData(-1, 18)]
    [InlineData(0, 18)]
    public void TheStageClearCurtainScoresEachEmptyRowAboveTheStack(int highestRow, int strips)
    {
        // Strips go from row 18 down to the row above the highest block: with a block in row 10,
        // rows 18 to 11 give 8 strips. Row 0 gets none even on an empty board, so -1 and 0 both
        // give 18. Strip k scores 10 * k, so the 8 messages run from 10 to 80.
        var h = new BoardHarness();
        if (highestRow >= 0)
            h.Grid.blocks[highestRow, 3].setImg(2);
        h.Grid.showBlindLevelMode();
        h.StepSeconds(2f);
        Assert.Equal(Enumerable.Range(1, strips).Select(k => "getScore " + 10 * k), h.Manager.Messages);
        Assert.Equal(strips, Shown(h));
        var times = h.Manager.Log.Select(m => m.time).ToList();
        for (var i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 0.05f - 1e-4f, 0.05f + BoardHarness.Frame);

        // The curtain goes up waiting only for the strips that are shown.
        var up = 0;
        h.Grid.blindUpAction = () => up++;
        h.Grid.hideBlind();
        // Opening takes 0.02 s for each shown strip: 8 strips need 0.16 s, not the 0.38 s of a
        // full curtain.
        var took = SecondsUntil(h, () => up > 0);
        Assert.InRange(took, 0.02f * strips - 2 * Fine, 0.02f * strips + 2 * Fine);
        Assert.Equal(0, Shown(h));
        Assert.Null(h.Pivot);
    }

    [Theory]
    [InlineData(7, 0.8f)]
    [InlineData(-1, 1.4f)]
    public void ContinueClearingEmptiesTheRowsAboveTheLineFromTheTop(int line, float seconds)
    {
        // The two alternating patterns mix plain, locked, grey and empty cells, so clearing has to
        // cope with all of them.
        var rows = Enumerable.Range(0, 19).Select(r => r % 2 == 0 ? "12+.4#...9.33" : "3.3.3.3.3.3").ToArray();
        var h = new BoardHarness(rows);
        h.Grid.setStageBlocks();
        var kept = BoardText.Read(h.Grid, line + 1);
        var done = 0;
        h.Grid.continueRemoveAction = () => done++;
        h.Grid.continueRemove_effect(line);
        var took = SecondsUntil(h, () => done > 0);
        Assert.InRange(took, seconds - 2 * Fine, seconds + 2 * Fine);
        Assert.Equal(kept, BoardText.Read(h.Grid, line + 1));
        for (var r = line + 1; r < 19; r++)
            Assert.Equal("...........", BoardText.Read(h.Grid, r + 1)[0]);
    }

    [Fact]
    public void ARestartBehindTheCurtainRestoresTheStageAndStartsANewGame()
    {
        var h = new BoardHarness(["3+333333333."]).Start();
        // A block that does not belong to the stage, placed so that the restart can be seen to
        // remove it.
        h.Grid.blocks[5, 5].setImg(6);
        h.Grid.gameClear();
        Assert.True(h.Grid.isGameEnd);
        h.Grid.continueGameWithRestart();
        // At 60 frames a second each 0.02 s strip takes two frames.
        h.StepSeconds(0.7f);
        // 19 strips at two frames each take 38 frames, about 0.63 s, so 0.7 s falls while the
        // curtain is fully closed. The stray block must already be gone then and no piece may be
        // in play.
        Assert.Equal(19, Shown(h));
        Assert.Null(h.Pivot);
        Assert.Equal(0, h.Grid.blocks[5, 5].blockNum);
        h.StepSeconds(1.2f);
        Assert.Equal(0, Shown(h));
        Assert.Equal("3+333333333.", BoardText.Read(h.Grid, 1)[0]);
        Assert.Equal(0, h.Grid.blocks[5, 5].blockNum);
        Assert.True(h.Grid.isGameInit);
        Assert.False(h.Grid.isGameEnd);
        Assert.NotNull(h.Pivot);
    }

    [Fact]
    public void OpeningAtOnceEmptiesTheBoard()
    {
        var h = new BoardHarness(["3+333333333."]).Start();
        // After 0.2 s the curtain is still closing. blindUp_noDelay has to hide the strips shown
        // so far without waiting and also remove the stage rows and the falling piece.
        h.Grid.showBlind();
        h.StepSeconds(0.2f);
        h.Grid.blindUp_noDelay();
        Assert.Equal(0, Shown(h));
        Assert.Equal("...........", BoardText.Read(h.Grid, 1)[0]);
        Assert.Null(h.Pivot);
    }
}
