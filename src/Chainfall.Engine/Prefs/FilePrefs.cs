using System.Text.Json;
using Chainfall.Engine.Storage;
using Microsoft.Extensions.Logging;

namespace Chainfall.Engine.Prefs;

/// <summary>
/// Preferences in one JSON file, written through on every change by atomic replace (write a temporary
/// file, flush it to disk, rename it over the old one, sync the folder), so a killed process loses nothing that was set
/// and never leaves a torn file. A file that cannot be read is moved aside and the store starts empty.
/// </summary>
public sealed class FilePrefs : MemoryPrefs
{
    private readonly ILogger _log;

    public FilePrefs(string path, ILogger log)
    {
        this.Path = path;
        _log = log;
        Load();
    }

    public string Path { get; }

    private void Load()
    {
        if (!File.Exists(Path))
            return;
        try
        {
            var text = File.ReadAllText(Path);
            var read = JsonSerializer.Deserialize(text, PrefsJson.Default.SortedDictionaryStringPrefValue)
                ?? throw new JsonException("empty preference file");
            foreach (var (k, v) in read)
            {
                if (v is null || (v.I is null ? 0 : 1) + (v.F is null ? 0 : 1) + (v.S is null ? 0 : 1) != 1)
                    throw new JsonException($"preference {k} has no single value");
                Values[k] = v;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException)
        {
            Values.Clear();
            var aside = $"{Path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try
            {
                File.Move(Path, aside, overwrite: true);
            }
            catch (IOException moveEx)
            {
                _log.LogError(moveEx, "could not move the unreadable preference file aside");
            }
            _log.LogWarning("preference file {Path} was unreadable ({Error}); moved to {Aside}, starting with defaults", Path, ex.Message, aside);
        }
    }

    protected override void Changed()
    {
        AtomicFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(Values, PrefsJson.Default.SortedDictionaryStringPrefValue));
    }
}
