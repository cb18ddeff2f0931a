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
    /// <param name="Ended">It ended by itself (game over, stage result) where the replay ends.</param>
    /// <param name="Cleared">It won its stage (Level).</param>
    public readonly record struct Result(bool Ended, int score, int rows, int Steps, bool Cleared);

    /// <summary>The engine and scene a replay plays in, ready to be stepped.</summary>
    public static (GameEngine engine, ReplayPlayback playback) Prepare(ResourceStore resources, Replay replay, EngineOptions? options = null)
    {
        var engine = new GameEngine(new EngineOptions
        {
            Resources = resources,
            Prefs = new MemoryPrefs(),
            Log = options?.Log ?? NullLogger.Instance,
            SkipsVisuals = true,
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
        var header = replay.Header;
        var here = RulesFingerprint.For(engine.Resources, header.Mode, header.stage);
        if (here != header.RulesFingerprint)
            throw new ReplayFormatException(
                $"this replay was made with other rules (game {header.GameVersion}, rules {header.RulesFingerprint:x16}; these are {here:x16}) and cannot be played here");
        Vars.Reset();
        GameServices.Reset();
        GameServices.HouseAds = GameServices.HouseAds with { Available = false };
        GameServices.SkipAdverts = true;
        ChainfallGame.Options = new GameOptions();
        BlockData.Reset();
        engine.Prefs.SetInt("rotate", header.Start.rotate);
        engine.Prefs.SetInt("level", header.Start.PlayerLevel);
        ChainfallGame.Register(engine);
        var playback = new ReplayPlayback(replay);
        GameRecording.Current = playback;
        switch (header.Mode)
        {
            case ReplayMode.Level:
                Vars.selectLevel = header.stage;
                engine.Scenes.LoadScene(LevelScene.Name);
                break;
            case ReplayMode.Arcade:
                engine.Scenes.SceneLoaded += _ =>
                {
                    if (engine.FindObjectOfType<ArcadeMode>() is { } arcade)
                        arcade.curStage = Math.Max(1, header.stage);
                };
                engine.Scenes.LoadScene(ArcadeScene.Name);
                break;
            default:
                engine.Scenes.LoadScene(ClassicScene.Name);
                break;
        }
        return playback;
    }

    /// <summary>Plays <paramref name="replay"/> to its end; <paramref name="stepped"/> hears every board step.</summary>
    public static Result Run(ResourceStore resources, Replay replay, Action<int, ReplayPlayback>? stepped = null, ILogger? log = null)
    {
        var previous = GameRecording.Current;
        try
        {
            var (engine, playback) = Prepare(resources, replay, new EngineOptions { Log = log });
            if (stepped != null)
                playback.Stepped += r => stepped(r, playback);
            var frames = 0;
            var limit = replay.Header.Steps + Overrun;
            while (!playback.Done && !playback.Ended && frames++ < limit)
                engine.Step(FixedStepLoop.Step);
            return new Result(playback.Ended, playback.score, playback.rows, playback.Step, playback.Cleared);
        }
        finally
        {
            GameRecording.Current = previous;
        }
    }
}
