/*
 * Times one pass over the same stage files done two ways, as plain text reads and as loads through
 * the levels singleton, and yields one row comparing the two medians. Both passes go through the
 * same timing helper, which runs untimed rounds first. The engine is built only for its side
 * effects: the instance is discarded, and the singleton is fetched after it.
 */
using System.Diagnostics;
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game.Modes;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Bench.Content;

/// <summary>Loading every stage file through <see cref="Levels"/> against reading the same files' text alone.</summary>
public sealed class StageLoadingSuite : IBenchSuite
{
    private const int LevelStages = 2000;
    private const int ArcadeStages = 30;
    // The loader's methods reach their fully optimised tier only after some thousands of calls.
    private const int Warmup = 25;
    private const int Rounds = 15;

    public string Name => "content: stage loading";

    public IEnumerable<BenchRow> Run(string[] args)
    {
        var content = FindContent();
        var files = Enumerable.Range(1, LevelStages).Select(n => Path.Combine(content, "map", "LEVEL", n.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .Concat(Enumerable.Range(1, ArcadeStages).Select(n => Path.Combine(content, "map", "Arcade", n.ToString(System.Globalization.CultureInfo.InvariantCulture))))
            .ToArray();

        _ = new GameEngine(new EngineOptions { Resources = new ResourceStore(content, NullLogger.Instance) });
        var levels = Singleton<Levels>.Instance!;
        var loaded = 0;

        var read = Median(() =>
        {
            long chars = 0;
            foreach (var f in files)
                chars += File.ReadAllText(f).Length;
            return chars;
        });
        var load = Median(() =>
        {
            // Reset on each round, so the count left at the end is that of the last round and can
            // be compared with the number of files.
            loaded = 0;
            for (var n = 1; n <= LevelStages; n++)
                loaded += levels.LoadLevel(n) ? 1 : 0;
            for (var n = 1; n <= ArcadeStages; n++)
                loaded += levels.Load(n) ? 1 : 0;
            return loaded;
        });

        var ratio = load / read;
        // Both conditions must hold, so loads that fail quickly cannot pass on time alone: 2029
        // loaded out of 2030 fails at any ratio.
        yield return new BenchRow($"load {files.Length} stage files through Levels ({loaded} loaded)", load, "ms", read, "ratio <= 3", ratio <= 3 && loaded == files.Length);
    }

    /// <summary>The median time of one round in milliseconds; the result is kept so no round is optimised away.</summary>
    private static double Median(Func<long> round)
    {
        long sink = 0;
        for (var i = 0; i < Warmup; i++)
            sink += round();
        var times = new double[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            var clock = Stopwatch.StartNew();
            sink += round();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        GC.KeepAlive(sink);
        Array.Sort(times);
        // With 15 sorted rounds this is index 7, with seven times on either side.
        return times[Rounds / 2];
    }

    private static string FindContent()
    {
        // Climbs from the binaries to the folder holding the solution file; if none is found,
        // content beside the binaries is used.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Chainfall.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
