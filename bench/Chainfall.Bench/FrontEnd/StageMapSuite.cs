using System.Diagnostics;
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Engine.UI;
using Chainfall.Game;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Bench.FrontEnd;

/// <summary>
/// The real stage map (2000 stage buttons) headless while its list glides end to end: the cost of one
/// engine frame against a frame of the title, and the bytes a scrolling frame allocates.
/// </summary>
public sealed class StageMapSuite : IBenchSuite
{
    private const float Frame = 1f / 60f;
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 6000;

    public string Name => "front end: stage map";

    public IEnumerable<BenchRow> Run(string[] args)
    {
        var titleOpen = OpeningMillis("Title");
        var mapOpen = OpeningMillis("StageSelect");
        yield return new BenchRow("stage map opening (scene built, 2000 buttons made and placed)", mapOpen, "ms", titleOpen, "<= 100 ms", mapOpen <= 100);

        var title = Open("Title");
        var titleCost = MicrosPerFrame(title, scroll: null);

        var map = Open("StageSelect");
        var scroll = map.FindObjectOfType<ScrollView>()!;
        var mapCost = MicrosPerFrame(map, scroll);
        var bytes = BytesPerFrame(map, scroll);

        yield return new BenchRow("stage map of 2000 buttons gliding, engine frame", mapCost, "us", titleCost, "<= 2000 us", mapCost <= 2000);
        yield return new BenchRow("stage map gliding, bytes per frame (mean)", bytes, "B", null, "= 0", bytes == 0);
    }

    /// <summary>Milliseconds from asking for a scene to the end of its second frame (built, started, laid out), best of five.</summary>
    private static double OpeningMillis(string scene)
    {
        var best = double.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            Vars.Reset();
            var engine = new GameEngine(new EngineOptions { resources = new ResourceStore(FindContent(), NullLogger.Instance) });
            ChainfallGame.Register(engine);
            engine.Step(Frame);
            var clock = Stopwatch.StartNew();
            engine.scenes.LoadScene(scene);
            engine.Step(Frame);
            engine.Step(Frame);
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    private static GameEngine Open(string scene)
    {
        Vars.Reset();
        var engine = new GameEngine(new EngineOptions { resources = new ResourceStore(FindContent(), NullLogger.Instance) });
        ChainfallGame.Register(engine);
        engine.scenes.LoadScene(scene);
        for (var i = 0; i < WarmupFrames; i++)
            engine.Step(Frame);
        return engine;
    }

    /// <summary>Turns the glide round at either end, so every frame moves the list.</summary>
    private static void Keep(ScrollView scroll)
    {
        if (scroll.glideTarget != null)
            return;
        scroll.GlideTo(scroll.offset < scroll.maxOffset / 2 ? scroll.maxOffset : 0f);
    }

    private static double MicrosPerFrame(GameEngine engine, ScrollView? scroll)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            if (scroll != null)
                Keep(scroll);
            engine.Step(Frame);
        }
        return clock.Elapsed.TotalMicroseconds / MeasuredFrames;
    }

    private static double BytesPerFrame(GameEngine engine, ScrollView scroll)
    {
        long total = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            Keep(scroll);
            var before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(Frame);
            total += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return total / (double)MeasuredFrames;
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Chainfall.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
