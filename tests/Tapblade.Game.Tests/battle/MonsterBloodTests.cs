/*
 * Checks how a monster's maximum hit points grow with the level. MonsterBloodGrowth.Plain, the
 * step-by-step loop, serves as the reference, and Compute, which resumes from cached values and
 * fixed checkpoints, must return the same double down to the last bit. The comparisons cover low
 * levels, the edges of the cache stride, a background warm-up and the bands from 100 million up.
 * The closing test reaches the same growth through a running game.
 */
using Tapblade.Game.Tests.State;

namespace Tapblade.Game.Tests.Battle;

public class MonsterBloodTests
{
    [Fact]
    public void First_levels_follow_the_growth_table()
    {
        Assert.Equal(25, MonsterBloodGrowth.Compute(25, 1));
        Assert.Equal(30, MonsterBloodGrowth.Compute(25, 2));
        // Fourteen steps of 1.2 lead from level 1 to level 15; the step to level 16 is the first
        // to use 1.04.
        var m = 25.0;
        for (var i = 0; i < 14; i++) m *= 1.2;
        Assert.Equal(m * 1.04, MonsterBloodGrowth.Compute(25, 16));
        // A started level counts in full, so 2.5 takes two steps, while NaN and -3 take none and
        // return the start value.
        Assert.Equal(25 * 1.2 * 1.2, MonsterBloodGrowth.Compute(25, 2.5));
        Assert.Equal(25, MonsterBloodGrowth.Compute(25, double.NaN));
        Assert.Equal(25, MonsterBloodGrowth.Compute(25, -3));
    }

    [Fact]
    public void A_far_save_warms_the_cache_aside_and_the_values_stay_the_plain_ones()
    {
        Assert.Null(MonsterBloodGrowth.WarmUpInBackground(MonsterBloodGrowth.WarmFrom - 1));
        const double level = 100000000 + 3 * MonsterBloodGrowth.Stride + 77;
        // The task must end before the loop below compares, otherwise Compute could be tested
        // against a cache that is still filling.
        var warm = MonsterBloodGrowth.WarmUpInBackground(level);
        Assert.NotNull(warm);
        Assert.True(warm!.Wait(TimeSpan.FromSeconds(60)), "the warm-up did not finish");
        foreach (var l in new[] { 2345678.0, 99999999, level })
            Assert.Equal(BitConverter.DoubleToInt64Bits(MonsterBloodGrowth.Plain(25, l)), BitConverter.DoubleToInt64Bits(MonsterBloodGrowth.Compute(25, l)));
    }

    public static TheoryData<double> Levels()
    {
        // Neighbours of a stride multiple catch a resume that runs one step too many or too few.
        var s = MonsterBloodGrowth.Stride;
        var data = new TheoryData<double>
        {
            3, 14, 15, 16, 999, 1000, 1001, 9999, 10000, 10001, 199999, 200000, 200001,
            s - 1, s, s + 1, s + 2, 2 * s, 2 * s + 1, 5 * s + 12345, 1234567, 4 * 1024 * 1024, 9999999, 10000000,
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Cached_value_is_the_plain_loop_bit_for_bit(double level) =>
        Assert.Equal(
            BitConverter.DoubleToInt64Bits(MonsterBloodGrowth.Plain(25, level)),
            BitConverter.DoubleToInt64Bits(MonsterBloodGrowth.Compute(25, level)));

    [Theory]
    [InlineData(100000001)]
    [InlineData(100065537)]
    [InlineData(100200000)]
    [InlineData(1000000001)]
    [InlineData(1000131073)]
    [InlineData(2000000000)]
    [InlineData(2000065536)]
    [InlineData(2000065537)]
    [InlineData(5000100000)]
    [InlineData(7000131075)]
    [InlineData(8000000000)]
    [InlineData(8000140000)]
    public void Upper_bands_resume_exactly_from_their_checkpoints(double level) =>
        Assert.Equal(
            BitConverter.DoubleToInt64Bits(MonsterBloodGrowth.Plain(25, level)),
            BitConverter.DoubleToInt64Bits(MonsterBloodGrowth.Compute(25, level)));

    [Fact]
    public void Band_starts_are_the_fixed_checkpoints()
    {
        // A band start yields its checkpoint exactly, and the next level applies one step of that
        // band: 100000001 gives 2.602e119 × 1.0000005. The last line passes start value 1 and
        // still expects the unscaled checkpoint.
        Assert.Equal(2.032e176, MonsterBloodGrowth.Compute(25, 2000000000));
        Assert.Equal(3.946e306, MonsterBloodGrowth.Compute(25, 8000000000));
        Assert.Equal(2.602e119 * 1.0000005, MonsterBloodGrowth.Compute(25, 100000001));
        Assert.Equal(3.92e154 * 1.00000005, MonsterBloodGrowth.Compute(1, 1000000001));
    }

    [Fact]
    public void Another_start_value_runs_the_plain_loop()
    {
        Assert.Equal(MonsterBloodGrowth.Plain(40, 300000), MonsterBloodGrowth.Compute(40, 300000));
        Assert.Equal(48, MonsterBloodGrowth.Compute(40, 2));
    }

    [Fact]
    public void SetMonsterBlood_changes_only_the_record()
    {
        var stores = new Stores();
        using var g = stores.Start();
        g.Pd.GetPlayer().monsterMaxBlood = 25;
        g.Pd.SetMonsterBlood(2);
        Assert.Equal(30, g.Pd.GetPlayer().monsterMaxBlood);
        // The record moved to 25 × 1.2 = 30, but the property keeps its own 25.
        Assert.Equal(25, g.Pd.MonsterMaxBlood);
    }
}
