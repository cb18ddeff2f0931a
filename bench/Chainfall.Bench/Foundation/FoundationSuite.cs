/*
 * Measures what the platform costs, in two groups. Run first has a child process execute
 * WindowRows, which draws a board, counts allocated bytes and scrolls a long list in one shared
 * window, and whose rows come back over standard output. It then calls Processes, which starts the
 * program and a bare window in turn and compares start-up time and peak memory. Because standard
 * output carries the rows, diagnostics go to standard error, and the parent passes on the lines
 * there that begin with two spaces.
 */
using System.Diagnostics;
using Chainfall.Desktop.Platform;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Raylib_cs;

namespace Chainfall.Bench.Foundation;

/// <summary>
/// The platform's own costs: drawing a board against plain library calls, allocations per frame, a
/// 2000-button list, start-up and memory against a bare window. Needs a display (xvfb-run works).
/// </summary>
public sealed class FoundationSuite : IBenchSuite
{
    /// <summary>
    /// Frames drawn before measuring, so that one-time work such as JIT compilation and first
    /// texture loads stays out of the figures.
    /// </summary>
    private const int Warmup = 120;
    private const int Blocks = 60;
    private const int FramesPerBlock = 10;

    public string Name => "foundation";

    public IEnumerable<BenchRow> Run(string[] args)
    {
        // Held while the rows run: the display then never resets between the windows the children open.
        using var display = DisplayProbe.Connect()
            ?? throw new InvalidOperationException("the foundation rows open windows and need a display: run the benchmark under xvfb-run");
        var rows = new List<BenchRow>(ChildProcess.WindowRows());
        // Both groups are finished lists by the time Run returns, so the display connection
        // outlives the last child.
        rows.AddRange(Processes());
        return rows;
    }

    /// <summary>The rows measured in one window; run in a child whose software rasteriser has a fixed thread
    /// count, so that on a busy shared machine both sides of a ratio meet the same conditions.</summary>
    internal static List<BenchRow> WindowRows()
    {
        using var window = new BenchWindow();
        return [FrameCost(window), Allocations(window), StageList(window)];
    }

    private static BenchRow FrameCost(BenchWindow window)
    {
        var (engine, renderer, textures) = window.Engine();
        using var _ = textures;
        engine.Scenes.Register("Board", BenchScenes.Board);
        engine.Scenes.LoadScene("Board");
        // The only step in this row: after it the tree stands still, and the timed frames hold
        // drawing without engine updates.
        engine.Step(1f / 60f);
        // Disposed in reverse order of declaration, so these textures and the cache go while the
        // caller's window is still open.
        using var raw = new RawBoardLoop(window);
        void Ours() => renderer.Draw(window.View);
        Frames(Ours, Warmup);
        Frames(raw.Draw, Warmup);
        // Short blocks taken in turn, so both sides see the same load on a shared machine.
        var ours = new List<double>();
        var baseline = new List<double>();
        for (var block = 0; block < Blocks; block++)
        {
            // Each block adds its mean frame time as one sample, giving 60 samples over 600 frames
            // a side. Frames also times BeginDrawing, the clear and EndDrawing, so both sides of
            // the ratio carry that common cost.
            ours.Add(Frames(Ours, FramesPerBlock));
            baseline.Add(Frames(raw.Draw, FramesPerBlock));
        }
        var value = Median(ours);
        var reference = Median(baseline);
        Console.Error.WriteLine($"  board frame: renderer {value:0.000} ms, plain calls {reference:0.000} ms, {renderer.QuadsDrawn} quads");
        // With 2.0 ms for the plain calls, 2.5 ms passes (1.25) and 2.7 ms fails (1.35).
        return new BenchRow("frame cost, board tree (209 cells, 20 texts, 30 buttons)", value, "ms", reference, "ratio <= 1.3", value / reference <= 1.3);
    }

