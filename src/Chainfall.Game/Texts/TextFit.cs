using Chainfall.Engine.UI;

namespace Chainfall.Game.Texts;

/// <summary>Keeps a changing text inside its box: drawn at its own size when that fits, else smaller.</summary>
public static class TextFit
{
    /// <summary>The smallest share of its size a text is shrunk to; below it a line is hard to read.</summary>
    public const float SmallestShare = 0.6f;

    /// <summary>Within its own box, down to <see cref="SmallestShare"/> of its size.</summary>
    public static void Shrink(Text text, float fontSize) => Shrink(text, fontSize, text.Node.Size.X, fontSize * SmallestShare);

    /// <summary>Within <paramref name="width"/>, down to the font size <paramref name="smallest"/>.</summary>
    public static void Shrink(Text text, float fontSize, float width, float smallest)
    {
        text.FontSize = fontSize;
        var wanted = text.PreferredWidth;
        if (wanted > width && wanted > 0f)
            text.FontSize = MathF.Max(smallest, fontSize * width / wanted);
    }
}
