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
    private const int DefaultTimeoutSeconds = 5;

    /// <summary>1970-01-01 08:00:00 (China standard time of the Unix epoch), no time zone attached.</summary>
    public static readonly DateTime StampEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    public static string DateUrl => Settings.GetString("timeSourceDateUrl", DefaultDateUrl);
    public static string StampUrl => Settings.GetString("timeSourceStampUrl", DefaultStampUrl);

    public static TimeSpan Timeout
    {
        get
        {
            var s = Settings.GetDouble("httpTimeoutSeconds", DefaultTimeoutSeconds);
            return s > 0 && s < 600 ? TimeSpan.FromSeconds(s) : TimeSpan.FromSeconds(DefaultTimeoutSeconds);
        }
    }

    private static Settings Settings => EngineContext.Current.Settings;

    /// <summary>
    /// Reads a "Date" header in its one accepted form and gives it as the device's local time.
    /// Anything else (another layout, a missing "GMT", trailing text) is refused.
    /// </summary>
    public static bool TryParseDateHeader(string? value, out DateTime local)
    {
        local = default;
        if (string.IsNullOrEmpty(value)) return false;
        if (!DateTime.TryParseExact(value, DateHeaderPattern, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
            return false;
        local = ToDeviceLocal(utc);
        return true;
    }

    /// <summary>
    /// Universal time to the device's local time. The device's offset is read off its own clock pair,
    /// so a test clock at UTC+8 behaves like a phone at UTC+8 whatever zone the machine runs in.
    /// </summary>
    public static DateTime ToDeviceLocal(DateTime utc)
    {
        var clock = EngineContext.Current.Clock;
        var offset = clock.Now - clock.UtcNow;
        // The two readings are taken a moment apart; zones are whole minutes.
        var minutes = Math.Round(offset.TotalMinutes);
        var ticks = utc.Ticks + (long)minutes * TimeSpan.TicksPerMinute;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return DateTime.SpecifyKind(utc, DateTimeKind.Unspecified);
        return new DateTime(ticks, DateTimeKind.Unspecified);
    }

    /// <summary>
    /// Reads the time-stamp body {"data":{"t":"&lt;milliseconds since 1970&gt;"}}; any other shape
    /// gives no result.
    /// </summary>
    public static bool TryParseStampBody(string? body, out long milliseconds)
    {
        milliseconds = 0;
        if (string.IsNullOrWhiteSpace(body)) return false;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (!doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return false;
            if (!data.TryGetProperty("t", out var t)) return false;
            var ok = t.ValueKind switch
            {
                JsonValueKind.String => long.TryParse(t.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out milliseconds),
                JsonValueKind.Number => t.TryGetInt64(out milliseconds),
                _ => false,
            };
            // A stamp the calendar cannot hold is not a time.
            return ok && TryFromStamp(milliseconds, true, out _);
        }
        catch (JsonException)
        {
            return false;
        }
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

    /// <summary>The outcome of one GET: null when it failed (no answer, time-out, error status).</summary>
    public sealed record Answer(IReadOnlyList<KeyValuePair<string, string>> Headers, string Body)
    {
        /// <summary>The first header of that name, compared without regard to case.</summary>
        public string? Header(string name)
        {
            foreach (var (k, v) in Headers)
                if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return v;
            return null;
        }
    }

    /// <summary>
    /// One GET with the configured time-out. Never throws: a failure is logged (without the query,
    /// which may carry parameters) and gives null.
    /// </summary>
    public static async Task<Answer?> GetAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"Time source address is not a web address: {url}");
            return null;
        }
        var injected = EngineContext.Current.HttpHandler;
        var timeout = Timeout;
        using var client = injected != null
            ? new HttpClient(injected, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler { ConnectTimeout = timeout }, disposeHandler: true);
        client.Timeout = timeout;
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warn($"Time source {uri.Host} answered {(int)response.StatusCode}");
                return null;
            }
            var headers = new List<KeyValuePair<string, string>>();
            foreach (var h in response.Headers.NonValidated)
                foreach (var v in h.Value) headers.Add(new(h.Key, v));
            foreach (var h in response.Content.Headers.NonValidated)
                foreach (var v in h.Value) headers.Add(new(h.Key, v));
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return new Answer(headers, body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException or IOException)
        {
            var why = e is TaskCanceledException or OperationCanceledException ? $"no answer within {timeout.TotalSeconds:0.#} s" : e.Message;
            Log.Warn($"Time source {uri.Host} failed: {why}");
            return null;
        }
    }
}
