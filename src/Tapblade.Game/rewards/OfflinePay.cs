namespace Tapblade.Game;

/// <summary>The arithmetic of offline earnings that does not depend on a simulated fight.</summary>
public static class OfflinePay
{
    /// <summary>
    /// The attacks an absence of <paramref name="seconds"/> is worth: one per
    /// <paramref name="reward"/>/100 seconds, and twice as many in the seconds double speed ran while
    /// away (<paramref name="doubleSpeedSeconds"/>, never more than the absence). The double-speed
    /// share is counted in whole attacks and is also returned on its own.
    /// </summary>
    public static (double Attacks, double DoubleSpeedAttacks) Attacks(double seconds, int doubleSpeedSeconds, long reward)
    {
        var d = (int)Math.Min(doubleSpeedSeconds, Math.Max(0, Math.Truncate(seconds)));
        var fast = d * 100L / (reward / 2);
        return ((seconds - d) * 100 / reward + fast, fast);
    }
}
