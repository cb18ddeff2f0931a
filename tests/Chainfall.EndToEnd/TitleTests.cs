/*
 * Drives the title screen through input scripts and checks what the program leaves behind: exit
 * code, screenshots, log and stored preferences. Each test makes a ProgramRunner, writes a script
 * into its folder, runs the program to its end and only then reads the results. Clicks and
 * compared rectangles are fixed points of the 540 x 900 window, so a change of layout means
 * changing both. Two checks are static methods that take the runner, so they work with whichever
 * way it was constructed.
 */
namespace Chainfall.EndToEnd;

/// <summary>The real program opens on the title; its buttons, the exit dialog and the settings work in a real window.</summary>
public sealed class TitleTests
{
    // Window points of the default 540 x 900 window.
    private const string SettingsButton = "474 60";
    /// <summary>
    /// This point also lies inside the caption rectangle that the language check compares.
    /// </summary>
    private const string LevelButton = "270 373";
    private const string MusicSwitch = "390 274";
    /// <summary>
    /// Lies in the third switch area, which spans both hand options, so the change shows whichever
    /// of them is redrawn.
    /// </summary>
    private const string LeftHand = "368 506";
    private const string RotateButton = "390 591";
    private const string ExitYes = "172 513";

    // The switch rows of the settings panel: music, sound, both hand options, rotation.
    private static readonly (int x0, int y0, int x1, int y1)[] SwitchAreas =
        [(350, 235, 430, 315), (350, 327, 430, 407), (190, 485, 460, 530), (350, 552, 430, 632)];

    [Fact]
    public void TheLevelButtonOpensTheStageMap()
    {
        using var runner = new ProgramRunner();
        // The gap from 0.50 to 1.40 s gives the map time to replace the title before it is
        // pictured.
        var script = runner.Script("level.txt", $"""
            0.30 screenshot title.png
            0.50 click {LevelButton}
            1.40 screenshot map.png
            """);

        // 100 frames are about 1.67 s at 60 a second, enough to reach the last step at 1.40 s.
        var result = runner.Run("--offline", "--profile", "e2e", "--frames", "100", "--script", script);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var title = PngImage.Load(Path.Combine(runner.Folder, "title.png"));
        var map = PngImage.Load(Path.Combine(runner.Folder, "map.png"));
        Assert.Equal((540, 900), (title.Width, title.Height));
        Assert.True(Pixels.ShareUnlike(title, (0, 0, 0), 0, 0, 540, 900) > 0.99, "part of the title was left undrawn");
        // The rectangle covers the middle of the title, 420 * 420 = 176400 pixels, of which more
        // than 52920 must change.
        Assert.True(Pixels.ShareChanged(title, map, 60, 300, 480, 720) > 0.3, "the mode buttons are still shown");
        var log = runner.Log("e2e");
        Assert.Contains("Vars.screenWid :", log, StringComparison.Ordinal);
        Assert.Contains("startY : ", log, StringComparison.Ordinal);
    }

    [Fact]
    public void SettingsAreStoredAtOnceAndShownAgainAfterARestart()
    {
        using var runner = new ProgramRunner();
        StoreSettingsAndSeeThemAfterARestart(runner);
    }

    /// <summary>Changes three switches of the settings panel, then checks the stored preferences and, in a second
    /// run, the panel showing them again.</summary>
    internal static void StoreSettingsAndSeeThemAfterARestart(ProgramRunner runner)
    {
        // The picture fresh.png is taken with the panel open and before any switch is pressed; it
        // is the baseline for the later comparisons. The pauses between clicks let each switch
        // finish redrawing.
        var change = runner.Script("change.txt", $"""
            0.30 click {SettingsButton}
            0.60 screenshot fresh.png
            0.80 click {MusicSwitch}
            1.10 click {LeftHand}
            1.40 click {RotateButton}
            1.80 screenshot changed.png
            """);
        // Presses no switch, so whatever reopened.png shows was read back from the store.
        var reopen = runner.Script("reopen.txt", $"""
            0.30 click {SettingsButton}
            0.80 screenshot reopened.png
            """);

        var first = runner.Run("--offline", "--profile", "e2e", "--frames", "120", "--script", change);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Error}");
        var stored = runner.Prefs("e2e");
        // Music, hand and rotation were pressed and must be stored as 1. The sound switch was not,
        // so its key may be missing, and GetValueOrDefault reads that as 0.
        Assert.Equal((1, 0, 1, 1), (stored["bgm"], stored.GetValueOrDefault("snd"), stored["hand"], stored["rotate"]));

