using System.Diagnostics;
using Chainfall.Desktop.Startup;
using Microsoft.Extensions.Logging;

namespace Chainfall.Desktop.Platform;

/// <summary>
/// Shows a replay in a window of its own: this program again with --replay. The viewer resets the game's
/// global state, which the player's run keeps, and the player's profile is held by this run, so the viewer
/// runs on a profile of its own.
/// </summary>
internal static class ReplayWindow
{
    public static Action<string> For(HostOptions options, ILogger log) => file =>
    {
        try
        {
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
            // Started through the runtime, the program is its assembly; a native build is the executable itself.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
                start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(ReplayWindow).Assembly.GetName().Name + ".dll"));
            foreach (var argument in Arguments(options.Profile, file))
                start.ArgumentList.Add(argument);
            using var _ = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.LogError("the replay viewer could not be started: {Reason}", ex.Message);
        }
    };

    /// <summary>The viewer's command line for <paramref name="file"/>, started from profile <paramref name="profile"/>.</summary>
    public static IReadOnlyList<string> Arguments(string profile, string file)
    {
        var own = profile + "-watch";
        return ["--profile", DataDirectory.IsValidProfile(own) ? own : "watch", "--offline", "--replay", file];
    }
}
