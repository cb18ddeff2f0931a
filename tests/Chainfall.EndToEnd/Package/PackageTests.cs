using System.Runtime.Versioning;

namespace Chainfall.EndToEnd.Package;

/// <summary>
/// The linux-x64 release package, unpacked into an empty folder and run with no .NET anywhere in its environment
/// (no dotnet on the PATH, no DOTNET_ variables) and a fresh data home: the title, the bot's Classic game, stored
/// preferences and a battle of two of its windows through the server one of them hosts.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class PackageTests(UnpackedPackage package) : IClassFixture<UnpackedPackage>
{
    // The score digits at the top of the Classic screen.
    private static readonly (int x0, int y0, int x1, int y1) ClassicScore = (150, 30, 260, 66);

    [Fact]
    public void ThePackageHoldsItsNativeProgramsWithTheirContentAndLicences()
    {
        var files = Directory.GetFiles(package.Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(package.Root, f)).ToList();

        // A runtime or a managed assembly in the package would mean .NET runs the game, not the machine.
        Assert.DoesNotContain(files, f => f.EndsWith(".dll", StringComparison.Ordinal) || Path.GetFileName(f).StartsWith("libcoreclr", StringComparison.Ordinal));
        foreach (var needed in new[] { "chainfall", "chainfall-server", "Chainfall.Verifier", "libraylib.so", "chainfall.desktop", "chainfall.png", "content/Image/bg_title.png", "licences/PACKAGES.txt", "licences/Raylib-cs.txt", "licences/fonts/WenQuanYiMicroHei.LICENSE.txt" })
            Assert.Contains(needed, files);
        Assert.True(File.GetUnixFileMode(package.Executable).HasFlag(UnixFileMode.UserExecute), "the program is not executable");
    }

    [Fact]
    public void TheTitleOpensInEachLanguage()
    {
        using var runner = new ProgramRunner(package.Executable);
        var version = runner.Run("--version");
        Assert.Matches(@"^\d+\.\d+\.\d+", version.Output);

        var title = Path.Combine(runner.Folder, "title.png");
        var result = runner.Run("--offline", "--frames", "60", "--screenshot", title);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var picture = PngImage.Load(title);
        Assert.Equal((540, 900), (picture.Width, picture.Height));
        Assert.True(Pixels.ShareUnlike(picture, (0, 0, 0), 0, 0, 540, 900) > 0.99, "part of the title was left undrawn");
        Assert.Contains("first frame drawn", runner.Log("default"), StringComparison.Ordinal);
        TitleTests.SeeTheWordPicturesOfEachLanguage(runner);
    }

    [Fact]
    public void TheBotPlaysAClassicGame()
    {
        using var runner = new ProgramRunner(package.Executable);
        var script = runner.Script("demo.txt", """
            0.50 screenshot start.png
            14.50 screenshot later.png
            """);

        var result = runner.Run("--demo", "--scene", "Classic", "--frames", "900", "--script", script);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        var start = PngImage.Load(Path.Combine(runner.Folder, "start.png"));
        var later = PngImage.Load(Path.Combine(runner.Folder, "later.png"));
        var (x0, y0, x1, y1) = ClassicScore;
        Assert.True(Pixels.ShareChanged(start, later, x0, y0, x1, y1) > 0.05, "the score did not change while the bot played");
        Assert.True(Pixels.ShareChanged(start, later, 60, 600, 370, 630) > 0.05, "no piece came to rest at the bottom of the board");
    }

    [Fact]
    public void ThePackagesVerifierReplaysAGameThePackageSaved()
    {
        using var runner = new ProgramRunner(package.Executable);
        // Held down, the pieces stack up to a game over; Escape declines the continue offer, which ends the game.
        var script = runner.Script("drop.txt", """
            1.0 keydown Down
            12.0 keyup Down
            14.0 key Escape
            16.0 key Escape
            17.0 quit
            """);

        var played = runner.Run("--offline", "--no-ads", "--scene", "Classic", "--script", script);
        Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}\n{played.Output}\n{played.Error}");
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(runner.Folder, "chainfall", "default", "replays"), "*.cfr"));
        var check = runner.RunOther(Path.Combine(package.Root, "Chainfall.Verifier"), replay);

        Assert.True(check.ExitCode == 0, $"exit {check.ExitCode}\n{check.Output}\n{check.Error}");
        using var answer = System.Text.Json.JsonDocument.Parse(check.Output);
        var claimed = answer.RootElement.GetProperty("claimed").GetInt32();
        Assert.True(claimed > 0, check.Output);
        Assert.Equal(claimed, answer.RootElement.GetProperty("score").GetInt32());
        Assert.True(answer.RootElement.GetProperty("ended").GetBoolean(), check.Output);
    }

    [Fact]
    public void StoredPreferencesAreReadBackOnTheNextStart()
    {
        using var runner = new ProgramRunner(package.Executable);
        TitleTests.StoreSettingsAndSeeThemAfterARestart(runner);
    }

    [Fact]
    public void TwoWindowsMeetInBattleThroughTheServerOneHosts()
    {
        using var runner = new ProgramRunner(package.Executable);
        BattleTests.MeetPlayUntilOneTopsOut(runner);

        // The native game carries no server code: the first window ran the package's server program, which ended with it.
        Assert.Contains("game server started at", runner.Log("alice"), StringComparison.Ordinal);
        var alice = Path.Combine(runner.Folder, "chainfall", "alice");
        Assert.True(new FileInfo(Path.Combine(alice, "chainfall-server.db")).Length > 0, "the hosted server kept no records in the first window's data");
        Assert.Contains("Now listening on", File.ReadAllText(Path.Combine(alice, "server.log")), StringComparison.Ordinal);
        Assert.Empty(RunningProcessesOf(Path.Combine(package.Root, "chainfall-server")));
    }

    private static List<int> RunningProcessesOf(string program)
    {
        var running = new List<int>();
        foreach (var folder in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out var pid))
                continue;
            try
            {
                if (new FileInfo(Path.Combine(folder, "exe")).LinkTarget == program)
                    running.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A process that ended meanwhile, or one that is not ours to look at.
            }
        }
        return running;
    }
}
