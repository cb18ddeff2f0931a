/*
 * Lets the bot play whole stages without a screen and checks that it wins within a limit on pieces
 * and that a seed reproduces a game. A test puts stage text from ModeFixture.Stage into an empty
 * ResourceStore, under the path for its mode and number, and hands the store to BotRun, which
 * returns the outcome. Dispose resets the static Vars, GameServices and BlockData that other tests
 * in the GameState collection also use.
 */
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

    /// <summary>
    /// Each row holds a name for the failure message, the stage text and the largest number of
    /// pieces a win may take.
    /// </summary>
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
            // A new store for each seed keeps the three games from sharing resources; the number
            // in the path must match the level passed to PlayLevel.
            var resources = ResourceStore.Empty(NullLogger.Instance);
            resources.AddText("map/LEVEL/5", file);
            var outcome = BotRun.PlayLevel(resources, 5, seed, pieceBound);
            if (outcome.Won)
            {
                wins++;
                Assert.InRange(outcome.Pieces, 1, pieceBound);
            }
        }
        // Checked after the loop so that the message can say how many seeds won. A win that took
        // too many pieces has already failed at the range check.
        Assert.True(wins == 3, $"{name}: {wins} of 3 won");
    }

    [Fact]
    public void TheBotWinsAnArcadeStageStartedOnItsOwn()
    {
        var resources = ResourceStore.Empty(NullLogger.Instance);
        resources.AddText("map/Arcade/7", ModeFixture.Stage("2_15", "0_0", 14));
        var outcome = BotRun.PlayArcade(resources, 7, 3, 80);
        Assert.True(outcome.Won);
        // The lower bound guards against a win reported too early: fewer than 15 pieces, or a
        // score under 1500, fails.
        Assert.InRange(outcome.Pieces, 15, 80);
        Assert.True(outcome.score >= 15 * 100);
    }

    [Fact]
    public void ASeedRepeatsTheSameGame()
    {
        var resources = ResourceStore.Empty(NullLogger.Instance);
        resources.AddText("map/LEVEL/5", ModeFixture.Stage("2_15", "0_0", 10, 7));
        var first = BotRun.PlayLevel(resources, 5, 42);
        var again = BotRun.PlayLevel(resources, 5, 42);
        // Compares the complete outcomes, not just whether both games were won.
        Assert.Equal(first, again);
    }
}
