using Chainfall.Content.Output;

namespace Chainfall.Content.Fonts;

/// <summary>Copies the game's two faces and their licence texts from the Debian font packages into content/fonts/.</summary>
public static class FontCopier
{
    public const string MicroHeiCollection = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>Each file of content/fonts/ and where it comes from; the MicroHei face is cut out of its collection.</summary>
    public static readonly (string Target, string Source)[] Files =
    [
        ("fonts/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"),
        ("fonts/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("fonts/DejaVuSans.LICENSE.txt", "/usr/share/doc/fonts-dejavu-core/copyright"),
        ("fonts/WenQuanYiMicroHei.ttf", MicroHeiCollection),
        ("fonts/WenQuanYiMicroHei.LICENSE.txt", "/usr/share/doc/fonts-wqy-microhei/copyright"),
    ];

    public static void Copy(ContentSink sink)
    {
        foreach (var (target, source) in Files)
        {
            if (!File.Exists(source))
                throw new FileNotFoundException($"{source} is missing: apt-get install fonts-dejavu-core fonts-wqy-microhei", source);
            var bytes = File.ReadAllBytes(source);
            sink.Write("fonts", target, source == MicroHeiCollection ? TtcExtractor.Extract(bytes, 0) : bytes);
        }
    }
}
