/*
 * Checks when daily records are renewed by starting the game several times on the same Stores,
 * which carry the saved data from one start to the next. The first start plays a day and saves it;
 * a later one varies the date and whether network time is available. Records renew only when both
 * a later day and network time are given, while missing records are created in any case.
 */
using Tapblade.Game.Tests.State;

namespace Tapblade.Game.Tests.Rewards;

/// <summary>The sign-in, the tasks and the timed reward start a new day only on a start with network time.</summary>
public class DailyResetTests
{
    /// <summary>
    /// Moves each daily record away from its fresh value and saves, so that a later start shows
    /// clearly whether it kept or renewed them. Without the save the next start would have nothing
    /// to read.
    /// </summary>
    private static void PlayTheFirstDay(PlayerDate pd)
    {
        pd.GetSignDay();
        pd.SetTipShowDataDic(0, false);
        pd.GetTaskItemDataList()[0].num = 3; // the small tables have no targets to count against
        pd.IsGetTimeReward = false;
        pd.SaveData(false);
    }

    [Fact]
    public void A_later_day_without_network_time_keeps_yesterday_and_the_next_network_start_resets()
    {
        var stores = new Stores();
        // The block disposes the first start before another opens the same stores.
        using (var first = stores.Start()) PlayTheFirstDay(first.Pd);

        using (var offline = stores.Start(GameStart.Day1.AddDays(1), netTime: false))
        {
            var pd = offline.Pd;
            // The day counter, the taken sign-in and the hidden marker are all as the first day
            // left them, and the task day still reads the 15th.
            Assert.Equal((0, true, false), (pd.SignDayNum, pd.SignIsGet, pd.GetTipShowDataDic()[0]));
            Assert.Equal(3, pd.GetTaskItemDataList()[0].num);
            Assert.False(pd.IsGetTimeReward);
            Assert.Equal("2023/1/15 0:00:00", pd.TaskDayNow);
        }

        using var online = stores.Start(GameStart.Day1.AddDays(1));
        var next = online.Pd;
        // The renewal moves the sign-in on from day 0 to day 1, makes it claimable and shows its
        // marker again.
        Assert.Equal((1, false, true), (next.SignDayNum, next.SignIsGet, next.GetTipShowDataDic()[0]));
        Assert.All(next.GetTaskItemDataList(), t => Assert.Equal((0, 0), (t.num, t.isReceive)));
        Assert.True(next.IsGetTimeReward);
        Assert.Equal(("2023/1/16 0:00:00", "2023/1/17 0:00:00"), (next.TaskDayNow, next.TaskDayNext));
        Assert.Equal(("2023/1/16 0:00:00", "2023/1/16 0:00:00"), (next.SignDayNow, next.TimeRewardDayNow));
    }

    [Fact]
    public void A_time_from_an_earlier_day_starts_no_new_day()
    {
        var stores = new Stores();
        using (var first = stores.Start()) PlayTheFirstDay(first.Pd);
        var played = stores.Snapshot();
        using var earlier = stores.Start(GameStart.Day1.AddDays(-1));
        Assert.True(earlier.Pd.SignIsGet);
        Assert.NotEqual(0, earlier.Pd.GetTaskItemDataList()[0].num);
        // Comparing the stored text shows that the SIGN and TASK records kept their whole content,
        // not just the fields read above.
        Assert.Equal(played["SIGN"], stores.Snapshot()["SIGN"]);
        Assert.Equal(played["TASK"], stores.Snapshot()["TASK"]);
    }

    [Fact]
    public void A_first_start_without_network_time_still_creates_todays_records()
    {
        var stores = new Stores();
        // With empty stores there is no earlier day to keep, so the records are created from the
        // local date even without network time.
        using var start = stores.Start(netTime: false);
        var pd = start.Pd;
        Assert.Equal((0, false, true), (pd.SignDayNum, pd.SignIsGet, pd.GetTipShowDataDic()[0]));
        Assert.Equal("2023/1/15 0:00:00", pd.TaskDayNow);
        Assert.Equal(9, pd.GetTaskItemDataList().Count);
        Assert.True(pd.IsGetTimeReward);
    }
}
