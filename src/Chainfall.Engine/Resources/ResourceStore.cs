using Chainfall.Engine.Audio;
using Chainfall.Engine.UI;
using Microsoft.Extensions.Logging;

namespace Chainfall.Engine.Resources;

/// <summary>
/// Pictures, texts, sounds and templates by path ("Image/block_3", "map/LEVEL/17"). Files live under the
/// content folder with their extension (.png, .wav, .txt or .json, or none for text). A missing or
/// unsafe path gives null, never an exception. Tests can add texts and pictures in memory.
/// </summary>
public sealed class ResourceStore
{
    private readonly ILogger _log;
    private readonly Dictionary<string, Picture?> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _pictureFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _memoryTexts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<GameEngine, Node>> _templateBuilders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Node> _templates = new(StringComparer.Ordinal);
    private GameEngine? _engine;

    public ResourceStore(string? contentRoot, ILogger log)
    {
        this.ContentRoot = contentRoot;
        _log = log;
    }

    public static ResourceStore Empty(ILogger log) => new(null, log);

    public string? ContentRoot { get; }

    internal void Attach(GameEngine engine)
    {
        _engine = engine;
        _templates.Clear();
    }

    /// <summary>The file behind a resource path with one of the extensions, or null.</summary>
    public string? FindFile(string path, params ReadOnlySpan<string> extensions)
    {
        if (_pictureFiles.TryGetValue(path, out var outside))
            return outside;
        if (ContentRoot == null || !ResourcePath.IsSafe(path))
            return null;
        foreach (var ext in extensions)
        {
            var f = Path.Combine(ContentRoot, path + ext);
            if (File.Exists(f))
                return f;
        }
        return null;
    }

    public Picture? LoadPicture(string path)
    {
        if (_pictures.TryGetValue(path, out var cached))
            return cached;
        Picture? pic = null;
        var file = FindFile(path, ".png");
        if (file != null)
        {
            try
            {
                Span<byte> head = stackalloc byte[24];
                using var fs = File.OpenRead(file);
                var n = fs.Read(head);
                if (MediaHeaders.TryReadPngSize(head[..n], out var w, out var h))
                    pic = new Picture(path, w, h) { HostHandle = null };
                else
                    _log.LogWarning("picture {Path} is not a readable PNG", path);
            }
            catch (IOException ex)
            {
                _log.LogWarning(ex, "picture {Path} could not be read", path);
            }
        }
        _pictures[path] = pic;
        return pic;
    }

    /// <summary>
    /// Registers a PNG file outside the content folder (a downloaded profile picture) under a resource
    /// path; null when the file is not a readable PNG. The path replaces what it named before.
    /// </summary>
    public Picture? AddPictureFile(string path, string file)
    {
        if (!ResourcePath.IsSafe(path))
            return null;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var fs = File.OpenRead(file);
            var n = fs.Read(head);
            if (!MediaHeaders.TryReadPngSize(head[..n], out var w, out var h))
                return null;
            var pic = new Picture(path, w, h);
            _pictureFiles[path] = file;
            _pictures[path] = pic;
            return pic;
        }
        catch (IOException ex)
        {
            _log.LogWarning(ex, "picture file {File} could not be read", file);
            return null;
        }
    }

    /// <summary>Registers a picture that has no file (tests, generated textures).</summary>
    public void AddPicture(string path, int width, int height) => _pictures[path] = new Picture(path, width, height);

    public string? LoadText(string path)
    {
        if (_memoryTexts.TryGetValue(path, out var t))
            return t;
        var file = FindFile(path, "", ".txt", ".json");
        if (file == null)
            return null;
        try
        {
            return File.ReadAllText(file);
        }
        catch (IOException ex)
        {
            _log.LogWarning(ex, "text {Path} could not be read", path);
            return null;
        }
    }

    /// <summary>Registers a text resource held in memory; it hides a file of the same path.</summary>
    public void AddText(string path, string text) => _memoryTexts[path] = text;

    public AudioClip? LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var cached))
            return cached;
        AudioClip? clip = null;
        var file = FindFile(path, ".wav");
        if (file != null)
        {
            try
            {
                using var fs = File.OpenRead(file);
                if (MediaHeaders.TryReadWavLength(fs, out var seconds))
                    clip = new AudioClip(path, file, seconds);
                else
                    _log.LogWarning("sound {Path} is not a readable WAV", path);
            }
            catch (IOException ex)
            {
                _log.LogWarning(ex, "sound {Path} could not be read", path);
            }
        }
        _clips[path] = clip;
        return clip;
    }

    /// <summary>Registers a clip that has no file (tests).</summary>
    public void AddClip(string path, float seconds) => _clips[path] = new AudioClip(path, null, seconds);

    /// <summary>Registers the builder of a template resource; the template is built once, on first load.</summary>
    public void RegisterTemplate(string path, Func<GameEngine, Node> build) => _templateBuilders[path] = build;

    /// <summary>A template that lives outside the scenes; copy it with <see cref="GameEngine.Instantiate"/>.</summary>
    public Node? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var t) && !t.IsDestroyed)
            return t;
        if (_engine == null || !_templateBuilders.TryGetValue(path, out var build))
            return null;
        var node = build(_engine);
        if (!node.IsAsset)
            throw new InvalidOperationException($"template {path} must be made with CreateTemplate");
        _templates[path] = node;
        return node;
    }
}
