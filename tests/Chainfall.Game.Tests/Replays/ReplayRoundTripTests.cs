/*
 * Plays games with a recorder attached and checks that the resulting replay is enough to repeat
 * them. The first test records a bot's game, passes it through the codec, runs it again with
 * ReplayRunner and compares board snapshots by step, then the ending. The second checks that an
 * offer declined by key press reaches the recording. The recorder and the game state are static,
 * so the recorded game must be over before playback is prepared, and Dispose clears them.
 */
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
        // The back key test leaves its recorder in place, so it is detached here, even after a
        // failed assertion.
        GameRecording.Current = null;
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
        Assert.NotNull(game.Replay);
        var recorded = game.Replay.Header;
        // More than 1200 steps means that at least the snapshots of steps 600 and 1200 are there
        // to compare.
        Assert.True(recorded.Steps > 2 * RecordedGame.SnapshotEvery, $"the game lasted only {recorded.Steps} steps");
        Assert.True(recorded.score > 0 && recorded.rows > 0, $"score {recorded.score}, rows {recorded.rows}");
        Assert.True(game.Replay.Inputs.Any(i => i.action == ReplayAction.Pause), $"no pause in {recorded} {string.Join(",", game.Replay.Inputs.TakeLast(8))}");
        // In level mode the bot is not switched off to make the game top out, so a continue is not
        // required there.
        if (mode != ReplayMode.Level)
            Assert.Contains(game.Replay.Inputs, i => i.action == ReplayAction.ContinueAdvert);

        var read = ReplayCodec.Decode(ReplayCodec.Encode(game.Replay));
        var (engine, playback) = ReplayRunner.Prepare(resources, read, new Engine.EngineOptions { Log = _log });
        var replayed = new Dictionary<int, string>();
        // The limit stops a playback that has gone astray and would not end by itself; the
        // assertion on Ended then reports it.
        for (var frame = 0; !playback.Done && !playback.Ended && frame < recorded.Steps + ReplayRunner.Overrun; frame++)
        {
            engine.Step(FixedStepLoop.Step);
            // Step 0 is a multiple of 600 too and is left out. If the count stays at 600 for
            // several engine steps, the first board seen there is kept.
            if (playback.Step % RecordedGame.SnapshotEvery == 0 && playback.Step > 0 && !replayed.ContainsKey(playback.Step))
                replayed[playback.Step] = RecordedGame.Snapshot(playback.Board!, playback.score);
        }

        // Snapshots taken beyond the step at which the recording ended have no counterpart in the
        // playback, so they are skipped.
        foreach (var (step, snapshot) in game.Snapshots.Where(s => s.Key <= recorded.Steps))
            Assert.True(replayed.TryGetValue(step, out var again) && again == snapshot, $"step {step} differs:\n{snapshot}\n--- re-played ---\n{again}");
        Assert.True(playback.Ended, "the re-played game did not end");
        Assert.Equal((recorded.Steps, recorded.score, recorded.rows), (playback.Step, playback.score, playback.rows));
        // Both games write to this log, so a failure line from either one fails the test.
        Assert.DoesNotContain(_log.Lines, l => l.Contains(" failed in ", StringComparison.Ordinal));
    }

    /// <summary>The back key declines an offer through the same flow as the offer's own button, so a replay
    /// of that game ends where the game ended instead of waiting at the offer.</summary>
    [Fact]
    public void AnOfferDeclinedWithTheBackKeyIsInTheGamesReplay()
    {
        var resources = new Chainfall.Engine.Resources.ResourceStore(null, _log);
        // Eighteen nearly full rows start the board so high that the continue offer is open within
        // the ten steps run below.
        resources.AddText("map/LEVEL/1", Modes.ModeFixture.Stage("0_0", "0_0", 0, 0, [.. Enumerable.Repeat("1111111111.", 18)]));
        Vars.Reset();
        GameServices.Reset();
        GameServices.HouseAds = GameServices.HouseAds with { Available = false };
        BlockData.Reset();
        var engine = new Chainfall.Engine.GameEngine(new Chainfall.Engine.EngineOptions { Resources = resources, Log = _log });
        ChainfallGame.Register(engine);
        Replay? replay = null;
        var recorder = new ReplayRecorder(resources, () => "Tester", seeds: () => 7);
        recorder.Finished += r => replay = r;
        // Has to be set before the scene loads, so that the recorder is there when the game
        // starts.
        GameRecording.Current = recorder;
        engine.Scenes.LoadScene(Chainfall.Game.Scenes.ClassicScene.Name);
        for (var i = 0; i < 10; i++)
            engine.Step(FixedStepLoop.Step);
        // Without an open offer the key press below would test something else.
        Assert.True(engine.FindObjectOfType<Chainfall.Game.Modes.ClassicMode>()!.isContinueOpen);

        // The key is down for one step and up for the next; the game must be declined, finished
        // and recorded within those two.
        engine.Input.KeyDown(Chainfall.Engine.Input.Key.Escape);
        engine.Step(FixedStepLoop.Step);
        engine.Input.KeyUp(Chainfall.Engine.Input.Key.Escape);
        engine.Step(FixedStepLoop.Step);

        Assert.NotNull(replay);
        Assert.Contains(replay.Inputs, i => i.action == ReplayAction.Decline);
    }
}
