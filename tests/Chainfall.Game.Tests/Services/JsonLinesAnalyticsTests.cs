/*
 * Checks the analytics log on real files: one JSON object per line, write failures that reach the
 * log instead of the caller, and repair of a file whose last line was cut short. xUnit creates the
 * class anew for each case, so each one writes in its own temporary directory, which Dispose
 * removes with its contents.
 */
using System.Text.Json;
using Chainfall.Game.Services.Analytics;

namespace Chainfall.Game.Tests.Services;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("analytics").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EachEventIsOneJsonObjectOnItsOwnLine()
    {
        var path = Path.Combine(_dir, JsonLinesAnalytics.FileName);
        var analytics = new JsonLinesAnalytics(path, new ListLogger());
        analytics.LogEvent("Continue_Classic");
        analytics.LogEvent("Clear", "LEVEL", 17);
        // The name holds quotes and a raw line break; unless both are escaped, the file would have
        // more than three lines and the third would not parse.
        analytics.LogEvent("name \"quoted\"\nnext");

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("Continue_Classic", first.RootElement.GetProperty("event").GetString());
        Assert.False(first.RootElement.TryGetProperty("params", out _));
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal(17, second.RootElement.GetProperty("params").GetProperty("LEVEL").GetInt32());
        Assert.True(second.RootElement.GetProperty("time").TryGetDateTimeOffset(out _));
        using var third = JsonDocument.Parse(lines[2]);
        Assert.Equal("name \"quoted\"\nnext", third.RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void AnUnwritableFileIsLoggedNotThrown()
    {
        var log = new ListLogger();
        // The directory "missing" is never created, so opening the file fails; the test passes
        // only if LogEvent returns normally.
        new JsonLinesAnalytics(Path.Combine(_dir, "missing", "a.jsonl"), log).LogEvent("Failed", "LEVEL", 3);
        Assert.Contains("analytics event Failed could not be written", log.Lines);
    }

    /// <summary>
    /// In the third row the file holds one whole line and the fragment {"eve. The fragment has to
    /// go before Continue_Arcade is written, or the two would join into one unparsable line; the
    /// result is 1 + 2 = 3 lines, with the new event at index 1.
    /// </summary>
    [Theory]
    [InlineData("", 0, false)]
    [InlineData("{\"event\":\"A\"}\n", 1, false)]
    [InlineData("{\"event\":\"A\"}\n{\"eve", 1, true)]
    [InlineData("{\"eve", 0, true)]
    public void ATornLastLineIsCutOffBeforeTheNextEvent(string before, int wholeLinesBefore, bool torn)
    {
        var path = Path.Combine(_dir, JsonLinesAnalytics.FileName);
        File.WriteAllText(path, before);
        var log = new ListLogger();
        var analytics = new JsonLinesAnalytics(path, log);

        analytics.LogEvent("Continue_Arcade");
        analytics.LogEvent("Clear", "LEVEL", 2);

        var lines = File.ReadAllLines(path);
        Assert.Equal(wholeLinesBefore + 2, lines.Length);
        foreach (var line in lines)
            JsonDocument.Parse(line).Dispose();
        Assert.Equal("Continue_Arcade", JsonDocument.Parse(lines[wholeLinesBefore]).RootElement.GetProperty("event").GetString());
        Assert.Equal(torn, log.Lines.Any(l => l.Contains("torn line", StringComparison.Ordinal)));
    }
}
