using Chainfall.Engine;
using Chainfall.Game.Bot;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Replays;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game;

/// <summary>The game's bootstrap: the options it was started with, and what a host registers with a new
/// engine before the first scene.</summary>
public static class ChainfallGame
{
    public const string FirstScene = LaunchScene.Name;

    /// <summary>The options of this run, for the game's code to read.</summary>
    public static GameOptions Options { get; internal set; } = new();

    /// <summary>Registers the game's resources and every scene, without opening one.</summary>
    public static void Register(GameEngine engine)
    {
        SoundSource.Register(engine.Resources);
        var scenes = engine.Scenes;
        scenes.Register(LaunchScene.Name, LaunchScene.Build);
        scenes.Register(TitleScene.Name, TitleScene.Build);
        scenes.Register(StageSelectScene.Name, StageSelectScene.Build);
        scenes.Register(ClassicScene.Name, ClassicScene.Build);
        scenes.Register(LevelScene.Name, LevelScene.Build);
        scenes.Register(ArcadeScene.Name, ArcadeScene.Build);
        scenes.Register(MultiScene.Name, MultiScene.Build);
    }

    /// <summary>
    /// Registers everything and asks for the first scene (the requested one when it exists); a run with
    /// <see cref="GameOptions.Dev"/> also registers what <paramref name="developerScenes"/> adds.
    /// </summary>
    public static void Register(GameEngine engine, GameOptions gameOptions, Action<GameEngine>? developerScenes = null)
    {
        Options = gameOptions;
        GameServices.Configure(gameOptions);
        GameServiceIds.Configure(gameOptions.DataDirectory, engine.Log);
        RecordGames(engine, gameOptions);
        Register(engine);
        if (gameOptions.Dev)
            developerScenes?.Invoke(engine);
        // The attract mode: the bot plays Classic unless another scene is asked for.
        var first = gameOptions.Demo ? ClassicScene.Name : FirstScene;
        if (gameOptions.Demo)
            BotDemo.Enable(engine);
        if (gameOptions.StartScene is { } wanted)
        {
            if (engine.Scenes.Has(wanted))
                first = wanted;
            else
                engine.Log.LogWarning("no scene named {Scene}; opening {First}", wanted, FirstScene);
        }
        engine.Scenes.LoadScene(first);
    }

    /// <summary>Every single-player game of a player's run is recorded and kept in the profile's replays/ folder;
    /// the bot's demo games are not the player's and are not kept.</summary>
    private static void RecordGames(GameEngine engine, GameOptions gameOptions)
    {
        if (gameOptions.Demo || gameOptions.DataDirectory.Length == 0)
            return;
        var library = new ReplayLibrary(Path.Combine(gameOptions.DataDirectory, ReplayLibrary.FolderName), engine.Log);
        var recorder = new ReplayRecorder(engine.Resources, () => Singleton<GooglePalyManager>.Instance?.UserName ?? "");
        recorder.Finished += replay =>
        {
            GameRecording.LastFinished = replay;
            if (library.Save(replay) is { } file)
                engine.Log.LogInformation("replay saved: {File} ({Mode}, score {Score}, {Steps} steps)", file, replay.Header.Mode, replay.Header.score, replay.Header.Steps);
        };
        GameRecording.Current = recorder;
    }
}
