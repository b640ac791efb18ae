namespace Tapblade.Engine.Storage;

/// <summary>
/// One game per data folder: the first run holds an exclusive lock on "tapblade.lock" for as long
/// as it lives (the system drops it when the process ends, however it ends). A second run finds
/// the lock taken and stops before it writes anything, so two copies never overwrite each other's
/// progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tapblade.lock";
    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock. Null when another run holds it. A folder where no lock file can be
    /// made (read-only) gets a lock that holds nothing: nothing can be saved there by anyone anyway.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var existed = File.Exists(path);
        try
        {
            return new DataFolderLock(new FileStream(path, existed ? FileMode.Open : FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (existed && File.Exists(path))
        {
            // Taken, or on a read-only disk: a read-only handle can still hold the lock.
            try { return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None)); }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return new DataFolderLock(null); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The data folder cannot be locked ({StorageProblems.Describe(e)}); a second copy of the game would not be noticed");
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _stream?.Dispose();
}
