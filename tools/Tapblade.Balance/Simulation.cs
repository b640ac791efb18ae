using Tapblade.Engine;
using Tapblade.Game;

namespace Tapblade.Balance;

/// <summary>A weapon bought during the run.</summary>
public readonly record struct Purchase(int WeaponId, double Seconds, double Level);

/// <summary>What one run measured.</summary>
public sealed class RunResult
{
    /// <summary>Seconds of play at which each level was first reached (index = level).</summary>
    public List<double> LevelReachedAt { get; } = new() { 0, 0 };
    public List<Purchase> Weapons { get; } = new();
    public double Seconds { get; set; }
    public long Hits { get; set; }
    public long Kills { get; set; }
    public long BossFails { get; set; }
    public long CoinUpgrades { get; set; }
    public long StatUpgrades { get; set; }
    public double FinalAtk { get; set; }
    public double FinalLevel => LevelReachedAt.Count - 1;
    /// <summary>True when the real battle screen fought (kills are then not counted here).</summary>
    public bool OnBattleScreen { get; set; }

    /// <summary>Seconds until <paramref name="level"/> was first reached, or null.</summary>
    public double? TimeOf(int level) => level < LevelReachedAt.Count ? LevelReachedAt[level] : null;

    /// <summary>The longest stretch of play without a new level, before <paramref name="level"/> (or the end).</summary>
    public (double Seconds, int AtLevel) LongestStall(int level)
    {
        double worst = 0;
        var at = 1;
        var last = Math.Min(level, LevelReachedAt.Count - 1);
        for (var l = 2; l <= last; l++)
        {
            var gap = LevelReachedAt[l] - LevelReachedAt[l - 1];
            if (gap > worst) { worst = gap; at = l - 1; }
        }
        if (last < level && Seconds - LevelReachedAt[last] > worst) { worst = Seconds - LevelReachedAt[last]; at = last; }
        return (worst, at);
    }
}

/// <summary>
/// The kill loop of the battle screen, replayed on the real player state: the hero hits once per
/// play of his attack animation, monsters have their hit points by position, a boss must fall
/// within 30 seconds or the player starts the level again from its first monster, every kill pays
/// the level's boss hit points in coins, and from level 16 kills may drop stones into the bag.
/// The player never taps, buys with coins whatever raises the attack most per coin as soon as he
/// can afford it, and spends every stone the owned weapons can use. Skills, equipment, pets (no
/// diamond income is modelled), offline earnings and rebirth are left out.
/// </summary>
public sealed class Simulation(PlayerDate pd, Simulation.Options options)
{
    /// <summary>
    /// Whether stones are spent, and whether weapons after the first are bought. A player at a
    /// human pace presses a stat's "max" button instead of single steps and makes at most
    /// <see cref="PressesPerLook"/> coin purchases per look at the shop (0: no limit).
    /// </summary>
    public readonly record struct Options(bool SpendsStones, bool BuysWeapons, bool StatsToMax = false, int PressesPerLook = 0);

    /// <summary>Seconds per play of the hero's attack animation at normal speed.</summary>
    public const double AttackInterval = 0.74;
    public const double BossTime = 30;

    private readonly RunResult _result = new();

    /// <summary>What this player has measured so far.</summary>
    public RunResult Result => _result;

    /// <summary>Spends the stones, then shops, as after a kill (for a run driven by the real battle screen).</summary>
    public void ShopNow(double clock)
    {
        if (options.SpendsStones) SpendStones();
        Shop(clock);
    }



    public RunResult Run(double seconds)
    {
        double clock = 0;
        double bossStart = -1;
        SetUpMonster(pd.LevelSmall, ref bossStart, clock);
        Shop(clock);
        while (clock < seconds)
        {
            var next = clock + AttackInterval;
            // The boss countdown runs out between two hits: back to the first monster of the level.
            if (pd.LevelSmall == 10 && bossStart >= 0 && bossStart + BossTime < next)
            {
                _result.BossFails++;
                pd.LevelMax = 1;
                pd.PlayBossFail(pd.Level, 1);
                pd.MonsterBlood = PlayerDate.MonsterBloodAt(pd.MonsterMaxBlood, 1);
                bossStart = -1;
            }
            clock = next;
            Hit(clock, ref bossStart);
        }
        _result.Seconds = clock;
        _result.FinalAtk = pd.ATK;
        return _result;
    }

