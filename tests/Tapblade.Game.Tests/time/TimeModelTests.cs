using System.Text.Json;
using Tapblade.Engine;

namespace Tapblade.Game.Tests.time;

/// <summary>
/// Moving the device's clock, zone or language between starts or during play pays nothing that
/// real elapsed time does not pay, and resets no day that has not really come.
/// </summary>
public sealed class TimeModelTests
{
    private static readonly DateTime T0 = new(2026, 3, 5, 14, 0, 0, DateTimeKind.Utc);

    /// <summary>A player who plays a little on day one, claims the sign-in and quits.</summary>
    private static SavedGame DayOne(TimeSpan offset, string culture = "zh-CN")
    {
        using var run = new Run(new SavedGame(), T0, T0, offset, culture);
        run.Pd.GetSignDay();
        run.Host.Advance(5);
        return run.Quit();
    }

    private static double Away(Run run) => run.Pd.IsShowOfflineView ? run.Pd.TimeSpanOffline.TotalSeconds : 0;

    /// <summary>The player claims what waits (absences not claimed would add up with the next one) and quits.</summary>
    private static SavedGame ClaimAndQuit(Run run)
    {
        run.Pd.ClearOfflinePending();
        return run.Quit();
    }

    public static TheoryData<int, int, string, string> ZoneAndLanguageChanges => new()
    {
        { 8, -5, "zh-CN", "zh-CN" },        // zone switched between starts
        { -5, 8, "en-US", "en-US" },
        { 1, 2, "en-GB", "en-GB" },         // daylight saving began
        { 2, 1, "en-GB", "en-GB" },         // and ended
        { 8, 8, "zh-CN", "en-US" },         // language switched
        { -5, -5, "en-US", "zh-TW" },
        // The machine's own zone and language, to a phone's.
        { (int)Math.Round(TimeZoneInfo.Local.GetUtcOffset(T0).TotalHours), 8, System.Globalization.CultureInfo.CurrentCulture.Name, "zh-CN" },
    };

    [Theory]
    [MemberData(nameof(ZoneAndLanguageChanges))]
    public void A_zone_or_language_change_between_starts_pays_only_the_real_absence(int offsetBefore, int offsetAfter,
        string cultureBefore, string cultureAfter)
    {
        var save = DayOne(TimeSpan.FromHours(offsetBefore), cultureBefore);
        for (var i = 1; i <= 2; i++)
        {
            var now = T0.AddSeconds(5 + 120 * i);
            using var run = new Run(save, now, now, TimeSpan.FromHours(i % 2 == 1 ? offsetAfter : offsetBefore), i % 2 == 1 ? cultureAfter : cultureBefore);
            Assert.InRange(Away(run), 115, 125);
            // Same day: the claimed sign-in stays claimed, nothing was reset.
            Assert.True(run.Pd.SignIsGet);
            Assert.Equal("2026/3/5 0:00:00", run.Pd.SignDayNow);
            Assert.Equal(100, run.Pd.DiamondBoxNum);
            save = ClaimAndQuit(run);
        }
    }

    [Fact]
    public void The_day_turns_at_midnight_of_the_service_zone_for_every_device()
    {
        var save = DayOne(TimeSpan.FromHours(-5), "en-US");
        // 15:59 UTC is 23:59 in the service zone: still day one; 16:00 UTC is day two.
        using (var run = new Run(save, new DateTime(2026, 3, 5, 15, 59, 0, DateTimeKind.Utc), new DateTime(2026, 3, 5, 15, 59, 0, DateTimeKind.Utc), TimeSpan.FromHours(-5), "en-US"))
        {
            Assert.True(run.Pd.SignIsGet);
            save = run.Quit();
        }
        var next = new DateTime(2026, 3, 5, 16, 0, 0, DateTimeKind.Utc);
        using var day2 = new Run(save, next, next, TimeSpan.FromHours(-5), "en-US");
        Assert.False(day2.Pd.SignIsGet);
        Assert.Equal(1, day2.Pd.SignDayNum);
        Assert.Equal("2026/3/6 0:00:00", day2.Pd.SignDayNow);
    }

