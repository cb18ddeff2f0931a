using Chainfall.Engine;
using Chainfall.Engine.Prefs;
using Chainfall.Engine.Resources;
using Chainfall.Engine.Timing;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Game.Replays;

/// <summary>
/// Re-plays a replay headless through the real scene, board and mode code, in steps of 1/60 s: a new engine
/// with the game's global state reset, no adverts and no services, the recorded start put back. The game's
/// state is static, so replays in one process run one after another.
/// </summary>
public static class ReplayRunner
{
    /// <summary>Steps the game may run past its last recorded one before it counts as not ending there.</summary>
    public const int Overrun = 600;

    /// <summary>How the re-played game came out.</summary>
    /// <param name="ended">It ended by itself (game over, stage result) where the replay ends.</param>
    /// <param name="cleared">It won its stage (Level).</param>
    public readonly record struct Result(bool ended, int score, int rows, int steps, bool cleared);

    /// <summary>The engine and scene a replay plays in, ready to be stepped.</summary>
    public static (GameEngine engine, ReplayPlayback playback) Prepare(ResourceStore resources, Replay replay, EngineOptions? options = null)
    {
        var engine = new GameEngine(new EngineOptions
        {
            resources = resources,
            prefs = new MemoryPrefs(),
            log = options?.log ?? NullLogger.Instance,
            skipsVisuals = true,
        });
        return (engine, Setup(engine, replay));
    }

    /// <summary>
    /// Makes <paramref name="engine"/> play <paramref name="replay"/>: checks that it was made with these rules, resets
    /// the game's global state, registers the scenes and asks for the replay's scene. The engine's preferences
    /// take the recorded settings, so they must not be a player's own.
    /// </summary>
    public static ReplayPlayback Setup(GameEngine engine, Replay replay)
    {
        var header = replay.header;
        var here = RulesFingerprint.For(engine.resources, header.mode, header.stage);
        if (here != header.rulesFingerprint)
            throw new ReplayFormatException(
                $"this replay was made with other rules (game {header.gameVersion}, rules {header.rulesFingerprint:x16}; these are {here:x16}) and cannot be played here");
        Vars.Reset();
        GameServices.Reset();
        GameServices.houseAds = GameServices.houseAds with { available = false };
        GameServices.skipAdverts = true;
        ChainfallGame.options = new GameOptions();
        BlockData.Reset();
        engine.prefs.SetInt("rotate", header.start.rotate);
        engine.prefs.SetInt("level", header.start.playerLevel);
        ChainfallGame.Register(engine);
        var playback = new ReplayPlayback(replay);
        GameRecording.current = playback;
        switch (header.mode)
        {
            case ReplayMode.Level:
                Vars.selectLevel = header.stage;
                engine.scenes.LoadScene(LevelScene.Name);
                break;
            case ReplayMode.Arcade:
                engine.scenes.SceneLoaded += _ =>
                {
                    if (engine.FindObjectOfType<ArcadeMode>() is { } arcade)
                        arcade.curStage = Math.Max(1, header.stage);
                };
                engine.scenes.LoadScene(ArcadeScene.Name);
                break;
            default:
                engine.scenes.LoadScene(ClassicScene.Name);
                break;
        }
        return playback;
    }

    /// <summary>Plays <paramref name="replay"/> to its end; <paramref name="stepped"/> hears every board step.</summary>
    public static Result Run(ResourceStore resources, Replay replay, Action<int, ReplayPlayback>? stepped = null, ILogger? log = null)
    {
        var previous = GameRecording.current;
        try
        {
            var (engine, playback) = Prepare(resources, replay, new EngineOptions { log = log });
            if (stepped != null)
                playback.stepped += r => stepped(r, playback);
            var frames = 0;
            var limit = replay.header.steps + Overrun;
            while (!playback.done && !playback.ended && frames++ < limit)
                engine.Step(FixedStepLoop.Step);
            return new Result(playback.ended, playback.score, playback.rows, playback.step, playback.cleared);
        }
        finally
        {
            GameRecording.current = previous;
        }
    }
}
