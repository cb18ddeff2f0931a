using System.Text;
using Chainfall.Engine.Resources;
using Chainfall.Game.Bot;
using Chainfall.Game.PlayField;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Tests.Modes;
using Chainfall.Game.Tests.PlayField;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Game.Tests.Bot;

[Collection("GameState")]
public sealed class BotTests : IDisposable
{
    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
        BlockData.Reset();
    }

    /// <summary>The bot's own board must leave what the real board leaves, or its search plans for boards that never happen.</summary>
    [Theory]
    [MemberData(nameof(LockTests.Fixtures), MemberType = typeof(LockTests))]
    public void TheBotsBoardResolvesALockLikeTheRealBoard(string name, string[] before, int piece, int turns, int column, string[] after,
        int rows, string removed)
    {
        var board = new BotBoard();
        var cubes = BoardText.ToCubes(before);
        for (var r = 0; r < BotBoard.Rows; r++)
        {
            for (var c = 0; c < BotBoard.Columns; c++)
            {
                board.codes[r, c] = cubes[r, c] / 10;
                board.locks[r, c] = cubes[r, c] % 10;
            }
        }
        var shape = BotPiece.Turned(BlockData.blockGrid(piece), turns);
        var first = column - BotPiece.AnchorColumnOffset(shape);
        var landing = board.LandingRow(shape, first, 15 - BotPiece.AnchorRowOffset(shape));
        Assert.True(landing >= 0, name);

        var clear = board.Place(shape, landing, first, piece);

        Assert.True(after.SequenceEqual(Read(board, after.Length)), name + ": " + string.Join(" / ", Read(board, after.Length)));
        Assert.Equal(rows, clear.rows);
        var cells = removed.Length == 0 ? [] : removed.Split(',').Select(int.Parse).ToList();
        foreach (var code in new[] { 1, 2, 3, 4, 5, 6, 7, 9 })
            Assert.Equal(cells.Count(c => c == code), clear.Cells(code));
    }

    public static TheoryData<string, string, int> Stages => new()
    {
        { "clear 12 rows on an empty board", ModeFixture.Stage("2_12"), 60 },
        { "two four-row clears", ModeFixture.Stage("5_2"), 120 },
        { "three two-row clears with rising grey rows", ModeFixture.Stage("3_3", "0_0", 12), 120 },
        { "20 cells of colour 3 and 2000 points", ModeFixture.Stage("13_20", "1_2000"), 150 },
        { "grey cells from a half-filled start", ModeFixture.Stage("19_6", "0_0", 0, 0, "9.9.9.9.9.9", "19191.19191", "9191919191.", "11111.11111"), 120 },
        { "locked cells and dropped blocks", ModeFixture.Stage("2_10", "0_0", 0, 9, "1+.1+.1+.1+.1..", "2#22222.2222"), 100 },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void TheBotWinsChosenStagesWithinABoundNumberOfPieces(string name, string file, int pieceBound)
    {
        var wins = 0;
        for (var seed = 1; seed <= 3; seed++)
        {
            var resources = ResourceStore.Empty(NullLogger.Instance);
            resources.AddText("map/LEVEL/5", file);
            var outcome = BotRun.PlayLevel(resources, 5, seed, pieceBound);
            if (outcome.won)
            {
                wins++;
                Assert.InRange(outcome.pieces, 1, pieceBound);
            }
        }
        Assert.True(wins == 3, $"{name}: {wins} of 3 won");
    }

    [Fact]
    public void TheBotWinsAnArcadeStageStartedOnItsOwn()
    {
        var resources = ResourceStore.Empty(NullLogger.Instance);
        resources.AddText("map/Arcade/7", ModeFixture.Stage("2_15", "0_0", 14));
        var outcome = BotRun.PlayArcade(resources, 7, 3, 80);
        Assert.True(outcome.won);
        Assert.InRange(outcome.pieces, 15, 80);
        Assert.True(outcome.score >= 15 * 100);
    }

    [Fact]
    public void ASeedRepeatsTheSameGame()
    {
        var resources = ResourceStore.Empty(NullLogger.Instance);
        resources.AddText("map/LEVEL/5", ModeFixture.Stage("2_15", "0_0", 10, 7));
        var first = BotRun.PlayLevel(resources, 5, 42);
        var again = BotRun.PlayLevel(resources, 5, 42);
        Assert.Equal(first, again);
    }

    private static string[] Read(BotBoard board, int rows)
    {
        var lines = new string[rows];
        for (var k = 0; k < rows; k++)
        {
            var r = rows - 1 - k;
            var sb = new StringBuilder();
            for (var c = 0; c < BotBoard.Columns; c++)
            {
                sb.Append(board.codes[r, c] == 0 ? '.' : (char)('0' + board.codes[r, c]));
                if (board.locks[r, c] == 1)
                    sb.Append('+');
                else if (board.locks[r, c] == 2)
                    sb.Append('#');
            }
            lines[k] = sb.ToString();
        }
        return lines;
    }
}
