/*
 * Checks that the game depends on the number of fixed steps run and not on how frames are cut. One
 * test plays the same seeded game at three frame rates through PlayAt and compares the snapshots
 * as text; the other counts the steps a bare loop runs per frame. The games share static state,
 * which PlayAt resets before it builds an engine, so they must run one after another.
 */
using Chainfall.Engine;
using Chainfall.Engine.Timing;
using Chainfall.Game.Bot;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Replays;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Replays;

[Collection("GameState")]
public sealed class FixedStepTests : IDisposable
{
    private readonly ListLogger _log = new();

    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
        BlockData.Reset();
    }

    /// <summary>A minute of a bot-played Classic game drawn at 30, 60 and 144 frames a second: the same steps run,
    /// so the board, the score and the rows are the same whatever the frame rate.</summary>
    [Fact]
    public void TheGameIsTheSameAtAnyFrameRate()
    {
        var results = new[] { 30, 60, 144 }.Select(fps => (fps, game: PlayAt(fps, seconds: 60))).ToList();

        var (_, reference) = results[1];
        Assert.Contains("score ", reference, StringComparison.Ordinal);
        // Guards against three equal games in which nothing happened. The space after the zero
        // keeps a score such as 100 from matching.
        Assert.DoesNotContain("score 0 ", reference, StringComparison.Ordinal);
        foreach (var (fps, game) in results)
            Assert.True(game == reference, $"at {fps} frames a second:\n{game}\n--- at 60 ---\n{reference}");
    }

    /// <summary>
    /// At 60 steps a second, a 1/144 s frame holds about 0.42 of a step. The sum passes 1 on the
    /// third frame (1.25), 2 on the fifth (2.08) and 3 on the eighth (3.33). A 2 s frame holds 120
    /// steps, but only 15 run.
    /// </summary>
    [Theory]
    [InlineData(1f / 144f, new[] { 0, 0, 1, 0, 1, 0, 0, 1 })]
    [InlineData(1f / 30f, new[] { 2, 2, 2 })]
    [InlineData(0.05f, new[] { 3, 3, 3 })]
    [InlineData(2f, new[] { 15, 15 })]
    public void EachFrameRunsTheWholeStepsItsTimeHolds(float frame, int[] steps)
    {
        var loop = new FixedStepLoop(new GameEngine());

        // One loop serves the whole row of frames, because the time left over from a frame counts
        // towards the next.
        var ran = steps.Select(_ => loop.Advance(frame)).ToArray();

        Assert.Equal(steps, ran);
    }

    private string PlayAt(int fps, int seconds)
    {
        Vars.Reset();
        GameServices.Reset();
        GameServices.HouseAds = GameServices.HouseAds with { Available = false };
        BlockData.Reset();
        // The same seed at each rate, set after the reset, makes the games comparable.
        BlockData.Seed(11);
        var resources = RecordedGame.Stages(_log);
        var engine = new GameEngine(new EngineOptions { Resources = resources, Log = _log });
        ChainfallGame.Register(engine);
        engine.Scenes.LoadScene(ClassicScene.Name);
        var loop = new FixedStepLoop(engine);
        loop.Advance(FixedStepLoop.Step);
        var mode = engine.FindObjectOfType<ClassicMode>()!;
        var bot = engine.CreateNode("Bot").AddComponent<BotPlayer>();
        bot.gameGrid = mode.gameGrid!;
        bot.controller = mode.controller!;
        bot.PressInterval = 0.1f;
        string? taken = null;
        // Taken between the same two steps at every rate, however many steps the frame holds.
        while (taken == null)
        {
            loop.Advance(1f / fps, _ =>
            {
                // One step has run before this loop, so at 30 frames a second, two steps a frame,
                // a count of 3600 comes up inside a frame; a check between frames would miss it.
                if (loop.Steps == seconds * 60)
                    taken = RecordedGame.Snapshot(mode.gameGrid!, ((IReplayControls)mode).ReplayScore);
            });
        }
        return taken;
    }
}
