using System.Buffers.Binary;
using System.Globalization;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Tapblade.Engine.Storage;

/// <summary>
/// The player's progress on disk: the whole key → string map, encrypted and authenticated, in
/// "secure.dat" in the data folder, with rolling backups beside it: "secure.dat.bak", ".bak.2" and
/// ".bak.3" (the three commits before the live one) and "secure.dat.day-YYYY-MM-DD" (the first
/// commit of each of the last seven days the game was played).
/// <para>
/// File layout (version 1, integers little endian):
/// <code>
///  offset size  field
///   0      4    magic "TBSP"
///   4      1    format version (1)
///   5      1    key derivation (1 = HKDF-SHA256, see DeriveKey)
///   6      2    key check: the first two bytes of SHA-256 of the key (zero in older files);
///               tells "sealed with another device id or secret" from "damaged" in the log
///   8      8    commit number, counts up across runs
///  16     12    AES-GCM nonce, fresh random bytes for every write
///  28     16    AES-GCM tag
///  44      n    ciphertext of the entries
/// </code>
/// Bytes 0–15 are the associated data, so the header cannot be changed without the tag failing.
/// The plain entries are: entry count (int32), then per entry the key and the value, each as an
/// int32 byte length followed by UTF-8 bytes.
/// </para>
/// <para>
/// A set stays in memory until <see cref="Save"/>. Save compares the map with the last committed
/// one and does nothing when they are equal; otherwise it copies the map (cheap: the strings are
/// shared) and hands the copy to one background writer, which serialises, encrypts and writes it;
/// when several commits queue up, only the newest is written, and writes never overlap or reorder.
/// A write syncs the new file and then the folder once, after the backups have been rotated by
/// renames, so a commit costs two syncs and is either whole on disk or not visible.
/// <see cref="Flush"/> waits for the writer (the quit path calls it).
/// </para>
/// <para>
/// Opening tries "secure.dat" with every candidate device id, then the backups, newest commit
/// first. Files that do not open (truncated, damaged, edited, sealed with another device id or
/// secret, unreadable, a folder in their place) are moved into the "unreadable" folder with the
/// device-id files (<see cref="KeptAside"/>) once another copy has opened; when no live copy
/// opens, earlier kept copies are tried as well. When nothing opens the store starts
/// <see cref="StoreStart.Unopened"/>: it moves and writes nothing until the player chooses
/// (<see cref="IStoreRecovery"/>). <see cref="Start"/> says which of these happened, for the screen.
/// </para>
/// </summary>
public sealed class FileSecureStore : ISecureStore, IStoreRecovery, IStoreCopies, IDisposable
{
    public const string FileName = "secure.dat";
    public const string BackupFileName = "secure.dat.bak";
    public const string SecretSetting = "secureStoreSecret";
    /// <summary>How many commits before the live one are kept (".bak", ".bak.2", ".bak.3").</summary>
    public const int CommitBackups = 3;
    /// <summary>How many daily backups are kept.</summary>
    public const int DayBackups = 7;
    private const string DayPrefix = FileName + ".day-";

    private const int Version = 1;
    private const int KdfHkdfSha256 = 1;
    private const int AadSize = 16;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int HeaderSize = AadSize + NonceSize + TagSize;
    private static readonly byte[] Magic = "TBSP"u8.ToArray();
    private static readonly byte[] KdfInfo = "Tapblade secure prefs v1"u8.ToArray();

    private readonly Dictionary<string, string> _live = new(StringComparer.Ordinal);
    private readonly string _dataDir;
    private string _secret;
    // Where a retry reads the secret again (the player may have removed a config.json that changed it).
    private Func<string>? _secretAgain;
    private byte[] _key;
    private readonly string _path;
    private readonly bool _background;
    private readonly Func<DateTime> _utcNow;

    // The map of the newest Save (main thread): a Save that equals it writes nothing.
    private Dictionary<string, string>? _lastSaved;

    // Writer state, guarded by _gate.
    private readonly object _gate = new();
    private Dictionary<string, string>? _pending;
    private long _queued;       // commit number of the newest Save
    private long _written;      // commit number the writer has finished (written or failed)
    private Thread? _worker;
    private bool _disposed;

