using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Replays;

/// <summary>
/// Opens a replay file in the viewer. The viewer resets the game's global state, so the host shows it apart
/// from the player's own run (the desktop starts it in a window of its own); a run without a host to show it
/// says so in the log.
/// </summary>
public static class ReplayWatching
{
    /// <summary>Set by the host: shows the replay file it is given.</summary>
    public static Action<string>? Opener;

    public static void Open(string file, ILogger log)
    {
        log.LogInformation("watching replay {File}", file);
        if (Opener == null)
        {
            log.LogWarning("no replay viewer in this run: {File} not shown", file);
            return;
        }
        Opener(file);
    }
}
