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

        Assert.Equal(2, result.exitCode);
        Assert.Contains(mentioned, result.error, StringComparison.Ordinal);
        Assert.Contains("--help", result.error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(runner.folder, "chainfall")), "a refused run made a data directory");
    }

    [Fact]
    public void ABadScriptLineExitsWithCodeTwoAndNamesTheLine()
    {
        using var runner = new ProgramRunner();
        var script = Path.Combine(runner.folder, "bad.txt");
        File.WriteAllText(script, "0.5 click 10 10\n1.0 jump 3\n");

        var result = runner.Run("--frames", "2", "--script", script);

        Assert.Equal(2, result.exitCode);
        Assert.Contains("line 2", result.error, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsTheOptionsAndExitsZero()
    {
        using var runner = new ProgramRunner();

        var result = runner.Run("--help");

        Assert.Equal(0, result.exitCode);
        foreach (var option in new[] { "--profile", "--scene", "--frames", "--screenshot", "--script", "--fullscreen", "--dev", "--server", "--offline", "--lang", "--no-ads", "--demo" })
            Assert.Contains(option, result.output, StringComparison.Ordinal);
    }

    [Fact]
    public void NoDisplayIsReportedWithoutACrash()
    {
        using var runner = new ProgramRunner();

        var result = runner.RunWithoutDisplay("--frames", "1");

        Assert.True(result.exitCode == 1, $"exit {result.exitCode}: {result.error}");
        Assert.Contains("no display", result.error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(runner.folder, "chainfall")), "a run that cannot open its window made a data directory");
    }

    [Fact]
    public void AnUnusableDataDirectoryIsReportedWithoutACrash()
    {
        using var runner = new ProgramRunner();
        // A file where the program's folder under the data home should be.
        File.WriteAllText(Path.Combine(runner.folder, "chainfall"), "");

        var result = runner.Run("--frames", "1");

        Assert.True(result.exitCode == 1, $"exit {result.exitCode}: {result.error}");
        Assert.Contains("data directory", result.error, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", result.error, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondStartOnAnOpenProfileIsRefusedAndTheFirstRunsOn()
    {
        using var runner = new ProgramRunner();
        using var first = runner.Start(null, "--offline", "--frames", "1200");
        var log = Path.Combine(runner.folder, "chainfall", "default", "chainfall.log");
        var deadline = DateTime.UtcNow + ProgramRunner.Timeout;
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("first frame drawn", StringComparison.Ordinal)))
        {
            Assert.False(first.hasExited, "the first run ended before its first frame");
            Assert.True(DateTime.UtcNow < deadline, "the first run drew no frame");
            Thread.Sleep(100);
        }

        var second = runner.Run("--offline", "--frames", "1");
        var other = runner.Run("--offline", "--frames", "1", "--profile", "other");

        Assert.True(second.exitCode == 3, $"exit {second.exitCode}: {second.error}");
        Assert.Contains("already open", second.error, StringComparison.Ordinal);
        Assert.Equal(0, other.exitCode);
        Assert.Equal(0, first.Wait().exitCode);
        Assert.DoesNotContain("already open", runner.Log("default"), StringComparison.Ordinal);
    }
}
