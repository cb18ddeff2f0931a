using System.Globalization;
using System.Reflection;
using System.Text;
using Chainfall.Engine.Resources;

namespace Chainfall.Game.Replays;

/// <summary>
/// Names the rules a replay was made with: a revision of the game code's rules, and the stage files the
/// game can load. A replay plays right only under the same fingerprint, so any other is refused.
/// </summary>
public static class RulesFingerprint
{
    /// <summary>Raise whenever a change to the game code makes the same inputs give another game.</summary>
    public const int RulesRevision = 1;

    public static string GameVersion { get; } =
        typeof(RulesFingerprint).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    public static ulong For(ResourceStore resources, ReplayMode mode, int stage)
    {
        var hash = Fnv(14695981039346656037UL, $"rules {RulesRevision} {mode}");
        foreach (var file in StageFiles(mode, stage))
            hash = Fnv(Fnv(hash, file), resources.LoadText(file) ?? "(missing)");
        return hash;
    }

    private static IEnumerable<string> StageFiles(ReplayMode mode, int stage) => mode switch
    {
        ReplayMode.Arcade => Enumerable.Range(1, Modes.ArcadeMode.StageFiles).Select(n => "map/Arcade/" + n.ToString(CultureInfo.InvariantCulture)),
        ReplayMode.Level => ["map/LEVEL/" + stage.ToString(CultureInfo.InvariantCulture)],
        _ => ["map/LEVEL/1"],
    };

    private static ulong Fnv(ulong hash, string text)
    {
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 1099511628211UL;
        }
        return hash;
    }
}
