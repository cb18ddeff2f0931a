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

    private readonly FontFace? _latin;
    private readonly FontFace? _latinBold;
    private readonly FontFace? _wide;
    private readonly FontFace _fallback;

    public FontLibrary(string? fontFolder, ILogger log)
    {
        var folders = new List<string>();
        if (fontFolder != null)
            folders.Add(fontFolder);
        folders.AddRange(SystemFolders);
        _latin = LoadFirst(folders, LatinNames, log);
        _latinBold = LoadFirst(folders, LatinBoldNames, log);
        _wide = LoadFirst(folders, WideNames, log);
        _fallback = _latin ?? _wide ?? FontFace.BuiltIn();
        if (_latin == null && _wide == null)
            log.LogWarning("no font files found; text is drawn with the built-in bitmap font");
    }

    private static FontFace? LoadFirst(List<string> folders, string[] names, ILogger log)
    {
        foreach (var folder in folders)
        {
            foreach (var name in names)
            {
                var file = Path.Combine(folder, name);
                if (!File.Exists(file))
                    continue;
                byte[]? data;
                try
                {
                    data = File.ReadAllBytes(file);
                }
                catch (IOException ex)
                {
                    log.LogWarning(ex, "font {File} could not be read", file);
                    continue;
                }
                if (TtcFace.IsCollection(data))
                    data = TtcFace.FirstFace(data);
                if (data == null)
                {
                    log.LogWarning("font {File} is a collection whose first face cannot be taken out", file);
                    continue;
                }
                var face = FontFace.FromFile(name, data);
                if (face.font.BaseSize == FontFace.BaseSize)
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

    /// <summary>The face for <paramref name="text"/>, with the atlas grown to hold all of its characters.
    /// <paramref name="isBoldFace"/> tells whether the face itself is bold (else the caller thickens it).</summary>
    public FontFace Pick(string text, bool bold, out bool isBoldFace)
    {
        var face = _fallback;
        isBoldFace = false;
        if (_wide != null && NeedsWideFace(text))
        {
            face = _wide;
        }
        else if (bold && _latinBold != null)
        {
            face = _latinBold;
            isBoldFace = true;
        }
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
        return TextLayout.MeasureWidth(face.font, text) * fontSize / face.font.BaseSize;
    }

    public void Dispose()
    {
        _latin?.Dispose();
        _latinBold?.Dispose();
        _wide?.Dispose();
    }
}