    [Fact]
    public void A_time_source_answering_the_past_pays_nothing_resets_nothing_and_moves_no_stamp_back()
    {
        var save = DayOne(TimeSpan.FromHours(8));
        var quitStamp = Stamp(save);
        SavedGame after;
        using (var run = new Run(save, T0.AddMinutes(3), T0.AddDays(-2)))
        {
            Assert.Equal(0, Away(run));
            Assert.True(run.Pd.SignIsGet);
            Assert.Equal(quitStamp, run.Pd.TimeOfflineStr);
            run.Host.Advance(60);
            after = run.Quit();
        }
        // The minute played there was play, not absence: the next right answer pays only the time since.
        Assert.InRange(new TimeSpan(Stamp(after) - quitStamp).TotalSeconds, 59, 61);
        using var right = new Run(after, T0.AddMinutes(10), T0.AddMinutes(10));
        Assert.InRange(Away(right), 10 * 60 - 5 - 60 - 1, 10 * 60 - 5 - 60 + 1);
    }

    [Fact]
    public void Without_any_time_source_a_return_is_paid_from_the_device_clock()
    {
        var save = DayOne(TimeSpan.FromHours(8));
        using var run = new Run(save, T0.AddSeconds(5 + 165), networkUtc: null);
        Assert.True(run.Pd.isStandInTime);
        Assert.InRange(Away(run), 164, 166);
        Assert.Contains("timeOfflineStr", run.Committed(PlayerDate.TIME));
    }

    [Fact]
    public void Without_a_time_source_a_clock_set_back_pays_and_resets_nothing_and_one_set_forward_pays_at_most_the_cap()
    {
        var save = DayOne(TimeSpan.FromHours(8));
        var quitStamp = Stamp(save);
        using (var back = new Run(save, T0.AddDays(-3), networkUtc: null))
        {
            Assert.Equal(0, Away(back));
            Assert.True(back.Pd.SignIsGet);
            Assert.Equal(quitStamp, back.Pd.GetDateTimeGet().Ticks);
            save = back.Quit();
        }
        SavedGame jumped;
        using (var forward = new Run(save, T0.AddDays(3), networkUtc: null))
        {
            Assert.Equal(36000, Away(forward));
            Assert.False(forward.Pd.SignIsGet);   // three days later by this clock: a new sign-in day
            jumped = forward.Quit();
        }
        // The time source answers again, really ten minutes later: the stand-in's days were already
        // counted, so no new absence is, and no day resets a second time. The result of the jump,
        // never claimed, is still the one that waits.
        using var honest = new Run(jumped, T0.AddMinutes(10), T0.AddMinutes(10));
        Assert.Equal(36000, Away(honest));
        Assert.Equal(jumped.Secure[PlayerDate.TIMEPENDING], honest.Committed(PlayerDate.TIMEPENDING));
        Assert.Equal(jumped.Secure[PlayerDate.SIGN], honest.Committed(PlayerDate.SIGN));
        Assert.Equal(jumped.Secure[PlayerDate.BOX], honest.Committed(PlayerDate.BOX));
    }

    [Fact]
    public void A_return_without_any_time_source_is_measured_on_the_device_clock_never_before_the_stamp()
    {
        using var run = new Run(new SavedGame(), T0, T0);
        int Returns() => Log.Recent.Count(l => l.Contains("切换到前台执行 GetInternetDateTime"));
        // The sources answer one more return, then go silent.
        run.Http.On(TimeTestKit.DateUrl, 500, "").On(TimeTestKit.StampUrl, 500, "");
        run.Host.Background(1);
        Assert.True(TimeTestKit.Pump(run.Host, () => Returns() == 1));
        Assert.False(run.Pd.isStandInTime);

        run.Host.Background(180);
        Assert.True(TimeTestKit.Pump(run.Host, () => Returns() == 2));
        Assert.True(run.Pd.isStandInTime);
        Assert.InRange(run.Pd.TimeSpanOffline.TotalSeconds, 179, 182);
        run.Pd.ClearOfflinePending();
        var stamp = run.Pd.TimeOfflineStr;

        // Away again, with the clock set back a day meanwhile: nothing measured, the stamp stands.
        run.Host.Clock.Advance(TimeSpan.FromDays(-1));
        run.Host.Background(300);
        Assert.True(TimeTestKit.Pump(run.Host, () => Returns() == 3));
        Assert.Null(run.Pd.PendingOffline);
        Assert.True(run.Pd.TimeOfflineStr >= stamp);
    }

