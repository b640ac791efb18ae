using System.Globalization;
using System.Text.Json;

using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// The two network clocks the game trusts instead of the device clock: the "Date" header of a big
/// web site (start-up) and a public time-stamp service (return to the foreground).
/// </summary>
internal static class NetworkTime
{
    public const string DateHeaderPattern = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";
    public const string DefaultDateUrl = "https://www.baidu.com/";
    public const string DefaultStampUrl = "https://api.m.taobao.com/rest/api3.do?api=mtop.common.getTimestamp";

    /// <summary>1970-01-01 08:00:00 (China standard time of the Unix epoch), no time zone attached.</summary>
    public static readonly DateTime StampEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    public static string DateUrl => Settings.GetString("timeSourceDateUrl", DefaultDateUrl);
    public static string StampUrl => Settings.GetString("timeSourceStampUrl", DefaultStampUrl);

    private static Settings Settings => EngineContext.Current.Settings;

    /// <summary>
    /// Reads a "Date" header in its one accepted form as a UTC instant. Anything else (another
    /// layout, a missing "GMT", trailing text) is refused.
    /// </summary>
    public static bool TryParseDateHeader(string? value, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrEmpty(value)) return false;
        return DateTime.TryParseExact(value, DateHeaderPattern, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);
    }

    /// <summary>
    /// Reads the time-stamp body {"data":{"t":"&lt;milliseconds since 1970&gt;"}}; any other shape
    /// gives no result.
    /// </summary>
    public static bool TryParseStampBody(string? body, out long milliseconds)
    {
        milliseconds = 0;
        if (string.IsNullOrWhiteSpace(body)) return false;
        PlayerDate.TaoBaoTime? answer;
        try
        {
            answer = JsonSerializer.Deserialize<PlayerDate.TaoBaoTime>(body);
        }
        catch (JsonException)
        {
            return false;
        }
        var t = answer?.data?.t;
        // A stamp the calendar cannot hold is not a time either.
        return t != null
               && long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out milliseconds)
               && TryFromStamp(milliseconds, true, out _);
    }

    /// <summary>The epoch of <see cref="StampEpoch"/> plus the stamp; false when it leaves the calendar.</summary>
    public static bool TryFromStamp(long stamp, bool milliseconds, out DateTime time)
    {
        time = default;
        var unit = milliseconds ? TimeSpan.TicksPerMillisecond : TimeSpan.TicksPerSecond;
        var maxUnits = (DateTime.MaxValue.Ticks - StampEpoch.Ticks) / unit;
        var minUnits = -StampEpoch.Ticks / unit;
        if (stamp > maxUnits || stamp < minUnits) return false;
        time = new DateTime(StampEpoch.Ticks + stamp * unit, DateTimeKind.Unspecified);
        return true;
    }
}
