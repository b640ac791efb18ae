using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

// The offline stamp: when the player last left, so that the absence can be measured on return.
public sealed partial class PlayerDate
{
    /// <summary>
    /// Start-up step: reads the stamp, and with network time also measures the absence (shortening
    /// the ad cool-down and the double-speed time by it) and moves the stamp to now.
    /// </summary>
    public void GetOfflineTime()
    {
        IsShowOfflineView = false;
        DoubleSpeedOfflinePlayTime = 0;
        if (SecurePrefs.HasKey(TIME))
        {
            if (TryReadDoc(TIME, out TimeOffline stored)) _timeOffline = stored;
            TimeOfflineStr = _timeOffline.timeOfflineStr;
        }
        // Without network time "now" is the stamp itself (or nothing): nothing is measured and
        // nothing is written, so a later start with network still sees the real absence.
        if (!isGetTimeSuccess) return;

        var away = MeasureAbsence(dateTimeGet);
        var s = (long)Math.Max(0, Math.Truncate(away.TotalSeconds));
        if (LookAdTime > 0)
            LookAdTime = (int)Math.Max(0, LookAdTime - s);
        if (DoubleSpeedPlayTime > 0)
        {
            DoubleSpeedOfflinePlayTime = (int)Math.Min(s, DoubleSpeedPlayTime);
            var left = DoubleSpeedPlayTime - s;
            if (left < 0)
            {
                DoubleSpeedPlayTime = 0;
                EventManager.DispatchEvent(EventID.SHOWSPEESADTTIME, "00:00:00");
            }
            else
            {
                DoubleSpeedPlayTime = (int)left;
            }
        }
        MarkOfflineView(away);
        SaveOfflineTimeIEnumerator(dateTimeGet.Ticks);
    }

    /// <summary>
    /// Return to the foreground with a network time: the clock restarts there, the absence is
    /// measured and the stamp moves to now. Cool-downs are not touched here.
    /// </summary>
    public void GetOfflineBack(DateTime now)
    {
        TimeManager.Instance.SetTimeNow(now.Ticks);
        isGetTimeSuccess = true;
        var away = MeasureAbsence(now);
        MarkOfflineView(away);
        SaveOfflineTimeIEnumerator(now.Ticks);
    }

    /// <summary>Stamp := ticks, "TIME" written (committed at the end of the frame).</summary>
    public void SaveOfflineTimeIEnumerator(long ticks)
    {
        SetTimeOfflineStr(ticks);
    }

    public void SetTimeOfflineStr(long ticks)
    {
        TimeOfflineStr = ticks;
        _timeOffline.timeOfflineStr = ticks;
        SaveOfflineData();
    }

    public void SaveOfflineData() => WriteDoc(TIME, _timeOffline);

    /// <summary>
    /// Now minus the stamp. Without a real stamp (a new player, or one written by a clock that never
    /// had a network time and so started at the year 1) there was no absence: nothing is paid for it.
    /// </summary>
    private TimeSpan MeasureAbsence(DateTime now)
    {
        var stamp = TimeOfflineStr;
        _timeSpan = stamp < EarliestRealStamp.Ticks || stamp > DateTime.MaxValue.Ticks ? TimeSpan.Zero : new TimeSpan(now.Ticks - stamp);
        return _timeSpan;
    }

    /// <summary>No stamp of this game can be older than this.</summary>
    internal static readonly DateTime EarliestRealStamp = new(2000, 1, 1);

    /// <summary>Longest absence that is paid.</summary>
    internal static readonly TimeSpan OfflineCap = TimeSpan.FromHours(10);

    private void MarkOfflineView(TimeSpan away)
    {
        if (away.TotalSeconds > _timeOfflineSecond)
        {
            IsShowOfflineView = true;
            if (away > OfflineCap) _timeSpan = OfflineCap;
        }
    }
}
