using System.Diagnostics;

namespace Chainfall.EndToEnd;

/// <summary>Starts the built program in its own temporary data home, under the current display (or under
/// xvfb-run when there is none), and kills it if it outlives its time.</summary>
internal sealed class ProgramRunner : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly string? _executable;

    public ProgramRunner()
    {
        Folder = Directory.CreateTempSubdirectory("chainfall-e2e-").FullName;
    }

    /// <summary>Runs <paramref name="executable"/>, a native program, as a player's machine without .NET would: its
    /// environment holds only a display, the sound setting, a home and an XDG data home in the scratch folder, and a
    /// PATH of one empty folder.</summary>
    public ProgramRunner(string executable)
        : this()
    {
        _executable = executable;
    }

    /// <summary>A scratch folder for this test; it is also the program's XDG data home and working directory.</summary>
    public string Folder { get; }

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>Writes an input script into the scratch folder and returns its path.</summary>
    public string Script(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The log of a profile's run.</summary>
    public string Log(string profile) => File.ReadAllText(Path.Combine(Folder, "chainfall", profile, "chainfall.log"));

    /// <summary>The whole-number preferences a profile's run stored.</summary>
    public Dictionary<string, int> Prefs(string profile)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "chainfall", profile, "prefs.json")));
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.TryGetProperty("i", out var i))
                values[p.Name] = i.GetInt32();
        }
        return values;
    }

    /// <summary>Writes whole-number preferences for a profile before its first run, as the game would store them.</summary>
    public void SeedPrefs(string profile, params (string key, int value)[] values)
    {
        var dir = Path.Combine(Folder, "chainfall", profile);
        Directory.CreateDirectory(dir);
        var entries = values.Select(v => $"\"{v.key}\": {{ \"i\": {v.value} }}");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ " + string.Join(", ", entries) + " }");
    }

    public Result Run(params string[] args) => Start(null, args).Wait();

    /// <summary>Runs the program with no display at all.</summary>
    public Result RunWithoutDisplay(params string[] args) => Start("", args).Wait();

    /// <summary>Starts the program without waiting for it; <paramref name="display"/> (such as ":5") puts it on that X
    /// display, and an empty one leaves it none.</summary>
    public RunningProgram Start(string? display, params string[] args)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        if (_executable != null)
        {
            start.FileName = _executable;
            WithoutDotNet(start.Environment, display ?? Environment.GetEnvironmentVariable("DISPLAY"));
        }
        else if (display == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" })
                start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
        }
        if (display != null)
            start.Environment["DISPLAY"] = display;
        if (display == "")
            start.Environment.Remove("WAYLAND_DISPLAY");
        if (_executable == null)
            start.ArgumentList.Add(ProgramPath());
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Folder;
        // A null sound device: the real audio calls run, and no sound card is needed.
        start.Environment["ALSA_CONFIG_PATH"] = Path.Combine(AppContext.BaseDirectory, "asound-null.conf");
        return new RunningProgram(Process.Start(start)!, args);
    }

    /// <summary>Runs another native program of the package, such as its verifier, in the same bare environment,
    /// with no display.</summary>
    public Result RunOther(string executable, params string[] args)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        start.Environment.Clear();
        start.Environment["HOME"] = Folder;
        start.Environment["PATH"] = Directory.CreateDirectory(Path.Combine(Folder, "empty-path")).FullName;
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return new RunningProgram(Process.Start(start)!, args).Wait();
    }

    private void WithoutDotNet(IDictionary<string, string?> environment, string? display)
    {
        if (string.IsNullOrEmpty(display))
            throw new InvalidOperationException("a native program is started on a display: give it a SharedDisplay");
        var xauthority = Environment.GetEnvironmentVariable("XAUTHORITY");
        environment.Clear();
        environment["DISPLAY"] = display;
        if (!string.IsNullOrEmpty(xauthority))
            environment["XAUTHORITY"] = xauthority;
        environment["HOME"] = Folder;
        environment["PATH"] = Directory.CreateDirectory(Path.Combine(Folder, "empty-path")).FullName;
    }

    /// <summary>A started program; <see cref="Wait"/> collects its exit code and output, killing it if it outlives <see cref="Timeout"/>.</summary>
    public sealed class RunningProgram : IDisposable
    {
        private readonly Process _process;
        private readonly string[] _args;
        private readonly Task<string> _output;
        private readonly Task<string> _error;

        internal RunningProgram(Process process, string[] args)
        {
            _process = process;
            _args = args;
            _output = process.StandardOutput.ReadToEndAsync();
            _error = process.StandardError.ReadToEndAsync();
        }

        public bool HasExited => _process.HasExited;

        /// <summary>Stops the program where it stands (as a hung or broken peer would), without closing anything it holds open.</summary>
        public void Freeze()
        {
            using var kill = Process.Start("kill", ["-STOP", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        public Result Wait()
        {
            if (!_process.WaitForExit(Timeout))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                throw new TimeoutException($"the program did not exit within {Timeout.TotalSeconds} s: {string.Join(' ', _args)}");
            }
            _process.WaitForExit();
            return new Result(_process.ExitCode, _output.Result, _error.Result);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }

    /// <summary>The program as built beside these tests: the same configuration first, then whichever is newest.</summary>
    private static string ProgramPath()
    {
        var here = AppContext.BaseDirectory;
        var root = new DirectoryInfo(here);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Chainfall.slnx")))
            root = root.Parent;
        if (root == null)
            throw new FileNotFoundException($"no Chainfall.slnx above {here}");
        var output = Path.Combine(root.FullName, "src", "Chainfall.Desktop", "bin");
        // here is bin/CONFIGURATION/net10.0/ of the test project.
        var configuration = new DirectoryInfo(here).Parent?.Name;
        var candidates = Directory.Exists(output)
            ? Directory.GetFiles(output, "Chainfall.dll", SearchOption.AllDirectories)
            : [];
        var chosen = candidates.FirstOrDefault(f => configuration != null && f.Contains(Path.DirectorySeparatorChar + configuration + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            ?? candidates.OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        return chosen ?? throw new FileNotFoundException($"the program is not built under {output}");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a dying process; the temporary folder is cleaned by the system.
        }
    }
}
