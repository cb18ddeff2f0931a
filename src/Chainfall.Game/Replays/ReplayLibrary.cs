using System.Globalization;
using Chainfall.Engine.Storage;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Replays;

/// <summary>
/// The player's replays, one file each under the profile's replays/ folder, written atomically. The newest
/// <see cref="Keep"/> stay, and every game that was a personal best of its mode (and stage) when it was played;
/// older ones are pruned after each save.
/// </summary>
public sealed class ReplayLibrary(string folder, ILogger log)
{
    public const string FolderName = "replays";
    public const string Extension = ".cfr";
    public const int Keep = 100;
    private const string BestMark = "-best";

    public string Folder { get; } = folder;

    /// <summary>A saved replay's file and header.</summary>
    public sealed record Entry(string file, ReplayHeader Header, bool PersonalBest);

    /// <summary>Saves <paramref name="replay"/>; returns its file, or null when it could not be written.</summary>
    public string? Save(Replay replay)
    {
        try
        {
            var h = replay.Header;
            var best = !List().Any(e => SameGame(e.Header, h) && e.Header.score >= h.score);
            var name = string.Create(CultureInfo.InvariantCulture,
                $"{h.Date:yyyyMMdd-HHmmss}-{h.Mode.ToString().ToLowerInvariant()}-{h.stage}-{h.score}-{h.Seed & 0xFFFF:x4}{(best ? BestMark : "")}{Extension}");
            var path = Path.Combine(Folder, name);
            AtomicFile.Write(path, ReplayCodec.Encode(replay));
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("the replay could not be saved: {Reason}", e.Message);
            return null;
        }
    }

    /// <summary>Every readable replay, newest first; unreadable files are skipped.</summary>
    public IReadOnlyList<Entry> List()
    {
        if (!Directory.Exists(Folder))
            return [];
        var entries = new List<Entry>();
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            try
            {
                entries.Add(new Entry(file, ReplayCodec.Decode(File.ReadAllBytes(file)).Header, file.EndsWith(BestMark + Extension, StringComparison.Ordinal)));
            }
            catch (Exception e) when (e is ReplayFormatException or IOException)
            {
                log.LogDebug("replay {File} skipped: {Reason}", file, e.Message);
            }
        }
        return [.. entries.OrderByDescending(e => e.Header.Date).ThenByDescending(e => e.file, StringComparer.Ordinal)];
    }

    private void Prune()
    {
        var all = List();
        foreach (var old in all.Skip(Keep).Where(e => !e.PersonalBest))
            AtomicFile.Delete(old.file);
    }

    private static bool SameGame(ReplayHeader a, ReplayHeader b) =>
        a.Mode == b.Mode && (a.Mode != ReplayMode.Level || a.stage == b.stage);
}
