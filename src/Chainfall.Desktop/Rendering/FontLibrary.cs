using Chainfall.Engine.UI;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Chainfall.Desktop.Rendering;

/// <summary>
/// The faces text is drawn with: a Latin face and a face for Hangul and Japanese, from content/fonts when the
/// game ships them, else from the system's font folders. A text with any wide-script character is drawn
/// wholly in the wide-script face, which has Latin letters too, so one string never mixes baselines.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private static readonly string[] LatinNames = ["DejaVuSans.ttf"];
    private static readonly string[] LatinBoldNames = ["DejaVuSans-Bold.ttf"];
    private static readonly string[] WideNames = ["wqy-microhei.ttf", "wqy-microhei.ttc", "WenQuanYiMicroHei.ttf"];
    private static readonly string[] SystemFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/truetype/wqy",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/wenquanyi/wqy-microhei",
        "/usr/local/share/fonts",
    ];

    private readonly List<string> _folders = [];
    private readonly ILogger _log;
    private readonly Slot _latin = new(LatinNames);
    private readonly Slot _latinBold = new(LatinBoldNames);
    private readonly Slot _wide = new(WideNames);
    private FontFace? _builtIn;

    /// <summary>A face found and loaded on first use, so start-up pays only for the faces the first screen shows.</summary>
    private sealed class Slot(string[] names)
    {
        public string[] Names { get; } = names;
        public bool Resolved;
        public FontFace? Face;
    }

    /// <summary>Raised just before a face's glyph atlas is replaced by a larger one and the old one unloaded.</summary>
    public event Action? AtlasReplacing;

    public FontLibrary(string? fontFolder, ILogger log)
    {
        _log = log;
        if (fontFolder != null)
            _folders.Add(fontFolder);
        _folders.AddRange(SystemFolders);
    }

    private FontFace? Resolve(Slot slot)
    {
        if (!slot.Resolved)
        {
            slot.Resolved = true;
            slot.Face = LoadFirst(_folders, slot.Names, _log, () => AtlasReplacing?.Invoke());
        }
        return slot.Face;
    }

    private FontFace BuiltIn()
    {
        if (_builtIn == null)
        {
            _log.LogWarning("no font files found; text is drawn with the built-in bitmap font");
            _builtIn = FontFace.BuiltIn();
        }
        return _builtIn;
    }

    private static FontFace? LoadFirst(List<string> folders, string[] names, ILogger log, Action replacing)
    {
        foreach (var folder in folders)
        {
            foreach (var name in names)
            {
                var file = Path.Combine(folder, name);
                if (!File.Exists(file))
                    continue;
                var data = ReadFace(file, log);
                if (data == null)
                    continue;
                var face = FontFace.FromFile(name, data, () => ReadFace(file, log), replacing);
                if (face.Font.BaseSize == FontFace.BaseSize)
                {
                    log.LogInformation("font {File} loaded", file);
                    return face;
                }
                face.Dispose();
                log.LogWarning("font {File} could not be loaded", file);
            }
        }
        return null;
    }

    /// <summary>The TrueType data of <paramref name="file"/>, the first face of a collection; null (logged) when
    /// there is none.</summary>
    private static FaceData? ReadFace(string file, ILogger log)
    {
        FaceData data;
        try
        {
            data = FaceData.Read(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning(ex, "font {File} could not be read", file);
            return null;
        }
        if (!TtcFace.IsCollection(data.Span))
            return data;
        using (data)
        {
            var face = TtcFace.FirstFace(data.Span.ToArray());
            if (face == null)
                log.LogWarning("font {File} is a collection whose first face cannot be taken out", file);
            return face == null ? null : FaceData.Copy(face);
        }
    }

    /// <summary>The face for <paramref name="text"/>, with the atlas grown to hold all of its characters.
    /// <paramref name="isBoldFace"/> tells whether the face itself is bold (else the caller thickens it).</summary>
    public FontFace Pick(string text, bool bold, out bool isBoldFace)
    {
        FontFace? face = null;
        isBoldFace = false;
        if (NeedsWideFace(text))
        {
            face = Resolve(_wide);
        }
        else if (bold)
        {
            face = Resolve(_latinBold);
            isBoldFace = face != null;
        }
        face ??= Resolve(_latin) ?? Resolve(_wide) ?? BuiltIn();
        face.Ensure(text);
        return face;
    }

    private static bool NeedsWideFace(string text)
    {
        foreach (var ch in text)
        {
            if (ch >= 0x1100)
                return true;
        }
        return false;
    }

    public float MeasureWidth(string text, float fontSize)
    {
        var face = Pick(text, bold: false, out _);
        return TextLayout.MeasureWidth(face.Font, text) * fontSize / face.Font.BaseSize;
    }

    public void Dispose()
    {
        _latin.Face?.Dispose();
        _latinBold.Face?.Dispose();
        _wide.Face?.Dispose();
    }
}
