using Tapblade.Engine;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.Gear;

namespace Tapblade.Game.Tests.time;

/// <summary>
/// The day turns while the game is open, from the game clock: at midnight of the service zone and
/// on a return from the background, every daily feature starts over once, as it does at a start.
/// </summary>
public sealed class DayTurnTests
{
    // 15:59:50 UTC is 23:59:50 in the service zone: ten seconds before day two.
    private static readonly DateTime LateOnDayOne = new(2026, 3, 5, 15, 59, 50, DateTimeKind.Utc);

    /// <summary>Everything that resets per day, used up on day one.</summary>
    private static void UseTheDay(PlayerDate pd)
    {
        pd.GetSignDay();
        pd.SetTask(0);
        pd.AddSpeedAdNum();
        pd.DiamondBoxNum = 3;
        pd.TreasureBoxNum = 0;
        pd.ChongShengNum = 0;
        pd.IsGetTimeReward = false;
        pd.SetCloudSaveTimes(0);
    }

    private static void AssertDayTwo(PlayerDate pd)
    {
        Assert.Equal((1, false), (pd.SignDayNum, pd.SignIsGet));
        Assert.Equal("2026/3/6 0:00:00", pd.SignDayNow);
        Assert.All(pd.GetTaskItemDataList(), t => Assert.Equal((0, 0), (t.num, t.isReceive)));
        Assert.Equal(("2026/3/6 0:00:00", "2026/3/7 0:00:00"), (pd.TaskDayNow, pd.TaskDayNext));
        Assert.Equal((0, 100, 3, 1), (pd.SpeedLookAdNum, pd.DiamondBoxNum, pd.TreasureBoxNum, pd.ChongShengNum));
        Assert.Equal("2026/3/6 0:00:00", pd.BoxDayNow);
        Assert.True(pd.IsGetTimeReward);
        Assert.Equal(PlayerDate.CloudSaveTimesPerDay, pd.GetCloudSaveTimes()[0]);
        Assert.True(pd.GetTipShowDataDic()[0]);
    }

    /// <summary>From now on the time sources answer <paramref name="utc"/> (the answer queued before is used up here).</summary>
    internal static void Answer(Run run, DateTime utc)
    {
        run.Http.On(TimeTestKit.DateUrl, 200, "", new Dictionary<string, string> { ["Date"] = TimeTestKit.DateHeader(utc) })
            .On(TimeTestKit.StampUrl, 200, TimeTestKit.StampBody(utc));
        using var client = new HttpClient(run.Http, disposeHandler: false);
        client.GetAsync(TimeTestKit.DateUrl).GetAwaiter().GetResult();
        client.GetAsync(TimeTestKit.StampUrl).GetAwaiter().GetResult();
    }

    private static int Returns() => Log.Recent.Count(l => l.Contains("切换到前台执行 GetInternetDateTime"));

    /// <summary>Away in the background for <paramref name="seconds"/>, the time sources answering the real time of the return.</summary>
    private static void BackgroundFor(Run run, double seconds)
    {
        var returns = Returns();
        Answer(run, TimeManager.Instance.GetTimeManagerTime().AddSeconds(seconds));
        run.Host.Background(seconds);
        Assert.True(TimeTestKit.Pump(run.Host, () => Returns() > returns));
    }

    public static TheoryData<string> WaysTheDayPasses => new() { "midnight while running", "26 hours in the background" };

    [Theory]
    [MemberData(nameof(WaysTheDayPasses))]
    public void Every_daily_feature_turns_once_when_the_day_passes_during_the_run(string way)
    {
        var start = way == "midnight while running" ? LateOnDayOne : LateOnDayOne.AddHours(-12);
        SavedGame save;
        DateTime later;
        using (var run = new Run(new SavedGame(), start, start))
        {
        var pd = run.Pd;
        UseTheDay(pd);
        Assert.Equal("2026/3/5 0:00:00", pd.SignDayNow);

        if (way == "midnight while running") run.Host.Advance(11);
        else BackgroundFor(run, 26 * 3600);
        AssertDayTwo(pd);
        Assert.Single(Log.Recent, l => l.Contains("New day 2026/3/6"));

        // Day two is used as well; neither the next midnight check nor another return the same day turns it again.
        pd.GetSignDay();
        pd.AddSpeedAdNum();
        run.Host.Advance(2);
        BackgroundFor(run, 120);
        Assert.Equal((1, true, 1), (pd.SignDayNum, pd.SignIsGet, pd.SpeedLookAdNum));

        // What turned is in the store: a restart on day two keeps it.
        later = TimeManager.Instance.GetTimeManagerTime().AddMinutes(1);
        save = run.Quit();
        }
        using var again = new Run(save, later, later);
        Assert.Equal((1, true, 1), (again.Pd.SignDayNum, again.Pd.SignIsGet, again.Pd.SpeedLookAdNum));
    }

    [Fact]
    public void Every_daily_feature_registers_its_reset_with_the_one_day_decision()
    {
        using var run = new Run(new SavedGame(), LateOnDayOne, LateOnDayOne);
        Assert.Equal(new[] { PlayerDate.SIGN, PlayerDate.TASK, PlayerDate.BOX, PlayerDate.TIMEREWARD, PlayerDate.CLOUDSAVELOCAL },
            run.Pd.DailyResetNames);
    }

    [Fact]
    public void A_day_claimed_late_does_not_open_the_next_one_on_the_same_date()
    {
        // Day one became current on 5 March and is claimed only on 8 March: day two waits for 9 March.
        SavedGame save;
        using (var first = new Run(new SavedGame(), LateOnDayOne.AddHours(-6), LateOnDayOne.AddHours(-6)))
            save = first.Quit();
        var eighth = new DateTime(2026, 3, 8, 2, 0, 0, DateTimeKind.Utc);
        using (var late = new Run(save, eighth, eighth))
        {
            Assert.Equal((0, false), (late.Pd.SignDayNum, late.Pd.SignIsGet));
            late.Pd.GetSignDay();
            save = late.Quit();
        }
        using (var sameDate = new Run(save, eighth.AddHours(3), eighth.AddHours(3)))
        {
            Assert.Equal((0, true), (sameDate.Pd.SignDayNum, sameDate.Pd.SignIsGet));
            save = sameDate.Quit();
        }
        var ninth = eighth.AddDays(1);
        using var next = new Run(save, ninth, ninth);
        Assert.Equal((1, false), (next.Pd.SignDayNum, next.Pd.SignIsGet));
    }

    [Fact]
    public void The_calendar_open_across_midnight_shows_the_next_day_claimable()
    {
        using var k = new BattleKit(now: new DateTime(2023, 1, 15, 23, 59, 58));
        k.Pd.GetSignDay();
        k.Click("signBtn");
        var calendar = GearTabs.Top();
        SignItem Cell(int day) => calendar.GetChild<GComponent>("signC").GetChild<GList>("itemGlist").Children.OfType<SignItem>().Single(c => c.DayIndex == day);
        Assert.Equal((SignItem.Done, SignItem.NotYet), (Cell(0).BtnIndex, Cell(1).BtnIndex));
        k.Host.Advance(3);
        Assert.Equal((1, false), (k.Pd.SignDayNum, k.Pd.SignIsGet));
        Assert.Equal((SignItem.Done, SignItem.Claimable), (Cell(0).BtnIndex, Cell(1).BtnIndex));
    }
}
