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
    public double WeaponAtkMaxValue = double.MaxValue / 100;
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
            SecurePrefs.Save();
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
}