    private void Hit(double clock, ref double bossStart)
    {
        _result.Hits++;
        var atk = pd.ATK;
        if (pd.Crit > Random.Range(0, 1000)) atk = Math.Ceiling(atk + atk * pd.CritAtk / 100);
        var hp = pd.MonsterBlood;
        if (atk < hp)
        {
            pd.MonsterBlood = hp - atk;
            return;
        }
        pd.MonsterBlood = 0;
        _result.Kills++;
        var wasBoss = pd.LevelSmall == 10;
        if (pd.Level > 15) Drop(wasBoss);
        var m = pd.MonsterMaxBlood;
        var coins = Math.Round(m, MidpointRounding.ToEven);
        if (wasBoss)
        {
            // One level per boss: the rune jump and the equipment level both start at 1.
            pd.MonsterMaxBlood = m * MonsterBloodGrowth.F(pd.Level);
            pd.Level += 1;
            pd.Coin += coins;
            pd.Coin = Math.Round(pd.Coin, MidpointRounding.ToEven);
            SetUpMonster(1, ref bossStart, clock);
            while (_result.LevelReachedAt.Count <= pd.Level) _result.LevelReachedAt.Add(clock);
        }
        else
        {
            pd.Coin += coins;
            pd.Coin = Math.Round(pd.Coin, MidpointRounding.ToEven);
            SetUpMonster(pd.LevelSmall + 1, ref bossStart, clock);
        }
        pd.SavePlayJson();
        Shop(clock);
    }

    private void SetUpMonster(int position, ref double bossStart, double clock)
    {
        pd.LevelSmall = position;
        pd.MonsterBlood = PlayerDate.MonsterBloodAt(pd.MonsterMaxBlood, position);
        bossStart = position == 10 ? clock : -1;
    }

    // The drop roll of one kill with no level jump: stones only (equipment is not worn by this player).
    private void Drop(bool boss)
    {
        var b = Random.Range(0, 100);
        var x = Math.Min(pd.Level / 100 * 10, 60) + (boss ? (pd.Level >= 200 ? 30 : 5) : 0) + pd.GetBagRange;
        if (x <= b) return;
        var r = Random.Range(0, 101);
        if (r >= 96) return;
        var top = pd.Level < 5 ? 6 : pd.Level < 50 ? 18 : 142;
        var id = 10000 + Random.Range(1, top);
        pd.AddBagItem(id, 1, true);
        if (options.SpendsStones) SpendStones();
    }

    public void SpendStones()
    {
        var list = pd.GetWeaponInfoList();
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].isUnlock) continue;
            foreach (var stat in new[] { WeaponStat.Star, WeaponStat.Strong, WeaponStat.Casting })
            {
                // "max" takes the stones of every level at once, but only where a level costs the full 5.
                if (options.StatsToMax && pd.WeaponStatUp(i, stat, true)) _result.StatUpgrades++;
                else while (pd.WeaponStatUp(i, stat, false)) _result.StatUpgrades++;
            }
        }
    }

    /// <summary>
    /// The step the player presses: one level, or, when his presses are counted, the biggest of
    /// ×100 and ×10 that costs at most half his coins (more levels per press, fewer per coin).
    /// </summary>
    public WeaponBatch Batch(double price)
    {
        var one = WeaponBatch.Count(price, pd.WeaponUpPlus, 1, pd.WeaponLevelMaxValue)!.Value;
        if (options.PressesPerLook <= 0) return one;
        foreach (var n in new[] { 100, 10 })
            if (WeaponBatch.Count(price, pd.WeaponUpPlus, n, pd.WeaponLevelMaxValue) is { } b && b.CostCoinAll <= pd.Coin / 2) return b;
        return one;
    }

    /// <summary>Buys the best attack per coin while it is affordable.</summary>
    private void Shop(double clock)
    {
        for (var presses = 0; options.PressesPerLook <= 0 || presses < options.PressesPerLook; presses++)
        {
            var list = pd.GetWeaponInfoList();
            var best = -1;
            double bestRatio = 0, bestCost = 0;
            for (var i = 0; i < list.Count; i++)
            {
                var w = list[i];
                double gain, cost;
                if (w.isUnlock)
                {
                    if (w.level >= PlayerDate.WeaponLevelMax) continue;
                    var a = pd.Tables.WeaponAttack(i);
                    var after = (w.attack + a) * w.Strength * w.casting * (w.level + 1) * pd.WeaponUpPlusChonsSheng;
                    gain = after - w.attackAll;
                    cost = w.costCoin;
                }
                else
                {
                    if (!options.BuysWeapons) continue;
                    gain = w.attackAll;
                    cost = w.costCoin;
                }
                if (cost <= 0) continue;
                var ratio = gain / cost;
                if (ratio > bestRatio) { bestRatio = ratio; best = i; bestCost = cost; }
            }
            if (best < 0 || bestCost > pd.Coin) return;
            var entry = list[best];
            if (entry.isUnlock)
            {
                var batch = Batch(entry.costCoin);
                if (pd.WeaponCoinUp(best, batch) != WeaponUpResult.Bought) return;
                _result.CoinUpgrades++;
            }
            else
            {
                // The weapon row's buy button.
                pd.Coin -= entry.costCoin;
                pd.BuyWeapon(best);
                pd.RefreshAtk();
                _result.Weapons.Add(new Purchase(best, clock, pd.Level));
            }
        }
    }
}
