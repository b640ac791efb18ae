/*
 * Drives the game's clock, countdown, periodic save and offline stamp through a headless host,
 * with network answers scripted by a fake HTTP handler. Most tests begin in Running, which loads
 * the game at a known network time; the two countdown tests need only a host. Time then passes by
 * running frames with Advance, or by leaving and returning with Background. Results are read from
 * the TimeManager and PlayerDate singletons and from the in-memory secure store, so a host has to
 * exist before either is used.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;

namespace Tapblade.Game.Tests.time;

public sealed class TimeManagerTests
{
    /// <summary>
    /// The kit's default device clock stands in 2026, so a result close to this 2024 instant can
    /// only have come from the network answer.
    /// </summary>
    private static readonly DateTime StartUtc = new(2024, 6, 1, 4, 0, 0, DateTimeKind.Utc);

    /// <summary>A started game (network time at <see cref="StartUtc"/>) whose battle screen is up.</summary>
    private static (HeadlessHost Host, FakeHttpHandler Http) Running()
    {
        // The order matters: the answer is scripted before the load asks for it, and the init flag
        // is set only once the load has ended.
        var http = TimeTestKit.DateAnswer(StartUtc);
        var host = TimeTestKit.Host(http);
        Assert.True(TimeTestKit.Start(host));
        PlayerDate.Instance.SetIsInitGame(true);
        return (host, http);
    }

    /// <summary>
    /// 3725 is 1 × 3600 + 2 × 60 + 5. The 360000 case shows that hours run on past 24 to 100
    /// instead of wrapping into days.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(0, "00:00:00")]
    [InlineData(7200, "02:00:00")]
    [InlineData(360000, "100:00:00")]
    public void DoubleSpeedTimeIsShownAsHoursMinutesSeconds(int seconds, string shown)
    {
        using var host = TimeTestKit.Host(null);
        PlayerDate.Instance.DoubleSpeedPlayTime = seconds;
        Assert.Equal(shown, TimeManager.Instance.GetLookAdTimeStr());
        // Formatting must only read the remaining time, not use it up.
        Assert.Equal(seconds, PlayerDate.Instance.DoubleSpeedPlayTime);
    }

    [Fact]
    public void DoubleSpeedCountsDownOncePerSecondAndStopsAtZero()
    {
        using var host = TimeTestKit.Host(null);
        var shown = new List<string>();
        Action<string> onTime = t => shown.Add(t);
        EventManager.AddEvent(EventID.SHOWSPEESADTTIME, onTime);
        PlayerDate.Instance.DoubleSpeedPlayTime = 3;
        TimeManager.Instance.DoubleSpeedTimePlus();
        Assert.True(TimeManager.Instance._isSpeedPlus);
        // Two seconds longer than the countdown, so a tick below zero or a repeated last event
        // would show up in the list.
        host.Advance(5);
        // The first text is 2, not 3: the event is raised after the second has been taken off.
        Assert.Equal(new[] { "00:00:02", "00:00:01", "00:00:00" }, shown);
        Assert.Equal(0, PlayerDate.Instance.DoubleSpeedPlayTime);
        Assert.False(TimeManager.Instance._isSpeedPlus);
    }

    [Fact]
    public void ClockCountsFrameTimeFromTheNetworkTime()
    {
        var (host, _) = Running();
        using (host)
        {
            host.Advance(10);
            var now = TimeManager.Instance.GetTimeManagerTime();
            Assert.InRange((now - StartUtc).TotalSeconds, 9.9, 10.1);
        }
    }

    [Fact]
    public void GoingToTheBackground90SecondsAfterStartStampsStartPlus90()
    {
        var (host, http) = Running();
        using (host)
        {
            host.Advance(90);
            // Counted before leaving, so the later comparison proves that going to the background
            // committed the store and did not just change values in memory.
            var commits = host.MemorySecure!.CommitCount;
            // No answer on return, so the stamp written on leaving is what stays.
            http.On(TimeTestKit.StampUrl, 500, "");
            host.Background(30);

            var stamp = new DateTime(TimeTestKit.StoredStamp());
            Assert.InRange((stamp - StartUtc).TotalSeconds, 89.99, 90.01);
            Assert.True(Log.Contains("Unity log 切换到后台执行"));
            Assert.True(host.MemorySecure.CommitCount > commits);
            Assert.Contains(PlayerDate.TIME, host.MemorySecure.Committed.Keys);
        }
    }

    [Fact]
    public void ReturnFromARewardedVideoClearsTheFlagAndAsksNoTime()
    {
        var (host, http) = Running();
        using (host)
        {
            PlayerDate.Instance.SetIsLookAd(true);
            var before = http.Requests.Count;
            host.Background(120);
            // The condition is never true, so this pumps for the full 0.3 real seconds and gives
            // an unwanted request time to appear before the count is compared.
            TimeTestKit.Pump(host, () => false, 0.3);
            Assert.False(PlayerDate.Instance.GetIsLookAd());
            Assert.Equal(before, http.Requests.Count);
            Assert.False(PlayerDate.Instance.IsShowOfflineView);
        }
    }

    [Fact]
    public void ReturnAfterTwoMinutesRestartsTheClockAndOffersTheAbsence()
    {
        var (host, http) = Running();
        using (host)
        {
            host.Advance(30);
            // Scripted before the return, which asks for it: 30 seconds played plus 120 away puts
            // the answer at start + 150.
            http.On(TimeTestKit.StampUrl, 200, TimeTestKit.StampBody(StartUtc.AddSeconds(30 + 120)));
            host.Background(120);
            // The offer opens the result screen at once and is then no longer due.
            Assert.True(TimeTestKit.Pump(host, () => Tapblade.Engine.Ui.GRoot.Inst.GetChild("OfflineView") != null));

            var pd = PlayerDate.Instance;
            Assert.False(pd.IsShowOfflineView);
            Assert.InRange(pd.TimeSpanOffline.TotalSeconds, 119.9, 120.1);
            Assert.Equal(StartUtc.AddSeconds(150).Ticks, TimeTestKit.StoredStamp());
            // The upper slack covers the frames pumped while waiting for the screen, which move
            // the clock on past the answer.
            Assert.InRange((TimeManager.Instance.GetTimeManagerTime() - StartUtc.AddSeconds(150)).TotalSeconds, 0, 0.5);
        }
    }

    [Fact]
    public void The_device_zone_changes_no_instant_and_counts_as_no_absence()
    {
        var http = TimeTestKit.DateAnswer(StartUtc);
        // Device clock and offset both move by one hour, so this is the same instant as StartUtc.
        // If the offset leaked into the sum, the 40 seconds away would be off by 3600.
        using var host = TimeTestKit.Host(http, deviceNow: StartUtc.AddHours(1), utcOffset: TimeSpan.FromHours(1));
        Assert.True(TimeTestKit.Start(host));
        PlayerDate.Instance.SetIsInitGame(true);
        Assert.Equal(StartUtc, PlayerDate.Instance.GetDateTimeGet());

        http.On(TimeTestKit.StampUrl, 200, TimeTestKit.StampBody(StartUtc.AddSeconds(40)));
        host.Background(40);
        Assert.True(TimeTestKit.Pump(host, () => Log.Contains("切换到前台执行 GetInternetDateTime")));
        Assert.False(PlayerDate.Instance.IsShowOfflineView);
        Assert.Equal(StartUtc.AddSeconds(40).Ticks, TimeManager.Instance.timeNow);
    }

    [Fact]
    public void PeriodicSaveRunsEverySixSecondsOnceStarted()
    {
        var (host, _) = Running();
        using (host)
        {
            var saves = 0;
            // Flushes what the start left unsaved, so that only periodic saves are counted from
            // here.
            host.MemorySecure!.Save();
            var start = host.MemorySecure.CommitCount;
            TimeManager.Instance.TimeUpdate();
            // The second call must not start a second loop, or the first interval would commit
            // twice.
            TimeManager.Instance.TimeUpdate();
            host.Advance(5.9);
            Assert.Equal(start, host.MemorySecure.CommitCount);
            host.Advance(0.2);
            saves = host.MemorySecure.CommitCount - start;
            Assert.Equal(1, saves);
            host.Advance(12);
            // 18.1 seconds in total, with saves at 6, 12 and 18.
            Assert.Equal(3, host.MemorySecure.CommitCount - start);
        }
    }

    [Fact]
    public void A_run_that_is_killed_leaves_a_stamp_of_its_last_periodic_save()
    {
        var (host, _) = Running();
        using (host)
        {
            TimeManager.Instance.TimeUpdate();
            host.Advance(20);
            // No quit path: what is committed is all the next start finds.
            var committed = System.Text.Json.JsonDocument.Parse(host.MemorySecure!.Committed[PlayerDate.TIME]).RootElement
                .GetProperty("timeOfflineStr").GetInt64();
            // Saves fall at 6, 12 and 18 seconds, so a kill at 20 loses the last two.
            Assert.InRange(new TimeSpan(committed - StartUtc.Ticks).TotalSeconds, 17.9, 18.1);
        }
    }

    [Fact]
    public void ClosingTheWindowSavesTheStampBeforeQuitting()
    {
        var (host, _) = Running();
        using (host)
        {
            host.Advance(20);
            host.Quit();
            // The tolerance is 100,000 ticks, or 10 ms. A six-second save would have left 18 at
            // best, so 20 shows that quitting wrote the stamp.
            Assert.InRange(TimeTestKit.StoredStamp() - StartUtc.AddSeconds(20).Ticks, -100_000, 100_000);
        }
    }

    [Fact]
    public void ChangingTheDeviceClockAloneStartsNoNewDay()
    {
        var (host, _) = Running();
        using (host)
        {
            var pd = PlayerDate.Instance;
            pd.SetCloudSaveTimes(0);
            var today = pd.TodayDayString();
            // Moves the device clock alone; the game's own time passes only in the one-second
            // Advance that follows, hence the expected total of about 1.
            host.Clock.Advance(TimeSpan.FromDays(3));
            host.Advance(1);
            Assert.Equal(today, pd.TodayDayString());
            Assert.Equal(2, pd.GetCloudSaveTimes()[0]);
            Assert.InRange((TimeManager.Instance.GetTimeManagerTime() - StartUtc).TotalSeconds, 0.9, 1.1);
        }
    }
}
