using System.Globalization;

namespace Chainfall.Content.Proof;

/// <summary>
/// A stage's result over its seeds: wins, the mean pieces and score of the won games, and the bot's
/// margin: the mean number of rows it kept free above its highest stack (19 = it never stacked, 0 =
/// it touched the top). Written and read as one tab-separated line.
/// </summary>
public sealed record StageVerdict(ProofJob Job, int Wins, int Seeds, double Pieces, double Score, double Margin)
{
    public bool Passed(int needed) => Wins >= needed;

    /// <summary>Difficulty from the margin: 0 when the bot never came near the top, 1 when it always reached it.</summary>
    public double Difficulty => 1.0 - (Margin / 19.0);

    public string ToLine()
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Join('\t', Job.Family, Job.Stage.ToString(inv), Wins.ToString(inv), Seeds.ToString(inv),
            Pieces.ToString("0.0", inv), Score.ToString("0", inv), Margin.ToString("0.00", inv));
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
