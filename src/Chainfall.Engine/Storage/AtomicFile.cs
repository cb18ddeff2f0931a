using System.Runtime.InteropServices;

namespace Chainfall.Engine.Storage;

/// <summary>
/// Whole-file writes that a killed process or a power cut cannot tear: the bytes go to a temporary
/// file that is flushed to disk, the file is renamed over the old one, and then the folder itself is
/// synced, so the rename is on disk too and a write already reported done cannot roll back.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes, FileStreamOptions? options = null)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        var temp = full + ".tmp";
        options ??= new FileStreamOptions();
        options.Mode = FileMode.Create;
        options.Access = FileAccess.Write;
        options.Share = FileShare.None;
        using (var file = new FileStream(temp, options))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
        SyncDirectory(directory);
    }

    /// <summary>Deletes a file and syncs its folder, so the deletion survives a power cut as well.</summary>
    public static void Delete(string path)
    {
        var full = Path.GetFullPath(path);
        File.Delete(full);
        SyncDirectory(Path.GetDirectoryName(full)!);
    }

    /// <summary>Puts the folder's entries (renames, new and deleted files) on disk. Windows journals them
    /// itself and cannot open a folder for this, so there it does nothing.</summary>
    public static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
            return;
        var fd = Native.open(directory, Native.ReadOnly | Native.Directory);
        if (fd < 0)
            throw new IOException($"cannot open the folder {directory} to sync it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Native.fsync(fd) != 0)
                throw new IOException($"cannot sync the folder {directory} (error {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    private static class Native
    {
        public const int ReadOnly = 0;

        // O_DIRECTORY: refuse anything but a folder. Its value differs between Linux and the BSDs.
        public static readonly int Directory = OperatingSystem.IsLinux() ? 0x10000 : 0x100000;

#pragma warning disable SYSLIB1054 // plain C calls with an int and a path; no source-generated marshalling needed
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
#pragma warning restore SYSLIB1054
    }
}
