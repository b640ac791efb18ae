using Tapblade.Engine.Storage;

namespace Tapblade.Engine;

/// <summary>
/// One run of the engine: its scene, clocks, random source, stores, HTTP handler, device facts,
/// folders, log sink and the run's services (the game's tables, event bus, timers and kits, see
/// <see cref="Service{T}(Func{T})"/>). A host (the desktop window or the headless test host) builds
/// one, makes it current and drives it frame by frame with <see cref="RunFrame"/>. Nothing of a run
/// outlives it: a second run in the same process starts from nothing.
/// <para>
/// The current run flows with the code that runs for it, not with the process: it is an async-local
/// value, so what a host's thread makes current holds for the calls it makes, the continuations of
/// what they await and the tasks they start, while another thread drives another run at the same time.
/// </para>
/// </summary>
public sealed class EngineContext : IDisposable
{
    private static readonly AsyncLocal<EngineContext?> _current = new();
    // The run whose constructor is running: what it logs goes to its own sink.
    [ThreadStatic] private static EngineContext? _building;
    private readonly MainLoopContext _mainLoop;
    private readonly Dictionary<Type, object> _services = new();

    public EngineContext(EngineOptions options)
    {
        _mainLoop = new MainLoopContext(this);
        LogSink = new LogSink { ToConsole = options.LogToConsole };
        if (options.LogFile != null) LogSink.OpenFile(options.LogFile);
        var outer = _building;
        _building = this;
        try
        {
            Options = options;
            Clock = options.Clock ?? new SystemWallClock();
            Rng = options.Seed is int seed ? new System.Random(seed) : new System.Random();
            DataDir = options.DataDir;
            AssetsDir = options.AssetsDir;
            Settings = options.Settings ?? Settings.Load(AssetsDir, DataDir);
            // A run given no stores is a real one: its stores are the files in the data folder. The
            // device id of a real run is the one its save was sealed with, so the store settles it.
            if (options.SecureStore != null)
            {
                SecureStore = options.SecureStore;
                Device = options.Device ?? DeviceInfo.Detect(options.DataDir);
            }
            else if (options.Device != null)
            {
                Device = options.Device;
                SecureStore = FileSecureStore.Open(DataDir, Settings, Device);
            }
            else
            {
                var store = FileSecureStore.Open(DataDir, Settings, () => Clock.UtcNow,
                    options.Settings == null ? () => Settings.Load(options.AssetsDir, options.DataDir) : null);
                SecureStore = store;
                Device = new DeviceInfo(store.DeviceId, DeviceInfo.DetectLanguage(), DeviceInfo.DetectVersion());
            }
            PlainStore = options.PlainStore ?? new FilePlainStore(DataDir);
            HttpHandler = options.HttpHandler;
            Commits = new CommitPolicy(SecureStore, PlainStore);
            Files = new RunFiles(this);
            Scene = new Scene(this);
        }
        finally
        {
            _building = outer;
        }
    }

    /// <summary>The run that static engine facades (Time, Random, SecurePrefs ...) talk to.</summary>
    public static EngineContext Current =>
        _current.Value ?? throw new InvalidOperationException("No engine run is active: create a host first.");

    public static bool HasCurrent => _current.Value != null;

    /// <summary>The sink of the run being built or of the current run; null when there is none.</summary>
    internal static LogSink? CurrentLogSink => (_building ?? _current.Value)?.LogSink;

    /// <summary>This run's log: its recent lines, the console, its file.</summary>
    public LogSink LogSink { get; }

