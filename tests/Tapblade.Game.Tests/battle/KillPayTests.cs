namespace Tapblade.Game.Tests.Battle;

public class KillPayTests
{
    [Theory]
    [InlineData(100, false, 0.5, 100)]
    [InlineData(100, true, 0.5, 150)]
    [InlineData(2.5, false, 0, 2)]      // halves round to even
    [InlineData(3.5, false, 0, 4)]
    [InlineData(1.5, true, 0, 2)]
    public void A_monster_pays_its_hit_points_or_the_bonus_share_instead(double blood, bool bonus, double rate, double coins) =>
        Assert.Equal(coins, KillPay.Monster(blood, bonus, rate));

    [Theory]
    // blood, level, levels, fought as boss, bonus, rate, coins, next blood
    [InlineData(100, 14, 0, false, false, 0, 100, 100)]
    [InlineData(100, 14, 1, false, false, 0, 100, 120)]          // one level: the boss alone
    [InlineData(100, 14, 3, false, false, 0, 345, 129.792)]      // + 120 + 125 for the skipped levels; growth 1.2 below 15, then 1.04
    [InlineData(100, 14, 3, true, false, 0, 3450, 129.792)]      // fought as a boss: ten times
    [InlineData(100, 14, 3, false, true, 0.5, 762, 129.792)]     // 150, then 120 + 180 and 125 + 187
    public void A_boss_pays_itself_and_the_levels_its_kill_skips(double blood, double level, int levels, bool asBoss, bool bonus, double rate,
        double coins, double next)
    {
        var (c, m) = KillPay.Boss(blood, level, levels, asBoss, bonus, rate);
        Assert.Equal(coins, c);
        Assert.Equal(next, m, 9);
    }
}
