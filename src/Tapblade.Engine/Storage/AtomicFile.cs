using System.Runtime.InteropServices;
using System.Text;

namespace Tapblade.Engine.Storage;

/// <summary>Writes a file so that a reader sees either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Writes "<paramref name="path"/>.tmp", forces it to the disk, then renames it over
    /// <paramref name="path"/>. A kill at any moment leaves the old file or the new one in place;
    /// a stale ".tmp" left by a kill is simply overwritten next time.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        PrivateFiles.CreateDirectory(dir);
        var tmp = WriteSyncedTemp(full, bytes);
        File.Move(tmp, full, overwrite: true);
        SyncDirectory(dir);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to "<paramref name="full"/>.tmp" and forces it to the disk;
    /// returns the temporary path. A write that fails (full disk, read-only folder) removes the
    /// partial file, so a failed save never leaves an empty ".tmp" behind.
    /// </summary>
    public static string WriteSyncedTemp(string full, ReadOnlySpan<byte> bytes)
    {
        var tmp = full + ".tmp";
        PrivateFiles.CreateDirectory(Path.GetDirectoryName(full)!);
        try
        {
            // A stale ".tmp" of a kill would keep its old mode; a new file is made for the user alone.
            if (File.Exists(tmp)) File.Delete(tmp);
            using var fs = PrivateFiles.Open(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        return tmp;
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The file's bytes, or null when it is missing or cannot be read (the reason is logged).</summary>
    public static byte[]? TryReadAllBytes(string path) => TryReadAllBytes(path, out _);

    /// <summary>
    /// The file's bytes, or null: with <paramref name="problem"/> null when there is no such file,
    /// otherwise why something that is there cannot be read (a folder in its place, no permission).
    /// A file that is there but cannot be read is never the same as a missing one.
    /// </summary>
    public static byte[]? TryReadAllBytes(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(path))
            {
                problem = "is a folder, not a file";
                return null;
            }
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({(e is UnauthorizedAccessException ? "no permission: " : "")}{e.Message})";
            Log.Warn($"{Path.GetFileName(path)} {problem}");
            return null;
        }
    }

    /// <summary>
    /// Keeps a copy of a file that could not be read (in the data folder's "unreadable" folder,
    /// under the time it happened), so a player's unreadable file is never silently replaced by
    /// the next write. Best effort: a failure here changes nothing else.
    /// </summary>
    public static void KeepUnreadableCopy(string path, string why)
    {
        if (File.Exists(path)) KeptAside.Keep(Path.GetDirectoryName(Path.GetFullPath(path))!, why, move: [], copy: [path]);
    }

    /// <summary>Forces the folder's entries (new names, renames) to the disk.</summary>
    public static void SyncDirectory(string dir)
    // The rename itself lives in the directory; syncing it makes the new name survive a power cut,
    // not only a killed process. Windows has no such step (and no need for it with MoveFileEx).
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            var fd = Posix.open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library reachable: the file content is already on disk, only the name may lag.
        }
    }

    internal static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}

/// <summary>
/// Files and folders of the data folder are the player's alone: on Linux and macOS a file is made
/// with mode 0600 and a folder with 0700 (the system's umask can only take more away). Windows
/// gives a user's own application-data folder to that user already.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder (and any missing parent) for the user alone; an existing one is left as it is.</summary>
    public static void CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>A file stream whose file, when this creates it, is for the user alone.</summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode is System.IO.FileMode.Create or System.IO.FileMode.CreateNew or System.IO.FileMode.OpenOrCreate)
            options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    /// <summary>Writes a small text file for the user alone (replacing one that is there).</summary>
    public static void WriteAllText(string path, string text)
    {
        using var fs = Open(path, System.IO.FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(new UTF8Encoding(false).GetBytes(text));
    }
}
