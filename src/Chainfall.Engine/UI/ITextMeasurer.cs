namespace Chainfall.Engine.UI;

/// <summary>Measures text as the host's font draws it; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float fontSize);
}

/// <summary>Estimate for headless runs: Latin about half the size wide, wide scripts the full size.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize)
    {
        var w = 0f;
        var line = 0f;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                w = MathF.Max(w, line);
                line = 0f;
                continue;
            }
            line += ch >= 0x1100 ? fontSize : fontSize * 0.55f;
        }
        return MathF.Max(w, line);
    }
}
