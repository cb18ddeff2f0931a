using System.Diagnostics;
using Chainfall.Bench.Foundation;
using Chainfall.Desktop.Platform;

namespace Chainfall.Bench.Package;

/// <summary>
/// The release packages against the bare window in the same run: the native linux-x64 program's start-up to its
/// first drawn frame and its peak memory, the JIT build beside it, and the size of each package made by
/// ./release.sh (the newest of each kind in out/release/). Needs a display (xvfb-run works) and the linux-x64 package.
/// </summary>
public sealed class PackageSuite : IBenchSuite
{
    private const double MiB = 1024 * 1024;

    public string Name => "package";

    public IEnumerable<BenchRow> Run(string[] args)
    {
        var release = Path.Combine(RepositoryRoot(), "out", "release");
        var linux = Newest(release, "chainfall-*-linux-x64.tar.gz", "chainfall-server-")
            ?? throw new FileNotFoundException($"no linux-x64 package in {release}: make it with ./release.sh linux-x64");
        using var display = DisplayProbe.Connect()
            ?? throw new InvalidOperationException("the package rows open windows and need a display: run the benchmark under xvfb-run");
        var folder = Directory.CreateTempSubdirectory("chainfall-bench-package-").FullName;
        try
        {
            var native = Unpack(linux, folder);
            var rows = Processes(native, Path.Combine(folder, "home"));
            rows.AddRange(Sizes(release, linux, folder));
            return rows;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Start-up and memory, each side measured in turn so that all three meet the same load on a shared machine.</summary>
    private static List<BenchRow> Processes(string native, string home)
    {
        Directory.CreateDirectory(home);
        var start = new Dictionary<string, List<double>> { ["native"] = [], ["ours"] = [], ["bare"] = [] };
        // The bare window that draws one picture shows how much of the gap is the renderer's, which any window
        // that draws pays, and how much the program's own.
        var memory = new Dictionary<string, List<double>> { ["native"] = [], ["ours"] = [], ["bare"] = [], ["bare-picture"] = [] };
        // Start-up is short and the machine is shared: more start-ups than memory runs keep one busy moment from moving the median.
        for (var i = 0; i < 9; i++)
        {
            foreach (var mode in start.Keys)
                start[mode].Add(ChildProcess.Measure(mode, 1, home, mode == "native" ? native : null).ms);
        }
        for (var i = 0; i < 3; i++)
        {
            foreach (var mode in memory.Keys)
                memory[mode].Add(ChildProcess.Measure(mode, 600, home, mode == "native" ? native : null).peakKib / 1024.0);
        }
        double Of(Dictionary<string, List<double>> d, string mode) => Median(d[mode]);
        var bareStart = Of(start, "bare");
        var bareMemory = Of(memory, "bare");
        return
        [
            new BenchRow("start-up to first drawn frame, native package", Of(start, "native"), "ms", bareStart, "ratio <= 0.8", Of(start, "native") / bareStart <= 0.8),
            new BenchRow("start-up to first drawn frame, JIT build", Of(start, "ours"), "ms", bareStart, "ratio <= 1.5", Of(start, "ours") / bareStart <= 1.5),
            new BenchRow("peak resident memory, 600 frames, native package", Of(memory, "native"), "MiB", bareMemory, "ratio <= 0.9", Of(memory, "native") / bareMemory <= 0.9),
            new BenchRow("peak resident memory, 600 frames, JIT build", Of(memory, "ours"), "MiB", bareMemory, "ratio <= 1.3", Of(memory, "ours") / bareMemory <= 1.3),
            new BenchRow("peak resident memory, 600 frames, bare window drawing one picture", Of(memory, "bare-picture"), "MiB", bareMemory, "reported", true),
        ];
    }

    /// <summary>Each package's archive, and the JIT build's output folder packed the same way for comparison (it
    /// still needs .NET installed to run).</summary>
    private static IEnumerable<BenchRow> Sizes(string release, string linux, string folder)
    {
        var linuxSize = new FileInfo(linux).Length / MiB;
        yield return new BenchRow("package size, linux-x64 native (tar.gz)", linuxSize, "MiB", null, "<= 60 MiB", linuxSize <= 60);
        var jit = Path.Combine(folder, "jit.tar.gz");
        Tar("-czf", jit, "-C", Path.GetDirectoryName(ChildProcess.ProgramPath())!, ".");
        yield return new BenchRow("package size, JIT build folder (tar.gz, .NET not included)", new FileInfo(jit).Length / MiB, "MiB", null, "reported", true);
        foreach (var (pattern, label) in new[] { ("chainfall-*-win-x64.zip", "win-x64 self-contained (zip)"), ("chainfall-*-osx-arm64.zip", "osx-arm64 self-contained (zip)"), ("chainfall-server-*-linux-x64.tar.gz", "server linux-x64 self-contained (tar.gz)") })
        {
            if (Newest(release, pattern, null) is { } archive)
                yield return new BenchRow("package size, " + label, new FileInfo(archive).Length / MiB, "MiB", null, "reported", true);
        }
    }

    private static string Unpack(string archive, string folder)
    {
        Tar("-xzf", archive, "-C", folder);
        return Path.Combine(Directory.GetDirectories(folder).Single(), "chainfall");
    }

    private static void Tar(params string[] args)
    {
        using var tar = Process.Start(new ProcessStartInfo("tar", args) { UseShellExecute = false })!;
        tar.WaitForExit();
        if (tar.ExitCode != 0)
            throw new InvalidOperationException("tar " + string.Join(' ', args) + " failed");
    }

    private static string? Newest(string folder, string pattern, string? notStartingWith) =>
        !Directory.Exists(folder)
            ? null
            : Directory.GetFiles(folder, pattern)
                .Where(f => notStartingWith == null || !Path.GetFileName(f).StartsWith(notStartingWith, StringComparison.Ordinal))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();

    private static string RepositoryRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Chainfall.slnx")))
            root = root.Parent;
        return root?.FullName ?? throw new FileNotFoundException($"no Chainfall.slnx above {AppContext.BaseDirectory}");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