    [Fact]
    public void Moving_the_device_clock_during_play_moves_neither_the_game_clock_nor_its_countdowns()
    {
        using var run = new Run(DayOne(TimeSpan.FromHours(8)), T0.AddMinutes(1), T0.AddMinutes(1));
        run.Pd.DoubleSpeedPlayTime = 100;
        TimeManager.Instance.DoubleSpeedTimePlus();
        TimeManager.Instance.TimeUpdate();
        var commits = run.Host.MemorySecure!.CommitCount;
        var start = TimeManager.Instance.GetTimeManagerTime();

        run.Host.Clock.Advance(TimeSpan.FromDays(-1));
        run.Host.Advance(10.05);
        run.Host.Clock.Advance(TimeSpan.FromDays(5));
        run.Host.Advance(10);

        // One second a tick (each tick waits from the frame that ran the last one).
        Assert.InRange(run.Pd.DoubleSpeedPlayTime, 80, 81);
        Assert.InRange((TimeManager.Instance.GetTimeManagerTime() - start).TotalSeconds, 20, 20.1);
        Assert.True(run.Host.MemorySecure.CommitCount - commits >= 3);   // the 6-second save kept running
        Assert.Equal("2026/3/5 0:00:00", run.Pd.TodayDayString());
    }

    [Fact]
    public void Double_speed_used_up_while_away_ends_boss_to_boss_mode_in_the_store_too()
    {
        SavedGame save;
        using (var run = new Run(new SavedGame(), T0, T0))
        {
            run.Pd.BuySpeedFuwen = true;
            run.Pd.DoubleSpeedPlayTime = 600;
            run.Pd.IsSpeedSuccess = true;
            save = run.Quit();
        }
        Assert.Contains("\"isSpeedSuccess\":true", save.Secure[PlayerDate.BOX]);
        using var back = new Run(save, T0.AddHours(1), T0.AddHours(1));
        Assert.Equal(0, back.Pd.DoubleSpeedPlayTime);
        Assert.Equal(600, back.Pd.DoubleSpeedOfflinePlayTime);
        Assert.False(back.Pd.IsSpeedSuccess);
        TimeManager.Instance.TimeUpdate();
        back.Host.Advance(7);
        Assert.Contains("\"isSpeedSuccess\":false", back.Committed(PlayerDate.BOX));
    }

