/*
 * Plays the game through BattleKit and checks the counters in PlayerDate.Stats and the daily
 * entries in PlayerDate.History. Counters rise from clicks, frames, diamond changes, rebirths and
 * paid offline earnings; NoteHistory folds the day's stage, attack and rebirths into one entry per
 * day. Later tests carry both records through an export file and through restarts on shared
 * stores, then look at them in the stats dialog. History is four parallel lists, so tests that
 * start it afresh clear all four together.
 */
using System.Diagnostics;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Screens;

/// <summary>Each statistic counted from the play that makes it, and the history kept with the save.</summary>
public class StatsTests
{
    /// <summary>
    /// Returns the live record, not a snapshot: a reference taken once shows later changes. Values
    /// to compare against must therefore be copied out as numbers before the action.
    /// </summary>
    private static PlayerDate.Stats Stats(BattleKit k) => k.Pd.GetStats();

    /// <summary>The monster at <paramref name="position"/> of level 20 with one hit point left.</summary>
    private static void OneHitLeft(BattleKit k, int position)
    {
        // The level is left alone; it is 20 only because the caller placed the kit there.
        k.Pd.LevelSmall = position;
        k.Pd.MonsterBlood = 1;
    }

    [Fact]
    public void A_tap_is_one_tap_and_a_kill_one_kill_a_boss_kill_also_a_boss()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 20, 3));
        var before = Stats(k).kills;
        // Far more than one tap can take off, so this click must raise the taps and leave the
        // kills as they were.
        k.Pd.MonsterBlood = 1e12;
        k.Click("n34");
        Assert.Equal(1, Stats(k).taps);
        Assert.Equal(before, Stats(k).kills);

        OneHitLeft(k, 3);
        k.Click("n34");
        Assert.Equal(2, Stats(k).taps);
        Assert.Equal(before + 1, Stats(k).kills);
        Assert.Equal(0, Stats(k).bossKills);

        // Position 10 is the boss: its kill counts in kills and in bossKills, and it moves the
        // level past 20, which bestLevel must follow.
        OneHitLeft(k, 10);
        k.Click("n34");
        Assert.Equal(before + 2, Stats(k).kills);
        Assert.Equal(1, Stats(k).bossKills);
        Assert.True(k.Pd.Level > 20);
        Assert.Equal(k.Pd.Level, Stats(k).bestLevel);
        // Written at once (riding along with the next commit).
        Assert.Contains("\"taps\":3", SecurePrefs.GetString(PlayerDate.STATS));
    }

    [Fact]
    public void A_boss_failed_is_one_failure_and_the_time_played_is_the_time_the_frames_ran()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 20, 10));
        // The boss cannot be beaten in time, so the 30 seconds have to run out.
        k.Pd.MonsterBlood = 1e300;
        k.Main._bossTime = 30;
        var played = Stats(k).playSeconds;
        // 31 × 60 frames of 1/60 second make 31 seconds, one more than the boss timer. That is
        // enough for one failure, which sends the player back to position 1 and so away from the
        // boss.
        for (var i = 0; i < 31 * 60; i++) k.Host.Frame(1 / 60.0);
        Assert.Equal(1, Stats(k).bossFails);
        Assert.Equal(1, k.Pd.LevelSmall);
        // The range allows a tenth of a second either way for the rounding in a sum of 1860
        // frames.
        Assert.InRange(Stats(k).playSeconds - played, 30.9, 31.1);
        Assert.Equal(0, Stats(k).bossKills);
    }

    [Fact]
    public void Diamonds_earned_and_spent_and_stones_used_follow_every_change()
    {
        using var k = new BattleKit();
        var s = Stats(k);
        var earned = s.diamondsEarned;
        var spent = s.diamondsSpent;
        // Goes through both ways of changing the balance, the property and SetDiamond; 500 + 20
        // must arrive as 520 earned.
        k.Pd.Diamond += 500;
        k.Pd.SetDiamond(k.Pd.Diamond + 20);
        Assert.Equal(earned + 520, s.diamondsEarned);
        // Hiring the first pet costs 100.
        k.Pd.Diamond -= 100;
        // The line above takes the price; BuyPet adds nothing to the spending, as the total of
        // exactly 100 shows.
        k.Pd.BuyPet(0);
        Assert.Equal(spent + 100, s.diamondsSpent);

        var stone = PlayerDate.WeaponStoneId(0, WeaponStat.Star);
        k.Pd.AddBagItem(stone, 50, true);
        // The 50 stones only have to cover the first step. The count must rise by what the step
        // needs, not by what was in the bag.
        Assert.True(k.Pd.WeaponStatUp(0, WeaponStat.Star, false));
        Assert.Equal(PlayerDate.WeaponStatNeed(0), s.stonesUsed);
    }

    [Fact]
    public void A_rebirth_counts_and_the_days_history_keeps_the_stage_reached_before_it()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 400, 1));
        k.Pd.SetGuankaChongZhi(200);
        Assert.Equal(1, Stats(k).rebirths);
        // The rebirth must update today's entry, not add a second one. The entry keeps stage 400
        // from before it, with the rebirth counted beside it.
        var day = Assert.Single(k.Pd.HistoryDays());
        Assert.Equal(400, day.Stage);
        Assert.Equal(1, day.Rebirths);
        Assert.Equal(400, Stats(k).bestLevel);
    }

    [Fact]
    public void Time_away_is_counted_when_its_earnings_are_paid_and_only_up_to_the_cap()
    {
        using var k = new BattleKit();
        var away = Stats(k).awaySeconds;
        // Two hours count in full and fifteen only as ten, so the counter grows by 7,200 and then
        // by 36,000 seconds.
        foreach (var (hours, counted) in new[] { (2.0, 2.0), (15.0, 10.0) })
        {
            var view = OfflineView.Open(TimeSpan.FromHours(hours));
            var watch = Stopwatch.StartNew();
            // Runs frames until the worker's result enables the button. The assertion inside ends
            // a stuck run after 30 seconds with a clear message instead of looping forever.
            while (view.View!.GetChild<GButton>("n57") is not { Enabled: true })
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the offline result never showed");
                k.Host.Frame(1 / 60.0);
                Thread.Sleep(1);
            }
            Assert.Equal(away, Stats(k).awaySeconds);   // offered is not paid
            view.GetRewardBtn();
            away += counted * 3600;
            Assert.Equal(away, Stats(k).awaySeconds);
        }
    }

    [Fact]
    public void The_record_of_play_and_the_history_travel_with_the_export_file_and_an_older_file_starts_them_anew()
    {
        // Uses a host whose date answer is fixed, because the export needs a known day; 2024/6/1
        // is day 1613 when 2026/3/5 is day 2255.
        using var host = Tapblade.Game.Tests.time.TimeTestKit.Host(Tapblade.Game.Tests.time.TimeTestKit.DateAnswer(new DateTime(2024, 6, 1, 4, 0, 0)));
        Assert.True(Tapblade.Game.Tests.time.TimeTestKit.Start(host));
        PlayManager.Instance.SetTapProfile(new TapProfile("ab/c", "Ann"));
        var pd = PlayerDate.Instance;
        pd.CountTap();
        pd.CountBossFail();
        var h = pd.GetHistory();
        h.day.Clear(); h.stage.Clear(); h.atkLog.Clear(); h.rebirths.Clear();
        // Two days made by hand, 1400 and 1401, both before today, so the NoteHistory call on the
        // player adds today as a third.
        PlayerDate.NoteHistory(h, 1400, 90, 5e9, 0);
        PlayerDate.NoteHistory(h, 1401, 260, 7e12, 1);
        pd.NoteHistory();
        var days = pd.HistoryDays().ToList();
        Assert.Equal(3, days.Count);
        Assert.True(pd.SetSaveFile("2024/6/1 12:00:00"));
        var exported = SaveFileManager.Instance.LoadFile()!;

        // Moves the game away from the exported state, with a second tap and an empty history, so
        // that matching values afterwards can only come from the file.
        pd.CountTap();
        h.day.Clear(); h.stage.Clear(); h.atkLog.Clear(); h.rebirths.Clear();
        Assert.True(pd.GetSaveFileData());
        pd.LoadFinished = null;
        pd.AlwayMustFirstSet(true);
        // The import finishes over several frames, so the host is pumped until the tap count is
        // back to 1 and the history has its days again.
        Assert.True(Tapblade.Game.Tests.time.TimeTestKit.Pump(host, () => pd.GetStats().taps == 1 && pd.HistoryDays().Count == days.Count));
        Assert.Equal(days, pd.HistoryDays());
        Assert.Equal(1, pd.GetStats().bossFails);

        // The same file as an older build wrote it: no record of play, no history.
        var row = PlayerDate.ReadExportRow(exported)!;
        row.Remove(PlayerDate.STATS);
        row.Remove(PlayerDate.HISTORY);
        // Missing records do not make the import fail. They start at zero and empty, and do not
        // keep the tap and the days the running game had.
        Assert.True(pd.ImportRow(row));
        Assert.Equal(0, pd.GetStats().taps);
        Assert.Empty(pd.HistoryDays());
    }

    [Fact]
    public void A_save_without_a_record_of_play_opens_and_counts_from_zero_and_each_day_of_play_adds_one_entry()
    {
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        using (var first = new BattleKit(pd => BattleKit.Place(pd, 57, 2), secure: secure, plain: plain))
        {
            first.Host.Frame(1 / 60.0);
        }
        // As a build before the record of play left it.
        secure.DeleteKey(PlayerDate.STATS);
        secure.DeleteKey(PlayerDate.HISTORY);
        // The second run finds the save without either record. Opening it must already write
        // today's entry, at stage 57.
        using (var second = new BattleKit(secure: secure, plain: plain))
        {
            var s = Stats(second);
            // The counters only count up, so a sum of zero means that each one is zero.
            Assert.Equal(0, s.taps + s.kills + s.bossKills + s.bossFails + s.rebirths + s.diamondsEarned + s.diamondsSpent + s.stonesUsed);
            // The highest stage is at least where the player stands.
            Assert.Equal(57, s.bestLevel);
            Assert.Equal(57, Assert.Single(second.Pd.HistoryDays()).Stage);
            second.Click("n34");
        }
        // Starts two days later at level 60. The tap of the second run must still be there, which
        // shows that the fresh record was saved.
        using (var third = new BattleKit(pd => pd.Level = 60, secure: secure, plain: plain, now: BattleKit.Day1.AddDays(2)))
        {
            Assert.Equal(1, Stats(third).taps);
            third.Pd.NoteHistory();
            var days = third.Pd.HistoryDays();
            Assert.Equal(2, days.Count);
            // The day without play between the two runs gets no entry; the gap shows only in the
            // day numbers.
            Assert.Equal(2, days[1].Day - days[0].Day);
            Assert.Equal(60, days[1].Stage);
        }
    }

    [Fact]
    public void A_day_keeps_its_highest_stage_and_a_year_of_history_stays_a_few_kilobytes()
    {
        // Works on a bare History without a kit. NoteHistory returns true when it changed
        // something: a new day, or a higher value on the same day. It returns false when nothing
        // rises or the day lies before the last one.
        var h = new PlayerDate.History();
        Assert.True(PlayerDate.NoteHistory(h, 2500, 300, 1e40, 0));
        Assert.True(PlayerDate.NoteHistory(h, 2500, 120, 2e40, 1));   // a rebirth lowered the stage
        Assert.False(PlayerDate.NoteHistory(h, 2500, 150, 2e40, 1));
        Assert.False(PlayerDate.NoteHistory(h, 2499, 200, 2e40, 1));   // a clock that went back writes no day twice
        var only = Assert.Single(PlayerDate.DecodeHistory(h));
        Assert.Equal((2500, 300, 1), (only.Day, only.Stage, only.Rebirths));
        // The attack is kept only approximately, so it is compared within 1.2 percent: 2.4e38
        // either way of 2e40.
        Assert.Equal(2e40, only.Attack, 2e40 * 0.012);

        var year = new PlayerDate.History();
        // Large numbers on purpose: stages run from 100,000 to 462,908 and attack passes 1e86, so
        // the entries are about as long as they get.
        for (var d = 0; d < 365; d++) PlayerDate.NoteHistory(year, 2600 + d, 100000 + 997 * d, 1.2345e45 * Math.Pow(1.3, d), d / 3);
        // 7 × 1024 characters for 365 days leaves fewer than 20 for each day. The lower bound
        // catches a history that was not written at all.
        Assert.InRange(PlayerDate.ToJson(year).Length, 1000, 7 * 1024);
        Assert.Equal(365, PlayerDate.DecodeHistory(year).Count);
        Assert.Equal(2600 + 364, PlayerDate.DecodeHistory(year)[^1].Day);
    }

    [Fact]
    public void The_profile_opens_the_record_of_play_whose_history_page_draws_the_days_and_marks_the_rebirths()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 20, 3));
        // Keeps the monster alive through three taps, so the level stays at 20.
        k.Pd.MonsterBlood = 1e12;
        for (var i = 0; i < 3; i++) k.Click("n34");
        var h = k.Pd.GetHistory();
        h.day.Clear(); h.stage.Clear(); h.atkLog.Clear(); h.rebirths.Clear();
        // The fourth stage drops from 300 to 150, as after a rebirth. The rebirth totals noted
        // with these stages run 0, 0, 0, 1, 1, 2, 2, so they rise on the fourth and the sixth day.
        double[] stages = [40, 120, 300, 150, 380, 900, 1200];
        // A week up to today (the kit's day, 2026/3/5, is day 2255 of the history).
        for (var d = 0; d < stages.Length; d++) PlayerDate.NoteHistory(h, 2249 + d, stages[d], 1e6 * (d + 1), d < 3 ? 0 : d < 5 ? 1 : 2);
        k.Pd.GetStats().rebirths = 2;

        var info = new PlayerInfoView();
        info.SetMainCom(k.View, k.Main);
        info.CreateView();
        GRoot.Inst.Click(info.Component!.GetChild("statsBtn")!);
        var view = Gear.GearTabs.Top();
        Assert.Equal(StatsView.ComponentName, view.Name);
        Assert.Equal("3", view.GetChild<GTextField>("taps").Text);
        // Still 20 although the history above reaches 1200: this page reads the counters, not the
        // history lists.
        Assert.Equal("20", view.GetChild<GTextField>("bestLevel").Text);

        GRoot.Inst.Click(view.GetChild("tabHistory")!);
        Assert.Equal(1, view.GetController("page")!.SelectedIndex);
        var chart = view.GetChild<GComponent>("chart");
        Assert.False(chart.GetChild("empty")!.Visible);
        var marks = chart.GetChild<GComponent>("marks");
        Assert.True(marks.IsShown);
        // Seven days, rebirths first made on the fourth and the sixth day; the scale spans 10 … 10 000.
        var texts = marks.Children.OfType<GTextField>().Select(t => t.Text).ToList();
        // The stages from 40 to 1200 are framed by whole powers of ten. The dates are those of the
        // first, middle and last day: 2249, 2252 and 2255.
        Assert.Equal(["10", "100", "1000", "10000", "2/27", "3/2", "3/5"], texts);
        // Dots come in the order of the days, so index 5 is stage 900 and index 6 is 1200. Y grows
        // downwards, so a higher stage has the smaller Y.
        var dots = marks.Children.OfType<GGraph>().Where(g => g.Shape == GraphShape.Ellipse).ToList();
        Assert.Equal(7, dots.Count);
        Assert.Equal(2, dots.Count(g => g.FillColor.Equals(HistoryChart.Mark)));
        // The highest day stands at the top of the plot, the lowest above the bottom decade.
        Assert.True(dots[5].Y < dots[0].Y && dots[6].Y < dots[5].Y);
        Assert.Contains("第1200关", view.GetChild<GTextField>("historyNow").Text);
        GRoot.Inst.Click(view.GetChild("close")!);
        Assert.True(view.IsDisposed);
    }

    /// <summary>
    /// Lower units are cut off, not rounded: 3725 seconds are 1 hour, 2 minutes and 5 seconds,
    /// shown as 1 hour 2 minutes. 90061 drops its minute and second, and a negative time shows as
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(59, "0分59秒")]
    [InlineData(3725, "1小时2分")]
    [InlineData(90061, "1天1小时")]
    [InlineData(-5, "0分0秒")]
    public void Durations_show_their_two_largest_units(double seconds, string shown)
    {
        using var k = new BattleKit();
        Assert.Equal(shown, StatsView.Duration(seconds));
    }
}
