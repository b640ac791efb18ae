using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

// The offline stamp: when the player last left (UTC ticks), so that the absence can be measured on
// return. The stamp only ever moves forward: time before it has been played or paid already.
public sealed partial class PlayerDate
{
    /// <summary>Reads the stored stamp into its live copy (start-up, before "now" is decided).</summary>
    internal void ReadOfflineStamp()
    {
        if (TryReadDoc(TIME, out TimeOffline stored)) _timeOffline = stored;
        TimeOfflineStr = _timeOffline.timeOfflineStr;
        _offlinePending = TryReadDoc(TIMEPENDING, out OfflinePending pending) ? pending : null;
    }

    /// <summary>The stamp, or 0 when it is not a real moment of this game (none stored, or broken).</summary>
    internal long RealStampTicks()
    {
        var stamp = TimeOfflineStr;
        return stamp < EarliestRealStamp.Ticks || stamp > DateTime.MaxValue.Ticks ? 0 : stamp;
    }

    /// <summary>
    /// Start-up step after the load: measures the absence (shortening the ad cool-down and the
    /// double-speed time by it) and moves the stamp to now.
    /// </summary>
    public void GetOfflineTime()
    {
        IsShowOfflineView = false;
        DoubleSpeedOfflinePlayTime = 0;
        if (!isGetTimeSuccess) return;

        var away = MeasureAbsence(dateTimeGet);
        var s = (long)Math.Truncate(away.TotalSeconds);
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
    /// Return to the foreground with a time (a source's, or the device clock standing in, as
    /// <see cref="isStandInTime"/> says): the clock restarts there, never before the stamp or the
    /// floor; the absence is measured and the stamp moves to now. Cool-downs are not touched here.
    /// </summary>
    public void GetOfflineBack(DateTime now)
    {
        var (ticks, known) = DecideNow(now, !isStandInTime);
        TimeManager.Instance.SetTimeNow(ticks, known);
        isGetTimeSuccess = true;
        var away = MeasureAbsence(new DateTime(ticks, DateTimeKind.Utc));
        MarkOfflineView(away);
        SaveOfflineTimeIEnumerator(ticks);
    }

    /// <summary>Stamp := ticks (never backwards), "TIME" written (committed at the end of the frame).</summary>
    public void SaveOfflineTimeIEnumerator(long ticks)
    {
        SetTimeOfflineStr(ticks);
    }

    public void SetTimeOfflineStr(long ticks)
    {
        ticks = Math.Max(ticks, RealStampTicks());
        TimeOfflineStr = ticks;
        _timeOffline.timeOfflineStr = ticks;
        SaveOfflineData();
        SaveTimeFloor();
    }

    public void SaveOfflineData() => WriteDoc(TIME, _timeOffline);

    /// <summary>
    /// Now minus the stamp, never negative. Without a real stamp (a new player, or one written by a
    /// clock that never had a time and so started at the year 1) there was no absence: nothing is
    /// paid for it.
    /// </summary>
    private TimeSpan MeasureAbsence(DateTime now)
    {
        var stamp = RealStampTicks();
        _timeSpan = stamp == 0 || now.Ticks <= stamp ? TimeSpan.Zero : new TimeSpan(now.Ticks - stamp);
        return _timeSpan;
    }

    /// <summary>No stamp of this game can be older than this.</summary>
    internal static readonly DateTime EarliestRealStamp = new(2000, 1, 1);

    /// <summary>Longest absence that is paid.</summary>
    internal static readonly TimeSpan OfflineCap = TimeSpan.FromHours(10);

    /// <summary>
    /// An absence of more than a minute (each within the cap) is added to what waits: to the
    /// pending result while its totals are not shown yet (its screen then replays the whole time),
    /// otherwise behind it, as the next result once it is paid. No absence is dropped. Whenever a
    /// result waits, the result screen is due.
    /// </summary>
    private void MarkOfflineView(TimeSpan away)
    {
        if (away.TotalSeconds > _timeOfflineSecond)
        {
            var span = (away > OfflineCap ? OfflineCap : away).TotalSeconds;
            if (_offlinePending == null)
                _offlinePending = new OfflinePending { spanSeconds = span, speedSeconds = DoubleSpeedOfflinePlayTime };
            else if (!_offlinePending.shown)
            {
                _offlinePending.spanSeconds += span;
                _offlinePending.speedSeconds += DoubleSpeedOfflinePlayTime;
            }
            else
            {
                _offlinePending.nextSeconds += span;
                _offlinePending.nextSpeedSeconds += DoubleSpeedOfflinePlayTime;
            }
            WriteDoc(TIMEPENDING, _offlinePending);
        }
        if (_offlinePending == null) return;
        IsShowOfflineView = true;
        _timeSpan = TimeSpan.FromSeconds(_offlinePending.spanSeconds);
        DoubleSpeedOfflinePlayTime = _offlinePending.speedSeconds;
    }

    /// <summary>The result's totals are shown and its levels applied: from now on it pays exactly these.</summary>
    internal void SetOfflineShown(double coin, double diamond, double equip, double addLevel, double addSmallLevel,
        double? kills = null, double? bosses = null)
    {
        _offlinePending ??= new OfflinePending { spanSeconds = _timeSpan.TotalSeconds };
        _offlinePending.shown = true;
        _offlinePending.coin = coin;
        _offlinePending.diamond = diamond;
        _offlinePending.equip = equip;
        _offlinePending.addLevel = addLevel;
        _offlinePending.addSmallLevel = addSmallLevel;
        _offlinePending.kills = kills;
        _offlinePending.bosses = bosses;
        WriteDoc(TIMEPENDING, _offlinePending);
    }

    /// <summary>The result is paid: nothing waits any more.</summary>
    internal void ClearOfflinePending()
    {
        _offlinePending = null;
        SecurePrefs.DeleteKey(TIMEPENDING);
    }

    /// <summary>
    /// The shown result is paid: the absences that waited behind it become the next result (its
    /// screen is due), or nothing waits any more. Returns whether a next result waits.
    /// </summary>
    internal bool PaidOfflinePending()
    {
        var next = _offlinePending;
        if (next == null || next.nextSeconds <= 0)
        {
            ClearOfflinePending();
            return false;
        }
        _offlinePending = new OfflinePending { spanSeconds = next.nextSeconds, speedSeconds = next.nextSpeedSeconds };
        WriteDoc(TIMEPENDING, _offlinePending);
        _timeSpan = TimeSpan.FromSeconds(_offlinePending.spanSeconds);
        DoubleSpeedOfflinePlayTime = _offlinePending.speedSeconds;
        IsShowOfflineView = true;
        return true;
    }
}
