/*
 * Measures how the computer plays and checks that its strengths are properly ranked. Play runs one
 * computer on its own board and notes, from the board's state frame by frame, when pieces lock and
 * how soon a new piece is first moved; the pace test holds these times against limits. The other
 * tests compare the pace settings of neighbouring strengths and let two computers fight seeded
 * duels. Fixed seeds keep the runs repeatable.
 */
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
    private sealed record Watch(List<float> LockStarts, List<float> Reactions, int Pieces, int Mistakes);

    /// <summary>
    /// Runs until the given engine time or until the computer loses, whichever comes first, so a
    /// lost board yields a shorter watch. Messages go into a list in place of an opponent.
    /// </summary>
    private static Watch Play(ComputerStrength strength, float seconds)
    {
        Vars.Reset();
        BlockData.Reset();
        BlockData.Seed(5);
        var log = new ListLogger();
        var engine = new GameEngine(new EngineOptions { Resources = ResourceStore.Empty(log), Log = log });
        var side = ComputerBoardBuilder.Build(engine, engine.CreateNode("Root"));
        side.SetStrength(strength, 9);
        var sent = new List<string>();
        side.Send = sent.Add;
        engine.Step(Frame);
        side.Begin();
        var board = side.Board;
        var lockStarts = new List<float>();
        var reactions = new List<float>();
        // Remembers the last frame's isPark so that its changes can be seen: turning on marks the
        // start of a lock, turning off the arrival of the next piece.
        var wasPark = false;
        var entered = 0f;
        var seen = Seen(board);
        var waiting = true;
        while (engine.Time < seconds && !side.HasLost)
        {
            // Set again before each frame so that the timer cannot run down over a long watch; a
            // piece that moves was then moved by the computer.
            board.downTime = board.timer = 1000f;
            engine.Step(Frame);
            if (board.isPark && !wasPark)
                lockStarts.Add(engine.Time);
            // The frame of arrival only takes the starting state. A reaction is counted from a
            // later frame that differs from it, and waiting then stays off until the next piece,
            // so one piece gives at most one reaction.
            if (!board.isPark && wasPark)
            {
                entered = engine.Time;
                seen = Seen(board);
                waiting = true;
            }
            else if (waiting && !board.isPark && Seen(board) != seen)
            {
                reactions.Add(engine.Time - entered);
                waiting = false;
            }
            wasPark = board.isPark;
        }
        Assert.Empty(log.Errors);
        Assert.Contains(sent, t => t.StartsWith("PARK$", StringComparison.Ordinal));
        return new Watch(lockStarts, reactions, side.Bot.PiecesPlayed, side.Bot.MistakesMade);
    }

    /// <summary>
    /// Position, rotation and block number together: a change in any of them counts as the piece
    /// having been touched.
    /// </summary>
    private static (Vector2, int, int) Seen(GameGrid_Multi board) => (board.PiecePosition, board.moveBlock.rotNum, board.moveBlock.blockNum);

    [Theory]
    // strength, most placements per second, least time from a piece's arrival to its first move (s), slips expected
    [InlineData(ComputerStrength.Easy, 0.5f, 0.85f, true)]
    [InlineData(ComputerStrength.Normal, 1f, 0.45f, true)]
    [InlineData(ComputerStrength.Hard, 2f, 0.2f, false)]
    public void TheComputerKeepsToItsPaceAndSlipsOnlyWhereItMay(ComputerStrength strength, float placementsPerSecond, float leastReaction, bool slips)
    {
        var watch = Play(strength, 120f);

        // Guards the checks below: a computer that hardly plays would keep to any pace limit. At
        // 0.5 placements per second Easy can reach about 60 in 120 s.
        Assert.True(watch.LockStarts.Count >= 20, $"only {watch.LockStarts.Count} pieces placed");
        // Pairs each lock time with the next one: locks at 1, 3 and 6 s give gaps of 2 and 3 s.
        var gaps = watch.LockStarts.Zip(watch.LockStarts.Skip(1), (a, b) => b - a).ToList();
        // The shortest gap counts, not the average. For Easy, 1 / 0.5 gives 2 s; one frame is
        // allowed off because times are only seen at frame steps.
        Assert.True(gaps.Min() >= (1f / placementsPerSecond) - Frame, $"two pieces placed {gaps.Min():0.000} s apart");
        Assert.True(watch.Reactions.Min() >= leastReaction - Frame, $"a piece was touched {watch.Reactions.Min():0.000} s after it came");
        // Works both ways: Easy and Normal must slip at least once in the watch, and Hard not at
        // all.
        Assert.Equal(slips, watch.Mistakes > 0);
    }

    [Fact]
    public void EachStrengthIsQuickerAndSurerThanTheOneBelow()
    {
        var paces = ComputerStrengths.All.Select(ComputerStrengths.Pace).ToList();
        // Comparing neighbours is enough to rank the whole list, but it relies on All running from
        // weakest to strongest.
        for (var i = 1; i < paces.Count; i++)
        {
            var (weaker, stronger) = (paces[i - 1], paces[i]);
            Assert.True(stronger.ReactionSeconds < weaker.ReactionSeconds);
            Assert.True(stronger.PressSeconds < weaker.PressSeconds);
            Assert.True(stronger.PlacementsPerSecond > weaker.PlacementsPerSecond);
            Assert.True(stronger.MistakeChance < weaker.MistakeChance);
            Assert.True(stronger.LookAhead > weaker.LookAhead);
            Assert.True(stronger.RowsAimedFor > weaker.RowsAimedFor);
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
            // FirstWon can be null, so it is compared with true and false outright; a duel without
            // a winner fails in either order.
            Assert.True(first.FirstWon == true, $"seed {seed}: {first}");
            Assert.True(second.FirstWon == false, $"seed {seed}, swapped: {second}");
        }
    }
}
