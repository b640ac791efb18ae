using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>The weapon document ("WEAPON"). The four arrays belong to an older form and are only carried along.</summary>
    public sealed class Weapon
    {
        public int weaponNum { get; set; }
        public double[]? level { get; set; }
        public double[]? costCoin { get; set; }
        public double[]? star { get; set; }
        public double[]? strong { get; set; }
        public double[]? casting { get; set; }
        public double weaponUpPlus { get; set; }
        public double weaponUpPlusChonsSheng { get; set; }
        public List<WeaponInfo>? weaponInfoList { get; set; }
    }

    /// <summary>One weapon that is owned or next to buy.</summary>
    public sealed class WeaponInfo
    {
        public int weaponId { get; set; }
        public double level { get; set; }
        public double attack { get; set; }
        public double attackAll { get; set; }
        public double costCoin { get; set; }
        public double star { get; set; }
        public double strong { get; set; }
        public double casting { get; set; }
        public double Strength { get; set; }
        public double Power { get; set; }
        public double weaponUpPlus { get; set; }
        public bool isUnlock { get; set; }
    }

    /// <summary>Price growth per level: the single-precision 0.05 widened, as every stored document has it.</summary>
    public const double WeaponUpPlusDefault = (double)0.05f;

    public static readonly ProtectedFloat WeaponUpPlusMax = 1000f;

    private List<WeaponInfo> _weaponInfoList = new();
    public double WeaponLevelMaxValue = double.MaxValue / 100;
    private Weapon _weapons = new();
    private ProtectedDouble _weaponUpPlus = 0.125;
    private ProtectedDouble _weaponUpPlusChonsSheng = 0;

    public Weapon GetWeapons() => _weapons;
    public List<WeaponInfo> GetWeaponInfoList() => _weaponInfoList;

    public double WeaponUpPlus
    {
        get => _weaponUpPlus;
        set { _weaponUpPlus = value; _weapons.weaponUpPlus = value; }
    }

    public double WeaponUpPlusChonsSheng
    {
        get => _weaponUpPlusChonsSheng;
        set { _weaponUpPlusChonsSheng = value; _weapons.weaponUpPlusChonsSheng = value; }
    }

    private void AddWeaponList()
    {
        if (!TryReadDoc(WEAPON, out _weapons))
        {
            _weapons = new Weapon();
            StartWeaponDocument();
            _weaponInfoList = _weapons.weaponInfoList!;
            RefreshWeapon();
            WriteDoc(WEAPON, _weapons);
            return;
        }

        if (_weapons.weaponInfoList == null)
        {
            // Older form: per-weapon arrays. Start the list anew and pay the old stats back as stones.
            StartWeaponDocument();
            RefundOldStats(_weapons.star, 10001);
            RefundOldStats(_weapons.strong, 10002);
            RefundOldStats(_weapons.casting, 10003);
            WriteDoc(WEAPON, _weapons);
        }

        _weaponInfoList = _weapons.weaponInfoList!;
        _weaponUpPlus = _weapons.weaponUpPlus;
        _weaponUpPlusChonsSheng = _weapons.weaponUpPlusChonsSheng;
        RefreshWeapon();
    }

    private void StartWeaponDocument()
    {
        _weapons.weaponNum = 1;
        WeaponUpPlus = WeaponUpPlusDefault;
        WeaponUpPlusChonsSheng = 1;
        _weapons.weaponInfoList = [NewWeaponInfo(0, true), NewWeaponInfo(1, false)];
    }

    private void RefundOldStats(double[]? old, int firstId)
    {
        if (old == null) return;
        for (var i = 0; i < old.Length; i++)
            if (old[i] > 0) AddBagItem(firstId + 3 * i, 5 * old[i], false);
    }

    private WeaponInfo NewWeaponInfo(int id, bool unlocked) => new()
    {
        weaponId = id,
        level = 1,
        costCoin = Tables.WeaponCostBuy(id),
        attack = Tables.WeaponAttack(id),
        star = 1,
        strong = 1,
        casting = 1,
        isUnlock = unlocked,
    };

    /// <summary>Derived values of one entry, in this order: strength, power, total attack.</summary>
    internal void RefreshWeaponInfo(WeaponInfo w)
    {
        w.Strength = w.strong * w.star;
        w.Power = w.casting * w.level;
        w.attackAll = w.attack * w.Strength * w.Power * _weapons.weaponUpPlusChonsSheng;
    }

    private void RefreshWeapon()
    {
        foreach (var w in _weaponInfoList) RefreshWeaponInfo(w);
    }

    /// <summary>Recomputes entry <paramref name="index"/>, writes the weapon document.</summary>
    public void WeaponUp(int index)
    {
        if (index < 0 || index >= _weaponInfoList.Count) return;
        RefreshWeaponInfo(_weaponInfoList[index]);
        WriteDoc(WEAPON, _weapons);
    }

    /// <summary>Unlocks entry <paramref name="index"/> and offers the next weapon of the table. The caller takes the coins.</summary>
    public void BuyWeapon(int index)
    {
        if (index < 0 || index >= _weaponInfoList.Count) return;
        _weapons.weaponNum += 1;
        _weaponInfoList[index].isUnlock = true;
        // Only the last entry is ever for sale, so the next one goes at the end (never twice).
        if (index + 1 < Tables.WeaponCount && _weaponInfoList.Count == index + 1)
            _weaponInfoList.Add(NewWeaponInfo(index + 1, false));
        RefreshWeapon();
        WriteDoc(WEAPON, _weapons);
        EventManager.DispatchEvent(EventID.REFRESHWEAPONVIEW);
    }

    /// <summary>Weapon levels at or above this cannot be bought any more.</summary>
    public const double WeaponLevelMax = 2e10;

    /// <summary>
    /// One press of a weapon's coin upgrade with the batch the row shows. Pays the whole batch, sets
    /// the price of the level after it and raises the level by the batch. The attack grows by the
    /// table's attack once per press of 1, 10 or 100; a Max batch (<see cref="WeaponBatch.EachLevel"/>)
    /// adds it once per level bought, exactly as the same levels pressed one by one would.
    /// </summary>
    public WeaponUpResult WeaponCoinUp(int index, WeaponBatch batch)
    {
        if (index < 0 || index >= _weaponInfoList.Count) return WeaponUpResult.NotEnoughCoin;
        var w = _weaponInfoList[index];
        if (w.level >= WeaponLevelMax) return WeaponUpResult.MaxLevel;
        if (batch.CostCoinAll > Coin) return WeaponUpResult.NotEnoughCoin;
        var g = WeaponUpPlus > 0 ? WeaponUpPlus : 0.05;
        var next = WeaponBatch.NextPrice(batch.CostCoin, g);
        var bought = next < WeaponLevelMaxValue && next >= 0;
        if (bought)
        {
            Coin -= batch.CostCoinAll;
            w.costCoin = next;
            w.level += batch.LvUp;
            var a = Tables.WeaponAttack(index);
            // Added level by level, so that the sum is the very double single presses reach.
            for (var i = batch.EachLevel ? batch.LvUp : 1; i > 0; i--) w.attack += a;
        }
        WeaponUp(index);
        RefreshAtk();
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        SetTask(0);
        return bought ? WeaponUpResult.Bought : WeaponUpResult.Capped;
    }

    /// <summary>
    /// How much weapon <paramref name="index"/>'s total attack grows with the next coin press of
    /// <paramref name="lvUp"/> levels (the table's attack added once, or once per level when
    /// <paramref name="eachLevel"/>), or, for the weapon still for sale, the attack its purchase brings.
    /// </summary>
    public double WeaponAttackGain(int index, int lvUp, bool eachLevel = false)
    {
        if (index < 0 || index >= _weaponInfoList.Count) return 0;
        var w = _weaponInfoList[index];
        if (!w.isUnlock) return w.attackAll;
        var attack = w.attack + Tables.WeaponAttack(index) * (eachLevel ? lvUp : 1);
        var after = attack * (w.strong * w.star) * (w.casting * (w.level + lvUp)) * _weapons.weaponUpPlusChonsSheng;
        return Math.Max(0, after - w.attackAll);
    }

    /// <summary>How much weapon <paramref name="index"/>'s total attack grows with one more level of <paramref name="stat"/>.</summary>
    public double WeaponStatGain(int index, WeaponStat stat)
    {
        if (index < 0 || index >= _weaponInfoList.Count) return 0;
        var w = _weaponInfoList[index];
        double star = w.star, strong = w.strong, casting = w.casting;
        switch (stat)
        {
            case WeaponStat.Star: star++; break;
            case WeaponStat.Strong: strong++; break;
            default: casting++; break;
        }
        var after = w.attack * (strong * star) * (casting * w.level) * _weapons.weaponUpPlusChonsSheng;
        return Math.Max(0, after - w.attackAll);
    }

    /// <summary>Stones one level of a star, strong or casting stat costs: 1 below 5, one more every 5, at most 5.</summary>
    public static double WeaponStatNeed(double stat) => Math.Min(Math.Floor(stat / 5 + 1), 5);

    /// <summary>The bag ids of weapon <paramref name="id"/>'s strengthen, star and casting stones.</summary>
    public static int[] WeaponStoneIds(int id) => [10001 + 3 * id, 10002 + 3 * id, 10003 + 3 * id];

    /// <summary>The bag id of the stone a stat upgrade of weapon <paramref name="id"/> spends.</summary>
    public static int WeaponStoneId(int id, WeaponStat stat) => stat switch
    {
        WeaponStat.Strong => 10001 + 3 * id,
        WeaponStat.Star => 10002 + 3 * id,
        _ => 10003 + 3 * id,
    };

    public static double GetWeaponStat(WeaponInfo w, WeaponStat stat) => stat switch
    {
        WeaponStat.Star => w.star,
        WeaponStat.Strong => w.strong,
        _ => w.casting,
    };

    /// <summary>
    /// Raises a stat of weapon <paramref name="index"/> with its stones: one level, or with
    /// <paramref name="max"/> every whole level the stones pay for (only once a level costs 5).
    /// False when nothing is bought.
    /// </summary>
    public bool WeaponStatUp(int index, WeaponStat stat, bool max)
    {
        if (index < 0 || index >= _weaponInfoList.Count) return false;
        var w = _weaponInfoList[index];
        var need = WeaponStatNeed(GetWeaponStat(w, stat));
        var stoneId = WeaponStoneId(index, stat);
        var stone = _allBagList.Find(b => b.id == stoneId);
        if (stone == null || stone.num < need) return false;
        if (max && need < 5) return false;
        var levels = max ? Math.Floor(stone.num / need) : 1;
        switch (stat)
        {
            case WeaponStat.Star: w.star += levels; break;
            case WeaponStat.Strong: w.strong += levels; break;
            default: w.casting += levels; break;
        }
        RemoveBagItem(stoneId, levels * need);
        WeaponUp(index);
        if (stat == WeaponStat.Star) SetTask(1);
        else if (stat == WeaponStat.Strong) SetTask(4);
        RefreshAtk();
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        return true;
    }

    /// <summary>The weapons' share of a rebirth: a bigger multiplier, the price growth back to its start.</summary>
    public void ChongShengWeapon()
    {
        RaiseWeaponMultiplier(Random.Range(80, 130));
        RefreshWeapon();
        WriteDoc(WEAPON, _weapons);
    }

    /// <summary>The one-time rebirth compensation of a gift code (only on its day, and only for players who never reborn).</summary>
    public void ChongShengWeaponBu()
    {
        if (SecurePrefs.HasKey(CHOGNSHENGBUCHANGNEW)) return;
        SecurePrefs.SetString(CHOGNSHENGBUCHANGNEW, CHOGNSHENGBUCHANGNEW_VALUE);
        if (GameClock.ServiceDate(dateTimeGet) != new DateTime(2023, 1, 19) || ChongShengNum != 0) return;
        RaiseWeaponMultiplier(Random.Range(50, 130));
        RefreshWeapon();
        WriteDoc(WEAPON, _weapons);
        FuwenNum += 100;
        SaveChongSheng();
    }

    private void RaiseWeaponMultiplier(int r)
    {
        var old = _weapons.weaponUpPlusChonsSheng;
        WeaponUpPlusChonsSheng = old + r;
        // Below the cap the growth goes back to its start value; a stored exact 0.05 is left as it is.
        if (old < WeaponUpPlusMax && WeaponUpPlus != 0.05) WeaponUpPlus = WeaponUpPlusDefault;
    }
}

