namespace Tapblade.Engine.Storage;

/// <summary>
/// The files a run reads and writes besides its stores: the save exports the player moves between
/// machines, a file staged in the data folder for the next start, and the local account's store.
/// Game code reaches files only through here (<see cref="EngineContext.Files"/>), so the engine
/// knows every path the game touches and when it may do so. Reads and writes throw
/// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> like the file system does;
/// <see cref="StorageProblems.Describe"/> words them for the log.
/// </summary>
public sealed class RunFiles : IDisposable
{
    /// <summary>The account store's folder inside the data folder.</summary>
    public const string AccountFolder = "account";

    private readonly EngineContext _run;
    private readonly List<string> _deleteOnceSaved = new();
    private TrackedStore? _accounts;

    internal RunFiles(EngineContext run) => _run = run;

    /// <summary>The path of <paramref name="name"/> inside the run's data folder.</summary>
    public string InDataFolder(string name) => Path.Combine(_run.DataDir, name);

    /// <summary>The folder where files the game cannot use are kept (inside the data folder).</summary>
    public string KeptAsideFolder => InDataFolder(KeptAside.FolderName);

    /// <summary>The player's documents folder (<see cref="DocumentsFolders.Find"/>); a named but missing one is made only with <paramref name="create"/>.</summary>
    public ExportFolder DocumentsFolder(bool create = false) =>
        DocumentsFolders.Find(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments), OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), _run.DataDir, create);

    public bool Exists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Writes the whole file aside and renames it over the old one: a crash never leaves half of it.</summary>
    public void WriteAtomically(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    /// <summary>Moves a file the game cannot use into the data folder's "unreadable" folder; that folder, or null.</summary>
    public string? KeepAside(string path, string why) => KeptAside.Keep(_run.DataDir, why, move: [path], copy: [], utcNow: () => _run.Clock.UtcNow);

    /// <summary>
    /// Removes <paramref name="path"/> once everything changed so far is committed and the secure
    /// store's file is on disk (at the end of this frame, or the next commit point that succeeds):
    /// a file that stands for changes already made, such as a staged import, goes only when the
    /// changes cannot be lost any more.
    /// </summary>
    public void DeleteOnceSaved(string path)
    {
        lock (_deleteOnceSaved) _deleteOnceSaved.Add(path);
    }

    /// <summary>
    /// The local account's store ("account" in the data folder, sealed like the save), opened on
    /// first use. The engine commits it at the same points as the save.
    /// </summary>
    public ISecureStore Accounts => _accounts ??= new TrackedStore(OpenAccounts());

    private FileSecureStore OpenAccounts()
    {
        var store = new FileSecureStore(InDataFolder(AccountFolder), _run.Settings.GetString(FileSecureStore.SecretSetting, ""), _run.Device.UniqueId, backgroundWrites: false);
        // The account holds a display name and a login, no progress: one that does not open is kept
        // aside and a new one asked for, as before (the save itself never goes this way).
        if (store.Start == StoreStart.Unopened && store.StartNew()) Log.Warn("The local account does not open; it is kept aside and a new one is made");
        return store;
    }

    /// <summary>The engine's commit points call this after the stores were committed.</summary>
    internal void AfterCommit()
    {
        if (_accounts is { Changed: true } accounts)
        {
            try { accounts.Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error($"The account cannot be saved: {StorageProblems.Describe(e)}");
            }
        }
        string[] waiting;
        lock (_deleteOnceSaved)
        {
            if (_deleteOnceSaved.Count == 0 || _run.Commits.IsDirty || _run.Commits.IsRelaxedDirty) return;
            waiting = _deleteOnceSaved.ToArray();
            _deleteOnceSaved.Clear();
        }
        _run.SecureStore.Flush();
        foreach (var path in waiting) AtomicFile.TryDelete(path);
    }

    public void Dispose() => (_accounts?.Inner as IDisposable)?.Dispose();

    /// <summary>A store that remembers whether it changed since its last save.</summary>
    private sealed class TrackedStore(ISecureStore inner) : ISecureStore
    {
        public ISecureStore Inner { get; } = inner;
        public bool Changed { get; private set; }
        public bool HasKey(string key) => Inner.HasKey(key);
        public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
        public void SetString(string key, string value)
        {
            if (Inner.HasKey(key) && Inner.GetString(key) == value) return;
            Inner.SetString(key, value);
            Changed = true;
        }
        public void DeleteKey(string key)
        {
            if (!Inner.HasKey(key)) return;
            Inner.DeleteKey(key);
            Changed = true;
        }
        public void DeleteAll()
        {
            Inner.DeleteAll();
            Changed = true;
        }
        public void Save()
        {
            Inner.Save();
            Changed = false;
        }
        public void Flush() => Inner.Flush();
    }
}
