using Chainfall.Engine.Timing;
using Chainfall.Game.PlayField;
using Chainfall.Game.Replays;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Replays;

[Collection("GameState")]
public sealed class ReplayRoundTripTests : IDisposable
{
    private readonly ListLogger _log = new();

    public void Dispose()
    {
        GameRecording.current = null;
        Vars.Reset();
        GameServices.Reset();
        BlockData.Reset();
    }

    /// <summary>A bot-played game of each mode, written to a file's bytes, read back and re-played headless,
    /// has the same board, score and rows at every 600th step, and ends where and as it ended.</summary>
    [Theory]
    [InlineData(ReplayMode.Classic)]
    [InlineData(ReplayMode.Arcade)]
    [InlineData(ReplayMode.Level)]
    public void AReplayedGameFollowsTheRecordedOneStepForStep(ReplayMode mode)
    {
        var resources = RecordedGame.Stages(_log);
        var game = RecordedGame.Play(resources, mode, _log);
        Assert.NotNull(game.replay);
        var recorded = game.replay.header;
        Assert.True(recorded.steps > 2 * RecordedGame.SnapshotEvery, $"the game lasted only {recorded.steps} steps");
        Assert.True(recorded.score > 0 && recorded.rows > 0, $"score {recorded.score}, rows {recorded.rows}");
        Assert.True(game.replay.inputs.Any(i => i.action == ReplayAction.Pause), $"no pause in {recorded} {string.Join(",", game.replay.inputs.TakeLast(8))}");
        if (mode != ReplayMode.Level)
            Assert.Contains(game.replay.inputs, i => i.action == ReplayAction.ContinueAdvert);

        var read = ReplayCodec.Decode(ReplayCodec.Encode(game.replay));
        var (engine, playback) = ReplayRunner.Prepare(resources, read, new Engine.EngineOptions { log = _log });
        var replayed = new Dictionary<int, string>();
        for (var frame = 0; !playback.done && !playback.ended && frame < recorded.steps + ReplayRunner.Overrun; frame++)
        {
            engine.Step(FixedStepLoop.Step);
            if (playback.step % RecordedGame.SnapshotEvery == 0 && playback.step > 0 && !replayed.ContainsKey(playback.step))
                replayed[playback.step] = RecordedGame.Snapshot(playback.board!, playback.score);
        }

        foreach (var (step, snapshot) in game.snapshots.Where(s => s.Key <= recorded.steps))
            Assert.True(replayed.TryGetValue(step, out var again) && again == snapshot, $"step {step} differs:\n{snapshot}\n--- re-played ---\n{again}");
        Assert.True(playback.ended, "the re-played game did not end");
        Assert.Equal((recorded.steps, recorded.score, recorded.rows), (playback.step, playback.score, playback.rows));
        Assert.DoesNotContain(_log.lines, l => l.Contains(" failed in ", StringComparison.Ordinal));
    }

    /// <summary>The back key declines an offer through the same flow as the offer's own button, so a replay
    /// of that game ends where the game ended instead of waiting at the offer.</summary>
    [Fact]
    public void AnOfferDeclinedWithTheBackKeyIsInTheGamesReplay()
    {
        var resources = new Chainfall.Engine.Resources.ResourceStore(null, _log);
        resources.AddText("map/LEVEL/1", Modes.ModeFixture.Stage("0_0", "0_0", 0, 0, [.. Enumerable.Repeat("1111111111.", 18)]));
        Vars.Reset();
        GameServices.Reset();
        GameServices.houseAds = GameServices.houseAds with { available = false };
        BlockData.Reset();
        var engine = new Chainfall.Engine.GameEngine(new Chainfall.Engine.EngineOptions { resources = resources, log = _log });
        ChainfallGame.Register(engine);
        Replay? replay = null;
        var recorder = new ReplayRecorder(resources, () => "Tester", seeds: () => 7);
        recorder.finished += r => replay = r;
        GameRecording.current = recorder;
        engine.scenes.LoadScene(Chainfall.Game.Scenes.ClassicScene.Name);
        for (var i = 0; i < 10; i++)
            engine.Step(FixedStepLoop.Step);
        Assert.True(engine.FindObjectOfType<Chainfall.Game.Modes.ClassicMode>()!.isContinueOpen);

        engine.input.KeyDown(Chainfall.Engine.Input.Key.Escape);
        engine.Step(FixedStepLoop.Step);
        engine.input.KeyUp(Chainfall.Engine.Input.Key.Escape);
        engine.Step(FixedStepLoop.Step);

        Assert.NotNull(replay);
        Assert.Contains(replay.inputs, i => i.action == ReplayAction.Decline);
    }
}
