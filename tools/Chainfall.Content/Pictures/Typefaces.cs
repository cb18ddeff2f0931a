using SkiaSharp;

namespace Chainfall.Content.Pictures;

/// <summary>
/// The faces the generator draws with, read straight from the Debian font packages on first use,
/// so the catalogue can be listed (by the checker) on a machine without those packages.
/// </summary>
public sealed class Typefaces : IDisposable
{
    public const string MicroHeiCollection = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const string DejaVuBoldFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private readonly Lazy<SKTypeface> _text = new(() => Load(MicroHeiCollection, 0));
    private readonly Lazy<SKTypeface> _latinBold = new(() => Load(DejaVuBoldFile, 0));

    /// <summary>The face for every localised word (Korean, Japanese and English alike).</summary>
    public SKTypeface Text => _text.Value;

    /// <summary>The face for digits and short Latin marks such as the combo pictures.</summary>
    public SKTypeface LatinBold => _latinBold.Value;

    private static SKTypeface Load(string file, int index)
    {
        if (!File.Exists(file))
            throw new FileNotFoundException($"font {file} is missing: apt-get install fonts-wqy-microhei fonts-dejavu-core", file);
        return SKTypeface.FromFile(file, index) ?? throw new InvalidDataException("cannot read " + file);
    }

    public void Dispose()
    {
        if (_text.IsValueCreated)
            _text.Value.Dispose();
        if (_latinBold.IsValueCreated)
            _latinBold.Value.Dispose();
    }
}
