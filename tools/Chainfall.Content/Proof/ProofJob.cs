/*
 * Names one stage to prove and converts it to and from text in two forms. ParseList expands ranges
 * into single jobs, while ToString writes a job as a line such as "level 12", which StageProof
 * sends to a worker and Parse reads back there. A change to the line format must therefore be made
 * in ToString and Parse together.
 */
using System.Globalization;

namespace Chainfall.Content.Proof;

/// <summary>One stage to prove: its family ("level" or "arcade") and number.</summary>
public readonly record struct ProofJob(string Family, int Stage)
{
    public const string Level = "level";
    public const string Arcade = "arcade";

    public override string ToString() => Family + " " + Stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads "level:1-100,arcade:5" into its jobs.</summary>
    public static IReadOnlyList<ProofJob> ParseList(string text)
    {
        var jobs = new List<ProofJob>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            var family = colon > 0 ? part[..colon] : "";
            var range = colon > 0 ? part[(colon + 1)..].Split('-') : [];
            // A lone number serves as both ends, because range[0] and range[^1] are then the same
            // piece: "arcade:5" runs from 5 to 5. A missing colon leaves the family empty and is
            // refused here, as are "level:1-2-3" and "level:7-3".
            if (family is not (Level or Arcade) || range.Length is < 1 or > 2
                || !int.TryParse(range[0], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
                || !int.TryParse(range[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var to) || to < from)
                throw new FormatException($"not a stage range: \"{part}\"");
            for (var n = from; n <= to; n++)
                jobs.Add(new ProofJob(family, n));
        }
        return jobs;
    }

    public static ProofJob Parse(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || parts[0] is not (Level or Arcade)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var stage))
            throw new FormatException($"not a proof job: \"{line}\"");
        return new ProofJob(parts[0], stage);
    }
}
