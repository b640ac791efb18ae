namespace Tapblade.Game;

/// <summary>
/// The coins a kill pays, shared by the battle and the offline simulation. A monster pays its hit
/// points; with the coin skill's bonus on, (1 + rate) times that instead. A boss pays the same for
/// itself, and each further level its kill skips pays the hit points of that level (plus the bonus
/// share when on); a boss fought as a boss pays ten times the sum. Halves round to even.
/// </summary>
public static class KillPay
{
    /// <summary>Coins of an ordinary monster of <paramref name="maxBlood"/> hit points.</summary>
    public static double Monster(double maxBlood, bool bonus, double rate) =>
        bonus ? Math.Round(maxBlood * (rate + 1), MidpointRounding.ToEven) : Math.Round(maxBlood, MidpointRounding.ToEven);

    /// <summary>
    /// Coins of a boss of <paramref name="maxBlood"/> hit points on <paramref name="level"/> whose kill
    /// advances <paramref name="levels"/> levels, and the hit points of the level it leads to.
    /// </summary>
    public static (double Coins, double NextMaxBlood) Boss(double maxBlood, double level, int levels, bool foughtAsBoss, bool bonus, double rate)
    {
        var m = maxBlood;
        var c = Monster(m, bonus, rate);
        for (var i = 0; i < levels; i++)
        {
            m *= MonsterBloodGrowth.F(level + i);
            if (i < levels - 1)
            {
                c += Math.Round(m, MidpointRounding.ToEven);
                if (bonus) c += Math.Round(m * (rate + 1), MidpointRounding.ToEven);
            }
        }
        if (foughtAsBoss) c *= 10;
        return (c, m);
    }
}
