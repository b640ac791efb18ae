namespace Tapblade.Engine;

/// <summary>The engine's clocks for the current run. Game time is scaled and stops while paused.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.TimeState;

    /// <summary>Game seconds of the current frame (scaled).</summary>
    public static float deltaTime => (float)S.DeltaTime;
    public static float unscaledDeltaTime => (float)S.UnscaledDeltaTime;
    /// <summary>Game seconds since the run started (scaled).</summary>
    public static float time => (float)S.GameTime;
    public static double timeAsDouble => S.GameTime;
    public static float unscaledTime => (float)S.UnscaledTime;
    public static double unscaledTimeAsDouble => S.UnscaledTime;
    public static float fixedDeltaTime => (float)TimeState.FixedStep;
    public static int frameCount => S.FrameCount;

    public static float timeScale
    {
        get => (float)S.TimeScale;
        set => S.TimeScale = value < 0 ? 0 : value;
    }
}

/// <summary>Clock readings of one run; advanced only by the main loop.</summary>
public sealed class TimeState
{
    public const double FixedStep = 0.02;
    public double DeltaTime { get; internal set; }
    public double UnscaledDeltaTime { get; internal set; }
    public double GameTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double TimeScale { get; set; } = 1;
    public int FrameCount { get; internal set; }
    internal double FixedAccumulator;
}

/// <summary>The device's wall clock. Tests replace it with a manual one.</summary>
public interface IWallClock
{
    /// <summary>Local wall-clock time.</summary>
    DateTime Now { get; }
    DateTime UtcNow { get; }

    /// <summary>The device zone's offset from UTC at the local time <paramref name="local"/> (daylight saving included).</summary>
    TimeSpan OffsetAt(DateTime local) => Now - UtcNow;
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeSpan OffsetAt(DateTime local) => TimeZoneInfo.Local.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified));
}

/// <summary>
/// A wall clock that moves only when told to, in a zone of one fixed offset, or of
/// <paramref name="zone"/> (local time to offset) when a test needs daylight saving.
/// </summary>
public sealed class ManualWallClock(DateTime startLocal, TimeSpan? utcOffset = null, Func<DateTime, TimeSpan>? zone = null) : IWallClock
{
    private readonly Func<DateTime, TimeSpan> _zone = zone ?? (_ => utcOffset ?? TimeSpan.FromHours(8));
    public DateTime Now { get; set; } = DateTime.SpecifyKind(startLocal, DateTimeKind.Local);
    public DateTime UtcNow => DateTime.SpecifyKind(Now - _zone(Now), DateTimeKind.Utc);
    public TimeSpan OffsetAt(DateTime local) => _zone(local);
    public void Advance(TimeSpan span) => Now += span;
}

/// <summary>Wall-clock access for game code (instead of DateTime.Now).</summary>
public static class WallClock
{
    public static DateTime Now => EngineContext.Current.Clock.Now;
    public static DateTime UtcNow => EngineContext.Current.Clock.UtcNow;
}