    /// <summary>Milliseconds per frame for <paramref name="count"/> whole frames drawn by <paramref name="draw"/>.</summary>
    private static double Frames(Action draw, int count)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            draw();
            Raylib.EndDrawing();
        }
        return clock.Elapsed.TotalMilliseconds / count;
    }

    private static BenchRow Allocations(BenchWindow window)
    {
        var (engine, renderer, textures) = window.Engine();
        using var _ = textures;
        engine.Scenes.Register("Board", e =>
        {
            BenchScenes.Board(e);
            // The board alone has no guaranteed per-frame script work; this node adds an update, a
            // repeating call and a coroutine to what Step must do without allocating.
            e.CreateNode("Busy").AddComponent<BusyComponent>();
        });
        engine.Scenes.LoadScene("Board");
        for (var i = 0; i < Warmup; i++)
            StepAndDraw(engine, renderer, window);
        long stepBytes = 0, drawBytes = 0;
        const int Frames = 600;
        for (var i = 0; i < Frames; i++)
        {
            // Four readings bracket Step (b - a) and Draw (d - c), leaving out whatever
            // BeginDrawing and EndDrawing allocate. The counter covers the current thread only, so
            // allocations made on other threads are not seen.
            var a = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(1f / 60f);
            var b = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            var c = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(window.View);
            var d = GC.GetAllocatedBytesForCurrentThread();
            Raylib.EndDrawing();
            stepBytes += b - a;
            drawBytes += d - c;
        }
        // The cast comes before the division so that a rare allocation still fails the row: 24
        // bytes in 600 frames give 0.04, where whole-number division would give 0. The diagnostic
        // line rounds to one decimal and would show that as 0.
        var perFrame = (double)(stepBytes + drawBytes) / Frames;
        Console.Error.WriteLine($"  allocations: Step {(double)stepBytes / Frames:0.#} B/frame, renderer {(double)drawBytes / Frames:0.#} B/frame");
        return new BenchRow("allocations per frame after warm-up, Step + renderer", perFrame, "B", null, "0 B", perFrame == 0);
    }

    private static void StepAndDraw(GameEngine engine, Desktop.Rendering.NodeRenderer renderer, BenchWindow window)
    {
        engine.Step(1f / 60f);
        Raylib.BeginDrawing();
        renderer.Draw(window.View);
        Raylib.EndDrawing();
    }

    private static BenchRow StageList(BenchWindow window)
    {
        var (engine, renderer, textures) = window.Engine();
        using var _ = textures;
        // Filled in by the scene's build callback, which must have run before the loop below uses
        // it.
        ScrollView? scroll = null;
        engine.Scenes.Register("List", e => scroll = BenchScenes.StageList(e));
        engine.Scenes.LoadScene("List");
        engine.Step(1f / 60f);
        var speed = 23f;
        double ticks = 0;
        double cpu = 0;
        double stepCpu = 0;
        var frames = 0;
        for (var i = 0; i < Warmup + 600; i++)
        {
            // Turns round at either end. The test for a negative speed matters at offset 0: moving
            // at +23 from there must not flip, or the list would be pushed against its start.
            if (scroll!.Offset >= scroll.MaxOffset || (scroll.Offset <= 0f && speed < 0f))
                speed = -speed;
            // Scrolling happens before the clocks are read, so the call itself is not timed, but
            // the layout and drawing it causes in Step and Draw are.
            scroll.ScrollBy(speed);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var start = Stopwatch.GetTimestamp();
            // The CPU readings sit inside the wall-clock pair. The target is judged on this
            // thread's CPU time, and wall time is only printed for comparison.
            var cpuStart = ThreadClock.Milliseconds();
            engine.Step(1f / 60f);
            var cpuStep = ThreadClock.Milliseconds();
            renderer.Draw(window.View);
            var cpuEnd = ThreadClock.Milliseconds();
            var end = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (i >= Warmup)
            {
                ticks += end - start;
                cpu += cpuEnd - cpuStart;
                stepCpu += cpuStep - cpuStart;
                frames++;
            }
        }
        // Stopwatch ticks become milliseconds per frame: at a frequency of 1,000,000,000, a total
        // of 1,200,000,000 ticks over 600 frames is 2 ms.
        var wall = ticks * 1000.0 / Stopwatch.Frequency / frames;
        var ms = cpu / frames;
        Console.Error.WriteLine($"  stage list: {ms:0.000} ms CPU ({stepCpu / frames:0.000} in Step; {wall:0.000} ms wall) per frame, {renderer.QuadsDrawn} quads in the last frame");
        return new BenchRow("2000-button scroll list, Step + draw per frame (CPU)", ms, "ms", null, "<= 2 ms", ms <= 2.0);
    }

    private static IEnumerable<BenchRow> Processes()
    {
        // Passed to the children as XDG_DATA_HOME, so the program's bench profile and the log its
        // first-frame time is read from live in a throwaway folder.
        var home = Directory.CreateTempSubdirectory("chainfall-bench-").FullName;
        try
        {
            var oursStart = new List<double>();
            var bareStart = new List<double>();
            var oursMemory = new List<double>();
            var bareMemory = new List<double>();
            for (var i = 0; i < 5; i++)
            {
                // One frame is enough here, since only the time to the first is used. The two
                // kinds alternate so that a change in machine load falls on both.
                oursStart.Add(ChildProcess.Measure("ours", 1, home).ms);
                bareStart.Add(ChildProcess.Measure("bare", 1, home).ms);
            }
            for (var i = 0; i < 3; i++)
            {
                // Children report KiB; dividing by 1024 gives MiB, so 204800 becomes 200.
                oursMemory.Add(ChildProcess.Measure("ours", 600, home).peakKib / 1024.0);
                bareMemory.Add(ChildProcess.Measure("bare", 600, home).peakKib / 1024.0);
            }
            var start = Median(oursStart);
            var startBase = Median(bareStart);
            var memory = Median(oursMemory);
            var memoryBase = Median(bareMemory);
            return
            [
                new BenchRow("start-up, process start to first drawn frame", start, "ms", startBase, "ratio <= 1.5", start / startBase <= 1.5),
                new BenchRow("peak resident memory, 600 frames", memory, "MiB", memoryBase, "ratio <= 1.3", memory / memoryBase <= 1.3),
            ];
        }
        finally
        {
            // Runs even when a child fails or times out, so no temporary profile is left behind by
            // a failed run.
            Directory.Delete(home, recursive: true);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // For an odd count this is the middle value (index 2 of 5); for an even one it is the
        // upper of the two middle values (index 30 of 60), not their mean. An empty list throws.
        return sorted[sorted.Count / 2];
    }
}