    [Theory]
    [InlineData("save-en-us-utc-5.json")]
    [InlineData("save-zh-cn-utc+8.json")]
    public void A_save_of_the_older_build_opens_with_the_same_progress_and_day_converted_once(string fixture)
    {
        var (old, culture, offset, quitUtc) = SavedGame.Fixture(fixture);
        var now = quitUtc.AddMinutes(2);
        SavedGame converted;
        using (var run = new Run(old, now, now, offset, culture))
        {
            var pd = run.Pd;
            Assert.Equal(550, pd.Coin);
            Assert.Equal((1d, 10), (pd.Level, pd.LevelSmall));
            Assert.True(pd.SignIsGet);
            Assert.Equal(0, pd.SignDayNum);
            Assert.Equal((100, 15, 3, 5, 12), (pd.DiamondBoxNum, pd.DiamondLookBoxNum, pd.TreasureBoxNum, pd.TreasureLookBoxNum, pd.StoreMin));
            Assert.Equal(3, pd.GetCloudSaveTimes()[0]);
            // Two minutes (and the few seconds the old run played after its last stamp) away,
            // whatever the zone the old stamp was written in.
            Assert.InRange(Away(run), 119, 125);
            Assert.Equal("2026/3/5 0:00:00", pd.SignDayNow);
            Assert.Equal("2026/3/5 0:00:00", pd.BoxDayNow);
            Assert.Equal("2026/3/5 0:00:00", pd.TimeRewardDayNow);
            converted = ClaimAndQuit(run);
        }
        Assert.Contains(PlayerDate.SHIJIANUTC, converted.Secure[PlayerDate.CHONGZHIGONGNENG]);
        // Converted once: a later start measures from the stamp as it now stands.
        var later = now.AddMinutes(5);
        using var again = new Run(converted, later, later, offset, culture);
        Assert.InRange(Away(again), 299, 301);
        Assert.Equal(550, again.Pd.Coin);
    }

    [Fact]
    public void An_older_builds_local_stamp_from_before_a_daylight_saving_change_converts_by_its_own_offset()
    {
        // Summer time (+2) ends at 03:00 local on 25 October, winter time is +1.
        var end = new DateTime(2026, 10, 25, 3, 0, 0);
        TimeSpan Zone(DateTime local) => TimeSpan.FromHours(local < end ? 2 : 1);
        var stampLocal = new DateTime(2026, 10, 25, 2, 50, 0);                    // 00:50 UTC, written by the older build
        var now = new DateTime(2026, 10, 25, 2, 30, 0, DateTimeKind.Utc);          // 100 minutes later, 03:30 winter time
        using var host = TimeTestKit.Host(TimeTestKit.DateAnswer(now), deviceNow: now.AddHours(1), zone: Zone);
        Tapblade.Engine.Storage.SecurePrefs.SetString(PlayerDate.TIME,
            "{\"timeOfflineStr\":" + stampLocal.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"clothItemsList\":null}");
        Assert.True(TimeTestKit.Start(host));
        var pd = PlayerDate.Instance;
        Assert.True(pd.IsShowOfflineView);
        Assert.Equal(100 * 60, pd.TimeSpanOffline.TotalSeconds, 3);
        Assert.Equal(now, pd.GetDateTimeGet());
    }

    [Fact]
    public void An_older_builds_export_without_the_repairs_map_is_converted_at_the_import_even_on_a_converted_install()
    {
        var (old, culture, offset, quitUtc) = SavedGame.Fixture("save-zh-cn-utc+8.json");
        var save = DayOne(offset, culture);
        var now = quitUtc.AddMinutes(10);
        using (var run = new Run(save, now, now, offset, culture))
        {
            var row = old.Secure.Where(kv => PlayerDate.ExportedKeys.Contains(kv.Key) && kv.Key != PlayerDate.CHONGZHIGONGNENG)
                .ToDictionary(kv => kv.Key, kv => kv.Value);
            row[PlayerDate.TAPID] = "";
            row[PlayerDate.CLOUDTIME] = "2026/3/5 22:00:40";
            run.Pd.ClearOfflinePending();   // this run's own result was claimed
            Assert.True(run.Pd.ImportRow(row));
            run.Host.Frame(1 / 60.0);
            save = run.Kill();
        }
        using var after = new Run(save, now.AddMinutes(2), now.AddMinutes(2), offset, culture);
        // Its local stamp (ten minutes before the import) is converted, then starts from this
        // installation's last known time: two minutes away, not eight hours off either way, and
        // the ten minutes the import would have bought are not paid.
        Assert.InRange(Away(after), 2 * 60 - 1, 2 * 60 + 5);
        Assert.Equal(550, after.Pd.Coin);
    }

    private static long Stamp(SavedGame save) =>
        JsonDocument.Parse(save.Secure[PlayerDate.TIME]).RootElement.GetProperty("timeOfflineStr").GetInt64();
}
