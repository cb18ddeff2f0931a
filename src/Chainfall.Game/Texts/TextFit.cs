using Chainfall.Engine.UI;

namespace Chainfall.Game.Texts;

/// <summary>Keeps a changing text inside its box: drawn at its own size when that fits, else smaller.</summary>
public static class TextFit
{
    /// <summary>The smallest share of its size a text is shrunk to; below it a line is hard to read.</summary>
    public const float SmallestShare = 0.6f;

    public static void Shrink(Text text, float fontSize)
    {
        text.FontSize = fontSize;
        var width = text.Node.Size.X;
        var wanted = text.PreferredWidth;
        if (wanted > width && wanted > 0f)
            text.FontSize = MathF.Max(fontSize * SmallestShare, fontSize * width / wanted);
    }
}
