using System.Text.Json;

namespace Chainfall.EndToEnd;

/// <summary>The player's controls in the real window: a turn key rebound on the Controls page and kept across
/// a restart, a game played with the scripted gamepad, and the ghost piece with the colour-blind pieces.</summary>
public sealed class ControlsTests
{
    // Window points in the default 540 x 900 window.
    private const string SettingsButton = "474 60";
    private const string ControlsButton = "80 169";
    private const string TurnFirstKey = "263 259";
    private const string ClassicButton = "270 570";

    // The board in window pixels.
    private const int BoardX0 = 60, BoardY0 = 90, BoardX1 = 370, BoardY1 = 625;

    /// <summary>Pictures a frame apart around the old turn key and the new one, on the falling piece and again on
    /// the piece that comes after a hold: one of them is not the square, which looks the same turned.</summary>
    private static string TurnCheck(double at, string prefix) => FormattableString.Invariant($"""
        {at:0.000} screenshot {prefix}-a.png
        {at + 0.02:0.000} key Up
        {at + 0.04:0.000} screenshot {prefix}-b.png
        {at + 0.06:0.000} key K
        {at + 0.08:0.000} screenshot {prefix}-c.png
        {at + 0.20:0.000} key C
        {at + 0.30:0.000} screenshot {prefix}-d.png
        {at + 0.32:0.000} key Up
        {at + 0.34:0.000} screenshot {prefix}-e.png
        {at + 0.36:0.000} key K
        {at + 0.38:0.000} screenshot {prefix}-f.png
        """);

    private static void AssertTurnedOnKOnly(ProgramRunner runner, string prefix)
    {
        PngImage Shot(char n) => PngImage.Load(Path.Combine(runner.Folder, $"{prefix}-{n}.png"));
        double Changed(PngImage x, PngImage y) => Pixels.ShareChanged(x, y, BoardX0, BoardY0, BoardX1, BoardY1);
        var (a, b, c, d, e, f) = (Shot('a'), Shot('b'), Shot('c'), Shot('d'), Shot('e'), Shot('f'));
        Assert.True(Changed(a, b) < 0.001 && Changed(d, e) < 0.001, $"{prefix}: the old turn key still turned");
        Assert.True(Changed(c, d) > 0.002, $"{prefix}: the hold brought no other piece");
        Assert.True(Math.Max(Changed(b, c), Changed(e, f)) > 0.002, $"{prefix}: the new turn key did not turn");
    }