    // Owned by whoever holds _writeLock: the one writer at a time.
    private readonly object _writeLock = new();

    /// <param name="dataDir">Folder of "secure.dat".</param>
    /// <param name="secret">The build's store secret (setting "secureStoreSecret").</param>
    /// <param name="deviceId">The device id; a file made on another device does not open.</param>
    /// <param name="backgroundWrites">False writes on the calling thread inside Save (tools, measurements).</param>
    public FileSecureStore(string dataDir, string secret, string deviceId, bool backgroundWrites = true)
        : this(dataDir, secret, [deviceId], null, backgroundWrites)
    {
    }

    /// <param name="deviceIds">
    /// The ids the save may have been sealed with, preferred first; the store seals with the one
    /// that opened the save (see <see cref="DeviceId"/>), or with the first when none did.
    /// </param>
    /// <param name="utcNow">The clock that names the daily backups.</param>
    public FileSecureStore(string dataDir, string secret, IReadOnlyList<string> deviceIds, Func<DateTime>? utcNow, bool backgroundWrites = true)
        : this(dataDir, secret, FixedIds(deviceIds), utcNow, backgroundWrites)
    {
    }

    private static Func<(List<string>, DeviceIdFiles.ReadResult?)> FixedIds(IReadOnlyList<string> deviceIds)
    {
        if (deviceIds.Count == 0) throw new ArgumentException("at least one device id", nameof(deviceIds));
        var list = deviceIds.Distinct(StringComparer.Ordinal).ToList();
        return () => (list, null);
    }

