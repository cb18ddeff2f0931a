/*
 * Finds the newest package archive, unpacks it into a temporary folder and deletes that folder on
 * disposal. As an xUnit class fixture, one instance serves all tests of PackageTests, so anything
 * a test changes under Root stays for the next.
 */
using System.Diagnostics;

namespace Chainfall.EndToEnd.Package;

/// <summary>
/// The linux-x64 release package that ./release.sh linux-x64 made (the newest in out/release/), unpacked with tar
/// into an empty folder, as a player would.
/// </summary>
public sealed class UnpackedPackage : IDisposable
{
    private readonly string _folder;

    public UnpackedPackage()
    {
        Archive = NewestArchive();
        _folder = Directory.CreateTempSubdirectory("chainfall-package-").FullName;
        using (var tar = Process.Start(new ProcessStartInfo("tar", ["-xzf", Archive, "-C", _folder]) { UseShellExecute = false })!)
        {
            tar.WaitForExit();
            if (tar.ExitCode != 0)
                throw new InvalidOperationException($"tar could not unpack {Archive}");
        }
        // The top folder's name carries the version, so it is read from disk; none or several
        // would leave Root undecided.
        var top = Directory.GetDirectories(_folder);
        if (top.Length != 1)
            throw new InvalidOperationException($"{Archive} should hold one folder, not {top.Length}");
        Root = top[0];
        Executable = Path.Combine(Root, "chainfall");
    }

    public string Archive { get; }

    /// <summary>The package's own folder, chainfall-VERSION-linux-x64.</summary>
    public string Root { get; }

    public string Executable { get; }

    private static string NewestArchive()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var repo = here;
        // Climbs from the test binaries to the folder holding Chainfall.slnx; past the file
        // system's root, repo is null and the next statement throws.
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Chainfall.slnx")))
            repo = repo.Parent;
        var release = Path.Combine(repo?.FullName ?? throw new FileNotFoundException($"no Chainfall.slnx above {here.FullName}"), "out", "release");
        // The wildcard also matches chainfall-server-1.0-linux-x64.tar.gz, hence the prefix
        // filter.
        var found = Directory.Exists(release)
            ? Directory.GetFiles(release, "chainfall-*-linux-x64.tar.gz").Where(f => !Path.GetFileName(f).StartsWith("chainfall-server-", StringComparison.Ordinal))
            : [];
        // Write time decides, not the version in the name: an older version rebuilt last wins.
        return found.OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            ?? throw new FileNotFoundException($"no linux-x64 package in {release}: make it with ./release.sh linux-x64");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
