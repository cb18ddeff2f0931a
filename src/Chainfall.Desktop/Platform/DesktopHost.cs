using System.Diagnostics;
using Chainfall.Desktop.Online;
using Chainfall.Desktop.Rendering;
using Chainfall.Desktop.Scripting;
using Chainfall.Desktop.Startup;
using Chainfall.Engine;
using Chainfall.Engine.Audio;
using Chainfall.Engine.Resources;
using Chainfall.Engine.Timing;
using Chainfall.Game;
using Chainfall.Game.Controls;
using Chainfall.Game.Replays;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;

namespace Chainfall.Desktop.Platform;

/// <summary>The program's frame loop: window, input, one engine step, drawing, sound, screenshots.</summary>
public sealed class DesktopHost : IDisposable
{
    public const float FixedStep = FixedStepLoop.Step;

    /// <summary>The exit code of a start on a profile that another run has open.</summary>
    public const int ProfileInUse = 3;

    /// <summary>The exit code of a run with --frames or --script in which the engine caught an exception.</summary>
    public const int EngineFailed = 4;

    private readonly HostOptions _options;
    private readonly ILoggerFactory _logs;
    private readonly ILogger _log;
    private readonly IAudioBackend _audio;
    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures;
    private readonly NodeRenderer _renderer;
    private readonly ScriptPlayer? _script;
    private readonly Task<OnlineConnection?> _online;
    // The frame before which the loop waits for the server link: the launch frame uses none, so a run that
    // starts on it shows it first; any other first screen may sign in at once.
    private readonly int _onlineFrame;
    private readonly FixedStepLoop _steps;
    private CanvasViewport _view;
    private bool _focused = true;
    private bool _backgrounded;
    private readonly WindowGeometry _window = new();

    public GameEngine Engine { get; }

    private DesktopHost(HostOptions options, IReadOnlyList<ScriptAction>? script, Replay? replay)
    {
        _options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var parts = Task.Run(() => HostParts.Make(options, replay));

        var flags = ConfigFlags.ResizableWindow;
        if (options.Frames == null)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Chainfall");
        Raylib.SetWindowMinSize(180, 300);
        Raylib.SetExitKey(KeyboardKey.Null);

#pragma warning disable RS0030 // the host's start-up: the loop cannot run before its parts are made
        (_logs, _log, _audio, _fonts, _textures, _renderer, _online, Engine) = parts.GetAwaiter().GetResult();
#pragma warning restore RS0030
        // Borderless at the monitor's size rather than a video mode change: the desktop keeps its
        // resolution, and the portrait area is letterboxed inside.
        _window.Restore(Engine.Prefs, options.Fullscreen);
        _onlineFrame = Engine.Scenes.PendingScene == ChainfallGame.FirstScene ? 1 : 0;
        _view = CanvasViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Engine.SetScreenSize(_view.Width, _view.Height);
        if (script != null)
            _script = new ScriptPlayer(script);
        _steps = new FixedStepLoop(Engine);
    }