        // The same runner and profile give the second run the data home the first one wrote to;
        // another profile would start from other preferences.
        var second = runner.Run("--offline", "--profile", "e2e", "--frames", "60", "--script", reopen);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Error}");

        var fresh = PngImage.Load(Path.Combine(runner.Folder, "fresh.png"));
        var changed = PngImage.Load(Path.Combine(runner.Folder, "changed.png"));
        var reopened = PngImage.Load(Path.Combine(runner.Folder, "reopened.png"));
        // Index 1 is the sound switch, the control: it shows that a press changes its own switch
        // and not its neighbour.
        var (sx0, sy0, sx1, sy1) = SwitchAreas[1];
        Assert.True(Pixels.ShareChanged(fresh, changed, sx0, sy0, sx1, sy1) < 0.01, "the sound switch changed without a press");
        // Each pressed switch must differ from its fresh state and match itself after the restart.
        // Both are needed, since a switch that never moved would pass the second check alone.
        foreach (var i in new[] { 0, 2, 3 })
        {
            var (x0, y0, x1, y1) = SwitchAreas[i];
            Assert.True(Pixels.ShareChanged(fresh, changed, x0, y0, x1, y1) > 0.05, $"switch {i} did not change when pressed");
            Assert.True(Pixels.ShareChanged(changed, reopened, x0, y0, x1, y1) < 0.01, $"switch {i} shows another state after the restart");
        }
    }

    [Fact]
    public void BackThenYesQuitsTheProgramCleanly()
    {
        using var runner = new ProgramRunner();
        var script = runner.Script("exit.txt", $"""
            0.30 key Escape
            0.60 screenshot dialog.png
            0.80 click {ExitYes}
            """);

        // This path serves as a tripwire: the picture is taken at the last frame, so the file must
        // not appear when Yes ends the run early.
        var last = Path.Combine(runner.Folder, "last.png");

        // 600 frames are about 10 s, far beyond the click at 0.80 s, so running out of frames is
        // not mistaken for quitting. The exit code alone could not tell the two apart.
        var result = runner.Run("--offline", "--profile", "e2e", "--frames", "600", "--script", script, "--screenshot", last);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Error}");
        var dialog = PngImage.Load(Path.Combine(runner.Folder, "dialog.png"));
        Assert.True(Pixels.ShareUnlike(dialog, (0, 0, 0), 0, 0, 540, 900) > 0.2, "the dialog was drawn black");
        // The screenshot of frame 600 exists only if the run went on after Yes.
        Assert.False(File.Exists(last), "Yes did not end the program");
    }

    [Fact]
    public void TheLanguageOptionChoosesTheWordPictures()
    {
        using var runner = new ProgramRunner();
        SeeTheWordPicturesOfEachLanguage(runner);
    }

    /// <summary>
    /// Starts the program once per language and compares the pictures pair by pair. The runner
    /// stays the caller's to dispose, and its folder must last until the pictures are loaded.
    /// </summary>
    internal static void SeeTheWordPicturesOfEachLanguage(ProgramRunner runner)
    {
        var titles = new Dictionary<string, PngImage>(StringComparer.Ordinal);
        foreach (var lang in new[] { "en", "kr", "jp" })
        {
            var file = Path.Combine(runner.Folder, lang + ".png");
            // Ten frames are enough here because nothing is clicked; the picture is of the title
            // itself.
            Assert.Equal(0, runner.Run("--offline", "--lang", lang, "--frames", "10", "--screenshot", file).ExitCode);
            titles[lang] = PngImage.Load(file);
        }

        // The caption of the Level button changes; the logo above it does not.
        foreach (var (a, b) in new[] { ("en", "kr"), ("en", "jp"), ("kr", "jp") })
        {
            // All three pairs are compared, so two languages sharing one picture are found even if
            // the third differs. The logo check below guards against a caption that seems changed
            // only because the whole screen moved.
            Assert.True(Pixels.ShareChanged(titles[a], titles[b], 180, 350, 360, 396) > 0.05, $"the Level caption is the same in {a} and {b}");
            Assert.True(Pixels.ShareChanged(titles[a], titles[b], 60, 220, 480, 290) < 0.01, $"the logo changed from {a} to {b}");
        }
    }

    [Fact]
    public void TheScreenshotOptionTakesTheLastFrameAtAFullPath()
    {
        using var runner = new ProgramRunner();
        var shot = Path.Combine(runner.Folder, "shots", "last.png");

        var result = runner.Run("--frames", "3", "--screenshot", shot);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Error}");
        var image = PngImage.Load(shot);
        // Any scene will do here: almost no pixel may be near black, which an undrawn frame would
        // be.
        Assert.True(Pixels.ShareUnlike(image, (0, 0, 0), 0, 0, image.Width, image.Height) > 0.99, "the screenshot shows no scene");
    }
}
