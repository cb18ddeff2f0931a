using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Chainfall.Bench.Foundation;

/// <summary>
/// The benchmark started again as a child, for what must be measured in a fresh process: start-up to the
/// first drawn frame, and resident memory after 600 frames, of the program and of a bare window.
/// </summary>
internal static class ChildProcess
{
    public const string Flag = "--foundation-child";

    /// <summary>Runs a child mode ("ours", "native" with the program's path, "bare", or "bare-picture", and a frame
    /// count); prints the time from process start to the first drawn frame and the peak resident memory.</summary>
    public static int Run(string[] args)
    {
        var mode = args[1];
        if (mode == "window")
        {
            foreach (var r in FoundationSuite.WindowRows())
                Console.WriteLine(string.Join('\t', "row", r.Name, Number(r.Value), r.Unit, r.Baseline is { } b ? Number(b) : "-", r.Target, r.Pass ? "1" : "0"));
            return 0;
        }
        var frames = int.Parse(args[2], CultureInfo.InvariantCulture);
        return mode switch
        {
            "ours" => RunProgram(frames, null),
            "native" => RunProgram(frames, args[3]),
            "bare-picture" => RunBareWindow(frames, picture: true),
            _ => RunBareWindow(frames, picture: false),
        };
    }

    /// <summary>The program itself, as a player starts it, offline on the benchmark's profile: the time to its first
    /// frame from its log, and its peak memory as the kernel kept it for the child that has ended. With no
    /// <paramref name="native"/> executable it is the build of this configuration, run by dotnet.</summary>
    private static int RunProgram(int frames, string? native)
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME")!;
        var start = new ProcessStartInfo(native ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        if (native == null)
            start.ArgumentList.Add(ProgramPath());
        foreach (var a in new[] { "--offline", "--profile", "bench", "--frames", frames.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using (var program = Process.Start(start)!)
        {
            program.StandardOutput.ReadToEnd();
            program.WaitForExit();
            if (program.ExitCode != 0)
                return program.ExitCode;
        }
        var line = File.ReadLines(Path.Combine(home, "chainfall", "bench", "chainfall.log")).Last(l => l.Contains("first frame drawn", StringComparison.Ordinal));
        var words = line.Split(' ');
        Console.WriteLine("first-frame-ms " + words[Array.IndexOf(words, "drawn") + 1]);
        Console.WriteLine("peak-rss-kib " + ResourceUsage.LargestEndedChildKib().ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>The program as its own project built it, in the configuration of this benchmark (bin/CONFIG/net10.0/).</summary>
    public static string ProgramPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Chainfall.slnx")))
            root = root.Parent;
        if (root == null)
            throw new FileNotFoundException($"no Chainfall.slnx above {here.FullName}");
        var program = Path.Combine(root.FullName, "src", "Chainfall.Desktop", "bin", here.Parent!.Name, here.Name, "Chainfall.dll");
        return File.Exists(program) ? program : throw new FileNotFoundException($"the program is not built at {program}");
    }

    /// <summary>A bare window cleared each frame: nothing of the program is loaded. With <paramref name="picture"/> it
    /// also draws the title's background each frame, the least a window that shows anything pays the renderer.</summary>
    private static int RunBareWindow(int frames, bool picture)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(BenchWindow.Width, BenchWindow.Height, "bare");
        var texture = picture ? Raylib.LoadTexture(Path.Combine(AppContext.BaseDirectory, "content", "Image", "bg_title.png")) : default;
        if (picture && texture.Id == 0)
            throw new FileNotFoundException("the bare window's picture could not be loaded");
        for (var i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            if (picture)
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, BenchWindow.Width, BenchWindow.Height), default, 0f, Color.White);
            Raylib.EndDrawing();
            if (i == 0)
            {
                using var self = Process.GetCurrentProcess();
                var ms = Math.Round((DateTime.Now - self.StartTime).TotalMilliseconds);
                Console.WriteLine("first-frame-ms " + ms.ToString(CultureInfo.InvariantCulture));
            }
        }
        if (picture)
            Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        Console.WriteLine("peak-rss-kib " + ResourceUsage.PeakResidentKib().ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    private static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Runs the in-window rows in a child and reads them back.</summary>
    public static List<BenchRow> WindowRows()
    {
        var start = Start("window", 0);
        // Mesa's software rasteriser otherwise starts a thread per core and competes with everything else running.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null)
            start.Environment["LP_NUM_THREADS"] = "4";
        var output = Wait(start, "window");
        var rows = new List<BenchRow>();
        foreach (var line in output.Split('\n'))
        {
            var f = line.TrimEnd('\r').Split('\t');
            if (f.Length != 7 || f[0] != "row")
                continue;
            double? baseline = f[4] == "-" ? null : double.Parse(f[4], CultureInfo.InvariantCulture);
            rows.Add(new BenchRow(f[1], double.Parse(f[2], CultureInfo.InvariantCulture), f[3], baseline, f[5], f[6] == "1"));
        }
        return rows;
    }

    private static ProcessStartInfo Start(string mode, int frames, string? program = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        start.ArgumentList.Add(Flag);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
        if (program != null)
            start.ArgumentList.Add(program);
        return start;
    }

    private static string Wait(ProcessStartInfo start, string mode)
    {
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(300)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"benchmark child {mode} did not finish");
        }
        process.WaitForExit();
        foreach (var line in error.Result.Split('\n'))
        {
            if (line.StartsWith("  ", StringComparison.Ordinal))
                Console.Error.WriteLine(line);
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"benchmark child {mode} failed with exit code {process.ExitCode}:\n{error.Result}");
        return output.Result;
    }

    /// <summary>Starts a child and waits for it: its time to the first frame and the peak memory it reported.</summary>
    public static (double ms, long peakKib) Measure(string mode, int frames, string dataHome, string? program = null)
    {
        var start = Start(mode, frames, program);
        start.Environment["XDG_DATA_HOME"] = dataHome;
        var lines = Wait(start, mode).Split('\n');
        return (double.Parse(Value(lines, "first-frame-ms "), CultureInfo.InvariantCulture), long.Parse(Value(lines, "peak-rss-kib "), CultureInfo.InvariantCulture));
    }

    private static string Value(string[] lines, string key) => lines.First(l => l.StartsWith(key, StringComparison.Ordinal))[key.Length..].Trim();
}