    /// <summary>
    /// This run's one instance of <typeparamref name="T"/>, made by <paramref name="create"/> on
    /// first use. The game keeps what would otherwise be process-wide (tables, the event bus, the
    /// timer registry, the platform kits) here, behind its static names.
    /// </summary>
    public T Service<T>(Func<T> create) where T : class
    {
        // The last answer is remembered with its run, so the hot fronts (singletons, the event bus)
        // skip the lock; another run simply misses and looks its own up.
        var last = LastService<T>.Answer;
        if (last != null && ReferenceEquals(last.Run, this)) return last.Value;
        T value;
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var found)) value = (T)found;
            else
            {
                value = create();
                _services.Add(typeof(T), value);
            }
        }
        LastService<T>.Answer = new LastService<T>(this, value);
        return value;
    }

    private sealed record LastService<T>(EngineContext Run, T Value) where T : class
    {
        public static volatile LastService<T>? Answer;
    }

    /// <summary>This run's <typeparamref name="T"/> if it has made one, without making it.</summary>
    internal bool TryService<T>(out T value) where T : class
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var found))
            {
                value = (T)found;
                return true;
            }
        }
        value = null!;
        return false;
    }

    /// <inheritdoc cref="Service{T}(Func{T})"/>
    public T Service<T>() where T : class, new() => Service(static () => new T());

    public EngineOptions Options { get; }
    public Scene Scene { get; }
    public TimeState TimeState { get; } = new();
    public IWallClock Clock { get; }
    internal System.Random Rng { get; set; }
    public string DataDir { get; }
    public string AssetsDir { get; }
    public DeviceInfo Device { get; }
    public ISecureStore SecureStore { get; }
    public IPlainStore PlainStore { get; }
    public HttpMessageHandler? HttpHandler { get; }
    public Settings Settings { get; }
    /// <summary>
    /// The UTC day the running program was built, when the host knows it: no clock reading of this
    /// run can be earlier than that. None for test runs that do not set one.
    /// </summary>
    public DateTime? BuildDate => Options.BuildDate;
    /// <summary>When this run's stores are committed; see <see cref="CommitPolicy"/>.</summary>
    public CommitPolicy Commits { get; }
    /// <summary>The files this run reads and writes besides its stores; see <see cref="RunFiles"/>.</summary>
    public RunFiles Files { get; }

    /// <summary>Where sounds go; a host with a sound device replaces the silent default.</summary>
    public IAudioBackend Audio { get; set; } = NullAudioBackend.Instance;

    /// <summary>True between a pause notification and the matching resume.</summary>
    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }
    public int TargetFrameRate { get; set; } = -1;
    public bool NeverSleep { get; set; }

    /// <summary>The game's wish that a host silences its sound while its window is not the one in front.</summary>
    public bool MuteInBackground { get; set; } = true;

    /// <summary>
    /// Raised when a script step (a behaviour's start, update, ... or a main-loop continuation)
    /// failed; the engine has logged it and goes on. The argument names the step.
    /// </summary>
    public event Action<string, Exception>? ScriptFailed;

    internal void ReportScriptFailure(string step, Exception e)
    {
        try { ScriptFailed?.Invoke(step, e); }
        catch (Exception inner) { Log.Error($"A failure watcher failed: {inner}"); }
    }

    /// <summary>Raised when game code asks to quit; the host ends the loop.</summary>
    public event Action? QuitRequestedEvent;
    /// <summary>Raised when game code opens an address; the host decides what is allowed.</summary>
    public Func<string, bool>? OpenUrlHandler { get; set; }
    /// <summary>Shows a folder of the data folder in the system's file manager; false when it cannot.</summary>
    public Func<string, bool>? OpenFolderHandler { get; set; }
    /// <summary>Puts a text on the system clipboard; set by a host that has one.</summary>
    public Action<string>? ClipboardHandler { get; set; }
    /// <summary>The last text game code copied (also without a clipboard: tests read it).</summary>
    public string? ClipboardText { get; internal set; }

    /// <summary>Makes this the run of the calling code (and of what it awaits and starts) and its main loop the thread's.</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(_current.Value, this)) _current.Value = this;
        SynchronizationContext.SetSynchronizationContext(_mainLoop);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void RunFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        MakeCurrent();
        var t = TimeState;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDelta;
        t.UnscaledTime += unscaledDelta;
        var scaled = unscaledDelta * t.TimeScale;
        t.DeltaTime = scaled;
        t.GameTime += scaled;

        _mainLoop.Pump();
        Scene.RunStarts();

        // Fixed steps in game time: a long frame runs several, a short one may run none.
        t.FixedAccumulator += scaled;
        while (t.FixedAccumulator >= TimeState.FixedStep - 1e-9)
        {
            t.FixedAccumulator -= TimeState.FixedStep;
            Scene.RunFixedUpdate();
        }

        Scene.RunUpdate();
        Scene.Coroutines.Tick();
        _mainLoop.Pump();
        Commits.EndOfFrame(t.UnscaledTime);
        Files.AfterCommit();
    }

    /// <summary>Commits the stores and what waits for them, between frames.</summary>
    public void CommitNow()
    {
        Commits.CommitNow();
        Files.AfterCommit();
    }

    /// <summary>Runs queued main-loop continuations without advancing time.</summary>
    public void PumpMainLoop() => _mainLoop.Pump();

    public void NotifyFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        MakeCurrent();
        Scene.NotifyFocus(hasFocus);
        if (!hasFocus) CommitNow();
    }

    /// <summary>Raised when the player drops files onto the window (full paths).</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    public void NotifyFilesDropped(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return;
        MakeCurrent();
        FilesDropped?.Invoke(paths);
    }

    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        MakeCurrent();
        Scene.NotifyPause(paused);
        if (paused) CommitNow();
    }

    /// <summary>The end of a run: quit notifications, then every object destroyed and the stores flushed.</summary>
    public void NotifyQuit()
    {
        MakeCurrent();
        Scene.NotifyQuit();
        Scene.DestroyAll();
        CommitNow();
        SecureStore.Flush();
    }

    internal void RequestQuit()
    {
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    public void Dispose()
    {
        if (ReferenceEquals(_current.Value, this)) _current.Value = null;
        Files.Dispose();
        (SecureStore as IDisposable)?.Dispose();
        (PlainStore as IDisposable)?.Dispose();
        LogSink.CloseFile();
    }
}

public sealed class EngineOptions
{
    public required string DataDir { get; init; }
    public required string AssetsDir { get; init; }
    public IWallClock? Clock { get; init; }
    public int? Seed { get; init; }
    public DeviceInfo? Device { get; init; }
    public ISecureStore? SecureStore { get; init; }
    public IPlainStore? PlainStore { get; init; }
    public HttpMessageHandler? HttpHandler { get; init; }
    public Settings? Settings { get; init; }
    /// <summary>The run's log file (the previous one is kept as ".1"); none when null.</summary>
    public string? LogFile { get; init; }
    public bool LogToConsole { get; init; } = true;
    /// <summary>The UTC day the running program was built; see <see cref="EngineContext.BuildDate"/>.</summary>
    public DateTime? BuildDate { get; init; }
}

/// <summary>Queues continuations of awaited tasks so they resume on the main loop.</summary>
internal sealed class MainLoopContext(EngineContext run) : SynchronizationContext
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<(SendOrPostCallback, object?)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;

    public void Pump()
    {
        // Only what was queued before this pass runs now; later posts wait for the next pass.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Item1(item.Item2); }
            catch (Exception e)
            {
                Log.Error($"Main-loop continuation failed: {e}");
                run.ReportScriptFailure("a main-loop continuation", e);
            }
        }
    }
}
