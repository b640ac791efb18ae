using System.Globalization;

namespace Tapblade.Engine.Storage;

/// <summary>
/// The "unreadable" folder inside the data folder: every file the game could not use is put there
/// before anything could overwrite it, one sub-folder per event named after its time
/// ("unreadable/20261224-204500"), with a "why.txt" that says what failed. Save files travel with
/// the device-id files they were sealed beside, so a kept save can be put back whole.
/// </summary>
public static class KeptAside
{
    public const string FolderName = "unreadable";
    public const string WhyFile = "why.txt";
    /// <summary>How many events are kept; the oldest beyond that are removed.</summary>
    public const int Generations = 20;

    /// <summary>
    /// Moves <paramref name="move"/> and copies <paramref name="copy"/> into a new event folder.
    /// Returns the folder, or null when nothing could be kept (read-only or full disk). A file
    /// that cannot be moved is copied instead, and one that cannot be copied is named in the log.
    /// <paramref name="utcNow"/> is the clock that names the folder (the store's or the run's; the
    /// system's when not given).
    /// </summary>
    public static string? Keep(string dataDir, string why, IEnumerable<string> move, IEnumerable<string> copy, Func<DateTime>? utcNow = null)
    {
        // A folder in the place of a file is kept aside like a file (it is moved whole).
        static bool There(string p) => File.Exists(p) || Directory.Exists(p);
        var toMove = move.Where(There).Distinct().ToList();
        var toCopy = copy.Where(There).Except(toMove).Distinct().ToList();
        if (toMove.Count == 0 && toCopy.Count == 0) return null;
        string folder;
        try
        {
            folder = NewFolder(dataDir, (utcNow ?? (() => DateTime.UtcNow))());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The unusable files ({string.Join(", ", toMove.Concat(toCopy).Select(Path.GetFileName))}) could not be kept aside: {StorageProblems.Describe(e)}");
            return null;
        }
        var kept = 0;
        foreach (var f in toMove)
        {
            var target = Path.Combine(folder, Path.GetFileName(f));
            if (TryMove(f, target) || TryCopy(f, target, out _)) kept++;
            else Log.Error($"{Path.GetFileName(f)} could not be kept aside");
        }
        foreach (var f in toCopy)
        {
            // A file the game may not read cannot be copied; it is moved instead, never left to be overwritten.
            var target = Path.Combine(folder, Path.GetFileName(f));
            if (TryCopy(f, target, out var e) || TryMove(f, target)) kept++;
            else Log.Error($"{Path.GetFileName(f)} could not be kept aside: {e}");
        }
        try { PrivateFiles.WriteAllText(Path.Combine(folder, WhyFile), why + Environment.NewLine); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        AtomicFile.SyncDirectory(folder);
        AtomicFile.SyncDirectory(dataDir);
        Prune(dataDir);
        var rel = Path.Combine(FolderName, Path.GetFileName(folder));
        Log.Warn($"Kept aside in {rel}: {string.Join(", ", toMove.Concat(toCopy).Select(Path.GetFileName))} ({why})");
        return kept > 0 ? folder : null;
    }

    private static bool TryMove(string from, string to)
    {
        try
        {
            if (Directory.Exists(from)) Directory.Move(from, to);
            else File.Move(from, to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool TryCopy(string from, string to, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(from)) { problem = "a folder is not copied"; return false; }
            File.Copy(from, to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = StorageProblems.Describe(e);
            return false;
        }
    }

    /// <summary>The file in each event that was brought back or turned down already: never offered again.</summary>
    public const string SettledFile = "settled.txt";

    /// <summary>Names of the files of <paramref name="eventFolder"/> that were brought back or turned down.</summary>
    public static HashSet<string> Settled(string eventFolder)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (AtomicFile.TryReadAllBytes(Path.Combine(eventFolder, SettledFile), out _) is { } bytes)
            foreach (var line in System.Text.Encoding.UTF8.GetString(bytes).Split('\n'))
                if (line.Trim().Length > 0) set.Add(line.Trim());
        return set;
    }

    /// <summary>Notes that <paramref name="fileName"/> of <paramref name="eventFolder"/> was brought back or turned down.</summary>
    public static void MarkSettled(string eventFolder, string fileName)
    {
        var set = Settled(eventFolder);
        if (!set.Add(fileName)) return;
        try { PrivateFiles.WriteAllText(Path.Combine(eventFolder, SettledFile), string.Join("\n", set) + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{Path.Combine(FolderName, Path.GetFileName(eventFolder), SettledFile)} cannot be written: {StorageProblems.Describe(e)}");
        }
    }

    /// <summary>The event folders, newest first.</summary>
    public static List<string> Events(string dataDir)
    {
        var root = Path.Combine(dataDir, FolderName);
        if (!Directory.Exists(root)) return new();
        try
        {
            return Directory.GetDirectories(root).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new();
        }
    }

    private static string NewFolder(string dataDir, DateTime utcNow)
    {
        var root = Path.Combine(dataDir, FolderName);
        PrivateFiles.CreateDirectory(root);
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var folder = Path.Combine(root, stamp);
        // Two events in one second get "-2", "-3" ...; the names still sort by time.
        for (var n = 2; Directory.Exists(folder); n++) folder = Path.Combine(root, $"{stamp}-{n:D2}");
        PrivateFiles.CreateDirectory(folder);
        return folder;
    }

    private static void Prune(string dataDir)
    {
        foreach (var old in Events(dataDir).Skip(Generations))
        {
            try { Directory.Delete(old, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>What went wrong with a file, in words a player can act on.</summary>
public enum StorageProblem { None, ReadOnly, DiskFull, Other }

public static class StorageProblems
{
    public static StorageProblem Classify(Exception e)
    {
        if (e is UnauthorizedAccessException) return StorageProblem.ReadOnly;
        if (e is IOException io)
        {
            // Unix errno in HResult (ENOSPC 28, EDQUOT 122, EROFS 30, EACCES 13, EPERM 1);
            // Windows ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL / ERROR_WRITE_PROTECT / ERROR_ACCESS_DENIED.
            var code = io.HResult & 0xFFFF;
            if (OperatingSystem.IsWindows())
            {
                if (code is 112 or 39) return StorageProblem.DiskFull;
                if (code is 5 or 19) return StorageProblem.ReadOnly;
            }
            else
            {
                if (code is 28 or 122) return StorageProblem.DiskFull;
                if (code is 30 or 13 or 1) return StorageProblem.ReadOnly;
            }
            var m = io.Message;
            if (m.Contains("space", StringComparison.OrdinalIgnoreCase) || m.Contains("quota", StringComparison.OrdinalIgnoreCase)) return StorageProblem.DiskFull;
            if (m.Contains("read-only", StringComparison.OrdinalIgnoreCase) || m.Contains("denied", StringComparison.OrdinalIgnoreCase)) return StorageProblem.ReadOnly;
        }
        return StorageProblem.Other;
    }

    public static string Describe(Exception e) => Classify(e) switch
    {
        StorageProblem.ReadOnly => $"the data folder cannot be written (read-only or no permission: {e.Message})",
        StorageProblem.DiskFull => $"the disk is full ({e.Message}); free some space",
        _ => $"{e.GetType().Name}: {e.Message}",
    };
}
