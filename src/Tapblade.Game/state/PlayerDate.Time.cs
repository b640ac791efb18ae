using System.Collections;
using System.Globalization;

using Tapblade.Engine;
using Tapblade.Engine.Net;

namespace Tapblade.Game;

// Network time: "now" for daily resets and offline earnings comes from a time source; the device
// clock, which the player can set to anything, only stands in when no source answers, and never
// earlier than the last stamp.
public sealed partial class PlayerDate
{
    /// <summary>The last moment this build starts, a wall time of the service zone.</summary>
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
        OfflineTimeAfterLoad = GetOfflineTime;
        LoadFinished ??= EndLoad;
        // At the start the load is spread over frames; a reload after an import (the battle screen
        // open and reading the state) stays in one piece.
        if (!_isLoadCloud && StartUp.Current.State == StartUpState.Starting) LoadPlayerStateOverFrames();
        else LoadPlayerState();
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
    /// Start-up time (UTC): the "Date" header of a big web site, else the time-stamp service. The
    /// callback runs exactly once on the main loop: with a source's time, or with false and the
    /// device clock when neither answered, so the start-up never waits forever.
    /// </summary>
    public void GetInternetDate(Action<bool, DateTime> callback) => StartCoroutine(AskTimeSources(callback, dateFirst: true));

    /// <summary>
    /// Foreground time (UTC): the time-stamp service, else the "Date" header. Calls back once: with a
    /// source's time, or with false and the device clock when neither answered.
    /// </summary>
    public void GetDateTimeTao(Action<bool, DateTime> callback, bool isEnter)
    {
        _ = isEnter;
        StartCoroutine(AskTimeSources(callback, dateFirst: false));
    }

    private IEnumerator AskTimeSources(Action<bool, DateTime> callback, bool dateFirst)
    {
        // Both are asked at once, so a network that swallows requests costs one time-out, not two;
        // the preferred source's answer wins when it has one.
        var preferred = Ask(dateFirst ? AskDateHeader : AskStampService);
        var other = Ask(dateFirst ? AskStampService : AskDateHeader);
        DateTime? time = null;
        foreach (var request in new[] { preferred, other })
        {
            yield return new WaitForTask(request);
            time = request.IsCompletedSuccessfully ? request.Result : null;
            if (time != null) break;
        }
        if (time is DateTime utc) callback(true, utc);
        else callback(false, GameClock.DeviceUtcNow());
    }

    // Paced (a window), a request starts on a worker: the run's first one sets up the network
    // stack, which alone would hold up a frame of the start screen.
    private static Task<DateTime?> Ask(Func<Task<DateTime?>> request) => StartSteps.Spread ? System.Threading.Tasks.Task.Run(request) : request();

    private static async Task<DateTime?> AskDateHeader()
    {
        var answer = await HttpService.GetAsync(NetworkTime.DateUrl);
        if (!answer.IsSuccess)
        {
            if (answer.Failure == HttpFailure.None) Log.Warn($"Time source answered {answer.StatusCode}");
            return null;
        }
        var header = answer.Header("Date");
        if (header == null)
        {
            Log.Warn("Time source answered without a Date header");
            return null;
        }
        if (!NetworkTime.TryParseDateHeader(header, out var time))
        {
            // The header comes from outside: shown shortened and on one line.
            var shown = new string(header.Take(64).Select(c => char.IsControl(c) ? ' ' : c).ToArray());
            Log.Warn($"Time source Date header not understood: {shown}");
            return null;
        }
        return time;
    }

    private static async Task<DateTime?> AskStampService()
    {
        var answer = await HttpService.GetAsync(NetworkTime.StampUrl);
        if (!answer.IsSuccess)
        {
            if (answer.Failure == HttpFailure.None) Log.Warn($"Time-stamp service answered {answer.StatusCode}");
            return null;
        }
        if (!NetworkTime.TryParseStampBody(answer.Body, out var ms))
        {
            Log.Warn("Time-stamp service answered in another shape; ignored");
            return null;
        }
        return DateTime.UnixEpoch.AddMilliseconds(ms);
    }

    /// <summary>
    /// The time steps of the start-up completion. <paramref name="time"/> is a UTC instant: a time
    /// source's, or the device clock's when none answered. "Now" is never earlier than the stored
    /// stamp: time before it has been played or paid already. Returns false when the build is past
    /// its last day: the game-details screen is shown and the player state is not loaded.
    /// </summary>
    internal bool ApplyStartupTime(bool isSuccess, DateTime time)
    {
        _systemVersion = 100;
        Log.Info("获取时间 isSuccess data=> " + isSuccess + "   " + time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC");
        ConvertOldTimeData(time);
        ReadOfflineStamp();
        ReadTimeFloor();
        if (!_isLoadCloud && SaveTransfer.ApplyPending())
        {
            // The staged save is the player's now: its day strings are converted and its stamp read.
            ConvertOldTimeData(time);
            ReadOfflineStamp();
        }

        dateTimeShowClose = ReadShowClose();
        if (GameClock.ToServiceZone(time) > dateTimeShowClose)
        {
            Log.Info("Build past its last day: " + dateTimeShowClose.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            OpenGameDetails();
            return false;
        }

        isStandInTime = !isSuccess;
        if (isStandInTime) Log.Warn("No time source answered; the device clock stands in, never before the last known time");
        var (now, known) = DecideNow(time, isSuccess);
        dateTimeGet = new DateTime(now, DateTimeKind.Utc);
        isGetTimeSuccess = true;
        TimeManager.Instance.SetTimeNow(now, known);

        _systemVersion = QuerySystemVersion();
        return true;
    }

    /// <summary>Android version text to a major number: "9" → 9, "8.1.0" → 8, anything else → 100.</summary>
    internal static int ParseSystemVersion(string? text) => TryParseSystemVersion(text, out var major) ? major : 100;

    private static bool TryParseSystemVersion(string? text, out int major)
    {
        major = 100;
        if (text == null) return false;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out major)) return true;
        var parts = text.Split('.');
        if (int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out major)) return true;
        major = 100;
        return false;
    }

    /// <summary>The phone's major system version; 100 (and "获取版本号失败" in the log) when it cannot be had.</summary>
    private static int QuerySystemVersion()
    {
        string? text;
        try
        {
            text = GetInfoInGame.getSystemVersion();
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException or NotSupportedException)
        {
            Log.Info("获取版本号失败");
            return 100;
        }
        if (TryParseSystemVersion(text, out var major)) return major;
        Log.Info("获取版本号失败");
        return 100;
    }

    /// <summary>
    /// The build's last moment (service-zone wall time) comes from the "serviceEndDate" setting; a
    /// bare date keeps the whole day. Without a readable setting the built-in moment applies.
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
}
