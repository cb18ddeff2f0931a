using System.Text.Json;

namespace Chainfall.EndToEnd;

/// <summary>
/// The real program opened on Classic: a gold pack bought in the sandbox store, a game
/// played down to a full board, one continue paid in gold, the second offer declined; then the stored
/// gold, best score, purchase ledger and analytics as the run must leave them.
/// </summary>
public sealed class ClassicShopTests
{
    [Fact]
    public void APackBoughtAndOneGoldContinueLeaveSeventyGoldAndTheBestScoreStored()
    {
        using var runner = new ProgramRunner();
        var script = Path.Combine(runner.Folder, "classic.txt");
        // Window 540 x 900: the shop button, pack 1, the sandbox's Buy, then play; a stack in one column
        // reaches the top well within the 17 s given to each game, whatever the pieces.
        File.WriteAllText(script, """
            1.50 click 493 53
            2.20 click 270 330
            2.80 screenshot sandbox.png
            3.00 click 190 535
            3.40 screenshot bought.png
            6.00 key Escape
            6.50 keydown Down
            24.00 screenshot offer.png
            24.20 click 270 464
            25.00 keyup Down
            26.00 keydown Down
            44.00 screenshot second.png
            44.20 click 270 654
            45.00 screenshot over.png
            45.50 quit
            """);

        var result = runner.Run("--profile", "e2e", "--offline", "--scene", "Classic", "--script", script);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var data = Path.Combine(runner.Folder, "chainfall", "e2e");
        var log = File.ReadAllText(Path.Combine(data, "chainfall.log"));
        Assert.Contains("purchaseSuccess", log, StringComparison.Ordinal);
        Assert.Equal(2, Count(log, "gameOver==========="));

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var root = prefs.RootElement;
        Assert.Equal(70, root.GetProperty("gold").GetProperty("i").GetInt32());
        var best = root.GetProperty("bestScore_classic").GetProperty("i").GetInt32();
        // Every locked piece scores 8 and cleared rows add hundreds, so the best is a positive multiple of 4.
        Assert.True(best >= 16 && best % 4 == 0, $"best score {best}");
        Assert.Single(root.GetProperty("purchaseLedger").GetProperty("s").GetString()!.Split(';'));
        Assert.Equal("", root.GetProperty("sandboxStore.pending").GetProperty("s").GetString());

        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Single(events);
        Assert.Contains("\"Continue_Classic\"", events[0], StringComparison.Ordinal);
    }

    private static int Count(string text, string what)
    {
        var n = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal))
            n++;
        return n;
    }
}
