namespace Chainfall.Desktop.Startup;

/// <summary>
/// One program per profile: the lock file in the data directory is held open exclusively for the whole
/// run, so a second start on the same profile cannot take it. Two runs on one profile would overwrite each
/// other's preferences (a paid purchase among them) and log lines. The system drops the lock when the
/// process ends, however it ends.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "chainfall.lock";

    private readonly FileStream _file;

    private ProfileLock(FileStream file) => _file = file;

    /// <summary>The lock of <paramref name="dataDirectory"/>, or null when another run holds it.</summary>
    public static ProfileLock? TryAcquire(string dataDirectory)
    {
        try
        {
            return new ProfileLock(new FileStream(Path.Combine(dataDirectory, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(Path.Combine(dataDirectory, FileName)))
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
