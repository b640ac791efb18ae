namespace Tapblade.Game.Tests.Rewards;

public class OfflinePayTests
{
    [Theory]
    // seconds away, double speed while away, reward, attacks, double-speed attacks
    [InlineData(3600, 0, 74, 3600 * 100 / 74.0, 0)]
    [InlineData(3600, 1800, 74, 1800 * 100 / 74.0 + 4864, 4864)]   // 1800 s at twice the rate, in whole attacks
    [InlineData(61, 500, 74, 164, 164)]                             // double speed longer than the absence counts the absence only
    [InlineData(-5, 100, 74, -5 * 100 / 74.0, 0)]                   // a span below zero has no double-speed share
    public void An_absence_is_worth_one_attack_per_reward_hundredth_and_twice_that_under_double_speed(
        double seconds, int doubleSpeed, long reward, double attacks, double fast)
    {
        var (a, f) = OfflinePay.Attacks(seconds, doubleSpeed, reward);
        Assert.Equal(attacks, a, 9);
        Assert.Equal(fast, f);
    }
}
