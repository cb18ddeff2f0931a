/*
 * Proves a handful of committed stages by bot play and pins the two text forms the proof relies
 * on. Each sampled stage becomes a ProofJob, ProofWorker plays it over 10 seeds, and the verdict
 * must pass with 8 wins. The other tests cover the verdict line, which must survive being written
 * and parsed, and the stage list, which expands to jobs.
 */
using Chainfall.Content.Output;
using Chainfall.Content.Proof;
using Chainfall.Engine.Resources;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Content.Tests;

/// <summary>
/// A sample of the committed stages proved as the full proof does it (10 seeds, at least 8 wins),
/// spread along both maps; the full proof of all 2030 stages is the tool's "prove" command.
/// </summary>
public sealed class StageProofSampleTests
{
    private static readonly string Content = RepositoryPaths.Content(AppContext.BaseDirectory);

    [Theory]
    [InlineData(ProofJob.Level, 1)]
    [InlineData(ProofJob.Level, 137)]
    [InlineData(ProofJob.Level, 640)]
    [InlineData(ProofJob.Level, 1203)]
    [InlineData(ProofJob.Level, 1777)]
    [InlineData(ProofJob.Level, 2000)]
    [InlineData(ProofJob.Arcade, 1)]
    [InlineData(ProofJob.Arcade, 30)]
    public void TheBotWinsTheStageInAtLeast8Of10Seeds(string family, int stage)
    {
        var resources = new ResourceStore(Content, NullLogger.Instance);

        var verdict = ProofWorker.Prove(resources, new ProofJob(family, stage), 10);

        Assert.True(verdict.Passed(8), verdict.ToLine());
        Assert.InRange(verdict.Margin, 0.0, 19.0);
    }

    [Fact]
    public void AVerdictLineReadsBackAsItWasWritten()
    {
        var verdict = new StageVerdict(new ProofJob(ProofJob.Arcade, 12), 9, 10, 57.5, 4321, 6.25);

        Assert.Equal(verdict, StageVerdict.Parse(verdict.ToLine()));
    }

    [Theory]
    [InlineData("level:3-5,arcade:30", "level 3|level 4|level 5|arcade 30")]
    [InlineData("level:7", "level 7")]
    public void StageListsAreReadAsRanges(string text, string expected)
    {
        // Jobs are compared through their ToString form; both ends of a range count, so 3-5 gives
        // the three stages 3, 4 and 5.
        Assert.Equal(expected, string.Join('|', ProofJob.ParseList(text)));
    }

    [Theory]
    [InlineData("levels:1-3")]
    [InlineData("level:5-2")]
    [InlineData("arcade:x")]
    public void AMalformedStageListIsRefused(string text)
    {
        // The result is not enumerated here, so ParseList has to throw during the call itself, not
        // lazily on first use.
        Assert.Throws<FormatException>(() => ProofJob.ParseList(text));
    }
}