/// <summary>The three stone-bought stats of a weapon.</summary>
public enum WeaponStat
{
    Star,
    Strong,
    Casting,
}

/// <summary>What a coin-upgrade press did.</summary>
public enum WeaponUpResult
{
    Bought,
    /// <summary>The next price would overflow: nothing bought, the entry is still refreshed.</summary>
    Capped,
    NotEnoughCoin,
    MaxLevel,
}

/// <summary>
/// The levels one coin-upgrade press buys: <see cref="LvUp"/> levels for <see cref="CostCoinAll"/>,
/// the last of them priced <see cref="CostCoin"/>. <see cref="EachLevel"/> marks a Max batch, which
/// adds the table's attack for every level it buys (the 1, 10 and 100 steps add it once per press).
/// </summary>
public readonly record struct WeaponBatch(int LvUp, double CostCoin, double CostCoinAll, bool EachLevel = false)
{
    /// <summary>The upgrade step "Max": as many levels as the coins pay for (at least one, which may be unaffordable).</summary>
    public const int MaxStep = 0;

    /// <summary>The most levels one Max press buys, so a level count always fits.</summary>
    public const int MaxLevelsPerPress = 1_000_000;

    /// <summary>The price of the level after one priced <paramref name="cost"/>: its growth <paramref name="g"/> added, rounded half to even.</summary>
    public static double NextPrice(double cost, double g) => cost + Math.Round(cost * g, MidpointRounding.ToEven);

    /// <summary>
    /// The longest batch from <paramref name="c0"/> whose total <paramref name="coins"/> pay, priced
    /// level by level as <see cref="Count"/> prices them; at least the first level, paid or not.
    /// A price that no longer grows (its growth rounds to 0) is taken as many times as it fits at once.
    /// At most <paramref name="levelsLeft"/> levels, so that Max stops where single presses stop.
    /// </summary>
    public static WeaponBatch Affordable(double c0, double g, double coins, double max, double levelsLeft = MaxLevelsPerPress)
    {
        var lvUp = 1;
        double cost = c0, all = c0;
        var most = (int)Math.Clamp(Math.Ceiling(levelsLeft), 1, MaxLevelsPerPress);
        while (lvUp < most)
        {
            var inc = Math.Round(cost * g, MidpointRounding.ToEven);
            var next = cost + inc;   // NextPrice, with the growth kept to see whether it still grows
            if (!(all + next < max) || all + next > coins) break;
            if (inc == 0)
            {
                var k = Math.Min(Math.Floor((coins - all) / next), most - lvUp);
                k = Math.Min(k, Math.Floor((max - all) / next) - 1);
                if (k < 1) break;
                all += k * next;
                lvUp += (int)k;
                break;
            }
            cost = next;
            all += cost;
            lvUp++;
        }
        return new WeaponBatch(lvUp, cost, all, EachLevel: true);
    }

    /// <summary>
    /// The batch of 1, 10 or 100 levels from a single-level price <paramref name="c0"/> with growth
    /// <paramref name="g"/>; each price adds its own growth rounded half to even (so below 10 it never
    /// grows). Stops adding levels before the total would reach <paramref name="max"/>. Null for any other step.
    /// </summary>
    public static WeaponBatch? Count(double c0, double g, int select, double max)
    {
        if (select == 1) return new WeaponBatch(1, c0, c0);
        if (select != 10 && select != 100) return null;
        var lvUp = 1;
        double cost = c0, all = c0, d = c0 * g;
        for (var i = 1; i < select; i++)
        {
            if (!(d + all < max)) continue;
            d = cost * g;
            cost = NextPrice(cost, g);
            all += cost;
            lvUp++;
        }
        return new WeaponBatch(lvUp, cost, all);
    }
}
