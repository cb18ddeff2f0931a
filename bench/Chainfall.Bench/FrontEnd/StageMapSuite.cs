using System.Diagnostics;
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Bench.FrontEnd;

/// <summary>
/// The real stage map headless while its panel coasts back and forth, its 36 buttons recycled as rows
/// pass: the cost of one engine frame against a frame of the title, and the bytes a coasting frame allocates.
/// </summary>
public sealed class StageMapSuite : IBenchSuite
{
    private const float Frame = 1f / 60f;
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 6000;

    // Last-frame finger movement of each flick: about 20 units a frame at first, a row every six frames.
    private const float Flick = 60f;

    private float _direction = 1f;

    public string Name => "front end: stage map";

    public IEnumerable<BenchRow> Run(string[] args)
    {
        var titleOpen = OpeningMillis("Title");
        var mapOpen = OpeningMillis("StageSelect");
        yield return new BenchRow("stage map opening (scene built, 36 buttons made and placed)", mapOpen, "ms", titleOpen, "<= 100 ms", mapOpen <= 100);

        var title = Open("Title");
        var titleCost = MicrosPerFrame(title, map: null);

        var map = Open("StageSelect");
        var stages = map.FindObjectOfType<StageSelect>()!;
        var mapCost = MicrosPerFrame(map, stages);
        var bytes = BytesPerFrame(map, stages);

        yield return new BenchRow("stage map of 2000 stages coasting, engine frame", mapCost, "us", titleCost, "<= 2000 us", mapCost <= 2000);
        yield return new BenchRow("stage map coasting, bytes per frame (mean)", bytes, "B", null, "= 0", bytes == 0);
    }

    /// <summary>Milliseconds from asking for a scene to the end of its second frame (built, started, laid out), best of five.</summary>
    private static double OpeningMillis(string scene)
    {
        var best = double.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            Vars.Reset();
            var engine = new GameEngine(new EngineOptions { Resources = new ResourceStore(FindContent(), NullLogger.Instance) });
            ChainfallGame.Register(engine);
            engine.Step(Frame);
            var clock = Stopwatch.StartNew();
            engine.Scenes.LoadScene(scene);
            engine.Step(Frame);
            engine.Step(Frame);
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    private static GameEngine Open(string scene)
    {
        Vars.Reset();
        var engine = new GameEngine(new EngineOptions { Resources = new ResourceStore(FindContent(), NullLogger.Instance) });
        ChainfallGame.Register(engine);
        engine.Scenes.LoadScene(scene);
        for (var i = 0; i < WarmupFrames; i++)
            engine.Step(Frame);
        return engine;
    }

    /// <summary>A new flick whenever the last one has stopped, down the map and back at its ends, so every frame moves the panel.</summary>
    private void Keep(StageSelect map)
    {
        if (map.forceY != 0f)
            return;
        // A flick coasts about fifty times its speed; the next turns round before it would reach an end.
        if (map.PanelY > map.maxY - 50f * Flick)
            _direction = -1f;
        else if (map.PanelY < 50f * Flick)
            _direction = 1f;
        map.forceY = _direction * Flick;
    }

    private double MicrosPerFrame(GameEngine engine, StageSelect? map)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            if (map != null)
                Keep(map);
            engine.Step(Frame);
        }
        return clock.Elapsed.TotalMicroseconds / MeasuredFrames;
    }

    private double BytesPerFrame(GameEngine engine, StageSelect map)
    {
        long total = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            Keep(map);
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
