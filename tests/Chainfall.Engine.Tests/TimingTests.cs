/*
 * Checks the engine's timed work: delayed and repeating calls by method name, coroutines, and
 * delayed destruction. Make hands out an engine that has already run one frame and a Probe whose
 * journal was emptied after it; Run then steps fixed frames of 1/60 s. Journal entries end in the
 * frame number, so work begun right after Make begins on frame 1, and expected frames are 1 plus
 * the delay in frames.
 */
using System.Collections;
using Chainfall.Engine.Timing;

namespace Chainfall.Engine.Tests;

public sealed class TimingTests
{
    private const float Frame = 1f / 60f;

    private static (GameEngine engine, Probe probe) Make()
    {
        var engine = new GameEngine();
        var p = engine.CreateNode("n").AddComponent<Probe>();
        engine.Step(Frame);
        p.Journal.Clear();
        return (engine, p);
    }

    private static void Run(GameEngine e, int frames)
    {
        for (var i = 0; i < frames; i++)
            e.Step(Frame);
    }

    /// <summary>
    /// The call is made on frame 1, so 0.1 s is 6 frames and lands on 7, 0.5 s is 30 and lands on
    /// 31, 0.3 s is 18 and lands on 19. Comparing with a one-item list also proves that it fires
    /// once in the 40 frames.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 7)]
    [InlineData(0.5f, 31)]
    [InlineData(0.3f, 19)]
    public void DelayedCallFiresOnTheFrameItsTimeIsReached(float delay, int expectedFrame)
    {
        var (engine, p) = Make();
        p.Invoke(nameof(Probe.Ping), delay);
        Assert.True(p.IsInvoking(nameof(Probe.Ping)));
        Run(engine, 40);
        Assert.Equal([$"p.Ping@{expectedFrame}"], p.Journal.Where(s => s.Contains("Ping", StringComparison.Ordinal)));
        Assert.False(p.IsInvoking(nameof(Probe.Ping)));
    }

    /// <summary>
    /// Both calls would be due after 6 frames, so 20 frames leave ample time for one that was
    /// wrongly kept.
    /// </summary>
    [Fact]
    public void CancelledAndOrphanedCallsNeverFire()
    {
        var (engine, p) = Make();
        p.Invoke(nameof(Probe.Ping), 0.1f);
        p.CancelInvoke(nameof(Probe.Ping));
        var other = engine.CreateNode("o").AddComponent<Probe>();
        other.Invoke(nameof(Probe.Ping), 0.1f);
        Component.Destroy(other.Node);
        Run(engine, 20);
        Assert.DoesNotContain(p.Journal.Concat(other.Journal), s => s.Contains("Ping", StringComparison.Ordinal));
    }

    [Fact]
    public void RepeatingCallsKeepTheirRhythm()
    {
        var (engine, p) = Make();
        p.InvokeRepeating(nameof(Probe.Ping), 0.1f, 0.25f);
        Run(engine, 40);
        // The first call comes 6 frames after frame 1, the next ones 15 frames (0.25 s) apart: 7,
        // 22, 37. The following one, 52, lies beyond the 40 frames run.
        Assert.Equal(["p.Ping@7", "p.Ping@22", "p.Ping@37"], p.Journal.Where(s => s.Contains("Ping", StringComparison.Ordinal)));
    }

    [Fact]
    public void UnknownMethodNamesFailAtTheCall()
    {
        var (_, p) = Make();
        Assert.Throws<MissingMethodException>(() => p.Invoke("nope", 1f));
    }

    [Fact]
    public void SequencesRunToTheFirstYieldAtOnceThenWaitAndNest()
    {
        var (engine, p) = Make();
        p.StartCoroutine(p.Waits(0.1f, 0.2f));
        Run(engine, 30);
        // seq0 is logged inside StartCoroutine, still on frame 1. The 0.1 s wait ends on 7, where
        // the nested sequence starts at once and ends on 8; the outer one then waits 12 frames
        // (0.2 s) from there, to 20.
        Assert.Equal(["p.seq0@1", "p.seq1@7", "p.nested@7", "p.nestedEnd@8", "p.seq2@20"], p.Journal.Where(s => s.Contains("seq", StringComparison.Ordinal) || s.Contains("nested", StringComparison.Ordinal)));
        Assert.Equal(0, engine.RunningSequences);
    }

    [Fact]
    public void StoppedHiddenAndDestroyedSequencesGoNoFurther()
    {
        var (engine, p) = Make();
        var a = p.StartCoroutine(p.Waits(0.1f, 0.1f));
        p.StopCoroutine(a);
        var q = engine.CreateNode("q").AddComponent<Probe>();
        q.StartCoroutine(q.Waits(0.1f, 0.1f));
        q.Node.SetActive(false);
        var r = engine.CreateNode("r").AddComponent<Probe>();
        r.StartCoroutine(r.Waits(0.1f, 0.1f));
        Component.Destroy(r.Node);
        Run(engine, 20);
        // Only seq1 is looked for, since the step up to the first yield has already run when the
        // sequence is stopped, hidden or destroyed.
        Assert.All(new[] { p, q, r }, x => Assert.DoesNotContain(x.Journal, s => s.Contains("seq1", StringComparison.Ordinal)));
        Assert.True(a.IsDone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASequenceStoppedFromWithinItsOwnStepEndsThere(bool thenFinishes)
    {
        var (engine, p) = Make();
        Coroutine? self = null;
        var steps = 0;
        IEnumerator StopsItself()
        {
            steps++;
            // The first step runs inside StartCoroutine, before its result is assigned to self;
            // this yield puts the stop into a later step, when self is set.
            yield return null;
            steps++;
            p.StopCoroutine(self);
            if (!thenFinishes)
                yield return new WaitForSeconds(0.1f);
            steps++;
        }

        self = p.StartCoroutine(StopsItself());
        Run(engine, 20);

        Assert.True(self.IsDone);
        // Stopping does not cut the running step short. Without a further yield the body reaches
        // its end and counts 3; with one, it is never resumed and stays at 2.
        Assert.Equal(thenFinishes ? 3 : 2, steps);
        Assert.Equal(0, engine.RunningSequences);
    }

    [Fact]
    public void DelayedDestroyHappensAfterItsTime()
    {
        var (engine, p) = Make();
        var fx = engine.CreateNode("fx");
        engine.Destroy(fx, 2f);
        // 2 s are 120 frames: after 119 the node must still live, and after 121 it must be gone.
        Run(engine, 119);
        Assert.False(fx.IsDestroyed);
        Run(engine, 2);
        Assert.True(fx.IsDestroyed);
        Assert.NotNull(p);
    }
}
