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
        Directory.CreateDirectory(dir);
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
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        try
        {
            using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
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
    public static byte[]? TryReadAllBytes(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{Path.GetFileName(path)} cannot be read: {e.Message}");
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

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
