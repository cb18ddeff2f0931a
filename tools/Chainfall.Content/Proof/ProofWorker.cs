using Chainfall.Engine.Resources;
using Chainfall.Game.Bot;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Content.Proof;

/// <summary>
/// Plays stages with the bot, one after another in this process: reads one job per line from its
/// input and answers each with one verdict line. The game keeps global state in statics, which is why
/// a parallel proof runs several of these processes rather than several engines in one.
/// </summary>
public static class ProofWorker
{
    public static StageVerdict Prove(ResourceStore resources, ProofJob job, int seeds)
    {
        var wins = 0;
        double pieces = 0, score = 0, margin = 0;
        for (var s = 0; s < seeds; s++)
        {
            var seed = SeedFor(job, s);
            var outcome = job.Family == ProofJob.Arcade
                ? BotRun.PlayArcade(resources, job.Stage, seed)
                : BotRun.PlayLevel(resources, job.Stage, seed);
            margin += 19 - outcome.PeakHeight;
            if (!outcome.Won)
                continue;
            wins++;
            pieces += outcome.Pieces;
            score += outcome.score;
        }
        return new StageVerdict(job, wins, seeds, wins > 0 ? pieces / wins : 0, wins > 0 ? score / wins : 0, margin / seeds);
    }

    /// <summary>The piece seed of run <paramref name="index"/> of a stage: fixed, so a proof repeats exactly.</summary>
    public static int SeedFor(ProofJob job, int index) =>
        ((job.Family == ProofJob.Arcade ? 1_000_003 : 7919) * job.Stage) + (104_729 * (index + 1));

    public static int Run(string contentRoot, int seeds, TextReader input, TextWriter output)
    {
        var resources = new ResourceStore(contentRoot, NullLogger.Instance);
        for (var line = input.ReadLine(); line != null; line = input.ReadLine())
        {
            if (line.Length == 0)
                continue;
            output.WriteLine(Prove(resources, ProofJob.Parse(line), seeds).ToLine());
            output.Flush();
        }
        return 0;
    }
}
