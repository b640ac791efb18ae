using System.Text.Json;

namespace Tapblade.Game.Tests.time;

/// <summary>
/// Without a time source the device clock stands in, but never below the floor (the build day, the
/// latest source answer, the last stamp known for certain) and never more than one paid absence
/// above it; only a source moves the floor ahead.
/// </summary>
public sealed class TimeFloorTests
{
    private static readonly DateTime Built = new(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);

    private static double Away(Run run) => run.Pd.IsShowOfflineView ? run.Pd.TimeSpanOffline.TotalSeconds : 0;

    private static long Floor(SavedGame save) =>
        JsonDocument.Parse(save.Secure[PlayerDate.TIMEFLOOR]).RootElement.GetProperty("floorTicks").GetInt64();

    /// <summary>One start without network on the device clock <paramref name="device"/>; the player claims what there is and quits.</summary>
    private static (SavedGame Save, double Away, bool SignClaimable, int SignDay) StartOffline(SavedGame save, DateTime device)
    {
        using var run = new Run(save, device, networkUtc: null, buildDate: Built);
        var result = (Away(run), !run.Pd.SignIsGet, run.Pd.SignDayNum);
        run.Pd.GetSignDay();
        run.Pd.ClearOfflinePending();
        run.Host.Advance(5);
        return (run.Quit(), result.Item1, result.Item2, result.Item3);
    }

    [Fact]
    public void A_new_install_without_network_does_not_replay_the_past_one_day_per_start()
    {
        var save = new SavedGame();
        var device = new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        for (var day = 0; day < 5; day++)
        {
            (save, var away, var claimable, var signDay) = StartOffline(save, device.AddDays(day));
            Assert.Equal(0, away);
            Assert.Equal(0, signDay);
            Assert.Equal(day == 0, claimable);   // the first day only, claimed then
        }
        // The game's day is the build's, not 2024's.
        using var run = new Run(save, device.AddDays(5), networkUtc: null, buildDate: Built);
        Assert.Equal("2026/3/1 0:00:00", run.Pd.SignDayNow);
        Assert.True(run.Pd.GetDateTimeGet() >= Built);
    }

    public static TheoryData<double> DaysAhead => new() { 1, 3, 9500 };

    [Theory]
    [MemberData(nameof(DaysAhead))]
    public void A_device_clock_far_ahead_pays_at_most_the_cap_in_all_and_moves_the_floor_only_when_a_source_confirms(double daysAhead)
    {
        var t0 = Built.AddDays(10).AddHours(2);
        SavedGame save;
        using (var first = new Run(new SavedGame(), t0, t0, buildDate: Built))
        {
            first.Pd.GetSignDay();
            save = first.Quit();
        }
        var known = Floor(save);

        double paid = 0;
        for (var i = 0; i < 3; i++)
        {
            (save, var away, _, _) = StartOffline(save, t0.AddDays(daysAhead + i));
            paid += away;
        }
        Assert.Equal(36000, paid);
        // Only the seconds played moved the floor, not the clock.
        Assert.InRange(new TimeSpan(Floor(save) - known).TotalSeconds, 14, 17);

        // A source answers, really an hour later: the floor is that answer.
        var real = t0.AddHours(1);
        using var confirmed = new Run(save, t0.AddDays(daysAhead + 3), real, buildDate: Built);
        confirmed.Host.Advance(1);
        save = confirmed.Quit();
        Assert.InRange(new TimeSpan(Floor(save) - real.Ticks).TotalSeconds, 1, 2);
    }

    [Fact]
    public void A_clock_set_back_after_a_source_answered_stands_in_at_the_floor()
    {
        var t0 = Built.AddDays(30);
        SavedGame save;
        using (var first = new Run(new SavedGame(), t0, t0, buildDate: Built))
        {
            first.Pd.GetSignDay();
            first.Pd.ClearOfflinePending();
            save = first.Quit();
        }
        var (back, away, claimable, _) = StartOffline(save, Built.AddDays(-400));
        Assert.Equal((0.0, false), (away, claimable));
        Assert.True(Floor(back) >= Floor(save));
    }
}
