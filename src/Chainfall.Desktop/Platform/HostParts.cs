using Chainfall.Desktop.Logging;
using Chainfall.Desktop.Online;
using Chainfall.Desktop.Rendering;
using Chainfall.Desktop.Startup;
using Chainfall.Engine;
using Chainfall.Engine.Audio;
using Chainfall.Engine.Prefs;
using Chainfall.Engine.Resources;
using Chainfall.Game;
using Chainfall.Game.Replays;
using Microsoft.Extensions.Logging;

namespace Chainfall.Desktop.Platform;

/// <summary>
/// All the host runs besides the window: logging, preferences, sound, content, the renderer, the engine with the
/// game's scenes and the link to the server. None of it needs the window, so it is made on a worker thread
/// while the window opens, and handed to the frame loop's thread when both are done. The link to the server,
/// which waits for a probe and may host the server, is handed over still coming.
/// </summary>
internal sealed record HostParts(
    ILoggerFactory Logs,
    ILogger Log,
    IAudioBackend Audio,
    FontLibrary Fonts,
    TextureCache Textures,
    NodeRenderer Renderer,
    Task<OnlineConnection?> Online,
    GameEngine Engine)
{
    public static HostParts Make(HostOptions options, Replay? replay)
    {
        var dataDirectory = options.Game.DataDirectory;
        var logs = new LoggerFactory(
            [LineLoggerProvider.ToConsole(), LineLoggerProvider.ToFile(Path.Combine(dataDirectory, "chainfall.log"))],
            new LoggerFilterOptions { MinLevel = options.Game.Dev ? LogLevel.Debug : LogLevel.Information });
        var log = logs.CreateLogger("Chainfall");
        log.LogInformation("starting with profile {Profile}, data in {Directory}", options.Profile, dataDirectory);
        // A replay plays on its own recorded settings: the profile's preferences are neither read nor written.
        var prefs = replay != null ? new MemoryPrefs() : ProfilePrefs.Open(options.Game, log);

        // Probing the server, and hosting it when nothing answers, takes longest, so it runs beside the rest;
        // the frame loop joins it before the game opens a screen that uses the services it sets.
        GameEngine? engine = null;
        var online = Task.Run(() => OnlineConnection.Start(options.Game, options.Profile, logs, action => engine!.Post(action)));

        var audio = RaylibAudioBackend.Create(log);
        var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var resources = new ResourceStore(contentRoot, log);
        var fonts = new FontLibrary(Path.Combine(contentRoot, "fonts"), log);
        // The size asked for; the frame loop follows the window's real size from its first frame.
        var view = CanvasViewport.Fit(options.WindowWidth, options.WindowHeight);
        engine = new GameEngine(new EngineOptions
        {
            Resources = resources,
            Prefs = prefs,
            Audio = audio,
            Device = new DesktopDevice(log, options.Game.Lang),
            Log = log,
            TextMeasurer = fonts,
            ScreenWidth = view.Width,
            ScreenHeight = view.Height,
            // A player's run survives a faulty component; a run for frames or a script reports it at the end.
            ErrorPolicy = ErrorPolicy.Continue,
        });
        var textures = new TextureCache(resources, log);
        var renderer = new NodeRenderer(engine, textures, fonts);
        if (replay != null)
            ReplayViewer.Attach(engine, ReplayRunner.Setup(engine, replay), _ => { });
        else
        {
            ReplayWatching.Opener = ReplayWindow.For(options, log);
            ChainfallGame.Register(engine, options.Game, options.Game.Dev ? DeveloperScreens() : null);
        }
        return new HostParts(logs, log, audio, fonts, textures, renderer, online, engine);
    }

    // Kept out of line: the developer assembly is loaded only when this runs, in a run with --dev.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Action<GameEngine> DeveloperScreens() => Developer.DeveloperScenes.Register;
}
