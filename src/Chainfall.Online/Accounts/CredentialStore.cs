using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Chainfall.Engine.Storage;
using Chainfall.Protocol.Accounts;

namespace Chainfall.Online.Accounts;

/// <summary>
/// The account secret for one server, in a file only the player can read (mode 0600), replaced
/// atomically so a killed process never leaves half a secret behind.
/// </summary>
public sealed class CredentialStore(string path)
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string Path { get; } = path;

    /// <summary>The store for <paramref name="server"/> under <paramref name="dataDirectory"/>: one file per server address.</summary>
    public static CredentialStore ForServer(string dataDirectory, Uri server) =>
        new(System.IO.Path.Combine(dataDirectory, "online", $"account-{ServerKey(server)}.json"));

    /// <summary>A short name for a server address, the same for every spelling of its host and port.</summary>
    public static string ServerKey(Uri server) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(server.GetLeftPart(UriPartial.Authority).ToLowerInvariant())))[..16];

    /// <summary>The stored credentials, or null when there are none or the file is not a sound credential file.</summary>
    public Credentials? Load()
    {
        if (!File.Exists(Path))
            return null;
        try
        {
            var c = JsonSerializer.Deserialize(File.ReadAllText(Path), CredentialsJson.Default.Credentials);
            return c is { AccountId.Length: > 0 and <= 64, Secret.Length: > 0 and <= 256 } && NameRules.IsValidUserName(c.UserName) ? c : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Makes the folder of the secret (owner only) if it is missing; false when it cannot be made or is not a folder.</summary>
    public bool EnsureFolder()
    {
        try
        {
            MakeFolder();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Save(Credentials credentials)
    {
        var directory = MakeFolder();
        var temp = Path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        using (var file = new FileStream(temp, options))
        {
            // A temp file left by an earlier run keeps its old mode: set it before the secret is written.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(file.SafeFileHandle, OwnerOnly);
            JsonSerializer.Serialize(file, credentials, CredentialsJson.Default.Credentials);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, Path, overwrite: true);
        AtomicFile.SyncDirectory(directory);
    }

    private string MakeFolder()
    {
        var directory = System.IO.Path.GetDirectoryName(Path)!;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(directory);
        else
            Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return directory;
    }
}
