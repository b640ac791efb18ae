using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>Currencies, combat values and progress through the levels ("PLAYER").</summary>
    public sealed class Player
    {
        public double coinNum { get; set; }
        public double coinTimes { get; set; }
        public double diamond { get; set; }
        public double atk { get; set; }
        public double crit { get; set; }
        public double critAtk { get; set; }
        public double monsterBlood { get; set; }
        public double monsterMaxBlood { get; set; }
        public double getCoinNum { get; set; }
        public double level { get; set; }
        public int levelSmall { get; set; }
        public double levelMax { get; set; }
        public int chongNum { get; set; }
    }

    /// <summary>Coins found as an infinity at load are replaced by this.</summary>
    public const double CoinInfinityReplacement = 100000000;

    private Player _player = new();
    private ProtectedDouble _coin;
    private ProtectedDouble _coinTimes;
    private ProtectedDouble _diamond;
    private ProtectedDouble _ATK;
    private ProtectedDouble _crit;
    private ProtectedDouble _critAtk = 1;
    private ProtectedDouble _monsterBlood;
    private ProtectedDouble _monsterMaxBlood;
    private ProtectedDouble _getCoinNum;
    private ProtectedDouble _level;
    private ProtectedInt _levelSmall;
    private ProtectedDouble _levelMax;
    private ProtectedInt _chongNum = 1;
    private ProtectedInt _getBagRange = 5;

    public Player GetPlayer() => _player;

    public double Coin
    {
        get => _coin;
        set { _coin = value; _player.coinNum = value; SavePlayJson(); }
    }

    public double CoinTimes { get => _coinTimes; set => _coinTimes = value; }

    /// <summary>Diamonds; the setter writes the record at once, since diamonds are bought progress.</summary>
    public double Diamond
    {
        get => _diamond;
        set { CountDiamonds(_diamond, value); _diamond = value; _player.diamond = value; SavePlayJsonToLocal(); }
    }

    /// <summary>Sets the diamonds without saving (the caller saves).</summary>
    public void SetDiamond(double diamond)
    {
        CountDiamonds(_diamond, diamond);
        _diamond = diamond;
        _player.diamond = diamond;
    }

    public double ATK { get => _ATK; set => _ATK = value; }
    public double Crit { get => _crit; set => _crit = value; }
    public double CritAtk { get => _critAtk; set => _critAtk = value; }

    public double MonsterBlood
    {
        get => _monsterBlood;
        set { _monsterBlood = value; _player.monsterBlood = value; }
    }

    public double MonsterMaxBlood
    {
        get => _monsterMaxBlood;
        set { _monsterMaxBlood = value; _player.monsterMaxBlood = value; }
    }

    public double Level
    {
        get => _level;
        set { _level = value; _player.level = value; }
    }

    public int LevelSmall
    {
        get => _levelSmall;
        set { _levelSmall = value; _player.levelSmall = value; }
    }

    public double LevelMax
    {
        get => _levelMax;
        set { _levelMax = value; _player.levelMax = value; SavePlayJson(); }
    }

    public int ChongNum
    {
        get => _chongNum;
        set { _chongNum = value; _player.chongNum = value; }
    }

    public int GetBagRange => _getBagRange;

    public void SavePlayJson() => WriteDoc(PLAYER, _player);

    public void SavePlayJsonToLocal()
    {
        SavePlayJson();
    }

    private void AddPlayer()
    {
        if (TryReadDoc(PLAYER, out _player))
        {
            Coin = _player.coinNum;
            if (double.IsInfinity(Coin)) Coin = CoinInfinityReplacement;
            CopyPlayerNumbersLive();

            if (!SecurePrefs.HasKey(TIAOZHENGGUANKAWEI))
            {
                Level = 1;
                MonsterBlood = 25;
                MonsterMaxBlood = 25;
                SecurePrefs.SetString(TIAOZHENGGUANKAWEI, TIAOZHENGGUANKAWEI);
            }
            if (!SecurePrefs.HasKey(CHOGNZHIGUANKAXUELIANGNEW))
            {
                _player.monsterMaxBlood = 25;
                SetMonsterBlood(Level);
                _player.monsterBlood = _player.monsterMaxBlood / 5;
                _monsterMaxBlood = _player.monsterMaxBlood;
                _monsterBlood = _player.monsterBlood;
                SecurePrefs.SetString(CHOGNZHIGUANKAXUELIANGNEW, CHOGNZHIGUANKAXUELIANGNEW);
            }
            CopyPlayerProgressLive();
            // Far into the game a first hit-point lookup (a rebirth) would multiply for seconds: fill the cache now, aside.
            MonsterBloodGrowth.WarmUpInBackground(Level);
            return;
        }

        _player = new Player
        {
            coinNum = 0,
            coinTimes = 0,
            diamond = 0,
            atk = 1,
            crit = Math.Truncate(_skillFourNum),
            critAtk = 1,
            monsterBlood = 25,
            monsterMaxBlood = 25,
            getCoinNum = 20,
            level = 1,
            levelSmall = 1,
            levelMax = 1,
            chongNum = 0,
        };
        Coin = 0;
        // A new player skips the level reset; the hit-point recomputation runs at the next load.
        SetMarker(TIAOZHENGGUANKAWEI);
        CopyPlayerNumbersLive();
        CopyPlayerProgressLive();
        SavePlayJson();
    }

    private void CopyPlayerNumbersLive()
    {
        _coinTimes = _player.coinTimes;
        _diamond = _player.diamond;
        _crit = _player.crit;
        _critAtk = _player.critAtk;
        _monsterBlood = _player.monsterBlood;
        _monsterMaxBlood = _player.monsterMaxBlood;
        _getCoinNum = _player.getCoinNum;
        _level = _player.level;
    }

    private void CopyPlayerProgressLive()
    {
        LevelSmall = _player.levelSmall;
        LevelMax = _player.levelMax;
        ChongNum = _player.chongNum;
    }

    /// <summary>
    /// Recomputes attack, critical chance, critical damage and the coin bonus from pets, weapons, the
    /// skill-two factor, worn items and the skill-four bonus, then saves the record.
    /// </summary>
    public void RefreshAtk()
    {
        double atk = 0;
        double p = 100, g = 0, c = 0, d = 0;
        foreach (var pet in _petList)
        {
            ApplyPetBonus(pet.AttrType1, pet.Attr1, ref p, ref g, ref c, ref d);
            ApplyPetBonus(pet.AttrType2, pet.Attr2, ref p, ref g, ref c, ref d);
        }
        foreach (var w in _weaponInfoList)
            if (w.isUnlock) atk += w.attackAll;
        atk = p * atk / 100;
        atk *= IsShowTwo;

        double eCritAtk = 1, eCrit = 0, eAtk = 0;
        foreach (var item in Get_clothUseDics().Values)
        {
            eCritAtk += item.critAtkPercent;
            eCrit += item.critPercent;
            eAtk += item.atkPercent;
        }
        atk = Math.Round(atk + eAtk * atk / 100, MidpointRounding.ToEven);
        ATK = atk;

        var skillFourBonus = _skills.skillFour is { Length: > 1 } four ? Math.Truncate((double)four[1]) : 0;
        Crit = c + (eCrit + skillFourBonus);
        CritAtk = d + eCritAtk;
        CoinTimes = g;

        _player.coinTimes = CoinTimes;
        _player.crit = Crit;
        _player.critAtk = CritAtk;
        SavePlayJson();
    }

    private static void ApplyPetBonus(int kind, double v, ref double p, ref double g, ref double c, ref double d)
    {
        switch ((PetType)kind)
        {
            case PetType.Weapon: p = p * (v + 100) / 100; break;
            case PetType.Gold: g += v; break;
            case PetType.Crit: c += v; break;
            case PetType.CritAtk: d += v; break;
        }
    }

    /// <summary>
    /// Grows the record's boss hit points from the value it holds to those of <paramref name="level"/>.
    /// Callers set it to 25 first. Only the record changes; the caller sets the live value.
    /// </summary>
    public void SetMonsterBlood(double level) =>
        _player.monsterMaxBlood = MonsterBloodGrowth.Compute(_player.monsterMaxBlood, level);

    /// <summary>Hit points of the monster at <paramref name="levelSmall"/> (1 … 9 ordinary, 10 the boss).</summary>
    public static double MonsterBloodAt(double monsterMaxBlood, int levelSmall)
    {
        var hp = levelSmall <= 4 ? monsterMaxBlood * 0.125
            : levelSmall <= 9 ? monsterMaxBlood / 6
            : monsterMaxBlood;
        return Math.Round(hp, MidpointRounding.ToEven);
    }

    /// <summary>After a lost boss fight: back to the given position with a fifth of the boss's hit points.</summary>
    public void PlayBossFail(double level, int levelSmall)
    {
        LevelSmall = levelSmall;
        Level = level;
        _player.monsterBlood = MonsterMaxBlood / 5;
        _monsterBlood = _player.monsterBlood;
        SavePlayJson();
    }
}