    /// <summary>Runs the program with parsed options; returns the exit code.</summary>
    public static int Run(HostOptions options, TextWriter error)
    {
        IReadOnlyList<ScriptAction>? script = null;
        if (options.Script != null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.Script));
            }
            catch (Exception ex) when (ex is FormatException or IOException)
            {
                error.WriteLine($"chainfall: --script {options.Script}: {ex.Message}");
                return DesktopCommandLine.UsageError;
            }
        }
        Replay? replay = null;
        if (options.Replay != null)
        {
            try
            {
                replay = ReplayCodec.Decode(File.ReadAllBytes(options.Replay));
                var content = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance);
                if (RulesFingerprint.For(content, replay.Header.Mode, replay.Header.stage) != replay.Header.RulesFingerprint)
                    throw new ReplayFormatException($"this replay was made with other rules (game {replay.Header.GameVersion}) and cannot be played here");
            }
            catch (Exception ex) when (ex is ReplayFormatException or IOException)
            {
                error.WriteLine($"chainfall: --replay {options.Replay}: {ex.Message}");
                return DesktopCommandLine.UsageError;
            }
        }
        DesktopHost host;
        ProfileLock? profileLock;
        using (var display = DisplayProbe.Connect())
        {
            if (display == null)
            {
                error.WriteLine("chainfall: no display to open the window on; run it in a desktop session, or under xvfb-run");
                return 1;
            }
            try
            {
                Directory.CreateDirectory(options.Game.DataDirectory);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"chainfall: cannot use the data directory {options.Game.DataDirectory}: {ex.Message}");
                return 1;
            }
            profileLock = ProfileLock.TryAcquire(options.Game.DataDirectory);
            if (profileLock == null)
            {
                error.WriteLine($"chainfall: the profile '{options.Profile}' is already open in another Chainfall window; close it first, or start with another --profile");
                return ProfileInUse;
            }
            // The probe's connection is held until the window has its own: a display left with no client at
            // all resets itself, and the window would wait for that.
            host = new DesktopHost(options, script, replay);
        }
        using (profileLock)
        using (host)
            return Verdict(options, host.Engine.Errors, host.Loop(), error);
    }

    /// <summary>The exit code of a finished run: a run for frames or a script fails on any error the engine caught,
    /// and says which came first; a player's run has already logged them and ends as it ended.</summary>
    public static int Verdict(HostOptions options, ErrorSink errors, int loopCode, TextWriter error)
    {
        if ((options.Frames == null && options.Script == null) || errors.First is not { } first)
            return loopCode;
        error.WriteLine($"chainfall: {errors.Count} error(s) in the run; the first: {first}");
        return EngineFailed;
    }

    private int Loop()
    {
        var ok = true;
        var frames = 0;
        var targetFps = -1;
        while (!Raylib.WindowShouldClose() && !Engine.IsQuitting)
        {
            if (_options.Frames == null && targetFps != Engine.TargetFrameRate)
            {
                targetFps = Engine.TargetFrameRate;
                Raylib.SetTargetFPS(targetFps);
            }
            // A counted run draws one step per frame, so that its frames are the game's steps; the first frame
            // of any run has one step, so the opening scene is there to draw.
            var real = _options.Frames != null || frames == 0 ? FixedStep : Raylib.GetFrameTime();
            if (frames == _onlineFrame)
#pragma warning disable RS0030 // the host's start-up: the server link is joined once, at a frame fixed at start
                _online.GetAwaiter().GetResult();
#pragma warning restore RS0030
            TrackWindow();
            var viewer = _options.Replay != null ? Engine.FindObjectOfType<ReplayViewer>() : null;
            if (_options.Replay == null)
                DesktopInput.Poll(Engine.Input, _view);
            else if (viewer != null)
                ReplayKeys(viewer);
            // A watched replay hears no input: the game runs on the recorded one, as fast as the viewer asks.
            var rate = _options.Replay == null || frames == 0 ? 1 : viewer?.Rate ?? 1;
            _steps.Advance(real * rate, time =>
            {
                _script?.Apply(time, Engine.Input, _view);
                if (WindowGeometry.SwitchAsked(Engine.Input))
                    SwitchFullscreen();
            });
            _audio.Update();

            frames++;
            var last = frames == _options.Frames || _script?.QuitRequested == true;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _renderer.Draw(_view);
            if (_script != null)
            {
                foreach (var file in _script.Screenshots)
                    ok &= Save(file);
                _script.Screenshots.Clear();
            }
            if (last && _options.Screenshot != null)
                ok &= Save(_options.Screenshot);
            Raylib.EndDrawing();
            if (frames == 1)
                LogFirstFrame();
            if (last)
                break;
        }
        Engine.Quit();
        return ok ? 0 : 1;
    }

    /// <summary>Space pauses and resumes a watched replay, 1, 2 and 4 set its speed, Escape closes it.</summary>
    private void ReplayKeys(ReplayViewer viewer)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
            viewer.Paused = !viewer.Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.One))
            viewer.Speed = 1;
        if (Raylib.IsKeyPressed(KeyboardKey.Two))
            viewer.Speed = 2;
        if (Raylib.IsKeyPressed(KeyboardKey.Four))
            viewer.Speed = 4;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            Engine.Quit();
    }

    private void SwitchFullscreen()
    {
        _window.Switch();
        _window.Store(Engine.Prefs);
        _log.LogInformation("full screen {State}", _window.Fullscreen ? "on" : "off");
    }

    /// <summary>Start-up time as a person sees it: from the process starting to the first picture on screen.</summary>
    private void LogFirstFrame()
    {
        using var self = Process.GetCurrentProcess();
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        _log.LogInformation("first frame drawn {Milliseconds} ms after start", Math.Round(ms));
    }

    private bool Save(string file)
    {
        if (Screenshot.Save(file))
        {
            _log.LogInformation("screenshot saved to {File}", Path.GetFullPath(file));
            return true;
        }
        _log.LogError("screenshot could not be saved to {File}", file);
        return false;
    }

    /// <summary>Follows the window's size, focus and minimised state; a minimised window keeps the last real size.
    /// A window without the focus pauses play (a setting, on by default).</summary>
    private void TrackWindow()
    {
        _window.Track();
        var view = CanvasViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!view.IsEmpty && view != _view)
        {
            _view = view;
            Engine.SetScreenSize(view.Width, view.Height);
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Engine.SetApplicationFocus(focused);
        }
        // A minimised window, or one that lost the focus when the player wants that, is a phone sent to the background.
        var backgrounded = Raylib.IsWindowMinimized() || (!focused && GameControls.FocusPause);
        if (backgrounded != _backgrounded)
        {
            _backgrounded = backgrounded;
            Engine.SetApplicationPause(backgrounded);
        }
    }

    public void Dispose()
    {
        _window.Store(Engine.Prefs);
        _textures.Dispose();
        _fonts.Dispose();
        if (_audio is IDisposable audio)
            audio.Dispose();
        Raylib.CloseWindow();
#pragma warning disable RS0030 // the host's shut-down: the link it started is closed before the process ends
        _online.GetAwaiter().GetResult()?.Dispose();
#pragma warning restore RS0030
        _log.LogInformation("closed");
        _logs.Dispose();
    }
}
