using System.Globalization;

using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// The game's clock: the last network time (a UTC instant) plus the engine's unscaled time counted
/// since, so moving the device clock during play changes nothing. It also drives the periodic save,
/// the save on going to the background, the offline check on coming back and the double-speed
/// countdown.
/// </summary>
public partial class TimeManager : Singleton<TimeManager>
{
    /// <summary>The last network (or stand-in) time, in UTC ticks.</summary>
    public long timeNow;
    /// <summary>
    /// Seconds counted since <see cref="timeNow"/> was set. Kept as a double: a float stops
    /// advancing by a 60 fps frame after a few days of play.
    /// </summary>
    public double timeAddNow;
    /// <summary>The time known for certain when <see cref="timeNow"/> was set (UTC ticks): a source's answer, or the floor.</summary>
    private long _knownNow;
    public bool isAddTime;
    public int FXcd_hour;
    public int FXcd_min;
    public int FXcd_second;
    public bool _isSpeedPlus;

    private bool _saveCycleRunning;
    /// <summary>The next midnight of the service zone by the game clock (UTC ticks); 0 = not known yet.</summary>
    private long _nextDayTicks;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
    }

    protected override void Start()
    {
        PlayerDate.Instance.SetIsInitGame(false);
    }

    protected override void Update()
    {
        if (!isAddTime) return;
        timeAddNow += Time.unscaledDeltaTime;
        // Once the player state is loaded, the day turns at midnight of the service zone, as at a start.
        if (CurrentTicks() >= _nextDayTicks && PlayerDate.Instance.HasDailyResets) CheckDay();
    }

    public void SetTimeNow(long ticks) => SetTimeNow(ticks, ticks);

    /// <summary>The clock restarts at <paramref name="ticks"/>; <paramref name="known"/> is the part of it known for certain.</summary>
    public void SetTimeNow(long ticks, long known)
    {
        timeNow = ticks;
        _knownNow = Math.Min(known, ticks);
        timeAddNow = 0;
        isAddTime = true;
        _nextDayTicks = 0;
    }

    /// <summary>Turns the day of every daily feature whose day has passed by the game clock, and waits for the next midnight.</summary>
    private void CheckDay()
    {
        var now = GetTimeManagerTime();
        PlayerDate.Instance.TurnDayIfDue(now);
        var today = GameClock.ServiceDate(now);
        _nextDayTicks = today >= DateTime.MaxValue.Date.AddDays(-1) ? long.MaxValue : GameClock.FromServiceZone(today.AddDays(1)).Ticks;
    }

    /// <summary>The current game time: the last network time plus the frame time since.</summary>
    public DateTime GetTimeManagerTime() => new(CurrentTicks(), DateTimeKind.Utc);

    internal long CurrentTicks() => Counted(timeNow);

    /// <summary>
    /// The time known for certain now: a source's answer (or the floor) plus the play time since,
    /// which only runs forward; never later than the game clock. 0 before the first time is set.
    /// </summary>
    internal long TrustedTicks() => isAddTime ? Counted(_knownNow) : 0;

    private long Counted(long from)
    {
        var add = (long)(timeAddNow * TimeSpan.TicksPerSecond);
        return add > DateTime.MaxValue.Ticks - from ? DateTime.MaxValue.Ticks : Math.Max(0, from + add);
    }

    /// <summary>Starts the 6-second save cycle (once; the battle screen calls it when it starts); each save also moves the leave-time stamp to now.</summary>
    public void TimeUpdate()
    {
        if (_saveCycleRunning) return;
        _saveCycleRunning = true;
        ScheduleSave();
    }

    private void ScheduleSave()
    {
        TimerUtil.Wait(6, () =>
        {
            // The leave-time stamp follows the running game, as going to the background sets it:
            // a run that ends without its quit path (killed, crashed, power lost) is not paid as
            // time away on the next start.
            PlayerDate.Instance.SaveOfflineTimeIEnumerator(CurrentTicks());
            SaveData();
            ScheduleSave();
        });
    }

    public void SaveData() => PlayerDate.Instance.SaveData(true);

    /// <summary>Starts the per-second double-speed countdown, or lets it end when no time is left.</summary>
    public void DoubleSpeedTimePlus()
    {
        if (PlayerDate.Instance.DoubleSpeedPlayTime > 0)
        {
            _isSpeedPlus = true;
            TimerUtil.Wait(1, () =>
            {
                var pd = PlayerDate.Instance;
                pd.DoubleSpeedPlayTime -= 1;
                var text = SplitTime(pd.DoubleSpeedPlayTime);
                EventManager.DispatchEvent(EventID.SHOWSPEESADTTIME, text);
                DoubleSpeedTimePlus();
            });
        }
        else
        {
            _isSpeedPlus = false;
        }
    }

    /// <summary>The remaining double-speed time as hh:mm:ss (no countdown).</summary>
    public string GetLookAdTimeStr() => SplitTime(PlayerDate.Instance.DoubleSpeedPlayTime);

    private string SplitTime(int t)
    {
        FXcd_hour = t / 3600;
        FXcd_min = t % 3600 / 60;
        FXcd_second = t % 60;
        return FXcd_hour.ToString("D2", CultureInfo.InvariantCulture) + ":" + FXcd_min.ToString("D2", CultureInfo.InvariantCulture)
               + ":" + FXcd_second.ToString("D2", CultureInfo.InvariantCulture);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        var pd = PlayerDate.Instance;
        if (hasFocus)
        {
            if (pd.GetIsInitGame() && !pd.GetIsLookAd())
            {
                Log.Info("Unity log 切换到前台执行");
                pd.GetDateTimeTao(GetInternetDateTime, false);
            }
            // Back from a rewarded video is not back from an absence.
            if (pd.GetIsLookAd()) pd.SetIsLookAd(false);
        }
        else if (pd.GetIsInitGame())
        {
            Log.Info("Unity log 切换到后台执行");
            pd.SaveOfflineTimeIEnumerator(CurrentTicks());
            pd.SaveData(false);
        }
    }

    /// <summary>
    /// Completion of the foreground request: measures the absence and offers its earnings. Without
    /// an answer the device clock stands in, guarded like at start-up.
    /// </summary>
    public void GetInternetDateTime(bool isSuccess, DateTime time)
    {
        Log.Info("Unity log 切换到前台执行 GetInternetDateTime");
        var pd = PlayerDate.Instance;
        if (!isSuccess) Log.Warn("No time source answered on the return; the device clock stands in");
        pd.isStandInTime = !isSuccess;
        pd.GetOfflineBack(time);
        // Back from the background: a day that passed meanwhile turns now, before the result shows.
        if (pd.GetIsInitGame()) CheckDay();
        if (pd.IsShowOfflineView) OfferOfflineEarnings();
    }

    /// <summary>Opens the offline result screen (the screen's own code provides it and clears the flag).</summary>
    partial void OfferOfflineEarnings();
}
