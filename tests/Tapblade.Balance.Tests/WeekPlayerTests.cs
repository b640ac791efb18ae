using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Game;

namespace Tapblade.Balance.Tests;

public class WeekPlayerTests
{
    [Theory]
    // Below the gate, or with no rebirth left today, never.
    [InlineData(259, 200, 1, 9999, 2, false)]
    [InlineData(5000, 200, 1, 9999, 0, false)]
    // A stalled run ends.
    [InlineData(300, 200, 1, 180, 2, true)]
    // At 4 % growth per level the least bonus (x81) is worth 112 levels: not the 200 given back.
    [InlineData(300, 200, 1, 10, 2, false)]
    // At 0.2 % per level the same bonus is worth 2199 levels.
    [InlineData(1000, 200, 1, 10, 2, true)]
    // After a rebirth the next bonus is smaller: 81 -> 161 is worth 344 levels at 0.2 %.
    [InlineData(2000, 300, 81, 10, 2, true)]
    [InlineData(2000, 400, 81, 10, 2, false)]
    // Near the start the depth is capped by the level itself.
    [InlineData(1000, 5000, 1, 10, 2, true)]
    public void A_rebirth_pays_when_the_run_stalls_or_its_bonus_outruns_the_levels_given_back(
        double level, double depth, double bonus, double sinceNewLevel, int left, bool pays) =>
        Assert.Equal(pays, WeekPlayer.RebirthPays(level, depth, bonus, sinceNewLevel, left));

    [Theory]
    // Three taps a second deal 2 x level each and replace hits of the hero's mean damage every 0.74 s.
    [InlineData(1, 4, 0, 0, true)]
    [InlineData(1, 5, 0, 0, false)]
    [InlineData(100, 400, 0, 0, true)]
    // A sure critical hit of +100 % doubles the hit the taps must beat.
    [InlineData(100, 400, 1000, 100, false)]
    public void Taps_only_while_they_beat_the_heros_own_hits(double level, double atk, double crit, double critAtk, bool taps) =>
        Assert.Equal(taps, WeekPlayer.TapPays(level, atk, crit, critAtk));

    [Fact]
    public void The_first_pet_step_is_hiring_the_first_pet_and_a_step_that_lowers_a_bonus_is_never_taken()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 7 });
        var dm = new GameObject("DataManager").AddComponent<DataManager>();
        Assert.True(dm.LoadAllTables(), dm.LoadError?.Message);
        var pd = PlayerDate.Instance;
        pd.LoadPlayerState();

        var first = WeekPlayer.BestPetStep(pd);
        Assert.Equal(new WeekPlayer.PetStep(0, 100, first!.Value.WorthPerDiamond, true), first);
        Assert.True(first.Value.WorthPerDiamond > 0);

        // A pet at the end of its tier that may not advance (eleven pets short) is no step at all.
        pd.Diamond = 100;
        pd.BuyPet(0);
        pd.GetPetList()[0].LV = PlayerDate.PetMax;
        var next = WeekPlayer.BestPetStep(pd);
        Assert.NotNull(next);
        Assert.True(next.Value.Hire);
        Assert.Equal(1, next.Value.Row);
    }

    [Fact]
    public void A_stretch_with_nothing_new_ends_at_each_novelty_and_never_spans_time_away()
    {
        var log = new WeekLog();
        log.StartDay(1);
        log.Fresh(0);
        log.Novelty(100);
        log.Novelty(400);
        log.Dry(500);
        Assert.Equal(300, log.Today.LongestDry);
        // The next session starts fresh: its first stretch counts from its own start.
        log.Fresh(10_000);
        log.Novelty(10_250);
        Assert.Equal(300, log.Today.LongestDry);
        log.Dry(10_700);
        Assert.Equal(450, log.Today.LongestDry);
    }

    [Fact]
    public void A_rebirth_counts_the_bosses_of_the_hour_of_play_before_it_and_a_session_is_judged_by_its_longest_big_stretch()
    {
        var log = new WeekLog();
        log.StartDay(1);
        log.Fresh(0);
        log.Boss(lost: true, 100);                     // more than an hour before: left out
        for (var i = 0; i < 8; i++) log.Boss(lost: false, 4000 + i);
        log.Boss(lost: true, 4100);
        log.Boss(lost: true, 4200);
        log.Rebirth(1000, 800, 4300);
        var r = log.Rebirths.Single();
        Assert.Equal((10, 2), (r.BossesMetLastHour, r.BossesLostLastHour));
        Assert.Equal(0.2, r.LostShareLastHour);

        // Routine novelties do not break a big stretch: 20 min without anything big is a dry session.
        log.Fresh(10_000);
        log.Novelty(10_300, routine: true);
        log.Novelty(10_600, routine: true);
        log.EndSession(10_000 + 20 * 60);
        log.Fresh(20_000);
        log.Novelty(20_000 + 14 * 60);
        log.EndSession(20_000 + 28 * 60);
        Assert.Equal((2, 1), (log.Today.Sessions, log.Today.DrySessions));
    }

    /// <summary>Two short sessions on one day, five minutes apart, one-second videos.</summary>
    private static WeekLog Tiny(int seed) => WeekRun.Play(new WeekRun.Plan(1, 2, 4, 5, 1), seed, null);

    [Fact]
    public void A_tiny_day_claims_the_boxes_tries_the_hunt_hires_a_pet_and_is_paid_for_the_time_away()
    {
        var log = Tiny(11);
        var day = log.Days.Single();
        Assert.Equal(8 * 60, day.PlayedSeconds);
        // The day's first boxes pay 100, 300, 500 ... and the first 100 diamonds go to a trial hunt.
        Assert.True(day.Diamonds.GetValueOrDefault("diamond boxes") >= 100 + 300 + 500);
        Assert.Equal("hunt 100", log.Events.First(e => e.What.StartsWith("hunt", StringComparison.Ordinal)).What);
        Assert.True(day.Diamonds["treasure hunt"] < 0);
        Assert.True(day.Diamonds.GetValueOrDefault("pets") < 0);
        Assert.True(day.PetsOwned >= 1);
        // Level 16 comes within four minutes, so the second start has offline earnings to claim.
        Assert.True(day.HighestLevel > 16);
        Assert.Equal(1, day.OfflineClaims);
        Assert.True(day.LongestDry > 0 && day.LongestDry < 4 * 60);
    }

    [Fact]
    public void The_same_seed_plays_the_same_day()
    {
        static string Digest(WeekLog l) => WeekReport.Write(l, new WeekRun.Plan(1, 2, 4, 5, 1));
        Assert.Equal(Digest(Tiny(3)), Digest(Tiny(3)));
    }
}
