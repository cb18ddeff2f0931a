using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game.Battle;
using Chainfall.Game.Battle.Computer;
using Chainfall.Game.PlayField;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Battle;

/// <summary>The computer's pace, watched from outside its board, and how the strengths stand to one another.</summary>
[Collection("GameState")]
public sealed class ComputerStrengthTests : IDisposable
{
    private const float Frame = 1f / 60f;

    public void Dispose()
    {
        GameServices.Reset();
        Vars.Reset();
        BlockData.Reset();
    }

    /// <summary>What the computer did on a board of its own for a while, gravity off so every move is its own.</summary>
    private sealed record Watch(List<float> lockStarts, List<float> reactions, int pieces, int mistakes);

    private static Watch Play(ComputerStrength strength, float seconds)
    {
        Vars.Reset();
        BlockData.Reset();
        BlockData.Seed(5);
        var log = new ListLogger();
        var engine = new GameEngine(new EngineOptions { resources = ResourceStore.Empty(log), log = log });
        var side = ComputerBoardBuilder.Build(engine, engine.CreateNode("Root"));
        side.setStrength(strength, 9);
        var sent = new List<string>();
        side.send = sent.Add;
        engine.Step(Frame);
        side.begin();
        var board = side.board;
        var lockStarts = new List<float>();
        var reactions = new List<float>();
        var wasPark = false;
        var entered = 0f;
        var seen = Seen(board);
        var waiting = true;
        while (engine.time < seconds && !side.hasLost)
        {
            board.downTime = board.timer = 1000f;
            engine.Step(Frame);
            if (board.isPark && !wasPark)
                lockStarts.Add(engine.time);
            if (!board.isPark && wasPark)
            {
                entered = engine.time;
                seen = Seen(board);
                waiting = true;
            }
            else if (waiting && !board.isPark && Seen(board) != seen)
            {
                reactions.Add(engine.time - entered);
                waiting = false;
            }
            wasPark = board.isPark;
        }
        Assert.Empty(log.errors);
        Assert.Contains(sent, t => t.StartsWith("PARK$", StringComparison.Ordinal));
        return new Watch(lockStarts, reactions, side.bot.piecesPlayed, side.bot.mistakesMade);
    }

    private static (Vector2, int, int) Seen(GameGrid_Multi board) => (board.piecePosition, board.moveBlock.rotNum, board.moveBlock.blockNum);

    [Theory]
    // strength, most placements per second, least time from a piece's arrival to its first move (s), slips expected
    [InlineData(ComputerStrength.Easy, 0.5f, 0.85f, true)]
    [InlineData(ComputerStrength.Normal, 1f, 0.45f, true)]
    [InlineData(ComputerStrength.Hard, 2f, 0.2f, false)]
    public void TheComputerKeepsToItsPaceAndSlipsOnlyWhereItMay(ComputerStrength strength, float placementsPerSecond, float leastReaction, bool slips)
    {
        var watch = Play(strength, 120f);

        Assert.True(watch.lockStarts.Count >= 20, $"only {watch.lockStarts.Count} pieces placed");
        var gaps = watch.lockStarts.Zip(watch.lockStarts.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Min() >= (1f / placementsPerSecond) - Frame, $"two pieces placed {gaps.Min():0.000} s apart");
        Assert.True(watch.reactions.Min() >= leastReaction - Frame, $"a piece was touched {watch.reactions.Min():0.000} s after it came");
        Assert.Equal(slips, watch.mistakes > 0);
    }

    [Fact]
    public void EachStrengthIsQuickerAndSurerThanTheOneBelow()
    {
        var paces = ComputerStrengths.All.Select(ComputerStrengths.Pace).ToList();
        for (var i = 1; i < paces.Count; i++)
        {
            var (weaker, stronger) = (paces[i - 1], paces[i]);
            Assert.True(stronger.reactionSeconds < weaker.reactionSeconds);
            Assert.True(stronger.pressSeconds < weaker.pressSeconds);
            Assert.True(stronger.placementsPerSecond > weaker.placementsPerSecond);
            Assert.True(stronger.mistakeChance < weaker.mistakeChance);
            Assert.True(stronger.lookAhead > weaker.lookAhead);
            Assert.True(stronger.rowsAimedFor > weaker.rowsAimedFor);
        }
    }

    [Theory]
    [InlineData(ComputerStrength.Hard, ComputerStrength.Normal)]
    [InlineData(ComputerStrength.Normal, ComputerStrength.Easy)]
    public void TheStrongerComputerWinsSeededBattlesOnEitherSide(ComputerStrength stronger, ComputerStrength weaker)
    {
        // Each seed is played twice with the sides swapped, so neither board's piece stream decides it.
        foreach (var seed in new[] { 3, 4 })
        {
            var first = ComputerDuel.Play(stronger, weaker, seed);
            var second = ComputerDuel.Play(weaker, stronger, seed);
            Assert.True(first.firstWon == true, $"seed {seed}: {first}");
            Assert.True(second.firstWon == false, $"seed {seed}, swapped: {second}");
        }
    }
}
