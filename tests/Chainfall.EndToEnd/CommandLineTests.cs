/*
 * Runs the real program as a separate process and checks its exit code, its output and what it
 * leaves on disk. Each test owns a ProgramRunner, whose folder serves as the data home, so a
 * "chainfall" entry in it shows whether a run got as far as creating its data. The codes are kept
 * apart: 2 for a bad option or script, 1 for a missing display or unusable data directory, 3 for a
 * profile that is already open.
 */
namespace Chainfall.EndToEnd;

/// <summary>The real program refuses a bad command line before it opens a window.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames abc", "abc")]
    [InlineData("--profile ../elsewhere", "--profile")]
    [InlineData("--lang de", "de")]
    public void ABadOptionExitsWithCodeTwoAndSaysWhy(string args, string mentioned)
    {
        using var runner = new ProgramRunner();

        var result = runner.Run(args.Split(' '));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(mentioned, result.Error, StringComparison.Ordinal);
        Assert.Contains("--help", result.Error, StringComparison.Ordinal);
        // Refusal has to come before any data is created, which also shows that "../elsewhere" was
        // not used as a path.
        Assert.False(Directory.Exists(Path.Combine(runner.Folder, "chainfall")), "a refused run made a data directory");
    }

    [Fact]
    public void ABadScriptLineExitsWithCodeTwoAndNamesTheLine()
    {
        using var runner = new ProgramRunner();
        var script = Path.Combine(runner.Folder, "bad.txt");
        File.WriteAllText(script, "0.5 click 10 10\n1.0 jump 3\n");

        var result = runner.Run("--frames", "2", "--script", script);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("line 2", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsTheOptionsAndExitsZero()
    {
        using var runner = new ProgramRunner();

        var result = runner.Run("--help");

        Assert.Equal(0, result.ExitCode);
        // Help goes to standard output, unlike the refusals above, which write to standard error.
        foreach (var option in new[] { "--profile", "--scene", "--frames", "--screenshot", "--script", "--fullscreen", "--dev", "--server", "--offline", "--lang", "--no-ads", "--demo" })
            Assert.Contains(option, result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void NoDisplayIsReportedWithoutACrash()
    {
        using var runner = new ProgramRunner();

        var result = runner.RunWithoutDisplay("--frames", "1");

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("no display", result.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(runner.Folder, "chainfall")), "a run that cannot open its window made a data directory");
    }

    [Fact]
    public void AnUnusableDataDirectoryIsReportedWithoutACrash()
    {
        using var runner = new ProgramRunner();
        // A file where the program's folder under the data home should be.
        File.WriteAllText(Path.Combine(runner.Folder, "chainfall"), "");

        var result = runner.Run("--frames", "1");

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("data directory", result.Error, StringComparison.Ordinal);
        // .NET prints this text when an exception escapes the program, so its absence shows that
        // the failure was caught and reported.
        Assert.DoesNotContain("Unhandled exception", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondStartOnAnOpenProfileIsRefusedAndTheFirstRunsOn()
    {
        using var runner = new ProgramRunner();
        // The frame count keeps this run alive while the two later ones start and end; with a
        // short run the profile could be free again before the second start tries it.
        using var first = runner.Start(null, "--offline", "--frames", "1200");
        var log = Path.Combine(runner.Folder, "chainfall", "default", "chainfall.log");
        var deadline = DateTime.UtcNow + ProgramRunner.Timeout;
        // The log may not exist yet, so that is checked before reading. Its first-frame line shows
        // that startup is complete and the profile is in use.
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("first frame drawn", StringComparison.Ordinal)))
        {
            // Checked on each round so that an early exit fails at once instead of waiting out the
            // deadline.
            Assert.False(first.HasExited, "the first run ended before its first frame");
            Assert.True(DateTime.UtcNow < deadline, "the first run drew no frame");
            Thread.Sleep(100);
        }

        var second = runner.Run("--offline", "--frames", "1");
        // A different profile starts normally beside the first, so the refusal is per profile and
        // not per program.
        var other = runner.Run("--offline", "--frames", "1", "--profile", "other");

        Assert.True(second.ExitCode == 3, $"exit {second.ExitCode}: {second.Error}");
        Assert.Contains("already open", second.Error, StringComparison.Ordinal);
        Assert.Equal(0, other.ExitCode);
        // Waited for only now, after both later starts, to show that the refused one did not
        // disturb this run.
        Assert.Equal(0, first.Wait().ExitCode);
        // The refusal belongs on the second run's standard error and must not be written into the
        // log of the run that holds the profile.
        Assert.DoesNotContain("already open", runner.Log("default"), StringComparison.Ordinal);
    }
}