    private static JsonElement Prefs(ProgramRunner runner, string profile, out JsonDocument doc)
    {
        doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(runner.Folder, "chainfall", profile, "prefs.json")));
        return doc.RootElement;
    }

    [Fact]
    public void ATurnKeyReboundOnTheControlsPageTurnsAndIsStillThereAfterARestart()
    {
        using var runner = new ProgramRunner();
        var first = runner.Script("rebind.txt", $"""
            1.00 click {SettingsButton}
            1.60 click {ControlsButton}
            2.20 click {TurnFirstKey}
            2.50 key K
            3.00 screenshot controls.png
            3.30 key Escape
            3.60 key Escape
            4.00 click {ClassicButton}
            {TurnCheck(8.0, "first")}
            9.00 quit
            """);
        // Counted frames draw one step each, so the pictures a frame apart are a step apart.
        var run = runner.Run("--profile", "keys", "--offline", "--no-ads", "--frames", "600", "--script", first);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Error}");
        var prefs = Prefs(runner, "keys", out var doc);
        using (doc)
            Assert.Equal("K,X|A", prefs.GetProperty("bind_turn").GetProperty("s").GetString());
        AssertTurnedOnKOnly(runner, "first");

        var second = runner.Script("again.txt", $"""
            {TurnCheck(3.0, "second")}
            4.00 quit
            """);
        var again = runner.Run("--profile", "keys", "--offline", "--no-ads", "--scene", "Classic", "--frames", "300", "--script", second);
        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Error}");
        AssertTurnedOnKOnly(runner, "second");
    }

    [Fact]
    public void AGameIsPlayedWithTheScriptedPadFromTheTitleAndUnpluggingPausesIt()
    {
        using var runner = new ProgramRunner();
        // The pad's first press takes the focus to the middle button (Arcade), the next one down to Classic.
        var script = runner.Script("pad.txt", """
            1.00 padconnect
            1.50 pad DpadDown
            1.80 pad DpadDown
            2.10 pad A
            5.00 padaxis LeftX -1.0
            5.30 padaxis LeftX 0
            5.40 pad A
            5.50 paddown DpadDown
            8.00 padup DpadDown
            11.50 screenshot playing.png
            11.60 paddisconnect
            12.50 screenshot paused-1.png
            13.50 screenshot paused-2.png
            14.00 quit
            """);
        // Counted frames draw one step each: a slow frame would otherwise take the picture of play after the unplugging.
        var run = runner.Run("--profile", "pad", "--offline", "--no-ads", "--frames", "900", "--script", script);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Error}");
        var prefs = Prefs(runner, "pad", out var doc);
        using (doc)
        {
            var best = prefs.GetProperty("bestScore_classic").GetProperty("i").GetInt32();
            Assert.True(best >= 16, $"best score {best}: the pad's soft drop locked too few pieces");
        }
        var playing = PngImage.Load(Path.Combine(runner.Folder, "playing.png"));
        var paused1 = PngImage.Load(Path.Combine(runner.Folder, "paused-1.png"));
        var paused2 = PngImage.Load(Path.Combine(runner.Folder, "paused-2.png"));
        // The pause panel covers the board, and nothing falls behind it.
        Assert.True(Pixels.ShareChanged(playing, paused1, BoardX0, BoardY0, BoardX1, BoardY1) > 0.3, "unplugging the pad did not pause");
        Assert.True(Pixels.ShareChanged(paused1, paused2, 0, 0, 540, 900) < 0.001, "the game went on after the pad was unplugged");
    }

    /// <summary>Body colours of the seven piece cells as the generator drew them, a few points each.</summary>
    private static (byte, byte, byte)[] CellColours(string prefix)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Chainfall.slnx")))
            root = root.Parent ?? throw new FileNotFoundException("no Chainfall.slnx above the tests");
        var colours = new List<(byte, byte, byte)>();
        for (var code = 1; code <= 7; code++)
        {
            var cell = PngImage.Load(Path.Combine(root.FullName, "content", "Image", prefix + code + ".png"));
            foreach (var (x, y) in new[] { (7, 20), (20, 7), (33, 20), (20, 33), (8, 32), (32, 8) })
                colours.Add(cell[x, y]);
        }
        return [.. colours];
    }

    [Fact]
    public void TheGhostAndTheColourBlindPiecesAreDrawnInPlay()
    {
        using var runner = new ProgramRunner();
        runner.SeedPrefs("look", ("ghostPiece", 1), ("colourBlind", 1));
        var script = runner.Script("look.txt", """
            1.00 keydown Down
            4.00 keyup Down
            4.20 key Left
            4.40 key Left
            5.00 screenshot look.png
            5.20 quit
            """);
        var run = runner.Run("--profile", "look", "--offline", "--no-ads", "--scene", "Classic", "--script", script);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Error}");
        var look = PngImage.Load(Path.Combine(runner.Folder, "look.png"));
        var colourBlind = CellColours("blockcb_");
        // Only the standard shades that no colour-blind shade comes near tell the two looks apart.
        var standard = CellColours("block_").Where(c => colourBlind.All(d => Math.Abs(c.Item1 - d.Item1) + Math.Abs(c.Item2 - d.Item2) + Math.Abs(c.Item3 - d.Item3) > 60)).ToArray();
        Assert.True(standard.Length >= 12, "the two looks share their shades");
        (byte, byte, byte)[] symbol = [(0xFF, 0xFF, 0xFF)];
        Assert.True(Pixels.ShareLike(look, colourBlind, BoardX0, BoardY0, BoardX1, BoardY1) > 0.01, "no colour-blind piece colours on the board");
        Assert.True(Pixels.ShareLike(look, standard, BoardX0, BoardY0, BoardX1, BoardY1) < 0.001, "standard piece colours on the board");
        Assert.True(Pixels.ShareLike(look, symbol, BoardX0, BoardY0, BoardX1, BoardY1) > 0.002, "no symbols on the cells");
    }

    [Fact]
    public void F11AndAltEnterSwitchFullScreenAndTheProfileKeepsTheWindowsPlace()
    {
        using var runner = new ProgramRunner();
        var first = runner.Script("full.txt", """
            1.00 key F11
            1.50 screenshot full.png
            2.00 quit
            """);
        var run = runner.Run("--profile", "window", "--offline", "--frames", "200", "--script", first);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Error}");
        var prefs = runner.Prefs("window");
        Assert.Equal((1, 540, 900), (prefs["windowFullscreen"], prefs["windowWidth"], prefs["windowHeight"]));

        var second = runner.Script("back.txt", """
            1.00 screenshot again.png
            1.20 keydown LeftAlt
            1.30 key Enter
            1.40 keyup LeftAlt
            2.00 screenshot windowed.png
            2.50 quit
            """);
        var again = runner.Run("--profile", "window", "--offline", "--frames", "200", "--script", second);
        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Error}");
        var full = PngImage.Load(Path.Combine(runner.Folder, "full.png"));
        var restored = PngImage.Load(Path.Combine(runner.Folder, "again.png"));
        var windowed = PngImage.Load(Path.Combine(runner.Folder, "windowed.png"));
        Assert.True(full.Width > 540 && full.Height > 900, $"full screen is {full.Width} x {full.Height}");
        Assert.Equal((full.Width, full.Height), (restored.Width, restored.Height));
        Assert.Equal((540, 900), (windowed.Width, windowed.Height));
        Assert.Equal(0, runner.Prefs("window")["windowFullscreen"]);
    }
}
