using Tapblade.Engine.Storage;

namespace Tapblade.Engine.Hosting;

/// <summary>
/// Runs the engine without a window on a manual clock: a test advances time, the host runs the
/// frames (and their fixed steps) in between. Random is seeded, stores are in memory and HTTP is
/// scripted (<see cref="Http"/>) unless given.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        var dataDir = options.DataDir;
        if (dataDir == null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "tapblade-test-" + Guid.NewGuid().ToString("N"));
            _ownsDataDir = true;
        }
        Directory.CreateDirectory(dataDir);
        Clock = new ManualWallClock(options.StartTime ?? new DateTime(2026, 3, 5, 9, 0, 0), options.UtcOffset, options.Zone);
        FrameRate = options.FrameRate;
        Context = new EngineContext(new EngineOptions
        {
            DataDir = dataDir,
            AssetsDir = options.AssetsDir ?? DataPaths.DefaultAssets(),
            Clock = Clock,
            Seed = options.Seed,
            Device = options.Device ?? new DeviceInfo("0123456789abcdef0123456789abcdef", options.Language, "1.0.0"),
            SecureStore = options.SecureStore ?? new MemorySecureStore(),
            PlainStore = options.PlainStore ?? new MemoryPlainStore(),
            // Tests never reach the network by accident: unscripted addresses answer 404.
            HttpHandler = options.HttpHandler ?? new FakeHttpHandler(),
            Settings = options.Settings ?? Settings.Load(options.AssetsDir ?? DataPaths.DefaultAssets(), dataDir),
            LogToConsole = options.LogToConsole,
            BuildDate = options.BuildDate,
        });
        Context.MakeCurrent();
    }

    public EngineContext Context { get; }
    public ManualWallClock Clock { get; }
    public int FrameRate { get; set; }
    public bool QuitRequested => Context.QuitRequested;
    public MemorySecureStore? MemorySecure => Context.SecureStore as MemorySecureStore;
    public MemoryPlainStore? MemoryPlain => Context.PlainStore as MemoryPlainStore;
    /// <summary>The scripted HTTP handler, unless the test gave a handler of its own.</summary>
    public FakeHttpHandler? Http => Context.HttpHandler as FakeHttpHandler;

    /// <summary>One frame of <paramref name="seconds"/>; the wall clock moves along.</summary>
    public void Frame(double seconds)
    {
        Clock.Advance(TimeSpan.FromTicks((long)(seconds * TimeSpan.TicksPerSecond)));
        Context.RunFrame(seconds);
    }

    /// <summary>
    /// The commit point that ends every frame, without running one: for a test that called game
    /// code between frames and wants its changes committed as the frame would.
    /// </summary>
    public void EndOfFrameCommit() => Context.CommitNow();

    /// <summary>Runs frames at <see cref="FrameRate"/> until <paramref name="seconds"/> have passed.</summary>
    public void Advance(double seconds)
    {
        var step = 1.0 / FrameRate;
        var left = seconds;
        while (left > 1e-9)
        {
            var dt = Math.Min(step, left);
            Frame(dt);
            left -= dt;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        var step = 1.0 / FrameRate;
        for (double t = 0; t <= maxSeconds; t += step)
        {
            if (condition()) return true;
            Frame(step);
        }
        return condition();
    }

    /// <summary>Goes to the background for <paramref name="seconds"/> of wall-clock time, with no frames, then returns.</summary>
    public void Background(double seconds)
    {
        Context.NotifyFocus(false);
        Context.NotifyPause(true);
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Context.NotifyPause(false);
        Context.NotifyFocus(true);
    }

    public void Quit()
    {
        Context.NotifyFocus(false);
        Context.NotifyQuit();
    }

    public void Dispose()
    {
        Context.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(Context.DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

public sealed class HeadlessOptions
{
    public string? DataDir { get; init; }
    public string? AssetsDir { get; init; }
    public DateTime? StartTime { get; init; }
    /// <summary>The device's zone offset (UTC+8 when not given).</summary>
    public TimeSpan? UtcOffset { get; init; }
    /// <summary>A device zone with daylight saving: local time to offset (overrides <see cref="UtcOffset"/>).</summary>
    public Func<DateTime, TimeSpan>? Zone { get; init; }
    public int Seed { get; init; } = 12345;
    public int FrameRate { get; init; } = 60;
    public SystemLanguage Language { get; init; } = SystemLanguage.ChineseSimplified;
    public DeviceInfo? Device { get; init; }
    public ISecureStore? SecureStore { get; init; }
    public IPlainStore? PlainStore { get; init; }
    public HttpMessageHandler? HttpHandler { get; init; }
    public Settings? Settings { get; init; }
    public bool LogToConsole { get; init; }
    /// <summary>The program's build day; none unless a test sets it.</summary>
    public DateTime? BuildDate { get; init; }
}
