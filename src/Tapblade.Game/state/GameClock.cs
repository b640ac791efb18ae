using System.Globalization;

using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// The one time model of the game. Instants are UTC ticks; calendar days are counted in the zone of
/// the time service (China standard time, a fixed offset with no daylight saving) and written with
/// the invariant culture, so neither the device's zone nor its language moves a day. Countdowns run
/// on the engine's unscaled clock. This class is the only place that reads the device's wall clock:
/// as the stand-in for a time source that did not answer, and for the stamps that signed requests
/// carry (the services compare them with the sender's own clock).
/// </summary>
public static class GameClock
{
    /// <summary>The fixed zone of day keys and calendar dates.</summary>
    public static readonly TimeSpan ServiceOffset = TimeSpan.FromHours(8);

    /// <summary>How a day key is written: the midnight that starts the day, e.g. "2023/1/15 0:00:00".</summary>
    public const string DayFormat = "yyyy/M/d H:mm:ss";

    /// <summary>The UTC day this build was made (stamped into the assembly by the build), or none.</summary>
    public static DateTime? BuiltOn { get; } = ReadBuildDate();

    private static DateTime? ReadBuildDate()
    {
        var text = typeof(GameClock).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "BuildDate")?.Value;
        return DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? DateTime.SpecifyKind(day, DateTimeKind.Utc) : null;
    }

    /// <summary>The device's clock as a UTC instant: a stand-in for a network time, or a request's own stamp.</summary>
    public static DateTime DeviceUtcNow() => DateTime.SpecifyKind(WallClock.UtcNow, DateTimeKind.Utc);

    /// <summary>
    /// The device zone's offset from UTC at a local time (whole minutes), daylight saving included:
    /// used once to convert the local stamps of older builds.
    /// </summary>
    public static TimeSpan DeviceOffsetAt(DateTime local)
    {
        var offset = EngineContext.Current.Clock.OffsetAt(local);
        return TimeSpan.FromMinutes(Math.Round(offset.TotalMinutes));
    }

    /// <summary>The wall time in the service zone of a UTC instant (no zone attached).</summary>
    public static DateTime ToServiceZone(DateTime utc) => new(ClampTicks(utc.Ticks + ServiceOffset.Ticks), DateTimeKind.Unspecified);

    /// <summary>The UTC instant of a wall time in the service zone.</summary>
    public static DateTime FromServiceZone(DateTime serviceTime) => new(ClampTicks(serviceTime.Ticks - ServiceOffset.Ticks), DateTimeKind.Utc);

    /// <summary>The calendar date of an instant in the service zone.</summary>
    public static DateTime ServiceDate(DateTime utc) => ToServiceZone(utc).Date;

    /// <summary>The day key of the day holding <paramref name="utc"/>.</summary>
    public static string DayKey(DateTime utc) => FormatDay(ServiceDate(utc));

    /// <summary>The day key of the day after the one holding <paramref name="utc"/>.</summary>
    public static string NextDayKey(DateTime utc)
    {
        var day = ServiceDate(utc);
        return FormatDay(day == DateTime.MaxValue.Date ? day : day.AddDays(1));
    }

    public static string FormatDay(DateTime day) => day.Date.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a day key written by <see cref="FormatDay"/>.</summary>
    public static bool TryParseDayKey(string? key, out DateTime day)
    {
        day = default;
        if (string.IsNullOrEmpty(key)) return false;
        if (!DateTime.TryParseExact(key, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed)) return false;
        day = parsed.Date;
        return parsed.TimeOfDay == TimeSpan.Zero;
    }

    /// <summary>Whether <paramref name="text"/> is a day key exactly as the game writes it.</summary>
    public static bool IsDayKey(string? text) => TryParseDayKey(text, out var day) && FormatDay(day) == text;

    /// <summary>
    /// Whether the day of <paramref name="utc"/> comes after the stored day. A stored day that is
    /// missing or unreadable counts as past; a stored day from the future (a clock that was ahead)
    /// is not a new day until that day has really come, so it never resets twice.
    /// </summary>
    public static bool IsLaterDay(DateTime utc, string? storedKey) =>
        !TryParseDayKey(storedKey, out var stored) || ServiceDate(utc) > stored;

    /// <summary>
    /// A day string of an older build (the local date in the device's own date format) as a day key.
    /// A key already in the game's form is kept; one that no known format reads gives null.
    /// </summary>
    public static string? ConvertOldDayString(string? text)
    {
        if (text == null) return null;
        if (IsDayKey(text)) return text;
        var trimmed = text.Replace('\u202F', ' ').Replace('\u00A0', ' ').Trim();
        foreach (var culture in OldDayCultures())
        {
            if (DateTime.TryParse(trimmed, culture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.NoCurrentDateDefault, out var parsed)
                && parsed.Year > 1)
                return FormatDay(parsed.Date);
        }
        return null;
    }

    private static IEnumerable<CultureInfo> OldDayCultures()
    {
        // The device wrote in its own culture; the player may have changed it since, so the
        // common cultures of the game's players follow.
        yield return CultureInfo.CurrentCulture;
        yield return CultureInfo.InvariantCulture;
        foreach (var name in new[] { "zh-CN", "zh-TW", "en-US", "en-GB" })
        {
            CultureInfo? c = null;
            try { c = CultureInfo.GetCultureInfo(name); } catch (CultureNotFoundException) { }
            if (c != null) yield return c;
        }
    }

    internal static long ClampTicks(long ticks) => Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
}
