using Chainfall.Content.Output;

namespace Chainfall.Content.Fonts;

/// <summary>Copies the game's two faces and their licence texts from the Debian font packages into content/fonts/.</summary>
public static class FontCopier
{
    public static void Copy(ContentSink sink)
    {
        sink.Write("fonts", "fonts/DejaVuSans.ttf", Read("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        sink.Write("fonts", "fonts/DejaVuSans-Bold.ttf", Read("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"));
        sink.Write("fonts", "fonts/DejaVuSans.LICENSE.txt", Read("/usr/share/doc/fonts-dejavu-core/copyright"));
        sink.Write("fonts", "fonts/WenQuanYiMicroHei.ttf", TtcExtractor.Extract(Read("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"), 0));
        sink.Write("fonts", "fonts/WenQuanYiMicroHei.LICENSE.txt", Read("/usr/share/doc/fonts-wqy-microhei/copyright"));
    }

    private static byte[] Read(string path) =>
        File.Exists(path) ? File.ReadAllBytes(path) : throw new FileNotFoundException($"{path} is missing: apt-get install fonts-dejavu-core fonts-wqy-microhei", path);
}
