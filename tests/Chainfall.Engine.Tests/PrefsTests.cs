/*
 * Checks the preference stores: typed reads with defaults, writes that are on disk when the call
 * returns, and recovery from a file that cannot be read. xUnit creates the class anew for each
 * test, so every test has its own temporary directory, which Dispose removes. Opening a second
 * FilePrefs on the same path plays the part of a restart, because it knows only what reached the
 * disk. The kill test does the same across processes, with PrefsWriterProgram as the writer.
 */
using System.Diagnostics;
using System.Globalization;
using Chainfall.Engine.Prefs;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("chainfall-prefs-");

    private string PrefsPath => Path.Combine(_dir.FullName, "prefs.json");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void AbsentKeysAndOtherTypesReadAsDefaults()
    {
        IPrefs p = new MemoryPrefs();
        p.SetFloat("speed", 1.5f);
        // A key holds one value of one type, and reads do not convert: the stored 1.5 reads as the
        // int default 0, not as 1. Setting an int then replaces the float, so GetFloat falls back
        // to 0.
        Assert.Equal(0, p.GetInt("speed"));
        Assert.Equal("", p.GetString("missing"));
        Assert.Equal(7, p.GetInt("missing", 7));
        p.SetInt("speed", 3);
        Assert.Equal(0f, p.GetFloat("speed"));
        Assert.Equal(3, p.GetInt("speed"));
    }

    [Fact]
    public void EverySetIsOnDiskAtOnce()
    {
        var a = new FilePrefs(PrefsPath, NullLogger.Instance);
        a.SetInt("gold", 120);
        a.SetFloat("startSpeed", 0.75f);
        a.SetString("clearLevel", "1,0,1,");
        var b = new FilePrefs(PrefsPath, NullLogger.Instance);
        Assert.Equal((120, 0.75f, "1,0,1,"), (b.GetInt("gold"), b.GetFloat("startSpeed"), b.GetString("clearLevel")));
        a.DeleteKey("gold");
        Assert.False(new FilePrefs(PrefsPath, NullLogger.Instance).HasKey("gold"));
        // No temporary file may be left beside the store once a write has returned.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// The rows are JSON cut short, plain text, an entry with no value, an entry with two typed
    /// values, an array at the top and an empty file. The third, fourth and fifth are valid JSON,
    /// so the shape is checked as well as the syntax.
    /// </summary>
    [Theory]
    [InlineData("{\"gold\": {\"i\": 5")]
    [InlineData("not json")]
    [InlineData("{\"gold\": {}}")]
    [InlineData("{\"gold\": {\"i\": 5, \"s\": \"x\"}}")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void AnUnreadableFileIsMovedAsideAndTheGameStartsWithDefaults(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var log = new ListLogger();
        var p = new FilePrefs(PrefsPath, log);
        // The default is expected even where a 5 can be seen in the file: nothing is salvaged from
        // a damaged store.
        Assert.Equal(0, p.GetInt("gold"));
        Assert.Single(_dir.GetFiles("prefs.json.corrupt-*"));
        Assert.Contains(log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal));
        // Once the bad file has been moved away, the same instance can write a good one under the
        // normal name.
        p.SetInt("gold", 3);
        Assert.Equal(3, new FilePrefs(PrefsPath, NullLogger.Instance).GetInt("gold"));
    }

    [Fact]
    public void AKilledWriterLeavesAWholeStoreWithEveryReturnedSet()
    {
        var self = typeof(PrefsWriterProgram).Assembly.Location;
        // Runs this test assembly itself as the child; Main exits with code 2 unless it gets
        // exactly these two arguments.
        var psi = new ProcessStartInfo("dotnet", ["exec", self, "prefs-writer", PrefsPath])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(psi)!;
        var acknowledged = -1;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (acknowledged < 150 && DateTime.UtcNow < deadline)
        {
            var line = child.StandardOutput.ReadLine();
            // A null line means the child has closed its output, so no more sets will be reported.
            if (line == null)
                break;
            // The child prints i only after both of its sets have returned, so reading i promises
            // that k0 to ki are on disk.
            acknowledged = int.Parse(line, CultureInfo.InvariantCulture);
        }
        child.Kill();
        child.WaitForExit();
        Assert.True(acknowledged >= 150, $"the writer acknowledged only {acknowledged} sets");

        var log = new ListLogger();
        var p = new FilePrefs(PrefsPath, log);
        // An empty log and no file set aside show that the kill left a store that loads without
        // recovery.
        Assert.Empty(log.Lines);
        Assert.Empty(_dir.GetFiles("prefs.json.corrupt-*"));
        for (var i = 0; i <= acknowledged; i++)
            Assert.Equal(i, p.GetInt("k" + i.ToString(CultureInfo.InvariantCulture), -1));
        // The child keeps writing after the last line read here, so the stored number may be ahead
        // of the acknowledged one but never behind it.
        Assert.True(int.Parse(p.GetString("last"), CultureInfo.InvariantCulture) >= acknowledged);
    }

    private sealed class ListLogger : ILogger
    {
        public readonly List<string> Lines = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The level comes first in the line, which lets a test look for a warning by its prefix.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add($"{logLevel}: {formatter(state, exception)}");
    }
}
