using System.Globalization;

namespace Chainfall.Content.Proof;

/// <summary>
/// A stage's result over its seeds: wins, the mean pieces and score of the won games, and the bot's
/// margin: the mean number of rows it kept free above its highest stack (19 = it never stacked, 0 =
/// it touched the top). Written and read as one tab-separated line.
/// </summary>
public sealed record StageVerdict(ProofJob job, int wins, int seeds, double pieces, double score, double margin)
{
    public bool Passed(int needed) => wins >= needed;

    /// <summary>Difficulty from the margin: 0 when the bot never came near the top, 1 when it always reached it.</summary>
    public double difficulty => 1.0 - (margin / 19.0);

    public string ToLine()
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Join('\t', job.family, job.stage.ToString(inv), wins.ToString(inv), seeds.ToString(inv),
            pieces.ToString("0.0", inv), score.ToString("0", inv), margin.ToString("0.00", inv));
    }

    public static StageVerdict Parse(string line)
    {
        var f = line.Split('\t');
        if (f.Length != 7)
            throw new FormatException($"not a stage verdict: \"{line}\"");
        var inv = CultureInfo.InvariantCulture;
        return new StageVerdict(new ProofJob(f[0], int.Parse(f[1], inv)), int.Parse(f[2], inv), int.Parse(f[3], inv),
            double.Parse(f[4], inv), double.Parse(f[5], inv), double.Parse(f[6], inv));
    }
}
