namespace Chainfall.Content.Output;

/// <summary>Writes generated files under the content folder and keeps count per kind for the summary.</summary>
public sealed class ContentSink
{
    private readonly Dictionary<string, (int Files, long Bytes)> _totals = [];
    private readonly TextWriter _progress;

    public ContentSink(string root, TextWriter progress)
    {
        Root = root;
        this._progress = progress;
    }

    public string Root { get; }

    public IReadOnlyDictionary<string, (int Files, long Bytes)> Totals => _totals;

    /// <summary>Writes one file; the relative path uses '/' and includes the extension.</summary>
    public void Write(string kind, string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Leaving identical files untouched keeps timestamps, so a regeneration is cheap for git.
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            File.WriteAllBytes(path, bytes);
        _totals.TryGetValue(kind, out var t);
        _totals[kind] = (t.Files + 1, t.Bytes + bytes.Length);
    }

    /// <summary>Shows how far a kind has come.</summary>
    public void Report(string kind, int done, int total)
    {
        // About twenty lines per kind keep a log readable whether or not it is a terminal.
        var step = Math.Max(1, total / 20);
        if (done % step == 0 || done == total)
            _progress.WriteLine($"  {kind,-10} {done,5}/{total}");
    }
}
