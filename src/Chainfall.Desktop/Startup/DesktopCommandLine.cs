using System.CommandLine;
using System.Globalization;
using Chainfall.Game;

namespace Chainfall.Desktop.Startup;

/// <summary>The program's options. A bad option gets a clear message on the error stream and exit code 2.</summary>
public static class DesktopCommandLine
{
    public const int UsageError = 2;

    /// <summary>Parses <paramref name="args"/>. Returns the options to run with, or null with the exit code to end
    /// with (help printed, or a usage error reported).</summary>
    public static HostOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var profile = new Option<string>("--profile")
        {
            Description = "Separate data directory (preferences, log) under the XDG data home",
            HelpName = "NAME",
            DefaultValueFactory = _ => DataDirectory.DefaultProfile,
        };
        profile.Validators.Add(r =>
        {
            if (!DataDirectory.IsValidProfile(r.GetValueOrDefault<string>()))
                r.AddError("--profile takes a name of letters, digits, '-' and '_' (at most 64)");
        });
        var scene = new Option<string?>("--scene") { Description = "Open this scene first", HelpName = "NAME" };
        var frames = new Option<int?>("--frames")
        {
            Description = "Run N frames of a fixed 1/60 s, then exit",
            HelpName = "N",
            // Parsed here rather than validated afterwards: a validator cannot read a value that failed to convert.
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
                    return n;
                r.AddError($"--frames takes a whole number above 0, not '{text}'");
                return null;
            },
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame", HelpName = "FILE" };
        screenshot.AcceptLegalFilePathsOnly();
        var script = new Option<FileInfo>("--script") { Description = "Play timed clicks and keys from a file", HelpName = "FILE" };
        script.AcceptExistingOnly();
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen" };
        var dev = new Option<bool>("--dev") { Description = "Developer keys and the gallery" };
        var server = new Option<string>("--server")
        {
            Description = "Game server address",
            HelpName = "URL",
            DefaultValueFactory = _ => new GameOptions().ServerUrl,
        };
        server.Validators.Add(r =>
        {
            // The default is known to be good; only an address given on the command line is checked.
            var text = r.GetValueOrDefault<string>();
            if (!r.Implicit && !IsServerAddress(text))
                r.AddError($"--server takes an http:// or https:// address, not '{text}'");
        });
        var offline = new Option<bool>("--offline") { Description = "Play without any server" };
        var lang = new Option<string?>("--lang") { Description = "Language instead of the locale's", HelpName = "kr|jp|en" };
        lang.AcceptOnlyFromAmong("kr", "jp", "en");
        var noAds = new Option<bool>("--no-ads") { Description = "Skip adverts: their continuations run at once" };
        var demo = new Option<bool>("--demo") { Description = "The bot plays" };
        var replay = new Option<FileInfo>("--replay") { Description = "Watch a replay (Space pauses, 1, 2 and 4 set the speed)", HelpName = "FILE" };
        replay.AcceptExistingOnly();

        var root = new RootCommand("Chainfall: a portrait falling-block puzzle game.")
        {
            profile, scene, frames, screenshot, script, fullscreen, dev, server, offline, lang, noAds, demo, replay,
        };
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
                error.WriteLine("chainfall: " + e.Message);
            error.WriteLine("Try 'chainfall --help' for the options.");
            exitCode = UsageError;
            return null;
        }
        if (result.Action != null)
        {
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }

        exitCode = 0;
        var profileName = result.GetValue(profile)!;
        return new HostOptions
        {
            Profile = profileName,
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Script = result.GetValue(script)?.FullName,
            Fullscreen = result.GetValue(fullscreen),
            Replay = result.GetValue(replay)?.FullName,
            Game = new GameOptions
            {
                Dev = result.GetValue(dev),
                Lang = result.GetValue(lang),
                NoAds = result.GetValue(noAds),
                Demo = result.GetValue(demo),
                ServerUrl = result.GetValue(server)!,
                // The bot's games are not the player's: a demo reaches no server, so it posts no score.
                // Watching a replay needs no server, and nothing of the profile changes.
                Offline = result.GetValue(offline) || result.GetValue(demo) || result.GetValue(replay) != null,
                DataDirectory = DataDirectory.ForCurrentUser(profileName),
                StartScene = result.GetValue(scene),
            },
        };
    }

    private static bool IsServerAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
