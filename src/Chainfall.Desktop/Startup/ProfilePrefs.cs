using Chainfall.Engine.Prefs;
using Chainfall.Game;
using Microsoft.Extensions.Logging;

namespace Chainfall.Desktop.Startup;

/// <summary>The preference store of a run: the profile's file, or, for the bot's demo, a store in memory, so an
/// attract mode never changes the player's gold, progress or best scores.</summary>
public static class ProfilePrefs
{
    public const string FileName = "prefs.json";

    public static IPrefs Open(GameOptions game, ILogger log) =>
        game.Demo ? new MemoryPrefs() : new FilePrefs(Path.Combine(game.DataDirectory, FileName), log);
}
