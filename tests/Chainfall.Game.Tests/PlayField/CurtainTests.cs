using Chainfall.Game.PlayField;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.PlayField;

[Collection("GameState")]
public sealed class CurtainTests : IDisposable
{
    public void Dispose()
    {
        Vars.Reset();
        BlockData.Reset();
        ChainfallGame.options = new GameOptions();
    }

    private static int Shown(BoardHarness h) => Enumerable.Range(0, h.grid.h).Count(h.grid.StripShown);

    private const float Fine = 0.001f;

    /// <summary>Steps in milliseconds until <paramref name="done"/> holds, so waits shorter than a frame show their own length; the seconds that took.</summary>
    private static float SecondsUntil(BoardHarness h, Func<bool> done)
    {
        var t0 = h.engine.time;
        for (var i = 0; i < 5000 && !done(); i++)
            h.engine.Step(Fine);
        Assert.True(done());
        return h.engine.time - t0;
    }

    [Fact]
    public void TheCurtainCoversTheBoardInNineteenStripsAndCallsBackOnce()
    {
        var h = new BoardHarness();
        Assert.Equal(0, Shown(h));
        var calls = 0;
        h.grid.blindDownAction = () => calls++;
        h.grid.showBlind();
        var took = SecondsUntil(h, () => calls > 0);
        Assert.InRange(took, 0.38f - 2 * Fine, 0.38f + 2 * Fine);
        Assert.Equal(19, Shown(h));
        Assert.Empty(h.manager.messages);

        // Strip k covers row 18 - k.
        var strip = h.grid.clearImgArr[3].node.worldRect.center;
        Assert.Equal(h.grid.blocks[15, 0].node.worldRect.center.Y, strip.Y, 3);

        h.grid.showBlind();
        h.StepSeconds(1f);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(10, 8)]
    [InlineData(-1, 18)]
    [InlineData(0, 18)]
    public void TheStageClearCurtainScoresEachEmptyRowAboveTheStack(int highestRow, int strips)
    {
        var h = new BoardHarness();
        if (highestRow >= 0)
            h.grid.blocks[highestRow, 3].setImg(2);
        h.grid.showBlindLevelMode();
        h.StepSeconds(2f);
        Assert.Equal(Enumerable.Range(1, strips).Select(k => "getScore " + 10 * k), h.manager.messages);
        Assert.Equal(strips, Shown(h));
        var times = h.manager.log.Select(m => m.time).ToList();
        for (var i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 0.05f - 1e-4f, 0.05f + BoardHarness.Frame);

        // The curtain goes up waiting only for the strips that are shown.
        var up = 0;
        h.grid.blindUpAction = () => up++;
        h.grid.hideBlind();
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
        var rows = Enumerable.Range(0, 19).Select(r => r % 2 == 0 ? "12+.4#...9.33" : "3.3.3.3.3.3").ToArray();
        var h = new BoardHarness(rows);
        h.grid.setStageBlocks();
        var kept = BoardText.Read(h.grid, line + 1);
        var done = 0;
        h.grid.continueRemoveAction = () => done++;
        h.grid.continueRemove_effect(line);
        var took = SecondsUntil(h, () => done > 0);
        Assert.InRange(took, seconds - 2 * Fine, seconds + 2 * Fine);
        Assert.Equal(kept, BoardText.Read(h.grid, line + 1));
        for (var r = line + 1; r < 19; r++)
            Assert.Equal("...........", BoardText.Read(h.grid, r + 1)[0]);
    }

    [Fact]
    public void ARestartBehindTheCurtainRestoresTheStageAndStartsANewGame()
    {
        var h = new BoardHarness(["3+333333333."]).Start();
        h.grid.blocks[5, 5].setImg(6);
        h.grid.gameClear();
        Assert.True(h.grid.isGameEnd);
        h.grid.continueGameWithRestart();
        // At 60 frames a second each 0.02 s strip takes two frames.
        h.StepSeconds(0.7f);
        Assert.Equal(19, Shown(h));
        Assert.Null(h.Pivot);
        Assert.Equal(0, h.grid.blocks[5, 5].blockNum);
        h.StepSeconds(1.2f);
        Assert.Equal(0, Shown(h));
        Assert.Equal("3+333333333.", BoardText.Read(h.grid, 1)[0]);
        Assert.Equal(0, h.grid.blocks[5, 5].blockNum);
        Assert.True(h.grid.isGameInit);
        Assert.False(h.grid.isGameEnd);
        Assert.NotNull(h.Pivot);
    }

    [Fact]
    public void OpeningAtOnceEmptiesTheBoard()
    {
        var h = new BoardHarness(["3+333333333."]).Start();
        h.grid.showBlind();
        h.StepSeconds(0.2f);
        h.grid.blindUp_noDelay();
        Assert.Equal(0, Shown(h));
        Assert.Equal("...........", BoardText.Read(h.grid, 1)[0]);
        Assert.Null(h.Pivot);
    }
}
