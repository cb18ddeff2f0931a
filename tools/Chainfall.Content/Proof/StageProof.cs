using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Chainfall.Content.Stages;

namespace Chainfall.Content.Proof;

/// <summary>
/// Proves that every stage can be won: each stage is played by the bot with a number of seeds and must
/// be won in enough of them. The stages are shared out to worker processes (one per core) through a
/// queue, each worker fed by its own thread; progress is shown as verdicts come back, and the report
/// and the margin plot are written at the end.
/// </summary>
public static class StageProof
{
    public sealed record Settings(string ContentRoot, string OutDir, string PlotFile, int Seeds, int Needed, int Workers, IReadOnlyList<ProofJob> Jobs);

    public static IReadOnlyList<ProofJob> AllStages() =>
        [.. Enumerable.Range(1, StageKnobs.LevelStages).Select(n => new ProofJob(ProofJob.Level, n)),
         .. Enumerable.Range(1, StageKnobs.ArcadeStages).Select(n => new ProofJob(ProofJob.Arcade, n))];

    public static int Run(Settings settings, TextWriter console)
    {
        var clock = Stopwatch.StartNew();
        var queue = new ConcurrentQueue<ProofJob>(settings.Jobs);
        var verdicts = new ConcurrentBag<StageVerdict>();
        var done = 0;
        var failed = 0;
        var progress = new object();
        Parallel.For(0, settings.Workers, new ParallelOptions { MaxDegreeOfParallelism = settings.Workers }, _ =>
        {
            using var worker = StartWorker(settings);
            while (queue.TryDequeue(out var job))
            {
                worker.StandardInput.WriteLine(job.ToString());
                worker.StandardInput.Flush();
                var line = worker.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a proof worker stopped at " + job);
                var verdict = StageVerdict.Parse(line);
                verdicts.Add(verdict);
                lock (progress)
                {
                    done++;
                    if (!verdict.Passed(settings.Needed))
                    {
                        failed++;
                        console.WriteLine($"  FAILED {job}: {verdict.Wins}/{verdict.Seeds}");
                    }
                    if (done % 50 == 0 || done == settings.Jobs.Count)
                        console.WriteLine($"  {done}/{settings.Jobs.Count} stages, {failed} failed, {clock.Elapsed.TotalSeconds:0} s");
                }
            }
            worker.StandardInput.Close();
            worker.WaitForExit();
        });
        var ordered = verdicts.OrderBy(v => v.Job.Family == ProofJob.Level ? 0 : 1).ThenBy(v => v.Job.Stage).ToList();
        Directory.CreateDirectory(settings.OutDir);
        var report = Path.Combine(settings.OutDir, "report.tsv");
        WriteReport(report, ordered, settings, clock.Elapsed);
        var plot = settings.PlotFile;
        MarginPlot.Write(ordered, Path.Combine(settings.ContentRoot, "fonts", "DejaVuSans.ttf"), plot);
        console.WriteLine($"{ordered.Count - failed}/{ordered.Count} stages won in at least {settings.Needed} of {settings.Seeds} seeds; " +
            $"{clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s on {settings.Workers} workers; report {report}, plot {plot}");
        return failed == 0 ? 0 : 1;
    }

    private static void WriteReport(string path, List<StageVerdict> verdicts, Settings settings, TimeSpan took)
    {
        using var w = new StreamWriter(path);
        w.WriteLine($"# stage proof: {settings.Seeds} seeds per stage, {settings.Needed} wins needed, {settings.Workers} workers, {took.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)} s");
        w.WriteLine("family\tstage\twins\tseeds\tpieces\tscore\tmargin");
        foreach (var v in verdicts)
            w.WriteLine(v.ToLine());
    }

    private static Process StartWorker(Settings settings)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the program's own path is unknown");
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Started through the dotnet host, the program is the assembly; started as its own executable, it is itself.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(typeof(StageProof).Assembly.Location);
        foreach (var a in new[] { "prove-worker", "--content", settings.ContentRoot, "--seeds", settings.Seeds.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("a proof worker did not start");
    }
}
