/*
 * Pins down what happens between the command line and a running game: option parsing, the choice
 * of data directory, preference storage, the country taken from a locale name and the exit code of
 * a run. Most cases call one static method with plain values and need no window. The demo case
 * also chains parsed options into ProfilePrefs and watches a temporary directory for the file, and
 * the verdict case feeds reported engine errors into DesktopHost.
 */
using Chainfall.Desktop.Platform;
using Chainfall.Desktop.Startup;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Desktop.Tests;

public sealed class StartupTests
{
    [Theory]
    [InlineData("default", "/data", "/home/u", "/data/chainfall/default")]
    [InlineData("second_2", null, "/home/u", "/home/u/.local/share/chainfall/second_2")]
    [InlineData("p", "", "/home/u", "/home/u/.local/share/chainfall/p")]
    [InlineData("p", "relative/dir", "/home/u", "/home/u/.local/share/chainfall/p")]
    public void TheDataDirectoryFollowsTheXdgDataHome(string profile, string? xdg, string home, string expected)
    {
        // An absolute XDG value is used as the base. Null, empty and relative values all fall back
        // to .local/share under the home directory, so "relative/dir" gives
        // /home/u/.local/share/chainfall/p.
        Assert.Equal(expected, DataDirectory.For(profile, xdg, home));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a b")]
    [InlineData("ü")]
    [InlineData("abc\n")]
    public void AProfileThatIsNotAPlainNameIsRefused(string profile)
    {
        // For must refuse by itself what IsValidProfile rejects, since the name becomes a path
        // segment and ".." or "a/b" would lead out of the program's folder. The "abc\n" row guards
        // against a pattern ending in $, which in .NET also matches before a final newline.
        Assert.False(DataDirectory.IsValidProfile(profile));
        Assert.Throws<ArgumentException>(() => DataDirectory.For(profile, "/data", "/home/u"));
    }

    [Fact]
    public void TheOptionsReachTheGame()
    {
        var options = DesktopCommandLine.Parse(
            ["--profile", "p2", "--scene", "Title", "--frames", "30", "--dev", "--lang", "jp", "--no-ads", "--demo", "--offline", "--server", "https://example.test:9000"],
            TextWriter.Null, TextWriter.Null, out var code);

        Assert.Equal(0, code);
        Assert.NotNull(options);
        Assert.Equal(("p2", 30), (options.Profile, options.Frames));
        var game = options.Game;
        Assert.Equal(("Title", "jp", "https://example.test:9000"), (game.StartScene, game.Lang, game.ServerUrl));
        Assert.True(game.Dev && game.NoAds && game.Demo && game.Offline);
        // Only the tail is compared, because the base directory depends on the environment the
        // tests run in.
        Assert.EndsWith(Path.Combine("chainfall", "p2"), game.DataDirectory, StringComparison.Ordinal);
    }

    [Fact]
    public void ADemoRunKeepsThePlayersProfileAndServersUntouched()
    {
        var dir = Directory.CreateTempSubdirectory("chainfall-demo-");
        try
        {
            // No --offline is given here, so the demo option alone has to switch the servers off.
            var options = DesktopCommandLine.Parse(["--demo"], TextWriter.Null, TextWriter.Null, out _)!;
            Assert.True(options.Game.Offline);

            var demo = ProfilePrefs.Open(options.Game with { DataDirectory = dir.FullName }, NullLogger.Instance);
            demo.SetInt("bestScore_classic", 9000);
            // The score was set just above, so a missing file shows that a demo's preferences do
            // not reach the player's directory.
            Assert.False(File.Exists(Path.Combine(dir.FullName, ProfilePrefs.FileName)));

            // The counterpart with Demo off: the same directory and the same kind of call do
            // produce the file at once, which gives the absence checked above its meaning.
            var player = ProfilePrefs.Open(options.Game with { DataDirectory = dir.FullName, Demo = false }, NullLogger.Instance);
            player.SetInt("gold", 5);
            Assert.True(File.Exists(Path.Combine(dir.FullName, ProfilePrefs.FileName)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void WithoutOptionsTheDefaultsHold()
    {
        // An empty argument list is valid and must give options, not null.
        var options = DesktopCommandLine.Parse([], TextWriter.Null, TextWriter.Null, out _)!;

        Assert.Equal(("default", null, "http://127.0.0.1:5250"), (options.Profile, options.Frames, options.Game.ServerUrl));
        Assert.False(options.Game.Dev || options.Game.Offline || options.Fullscreen);
    }

    [Theory]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--server not-a-url", "--server")]
    [InlineData("--server file:///etc/passwd", "--server")]
    [InlineData("--profile a/b", "--profile")]
    [InlineData("--unknown", "--unknown")]
    public void ABadOptionGivesCodeTwoAndAMessage(string args, string mentioned)
    {
        var error = new StringWriter();

        // Splitting on the space hands over option and value as separate arguments, as a shell
        // would. The file: row is a well-formed absolute URI, so the server check has to look at
        // the scheme as well as the syntax.
        var options = DesktopCommandLine.Parse(args.Split(' '), TextWriter.Null, error, out var code);

        Assert.Null(options);
        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.Contains(mentioned, error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ko_KR.UTF-8", "kr")]
    [InlineData("ja_JP", "jp")]
    [InlineData("en_US.UTF-8@euro", "us")]
    [InlineData("C.UTF-8", "")]
    [InlineData("POSIX", "")]
    [InlineData("de_DEU", "")]
    [InlineData(null, "")]
    public void TheCountryComesFromTheLocaleName(string? locale, string country)
    {
        // The two letters after the underscore count, lower-cased, with any encoding or @ modifier
        // cut off: "en_US.UTF-8@euro" gives "us". Names without such a part, or with three letters
        // as in "de_DEU", give an empty string, and so does null.
        Assert.Equal(country, DesktopDevice.CountryOf(locale));
    }

    [Theory]
    [InlineData(5, null, true, DesktopHost.EngineFailed)]
    [InlineData(null, "run.txt", true, DesktopHost.EngineFailed)]
    [InlineData(5, null, false, 0)]
    [InlineData(null, null, true, 0)]
    public void ARunForFramesOrAScriptFailsOnAnEngineErrorAndNamesTheFirst(int? frames, string? script, bool failed, int expected)
    {
        // Frames and Script are set on the parsed record directly, so the script name is not put
        // through the parser and no such file is needed.
        var options = DesktopCommandLine.Parse([], TextWriter.Null, TextWriter.Null, out _)! with { Frames = frames, Script = script };
        var errors = new Engine.ErrorSink(NullLogger.Instance, Engine.ErrorPolicy.Continue);
        if (failed)
        {
            errors.Report("Thing on node", "Update", new InvalidOperationException("first fault"));
            errors.Report("Thing on node", "Update", new InvalidOperationException("second fault"));
        }
        var stderr = new StringWriter();

        // The 0 passed in is the run's own exit code. It is replaced only when an error was
        // reported and the run was bounded by frames or a script; the last row has an error but
        // neither bound, and keeps 0.
        Assert.Equal(expected, DesktopHost.Verdict(options, errors, 0, stderr));
        Assert.Equal(expected != 0, stderr.ToString().Contains("first fault", StringComparison.Ordinal));
        Assert.DoesNotContain("second fault", stderr.ToString(), StringComparison.Ordinal);
    }
}
