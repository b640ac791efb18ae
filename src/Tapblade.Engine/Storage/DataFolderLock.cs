using System.Runtime.InteropServices;

namespace Tapblade.Engine.Storage;

/// <summary>
/// One game per data folder: the first run holds an exclusive lock for as long as it lives (the
/// system drops it when the process ends, however it ends). A second run finds it taken and stops
/// before it writes anything, so two copies never overwrite each other's progress.
/// <para>
/// On Linux and macOS the lock is on the data folder itself (flock), which deleting a file cannot
/// undo, and on "tapblade.lock" as before (older builds look there). On Windows an open
/// "tapblade.lock" cannot be deleted. A lock that cannot be taken for any reason keeps the second
/// run out: only a folder that is read-only as a whole may go without the lock file, since nothing
/// can be saved there by anyone.
/// </para>
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tapblade.lock";
    private readonly FileStream? _stream;
    private int _folderFd;

    private DataFolderLock(FileStream? stream, int folderFd)
    {
        _stream = stream;
        _folderFd = folderFd;
    }

    /// <summary>Takes the folder's lock; null when it cannot be taken (another run holds it, or it cannot be made).</summary>
    public static DataFolderLock? TryAcquire(string dataDir) => TryAcquire(dataDir, out _);

    /// <summary>Takes the folder's lock; null with <paramref name="why"/> (for the log and the screen) when it cannot.</summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string? why)
    {
        why = null;
        var folderFd = -1;
        if (Posix.Supported)
        {
            folderFd = Posix.LockFolder(dataDir, out var taken, out var problem);
            if (folderFd < 0)
            {
                why = taken ? "another copy of the game holds the data folder" : $"the data folder cannot be locked ({problem})";
                return null;
            }
        }
        var path = Path.Combine(dataDir, FileName);
        DataFolderLock Fail(string reason, out string? w)
        {
            w = reason;
            if (folderFd >= 0) Posix.Close(folderFd);
            return null!;
        }
        if (Directory.Exists(path)) return Fail($"\"{FileName}\" in the data folder is a folder, not a file; remove it", out why);
        var existed = File.Exists(path);
        try
        {
            return new DataFolderLock(PrivateFiles.Open(path, existed ? FileMode.Open : FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), folderFd);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && existed && File.Exists(path))
        {
            // Taken, or on a read-only disk: a read-only handle can still hold the lock.
            try { return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), folderFd); }
            catch (IOException) when (e is IOException) { return Fail("another copy of the game holds the data folder", out why); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                return Fail($"\"{FileName}\" cannot be opened ({e2.Message}); check its permissions", out why);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No lock file can be made: on a folder that is read-only as a whole the folder lock
            // is enough (and where there is none, nothing can be saved by anyone).
            if (StorageProblems.Classify(e) == StorageProblem.ReadOnly && (folderFd >= 0 || !Posix.Supported))
            {
                Log.Warn($"No lock file can be made in the data folder ({StorageProblems.Describe(e)}); the folder itself is locked");
                return new DataFolderLock(null, folderFd);
            }
            return Fail($"\"{FileName}\" cannot be made ({StorageProblems.Describe(e)})", out why);
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        if (_folderFd >= 0) Posix.Close(_folderFd);
        _folderFd = -1;
    }

    private static class Posix
    {
        private const int LockEx = 2, LockNb = 4;
        private const int EWouldBlockLinux = 11, EWouldBlockMac = 35;

        public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

        /// <summary>An open, flock-ed descriptor of the folder, or -1 (<paramref name="taken"/>: another process holds it).</summary>
        public static int LockFolder(string dir, out bool taken, out string problem)
        {
            taken = false;
            problem = "";
            try
            {
                // Closed on exec: a program the game starts (a file manager) never inherits the lock.
                var cloexec = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
                var fd = open(dir, cloexec);
                if (fd < 0)
                {
                    problem = $"error {Marshal.GetLastPInvokeError()}";
                    return -1;
                }
                if (flock(fd, LockEx | LockNb) == 0) return fd;
                var err = Marshal.GetLastPInvokeError();
                close(fd);
                taken = err is EWouldBlockLinux or EWouldBlockMac;
                problem = $"error {err}";
                return -1;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No C library reachable: the lock file alone keeps a second copy out.
                return int.MaxValue;
            }
        }

        public static void Close(int fd)
        {
            if (fd is >= 0 and < int.MaxValue) close(fd);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);
    }
}
