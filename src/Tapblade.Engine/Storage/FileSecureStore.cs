using System.Buffers.Binary;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Tapblade.Engine.Storage;

/// <summary>
/// The player's progress on disk: the whole key → string map, encrypted and authenticated, in
/// "secure.dat" in the data folder, with the previous good file kept as "secure.dat.bak".
/// <para>
/// File layout (version 1, integers little endian):
/// <code>
///  offset size  field
///   0      4    magic "TBSP"
///   4      1    format version (1)
///   5      1    key derivation (1 = HKDF-SHA256, see DeriveKey)
///   6      2    reserved, zero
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
/// A set stays in memory until <see cref="Save"/>. Save copies the map (cheap: the strings are
/// shared) and hands the copy to one background writer, which serialises, encrypts and writes it;
/// when several commits queue up, only the newest is written, and writes never overlap or reorder.
/// <see cref="Flush"/> waits for the writer (the quit path calls it). A file that fails its tag
/// (truncated, damaged, edited, or made on another device) is logged and the backup is used; with
/// no usable backup the store starts empty. The unreadable file is kept aside as ".unreadable".
/// </para>
/// </summary>
public sealed class FileSecureStore : ISecureStore, IDisposable
{
    public const string FileName = "secure.dat";
    public const string BackupFileName = "secure.dat.bak";
    public const string SecretSetting = "secureStoreSecret";

    private const int Version = 1;
    private const int KdfHkdfSha256 = 1;
    private const int AadSize = 16;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int HeaderSize = AadSize + NonceSize + TagSize;
    private static readonly byte[] Magic = "TBSP"u8.ToArray();
    private static readonly byte[] KdfInfo = "Tapblade secure prefs v1"u8.ToArray();

    private readonly Dictionary<string, string> _live = new(StringComparer.Ordinal);
    private readonly byte[] _key;
    private readonly string _path;
    private readonly string _backupPath;
    private readonly bool _background;

    // Writer state, guarded by _gate.
    private readonly object _gate = new();
    private Dictionary<string, string>? _pending;
    private long _queued;       // commit number of the newest Save
    private long _written;      // commit number the writer has finished (written or failed)
    private Thread? _worker;
    private bool _disposed;

    // Owned by whoever holds _writeLock: the one writer at a time.
    private readonly object _writeLock = new();
    private byte[]? _lastGood;

    /// <param name="dataDir">Folder of "secure.dat".</param>
    /// <param name="secret">The build's store secret (setting "secureStoreSecret").</param>
    /// <param name="deviceId">The device id; a file made on another device does not open.</param>
    /// <param name="backgroundWrites">False writes on the calling thread inside Save (tools, measurements).</param>
    public FileSecureStore(string dataDir, string secret, string deviceId, bool backgroundWrites = true)
    {
        _path = Path.Combine(dataDir, FileName);
        _backupPath = Path.Combine(dataDir, BackupFileName);
        _background = backgroundWrites;
        _key = DeriveKey(secret, deviceId);
        Load();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The store of a run: its data folder, the secret from the settings, the device id.</summary>
    public static FileSecureStore Open(string dataDir, Settings settings, DeviceInfo device)
    {
        var secret = settings.GetString(SecretSetting, "");
        if (secret.Length == 0) Log.Warn($"Setting \"{SecretSetting}\" is empty; the save is bound to the device only");
        return new FileSecureStore(dataDir, secret, device.UniqueId);
    }

    /// <summary>How long the last disk write took (serialise, encrypt, two synced files).</summary>
    public TimeSpan LastWriteDuration { get; private set; }

    /// <summary>The commit number of the state loaded at start (0 for a new store).</summary>
    public long LoadedCommit { get; private set; }

    public bool HasKey(string key) => _live.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _live.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => _live[key] = value ?? "";
    public void DeleteKey(string key) => _live.Remove(key);
    public void DeleteAll() => _live.Clear();

    public void Save()
    {
        var snapshot = new Dictionary<string, string>(_live, StringComparer.Ordinal);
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

    private void Write(Dictionary<string, string> snapshot, long commit)
    {
        lock (_writeLock)
        {
            var sw = Stopwatch.StartNew();
            try
            {
                var bytes = Seal(snapshot, commit + LoadedCommit);
                // The backup gets the bytes of the last good write, never whatever is on disk now
                // (which might have been edited since).
                if (_lastGood != null) AtomicFile.WriteAllBytes(_backupPath, _lastGood);
                AtomicFile.WriteAllBytes(_path, bytes);
                _lastGood = bytes;
            }
            catch (Exception e)
            {
                // The next commit writes the whole map again, so nothing is lost for good.
                Log.Error($"{FileName} could not be written: {e.GetType().Name}: {e.Message}");
            }
            LastWriteDuration = sw.Elapsed;
        }
    }

    private void Load()
    {
        var main = AtomicFile.TryReadAllBytes(_path);
        if (main != null)
        {
            if (TryOpen(main, out var map, out var commit, out var reason))
            {
                Adopt(map, commit, main);
                return;
            }
            Log.Warn($"{FileName} is unreadable ({reason}): damaged or changed outside the game; trying {BackupFileName}");
            AtomicFile.KeepUnreadableCopy(_path);
        }

        var backup = AtomicFile.TryReadAllBytes(_backupPath);
        if (backup == null)
        {
            if (main != null) Log.Warn($"No {BackupFileName}; the store starts empty");
            return;
        }
        if (TryOpen(backup, out var bmap, out var bcommit, out var breason))
        {
            Log.Warn($"Using {BackupFileName} (commit {bcommit})" + (main == null ? $" because {FileName} is missing" : ""));
            Adopt(bmap, bcommit, backup);
            return;
        }
        Log.Warn($"{BackupFileName} is unreadable too ({breason}); the store starts empty");
    }

    private void Adopt(Dictionary<string, string> map, long commit, byte[] bytes)
    {
        foreach (var (k, v) in map) _live[k] = v;
        LoadedCommit = commit;
        _lastGood = bytes;
    }

    private static byte[] DeriveKey(string secret, string deviceId) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(secret), 32,
            salt: Encoding.UTF8.GetBytes(deviceId), info: KdfInfo);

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

    private bool TryOpen(byte[] file, out Dictionary<string, string> map, out long commit, out string reason)
    {
        map = new Dictionary<string, string>(StringComparer.Ordinal);
        commit = 0;
        if (file.Length < HeaderSize + 4) { reason = $"only {file.Length} bytes"; return false; }
        if (!file.AsSpan(0, 4).SequenceEqual(Magic)) { reason = "not a store file"; return false; }
        if (file[4] != Version || file[5] != KdfHkdfSha256) { reason = $"unknown format {file[4]}.{file[5]}"; return false; }

        var plain = new byte[file.Length - HeaderSize];
        try
        {
            using var gcm = new AesGcm(_key, TagSize);
            gcm.Decrypt(file.AsSpan(AadSize, NonceSize), file.AsSpan(HeaderSize), file.AsSpan(AadSize + NonceSize, TagSize), plain, file.AsSpan(0, AadSize));
        }
        catch (CryptographicException)
        {
            reason = "authentication failed";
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
