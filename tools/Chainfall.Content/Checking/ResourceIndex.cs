namespace Chainfall.Content.Checking;

/// <summary>
/// The resources present under content/, by the path the game asks for: the file's path without its
/// extension for pictures (.png), sounds (.wav) and text (.txt, .json, or none, as the stage files).
/// Sounds live in Sound/ and are looked up by their bare catalogue name.
/// </summary>
public sealed class ResourceIndex
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    public ResourceIndex(string contentRoot)
    {
        Root = contentRoot;
        foreach (var file in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(contentRoot, file).Replace(Path.DirectorySeparatorChar, '/');
            var extension = Path.GetExtension(relative);
            var key = extension is ".png" or ".wav" or ".txt" or ".json" ? relative[..^extension.Length] : relative;
            _files[key] = file;
        }
    }

    public string Root { get; }

    public IEnumerable<string> Paths => _files.Keys;

    public bool Contains(string path) => _files.ContainsKey(path);

    public bool HasSound(string name) => _files.ContainsKey("Sound/" + name);

    public string? File(string path) => _files.GetValueOrDefault(path);

    public bool AnyStartsWith(string prefix) => _files.Keys.Any(k => k.StartsWith(prefix, StringComparison.Ordinal));
}