    private FileSecureStore(string dataDir, string secret, Func<(List<string>, DeviceIdFiles.ReadResult?)> ids, Func<DateTime>? utcNow, bool backgroundWrites)
    {
        _dataDir = dataDir;
        _secret = secret;
        _path = Path.Combine(dataDir, FileName);
        _background = backgroundWrites;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _ids = ids;
        DeviceId = "";
        _key = [];
        Begin();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    // Where the ids to try come from: a fixed list (tests, tools) or the data folder's id files
    // and every other copy of the id it holds (read again on a retry).
    private readonly Func<(List<string> Ids, DeviceIdFiles.ReadResult? Read)> _ids;

    /// <summary>
    /// The store of a run: its data folder, the secret from the settings, and the device id of the
    /// folder (read, checked and repaired here, because only the store knows which id its save was
    /// sealed with). The id in use is <see cref="DeviceId"/>.
    /// </summary>
    /// <param name="settingsAgain">Reads the settings files again for a retry of a save that did not open; null keeps <paramref name="settings"/>.</param>
    public static FileSecureStore Open(string dataDir, Settings settings, Func<DateTime>? utcNow = null, Func<Settings>? settingsAgain = null)
    {
        var secret = settings.GetString(SecretSetting, "");
        if (secret.Length == 0) Log.Warn($"Setting \"{SecretSetting}\" is empty; the save is bound to the device only");
        string? made = null;
        var store = new FileSecureStore(dataDir, secret, () =>
        {
            var read = DeviceIdFiles.Read(dataDir);
            // A new id only where the folder holds none at all; made once, so a retry keeps it.
            var candidates = read.Candidates.Count > 0 ? read.Candidates : [made ??= DeviceIdFiles.NewId()];
            return (candidates, read);
        }, utcNow, backgroundWrites: true);
        if (settingsAgain != null) store._secretAgain = () => settingsAgain().GetString(SecretSetting, "");
        return store;
    }

    /// <summary>The store of a run whose device facts are given (tests, tools).</summary>
    public static FileSecureStore Open(string dataDir, Settings settings, DeviceInfo device) =>
        new(dataDir, settings.GetString(SecretSetting, ""), [device.UniqueId], null);

    /// <summary>Reads the ids and the save, then settles the id files (not while the save is unopened).</summary>
    private void Begin()
    {
        var (ids, read) = _ids();
        _live.Clear();
        _lastSaved = null;
        _blocked = false;
        Start = StoreStart.New;
        KeptAsideFolder = null;
        LoadedCommit = 0;
        Unopenable = [];
        Returnable = null;
        DeviceId = ids[0];
        _key = DeriveKey(_secret, DeviceId);
        Load(ids, read);
        if (read != null && Start != StoreStart.Unopened) SettleDeviceId(read);
        if (Start != StoreStart.Unopened) Returnable = FindReturnable();
    }

    /// <summary>The device id the store seals with.</summary>
    public string DeviceId { get; private set; }

    /// <summary>How the state of this run was found.</summary>
    public StoreStart Start { get; private set; } = StoreStart.New;

    /// <summary>The folder the unusable files of this start were kept in, if any.</summary>
    public string? KeptAsideFolder { get; private set; }

    public IReadOnlyList<UnopenedFile> Unopenable { get; private set; } = [];

    public KeptSave? Returnable { get; private set; }

    /// <summary>Why the last write failed; None once a write succeeds again.</summary>
    public StorageProblem SaveProblem { get => _saveProblem; private set => _saveProblem = value; }
    private volatile StorageProblem _saveProblem;

    // Set when the live files could not be moved out of the way of a new state: nothing is written.
    private bool _blocked;

    /// <summary>How long the last disk write took (serialise, encrypt, write, rotate, sync).</summary>
    public TimeSpan LastWriteDuration { get; private set; }

    /// <summary>Disk writes done (a Save of an unchanged state does none).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Saves that found the state unchanged and wrote nothing.</summary>
    public int SkippedCount { get; private set; }

    /// <summary>The commit number of the state loaded at start (0 for a new store).</summary>
    public long LoadedCommit { get; private set; }

    public bool HasKey(string key) => _live.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _live.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => _live[key] = value ?? "";
    public void DeleteKey(string key) => _live.Remove(key);
    public void DeleteAll() => _live.Clear();

    public void Save()
    {
        if (_blocked) return;
        // After a failed write the same map is written again: "unchanged" means "unchanged on disk".
        if (_lastSaved != null && SaveProblem == StorageProblem.None && SameMap(_lastSaved, _live))
        {
            SkippedCount++;
            return;
        }
        var snapshot = new Dictionary<string, string>(_live, StringComparer.Ordinal);
        _lastSaved = snapshot;
        lock (_gate)
        {
            if (_background && !_disposed)
            {
                ++_queued;
                _pending = snapshot;
                if (_worker == null)
                {
                    _worker = new Thread(WriterLoop) { IsBackground = true, Name = "secure-store-writer" };
                    _worker.Start();
                }
                Monitor.PulseAll(_gate);
                return;
            }
        }
        // Written here and now (no background writer, or after Dispose): numbering and writing
        // under one lock keep the commits in order.
        lock (_writeLock)
        {
            long commit;
            lock (_gate) commit = ++_queued;
            Write(snapshot, commit);
            lock (_gate)
            {
                _written = commit;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private static bool SameMap(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in b)
            if (!a.TryGetValue(k, out var old) || !(ReferenceEquals(old, v) || string.Equals(old, v, StringComparison.Ordinal))) return false;
        return true;
    }

    public void Flush()
    {
        lock (_gate)
        {
            var target = _queued;
            while (_written < target) Monitor.Wait(_gate);
        }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        Thread? worker;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            worker = _worker;
            Monitor.PulseAll(_gate);
        }
        // The writer drains what is queued before it stops.
        worker?.Join();
        // After the run has ended, so on the console: the run log ends with its "Quit".
        Log.Info($"{FileName}: {WriteCount} commits written, {SkippedCount} unchanged saves skipped this run");
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush();

    private void WriterLoop()
    {
        while (true)
        {
            Dictionary<string, string> snapshot;
            long commit;
            lock (_gate)
            {
                while (_pending == null && !_disposed) Monitor.Wait(_gate);
                if (_pending == null) return;
                snapshot = _pending;
                commit = _queued;   // the newest snapshot carries the newest number
                _pending = null;
            }
            Write(snapshot, commit);
            lock (_gate)
            {
                _written = commit;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private string BackupPath(int n) => n == 1 ? _path + ".bak" : _path + ".bak." + n.ToString(CultureInfo.InvariantCulture);

    private void Write(Dictionary<string, string> snapshot, long commit)
    {
        lock (_writeLock)
        {
            var sw = Stopwatch.StartNew();
            string? tmp = null;
            try
            {
                // Nothing moves while the live name cannot take the new file: the backups are
                // never rotated away by a commit that cannot land.
                if (Directory.Exists(_path)) throw new IOException($"{FileName} is a folder, not a file; move it out of the data folder");
                var bytes = Seal(snapshot, commit + LoadedCommit);
                tmp = AtomicFile.WriteSyncedTemp(_path, bytes);
                // The backups move one place down by renames (no data written): the live file
                // becomes ".bak", the oldest falls off. Then the new file takes the live name.
                // A folder in the place of a backup ends the chain there (it is never replaced).
                // Without a live file there is nothing to move down: the backups stay where they are.
                var top = File.Exists(_path) ? CommitBackups : 0;
                for (var n = 1; n <= top; n++)
                    if (Directory.Exists(BackupPath(n))) { top = n - 1; break; }
                for (var n = top; n > 1; n--)
                    if (File.Exists(BackupPath(n - 1))) File.Move(BackupPath(n - 1), BackupPath(n), overwrite: true);
                if (top >= 1 && File.Exists(_path)) File.Move(_path, BackupPath(1), overwrite: true);
                File.Move(tmp, _path, overwrite: true);
                tmp = null;
                WriteDayBackup(bytes);
                // One folder sync makes every rename above survive a power cut.
                AtomicFile.SyncDirectory(_dataDir);
                WriteCount++;
                if (SaveProblem != StorageProblem.None) Log.Info($"{FileName} is written again");
                SaveProblem = StorageProblem.None;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (tmp != null) AtomicFile.TryDelete(tmp);
                // Nothing is lost for good while the game runs: the next commit writes the whole map again.
                var problem = StorageProblems.Classify(e);
                if (problem != SaveProblem || problem == StorageProblem.Other)
                    Log.Error($"Progress could not be saved to {FileName}: {StorageProblems.Describe(e)}");
                SaveProblem = problem == StorageProblem.None ? StorageProblem.Other : problem;
            }
            LastWriteDuration = sw.Elapsed;
        }
    }

    /// <summary>The first commit of a day is kept as that day's backup; only the newest seven days stay.</summary>
    private void WriteDayBackup(byte[] bytes)
    {
        var day = _utcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var path = _path + ".day-" + day;
        if (File.Exists(path)) return;
        try
        {
            var tmp = AtomicFile.WriteSyncedTemp(path, bytes);
            File.Move(tmp, path, overwrite: true);
            foreach (var old in DayBackupFiles().Skip(DayBackups)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The live file is written; only the extra copy is missing.
            Log.Warn($"The daily backup {Path.GetFileName(path)} could not be written: {StorageProblems.Describe(e)}");
        }
    }

    /// <summary>The daily backups, newest first.</summary>
    private List<string> DayBackupFiles()
    {
        try
        {
            return Directory.GetFiles(_dataDir, DayPrefix + "*")
                .Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal))
                .OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new();
        }
    }

    private sealed record Found(string Path, byte[] Bytes, Dictionary<string, string> Map, long Commit, string DeviceId);

    private void Load(List<string> ids, DeviceIdFiles.ReadResult? read)
    {
        var failed = new List<(string Path, string Reason)>();

        var mainBytes = ReadSaveFile(_path, failed);
        var found = mainBytes == null ? null : TryOpenAny(_path, mainBytes, ids, failed);
        var backups = new List<string>();
        for (var n = 1; n <= CommitBackups; n++) backups.Add(BackupPath(n));
        backups.AddRange(DayBackupFiles());
        if (found != null)
        {
            // The backups are checked too, so a damaged one is named and kept aside now rather
            // than found useless on the day it is needed.
            foreach (var b in backups)
                if (ReadSaveFile(b, failed) is { } bytes) TryOpenAny(b, bytes, [found.DeviceId], failed);
        }
        var tmp = _path + ".tmp";
        if (found == null)
        {
            backups.Insert(0, tmp);
            found = NewestThatOpens(backups, ids, failed);
            // A ".tmp" alone is a first write that a kill cut short: there was no save yet.
            var saveExisted = mainBytes != null || failed.Any(f => f.Path != tmp);
            if (found == null && saveExisted)
            {
                // Nothing beside the live file opens: earlier kept copies may (a secret changed
                // in config.json and then changed back, a device-id put back by hand).
                foreach (var ev in KeptAside.Events(_dataDir))
                {
                    var settled = KeptAside.Settled(ev);
                    var kept = SaveFilesIn(ev).Where(f => !settled.Contains(Path.GetFileName(f))).ToList();
                    found = NewestThatOpens(kept, ids, null);
                    if (found == null) continue;
                    // Taken into use: it becomes the live file at the first commit, and its event is not offered again.
                    SettleEvent(ev);
                    break;
                }
            }
            if (found == null) Start = saveExisted ? StoreStart.Unopened : StoreStart.New;
            else if (found.Path == tmp && mainBytes == null && failed.Count == 0) Start = StoreStart.Opened;
            else Start = StoreStart.FromBackup;
        }
        else Start = StoreStart.Opened;

        // An id file that is there but cannot be read may hold the id of saves yet to be put back:
        // a folder without a save does not make a new id over it by itself either.
        if (found == null && read != null && read.Unreadable.Count > 0) Start = StoreStart.Unopened;

        if (Start == StoreStart.Unopened)
        {
            // Nothing is moved, nothing is written: the player decides (try again, open the
            // folder, or a new game with these files kept aside).
            Unopenable = failed.Select(f => new UnopenedFile(f.Path, f.Reason))
                .Concat(read?.Unreadable.Select(u => u with { Reason = u.Reason }) ?? [])
                .ToList();
            _blocked = true;
            Log.Warn($"The save cannot be opened: {Describe(Unopenable)}. Nothing in the data folder is changed until the player chooses what to do");
            return;
        }

        if (failed.Count > 0)
        {
            var why = string.Join("; ", failed.Select(f => $"{Path.GetFileName(f.Path)}: {f.Reason}"));
            var outcome = found == null ? "it was the first save of a new player, cut short" : $"the game started from {Path.GetFileName(found.Path)} (commit {found.Commit})";
            var idFiles = new[] { Path.Combine(_dataDir, DeviceIdFiles.FileName), Path.Combine(_dataDir, DeviceIdFiles.MirrorName) };
            KeptAsideFolder = KeptAside.Keep(_dataDir, $"{why}. {outcome}", move: failed.Select(f => f.Path), copy: idFiles, utcNow: _utcNow);
            Log.Warn($"Save files that do not open: {why}. They are kept in {(KeptAsideFolder == null ? "place (the folder cannot be written)" : Path.Combine(KeptAside.FolderName, Path.GetFileName(KeptAsideFolder)))}; {outcome}.");
        }
        else if (found != null && Start == StoreStart.FromBackup)
            Log.Warn($"{FileName} is missing; the game started from {Path.GetFileName(found.Path)} (commit {found.Commit})");

        if (found == null) return;
        foreach (var (k, v) in found.Map) _live[k] = v;
        LoadedCommit = found.Commit;
        if (found.DeviceId != DeviceId)
        {
            DeviceId = found.DeviceId;
            _key = DeriveKey(_secret, DeviceId);
        }
        // Only a live file that opened as it is may be skipped by an unchanged first Save; a state
        // taken from anywhere else is written back as the live file at the first commit.
        if (Start == StoreStart.Opened && found.Path == _path) _lastSaved = new Dictionary<string, string>(_live, StringComparer.Ordinal);
    }

    private static string Describe(IEnumerable<UnopenedFile> files) =>
        string.Join("; ", files.Select(f => $"{Path.GetFileName(f.Path)}: {f.Reason}"));

    /// <summary>A save file's bytes; null when there is none, or (noted in <paramref name="failed"/>) when what is there cannot be read.</summary>
    private static byte[]? ReadSaveFile(string path, List<(string, string)>? failed)
    {
        var bytes = AtomicFile.TryReadAllBytes(path, out var problem);
        if (problem != null) failed?.Add((path, problem));
        return bytes;
    }

    public bool Retry()
    {
        if (Start != StoreStart.Unopened) return true;
        Log.Info("The player asked to try opening the save again");
        if (_secretAgain != null) _secret = _secretAgain();
        Begin();
        return Start != StoreStart.Unopened;
    }

    public bool StartNew()
    {
        if (Start != StoreStart.Unopened) return true;
        var idFiles = new[] { Path.Combine(_dataDir, DeviceIdFiles.FileName), Path.Combine(_dataDir, DeviceIdFiles.MirrorName) };
        var why = $"{Describe(Unopenable)}. The player started a new game; these files are kept exactly as they were";
        var folder = KeptAside.Keep(_dataDir, why, move: Unopenable.Select(f => f.Path).Except(idFiles), copy: idFiles, utcNow: _utcNow);
        if (folder == null)
        {
            Log.Error("A new game cannot be started: the files that do not open cannot be kept aside (the data folder cannot be written)");
            return false;
        }
        Log.Warn($"New game chosen by the player; the old files are in {Path.Combine(KeptAside.FolderName, Path.GetFileName(folder))}");
        var (ids, _) = _ids();
        _blocked = false;
        Unopenable = [];
        Start = StoreStart.FromNothing;
        KeptAsideFolder = folder;
        DeviceId = ids[0];
        _key = DeriveKey(_secret, DeviceId);
        var read = DeviceIdFiles.Read(_dataDir);
        // The id files may have gone with the kept files (when they could not be read): write what is missing.
        if (!DeviceIdFiles.Write(_dataDir, DeviceId, primary: read.Primary != DeviceId, mirror: read.Mirror != DeviceId))
            Log.Error("The device id cannot be stored in the data folder; this run's progress may not open next time");
        return true;
    }

    /// <summary>
    /// The newest kept-aside save that opens with this run's id and secret, is not settled and is
    /// not the live state itself: what the player may want back (after "new game", or once a
    /// changed secret or a lost id file has been put right).
    /// </summary>
    private KeptSave? FindReturnable()
    {
        Found? best = null;
        foreach (var ev in KeptAside.Events(_dataDir))
        {
            var settled = KeptAside.Settled(ev);
            foreach (var f in SaveFilesIn(ev))
            {
                if (settled.Contains(Path.GetFileName(f)) || AtomicFile.TryReadAllBytes(f, out _) is not { } bytes) continue;
                var opened = TryOpenAny(f, bytes, [DeviceId], null);
                if (opened == null || SameMap(opened.Map, _live)) continue;
                if (best == null || opened.Commit > best.Commit) best = opened;
            }
        }
        if (best == null) return null;
        Log.Info($"A kept-aside save opens again: {Path.Combine(KeptAside.FolderName, Path.GetFileName(Path.GetDirectoryName(best.Path)!), Path.GetFileName(best.Path))} (commit {best.Commit})");
        return new KeptSave(best.Path, best.Commit, File.GetLastWriteTimeUtc(best.Path), best.Map);
    }

    public bool Restore(KeptSave kept)
    {
        var ev = Path.GetDirectoryName(kept.Path)!;
        // The state it replaces is kept too (and not offered back by itself: the player chose).
        var replaced = File.Exists(_path)
            ? KeptAside.Keep(_dataDir, $"replaced when the player brought back {Path.Combine(KeptAside.FolderName, Path.GetFileName(ev), Path.GetFileName(kept.Path))}", move: [], copy: [_path], utcNow: _utcNow)
            : null;
        if (File.Exists(_path) && replaced == null) return false;
        if (replaced != null) KeptAside.MarkSettled(replaced, FileName);
        _live.Clear();
        foreach (var (k, v) in kept.Map) _live[k] = v;
        LoadedCommit = Math.Max(LoadedCommit, kept.Commit);
        _lastSaved = null;
        Save();
        Flush();
        if (SaveProblem != StorageProblem.None) return false;
        SettleEvent(ev);
        Returnable = null;
        Log.Warn($"The player brought back the kept-aside save {Path.GetFileName(ev)}/{Path.GetFileName(kept.Path)} (commit {kept.Commit})");
        return true;
    }

    public string? KeepCopy(string suffix)
    {
        var path = _path + "." + suffix;
        try
        {
            byte[] bytes;
            lock (_writeLock) bytes = Seal(new Dictionary<string, string>(_live, StringComparer.Ordinal), LoadedCommit);
            AtomicFile.WriteAllBytes(path, bytes);
            Log.Info($"The state before the change is kept as {Path.GetFileName(path)} (commit {LoadedCommit})");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{Path.GetFileName(path)} cannot be written: {StorageProblems.Describe(e)}");
            return null;
        }
    }

    /// <summary>An event's save files are one save and its backups: brought back or turned down together.</summary>
    private static void SettleEvent(string ev)
    {
        foreach (var f in SaveFilesIn(ev)) KeptAside.MarkSettled(ev, Path.GetFileName(f));
    }

    public void Decline(KeptSave kept)
    {
        SettleEvent(Path.GetDirectoryName(kept.Path)!);
        Returnable = null;
        Log.Info($"The player left the kept-aside save {Path.GetFileName(Path.GetDirectoryName(kept.Path))}/{Path.GetFileName(kept.Path)} where it is");
    }

    private static List<string> SaveFilesIn(string folder)
    {
        try
        {
            return Directory.GetFiles(folder, FileName + "*").Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new();
        }
    }

    /// <summary>Of <paramref name="paths"/>, the authentic file with the highest commit number.</summary>
    private Found? NewestThatOpens(List<string> paths, List<string> ids, List<(string, string)>? failed)
    {
        var read = paths.Select(p => (Path: p, Bytes: ReadSaveFile(p, failed)))
            .Where(x => x.Bytes != null)
            .OrderByDescending(x => x.Bytes!.Length >= 16 ? BinaryPrimitives.ReadInt64LittleEndian(x.Bytes.AsSpan(8)) : long.MinValue)
            .ToList();
        Found? best = null;
        foreach (var (path, bytes) in read)
        {
            var f = TryOpenAny(path, bytes!, ids, failed);
            if (f != null && (best == null || f.Commit > best.Commit)) best = f;
        }
        return best;
    }

    private const string OtherKey = "other key";
    private const string MaybeOtherKey = "other key or damage";

    private Found? TryOpenAny(string path, byte[] bytes, List<string> ids, List<(string, string)>? failed)
    {
        string reason = "";
        foreach (var id in ids)
        {
            var key = DeriveKey(_secret, id);
            if (TryOpen(key, bytes, out var map, out var commit, out reason)) return new Found(path, bytes, map, commit, id);
            if (reason is not (OtherKey or MaybeOtherKey)) break;     // damage does not depend on the id
        }
        var hint = $"was \"{DeviceIdFiles.FileName}\" replaced, or \"{SecretSetting}\" changed in a config.json?";
        failed?.Add((path, reason switch
        {
            OtherKey => $"sealed with another device id or settings secret ({hint})",
            MaybeOtherKey => $"damaged, or sealed with another device id or settings secret ({hint})",
            _ => reason,
        }));
        return null;
    }

    /// <summary>
    /// Brings the device-id files in line with the id the save opened with. An id file that holds
    /// another id, or that cannot be read, is kept aside before it is written; nothing is written
    /// while the save is unopened.
    /// </summary>
    private void SettleDeviceId(DeviceIdFiles.ReadResult ids)
    {
        // A folder without any save has nothing an id could lock away: no need to warn there.
        if (ids.Problem != null && Start != StoreStart.New) Log.Warn(ids.Problem);
        if (ids.Primary == DeviceId && ids.Mirror == DeviceId) return;
        var primaryPath = Path.Combine(_dataDir, DeviceIdFiles.FileName);
        var unreadable = ids.Unreadable.Select(u => u.Path).ToList();
        var keep = new List<string>();
        if (ids.Primary != null && ids.Primary != DeviceId) keep.Add(primaryPath);
        keep.AddRange(unreadable);
        if (keep.Count > 0 && KeptAsideFolder == null)
        {
            if (KeptAside.Keep(_dataDir, $"\"{DeviceIdFiles.FileName}\" held an id that no save opens with, or could not be read; replaced by the id of {FileName}",
                    move: unreadable, copy: keep.Except(unreadable), utcNow: _utcNow) == null && unreadable.Count > 0)
            {
                Log.Error("The device-id files that cannot be read could not be kept aside either; they are left as they are");
                return;
            }
        }
        if (!DeviceIdFiles.Write(_dataDir, DeviceId, primary: ids.Primary != DeviceId || ids.PrimaryRaw != DeviceId, mirror: ids.Mirror != DeviceId))
            Log.Error($"The device id cannot be stored in the data folder; this run's progress may not open next time");
    }

    private static byte[] DeriveKey(string secret, string deviceId) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(secret), 32,
            salt: Encoding.UTF8.GetBytes(deviceId), info: KdfInfo);

    private static ushort KeyCheck(byte[] key)
    {
        var h = SHA256.HashData(key);
        var check = BinaryPrimitives.ReadUInt16LittleEndian(h);
        return check == 0 ? (ushort)1 : check;     // zero means "no check" (older files)
    }

    private byte[] Seal(Dictionary<string, string> map, long commit)
    {
        var utf8 = Encoding.UTF8;
        var size = 4;
        foreach (var (k, v) in map) size += 8 + utf8.GetByteCount(k) + utf8.GetByteCount(v);

        var plain = new byte[size];
        var pos = 0;
        BinaryPrimitives.WriteInt32LittleEndian(plain, map.Count);
        pos += 4;
        foreach (var (k, v) in map)
        {
            pos = PutString(plain, pos, k);
            pos = PutString(plain, pos, v);
        }

        var file = new byte[HeaderSize + size];
        Magic.CopyTo(file, 0);
        file[4] = Version;
        file[5] = KdfHkdfSha256;
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), KeyCheck(_key));
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(8), commit);
        var nonce = file.AsSpan(AadSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var gcm = new AesGcm(_key, TagSize))
            gcm.Encrypt(nonce, plain, file.AsSpan(HeaderSize), file.AsSpan(AadSize + NonceSize, TagSize), file.AsSpan(0, AadSize));
        CryptographicOperations.ZeroMemory(plain);
        return file;
    }

    private static int PutString(byte[] buf, int pos, string s)
    {
        var n = Encoding.UTF8.GetBytes(s, 0, s.Length, buf, pos + 4);
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(pos), n);
        return pos + 4 + n;
    }

