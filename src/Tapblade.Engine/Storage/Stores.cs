namespace Tapblade.Engine.Storage;

/// <summary>The tamper-resistant string store that holds the player's progress.</summary>
public interface ISecureStore
{
    bool HasKey(string key);
    /// <summary>The value, or <paramref name="defaultValue"/> when the key is absent.</summary>
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Commits every pending change. A committed state survives a kill at any moment.</summary>
    void Save();
    /// <summary>Waits until every commit so far is on disk (the quit path calls it).</summary>
    void Flush();
}

/// <summary>How a store found the player's state at start.</summary>
public enum StoreStart
{
    /// <summary>No save existed: a new player.</summary>
    New,
    /// <summary>The live save opened.</summary>
    Opened,
    /// <summary>The live save was missing or did not open; a backup did.</summary>
    FromBackup,
    /// <summary>Save files existed but none opened; the player chose a new game and the old files were kept aside.</summary>
    FromNothing,
    /// <summary>
    /// Something that was there (a save file, a backup, the device id) cannot be opened and no copy
    /// of the save opens: nothing was moved or written, nothing will be, until the player chooses
    /// (<see cref="IStoreRecovery"/>). The game never starts a new player over it by itself.
    /// </summary>
    Unopened,
}

/// <summary>A file that could not be used, and why (for the log; <see cref="Kind"/> for the screen).</summary>
public sealed record UnopenedFile(string Path, string Reason)
{
    public UnopenedKind Kind =>
        Reason.StartsWith("cannot be read", StringComparison.Ordinal) ? UnopenedKind.CannotRead
        : Reason.StartsWith("is a folder", StringComparison.Ordinal) ? UnopenedKind.Folder
        : Reason.StartsWith("sealed with another", StringComparison.Ordinal) || Reason.StartsWith("damaged, or sealed", StringComparison.Ordinal) ? UnopenedKind.OtherKey
        : Reason.StartsWith("made by a newer", StringComparison.Ordinal) ? UnopenedKind.Newer
        : UnopenedKind.Damaged;
}

/// <summary>Why a file could not be used, as the player is told.</summary>
public enum UnopenedKind { Damaged, CannotRead, Folder, OtherKey, Newer }

/// <summary>A save kept aside earlier that opens again with this run's device id and secret.</summary>
public sealed record KeptSave(string Path, long Commit, DateTime WrittenUtc, IReadOnlyDictionary<string, string> Map);

/// <summary>The player's choices when the save cannot be opened, and saves that can be brought back.</summary>
public interface IStoreRecovery : IStoreHealth
{
    /// <summary>What could not be opened and why (empty unless <see cref="IStoreHealth.Start"/> is Unopened).</summary>
    IReadOnlyList<UnopenedFile> Unopenable { get; }
    /// <summary>Reads the folder again (the player mended something); true when the save is no longer unopened.</summary>
    bool Retry();
    /// <summary>Moves the files that do not open into the kept-aside folder and starts a new player; false when they cannot be kept.</summary>
    bool StartNew();
    /// <summary>A kept-aside save that opens with this run's id and secret and differs from the live state, if any.</summary>
    KeptSave? Returnable { get; }
    /// <summary>Makes <paramref name="kept"/> the live state (committed at once); the state it replaces is kept aside.</summary>
    bool Restore(KeptSave kept);
    /// <summary>The player does not want <paramref name="kept"/> back: it is not offered again (it stays where it is).</summary>
    void Decline(KeptSave kept);
}

/// <summary>What the game tells the player about its save.</summary>
public interface IStoreHealth
{
    StoreStart Start { get; }
    /// <summary>The folder the unusable files were kept in, if any.</summary>
    string? KeptAsideFolder { get; }
    /// <summary>Why progress is not being saved now; None while saving works.</summary>
    StorageProblem SaveProblem { get; }
}

/// <summary>A store that can keep a named copy of the state it holds (before an import replaces it).</summary>
public interface IStoreCopies
{
    /// <summary>
    /// Writes the state as it is now, sealed like the live file, beside it as "secure.dat.<paramref name="suffix"/>";
    /// its path, or null when it cannot be written (logged).
    /// </summary>
    string? KeepCopy(string suffix);
}

/// <summary>The engine's plain preference store (session flags, small counters).</summary>
public interface IPlainStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    void Save();
}

/// <summary>In-memory secure store for tests; counts commits and keeps the committed snapshot.</summary>
public sealed class MemorySecureStore : ISecureStore
{
    private readonly Dictionary<string, string> _live = new(StringComparer.Ordinal);

    public Dictionary<string, string> Committed { get; private set; } = new(StringComparer.Ordinal);
    public int CommitCount { get; private set; }

    public bool HasKey(string key) => _live.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _live.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => _live[key] = value;
    public void DeleteKey(string key) => _live.Remove(key);
    public void DeleteAll() => _live.Clear();
    public IReadOnlyDictionary<string, string> Live => _live;

    public void Save()
    {
        Committed = new Dictionary<string, string>(_live, StringComparer.Ordinal);
        CommitCount++;
    }

    public void Flush() { }
}

/// <summary>In-memory plain store for tests; keeps the snapshot of its last save, which is all a file store would hold.</summary>
public sealed class MemoryPlainStore : IPlainStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    public int SaveCount { get; private set; }
    public IReadOnlyDictionary<string, object> Committed { get; private set; } = new Dictionary<string, object>(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save()
    {
        Committed = new Dictionary<string, object>(_values, StringComparer.Ordinal);
        SaveCount++;
    }
}

/// <summary>
/// Game-facing access to the current run's secure store. A setter that changes something marks the
/// run dirty; the commit comes at the run's next commit point (see <see cref="CommitPolicy"/>).
/// </summary>
public static class SecurePrefs
{
    private static ISecureStore S => EngineContext.Current.SecureStore;
    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static void SetString(string key, string value)
    {
        var ctx = EngineContext.Current;
        value ??= "";
        if (ctx.SecureStore.HasKey(key) && ctx.SecureStore.GetString(key) == value) return;
        ctx.SecureStore.SetString(key, value);
        ctx.Commits.MarkDirty();
    }

    public static void DeleteKey(string key)
    {
        var ctx = EngineContext.Current;
        if (!ctx.SecureStore.HasKey(key)) return;
        ctx.SecureStore.DeleteKey(key);
        ctx.Commits.MarkDirty();
    }

    public static void DeleteAll()
    {
        var ctx = EngineContext.Current;
        ctx.SecureStore.DeleteAll();
        ctx.Commits.MarkDirty();
    }
}

/// <summary>Game-facing access to the current run's plain store; saved at the same points as the secure one.</summary>
public static class PlainPrefs
{
    private static IPlainStore S => EngineContext.Current.PlainStore;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static void SetInt(string key, int value)
    {
        var ctx = EngineContext.Current;
        if (ctx.PlainStore.HasKey(key) && ctx.PlainStore.GetInt(key, ~value) == value) return;
        ctx.PlainStore.SetInt(key, value);
        ctx.Commits.MarkPlainDirty();
    }

    public static void SetString(string key, string value)
    {
        var ctx = EngineContext.Current;
        value ??= "";
        if (ctx.PlainStore.HasKey(key) && ctx.PlainStore.GetString(key, value + "?") == value) return;
        ctx.PlainStore.SetString(key, value);
        ctx.Commits.MarkPlainDirty();
    }

    public static void DeleteKey(string key)
    {
        var ctx = EngineContext.Current;
        if (!ctx.PlainStore.HasKey(key)) return;
        ctx.PlainStore.DeleteKey(key);
        ctx.Commits.MarkPlainDirty();
    }
}
