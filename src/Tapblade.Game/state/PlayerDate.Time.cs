using System.Collections;
using System.Globalization;

using Tapblade.Engine;
using Tapblade.Engine.Net;

namespace Tapblade.Game;

// Network time: "now" for daily resets and offline earnings never comes from the device clock,
// which the player can set to anything.
public sealed partial class PlayerDate
{
    internal static readonly DateTime DefaultShowClose = new(2080, 10, 23, 10, 0, 0);

    /// <summary>Body of the time-stamp service.</summary>
    public sealed class TaoBaoTime
    {
        public TaoBaoData? data { get; set; }
    }

    public sealed class TaoBaoData
    {
        public string? t { get; set; }
    }

    /// <summary>Completion of the start-up time request: the time steps, then the load sequence.</summary>
    public void GetInternetDateTimeStart(bool isSuccess, DateTime time)
    {
        if (!ApplyStartupTime(isSuccess, time)) return;
        // Without network time the stamp was already read for "now"; the load does not measure it.
        OfflineTimeAfterLoad = GetOfflineTime;
        LoadFinished ??= EndLoad;
        LoadPlayerState();
    }

    /// <summary>The end of a load: the game opens, or a reload after an import says it is done.</summary>
    private static void EndLoad(bool isLoadCloud)
    {
        if (isLoadCloud)
        {
            EventManager.DispatchEvent(EventID.LOADCLOUDDATA);
            return;
        }
        StartUp.Current.RaisePlayerStateReady(Instance);
        GameStartManager.Instance.EnterGame();
    }

    /// <summary>1970-01-01 08:00:00 plus the stamp in milliseconds or seconds; no time zone attached.</summary>
    public static DateTime GetTimeFromStamp(long TimeStamp, bool AccurateToMilliseconds)
    {
        if (!NetworkTime.TryFromStamp(TimeStamp, AccurateToMilliseconds, out var time))
            throw new ArgumentOutOfRangeException(nameof(TimeStamp), TimeStamp, "Time stamp outside the calendar");
        return time;
    }

    /// <summary>
    /// Start-up time from the "Date" header of a big web site. The callback runs exactly once on the
    /// main loop: with the header's time, or with false and the device time when anything went wrong,
    /// so the start-up never waits forever.
    /// </summary>
    public void GetInternetDate(Action<bool, DateTime> callback) => StartCoroutine(GetInternetDateRoutine(callback));

    private IEnumerator GetInternetDateRoutine(Action<bool, DateTime> callback)
    {
        var request = HttpService.GetAsync(NetworkTime.DateUrl);
        yield return new WaitForTask(request);
        var answer = request.IsCompletedSuccessfully ? request.Result : null;
        if (answer == null || !answer.IsSuccess)
        {
            if (answer is { Failure: HttpFailure.None }) Log.Warn($"Time source answered {answer.StatusCode}");
            callback(false, DeviceNow());
            yield break;
        }
        var header = answer.Header("Date");
        if (header == null)
        {
            Log.Warn("Time source answered without a Date header");
            callback(false, DeviceNow());
            yield break;
        }
        if (!NetworkTime.TryParseDateHeader(header, out var time))
        {
            // The header comes from outside: shown shortened and on one line.
            var shown = new string(header.Take(64).Select(c => char.IsControl(c) ? ' ' : c).ToArray());
            Log.Warn($"Time source Date header not understood: {shown}");
            callback(false, DeviceNow());
            yield break;
        }
        callback(true, time);
    }

    /// <summary>
    /// Foreground time from the time-stamp service (China standard time). Calls back only with a
    /// result; a failed request or a body of another shape ends silently (logged).
    /// </summary>
    public void GetDateTimeTao(Action<bool, DateTime> callback, bool isEnter) => StartCoroutine(GetDateTimeTaoRoutine(callback, isEnter));

    private IEnumerator GetDateTimeTaoRoutine(Action<bool, DateTime> callback, bool isEnter)
    {
        _ = isEnter;
        var request = HttpService.GetAsync(NetworkTime.StampUrl);
        yield return new WaitForTask(request);
        var answer = request.IsCompletedSuccessfully ? request.Result : null;
        if (answer == null || !answer.IsSuccess)
        {
            if (answer is { Failure: HttpFailure.None }) Log.Warn($"Time-stamp service answered {answer.StatusCode}");
            yield break;
        }
        if (!NetworkTime.TryParseStampBody(answer.Body, out var ms))
        {
            Log.Warn("Time-stamp service answered in another shape; ignored");
            yield break;
        }
        callback(true, GetTimeFromStamp(ms, true));
    }

    /// <summary>
    /// The time steps of the start-up completion. Returns false when the build is past its last day:
    /// the game-details screen is shown and the player state is not loaded.
    /// </summary>
    internal bool ApplyStartupTime(bool isSuccess, DateTime time)
    {
        _systemVersion = 100;
        Log.Info("获取时间 isSuccess data=> " + isSuccess + "   " + time);
        if (isSuccess)
        {
            dateTimeGet = time;
        }
        else
        {
            isGetTimeSuccess = false;
            GetOfflineTime();
            dateTimeGet = new DateTime(Math.Clamp(TimeOfflineStr, 0, DateTime.MaxValue.Ticks));
        }

        dateTimeShowClose = ReadShowClose();
        if (dateTimeGet > dateTimeShowClose)
        {
            Log.Info("Build past its last day: " + dateTimeShowClose.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            OpenGameDetails();
            return false;
        }

        if (isSuccess) isGetTimeSuccess = true;
        TimeManager.Instance.SetTimeNow(dateTimeGet.Ticks);

        _systemVersion = QuerySystemVersion();
        Log.Info("获取版本号失败");
        return true;
    }

    /// <summary>Android version text to a major number: "9" → 9, "8.1.0" → 8, anything else → 100.</summary>
    internal static int ParseSystemVersion(string? text)
    {
        if (text == null) return 100;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)) return whole;
        var parts = text.Split('.');
        if (parts.Length >= 1 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var major)) return major;
        return 100;
    }

    private static int QuerySystemVersion()
    {
        try
        {
            return ParseSystemVersion(GetInfoInGame.getSystemVersion());
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException or NotSupportedException)
        {
            return 100;
        }
    }

    /// <summary>
    /// The build's last day comes from the "serviceEndDate" setting; a bare date keeps the whole day.
    /// Without a readable setting the built-in moment applies.
    /// </summary>
    internal static DateTime ReadShowClose()
    {
        var text = EngineContext.Current.Settings.GetString("serviceEndDate", "");
        if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return day.Date.AddDays(1).AddTicks(-1);
        if (DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var moment))
            return moment;
        return DefaultShowClose;
    }

    /// <summary>Shows the game-details screen (the information screens provide it).</summary>
    partial void OpenGameDetails();

    /// <summary>The device clock, only ever used as the stand-in value of a failed start-up request.</summary>
    private static DateTime DeviceNow() => DateTime.SpecifyKind(WallClock.Now, DateTimeKind.Unspecified);
}