    private static bool TryOpen(byte[] key, byte[] file, out Dictionary<string, string> map, out long commit, out string reason)
    {
        map = new Dictionary<string, string>(StringComparer.Ordinal);
        commit = 0;
        if (file.Length < HeaderSize + 4) { reason = file.Length == 0 ? "empty (a write was cut short or the disk was full)" : $"cut short (only {file.Length} bytes)"; return false; }
        if (!file.AsSpan(0, 4).SequenceEqual(Magic)) { reason = "not a save file (overwritten by something else)"; return false; }
        if (file[4] != Version || file[5] != KdfHkdfSha256) { reason = $"made by a newer version of the game (format {file[4]}.{file[5]})"; return false; }

        var plain = new byte[file.Length - HeaderSize];
        try
        {
            using var gcm = new AesGcm(key, TagSize);
            gcm.Decrypt(file.AsSpan(AadSize, NonceSize), file.AsSpan(HeaderSize), file.AsSpan(AadSize + NonceSize, TagSize), plain, file.AsSpan(0, AadSize));
        }
        catch (CryptographicException)
        {
            var check = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(6));
            reason = check == 0 ? MaybeOtherKey : check != KeyCheck(key) ? OtherKey : "damaged (its contents no longer match their seal)";
            return false;
        }

        try
        {
            var count = BinaryPrimitives.ReadInt32LittleEndian(plain);
            var pos = 4;
            if (count < 0) throw new FormatException();
            for (var i = 0; i < count; i++)
            {
                var k = TakeString(plain, ref pos);
                map[k] = TakeString(plain, ref pos);
            }
            if (pos != plain.Length) throw new FormatException();
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
        {
            // Authentic yet malformed can only come from a writer bug; still never crash on it.
            map.Clear();
            reason = "malformed entries";
            return false;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
        commit = BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(8));
        reason = "";
        return true;
    }

    private static string TakeString(byte[] buf, ref int pos)
    {
        if (buf.Length - pos < 4) throw new FormatException();
        var n = BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(pos));
        pos += 4;
        if (n < 0 || n > buf.Length - pos) throw new FormatException();
        var s = Encoding.UTF8.GetString(buf, pos, n);
        pos += n;
        return s;
    }
}
