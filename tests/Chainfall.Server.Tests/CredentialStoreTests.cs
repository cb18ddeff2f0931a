/*
 * Tests the file store for account credentials on real files in a temporary directory: what it
 * makes of damaged content, how it saves over a leftover temporary file, and how it picks a file
 * per server. Each test gets a fresh directory, which is deleted afterwards.
 */
using Chainfall.Online.Accounts;

namespace Chainfall.Server.Tests;

public sealed class CredentialStoreTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-cred-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// The rows go from broken JSON (empty, unclosed, an array) to well-formed objects with one bad
    /// field: a user name without its suffix, an empty account id, an empty secret.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"accountId\":\"a\"")]
    [InlineData("[]")]
    [InlineData("{\"accountId\":\"a\",\"userName\":\"no suffix\",\"secret\":\"s\"}")]
    [InlineData("{\"accountId\":\"\",\"userName\":\"Ok#ABCDE\",\"secret\":\"s\"}")]
    [InlineData("{\"accountId\":\"a\",\"userName\":\"Ok#ABCDE\",\"secret\":\"\"}")]
    public void DamagedFilesReadAsNoCredentials(string text)
    {
        var store = new CredentialStore(Path.Combine(_directory, "account.json"));
        File.WriteAllText(store.Path, text);

        Assert.Null(store.Load());
    }

    [Fact]
    public void SavedCredentialsReadBackOwnerOnlyEvenOverAnOpenTempFile()
    {
        var store = CredentialStore.ForServer(_directory, new Uri("http://127.0.0.1:5250"));
        var credentials = new Credentials("id1", "Ok#ABCDE", "secret");
        Directory.CreateDirectory(Path.GetDirectoryName(store.Path)!);
        // The leftover is readable by others outside Windows. If saving kept that file's mode, the
        // finished file would be readable too, which the last assert rules out.
        File.WriteAllText(store.Path + ".tmp", "left over");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(store.Path + ".tmp", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

        store.Save(credentials);

        Assert.Equal(credentials, store.Load());
        Assert.False(File.Exists(store.Path + ".tmp"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.Path));
    }

    [Fact]
    public void EachServerHasItsOwnFile()
    {
        var a = CredentialStore.ForServer(_directory, new Uri("http://127.0.0.1:5250"));
        var b = CredentialStore.ForServer(_directory, new Uri("http://127.0.0.1:5251"));
        // Scheme case and path do not count, but the port does: 5250 and 5251 get separate files.
        var sameAsA = CredentialStore.ForServer(_directory, new Uri("HTTP://127.0.0.1:5250/other/path"));

        Assert.NotEqual(a.Path, b.Path);
        Assert.Equal(a.Path, sameAsA.Path);
    }
}
