using Tapblade.Engine;
using Tapblade.Engine.Storage;


namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>Rebirth record ("CHONGSHENG"); it also carries the rune points and the stone-double privilege.</summary>
    public sealed class ChongSheng
    {
        public bool isStoneDouble { get; set; }
        public int linkAgeId { get; set; }
        public int guangkaUseNum { get; set; }
        public int guangkaNum { get; set; }
        public int chongShengNum { get; set; }
        public double chongShengAddOfflineNum { get; set; }
        public int chongShengFirst { get; set; }
        public int fuwenNum { get; set; }
    }

    public const int LinkAgeIdMin = 50000000;
    public const int LinkAgeIdMax = 100000000;

    private ChongSheng _chongsheng = new();
    private ProtectedBool _isStoneDouble;
    private ProtectedInt _linkAgeId = 100;
    private ProtectedInt _guangkaUseNum;
    private ProtectedInt _guangkaNum;
    private ProtectedInt _chongShengNum;
    private ProtectedDouble _chongShengAddOfflineNum;
    private ProtectedInt _fuwenNum;
    private ProtectedInt _chongShengFirst;

    public bool IsStoneDouble
    {
        get => _isStoneDouble;
        set { _isStoneDouble = value; _chongsheng.isStoneDouble = value; }
    }

    public int GuangkaUseNum { get => _guangkaUseNum; set => _guangkaUseNum = value; }
    public int GuangkaNum { get => _guangkaNum; set => _guangkaNum = value; }
    public int ChongShengNum { get => _chongShengNum; set => _chongShengNum = value; }
    public double ChongShengAddOfflineNum { get => _chongShengAddOfflineNum; set => _chongShengAddOfflineNum = value; }

    /// <summary>Rune points; the setter writes the rebirth record.</summary>
    public int FuwenNum
    {
        get => _fuwenNum;
        set { _fuwenNum = value; _chongsheng.fuwenNum = value; SaveChongSheng(); }
    }

    public void SaveChongSheng() => WriteDoc(CHONGSHENG, _chongsheng);

    public void SaveChongShengLocal()
    {
        SaveChongSheng();
    }

    private void AddChongSheng()
    {
        if (TryReadDoc(CHONGSHENG, out _chongsheng))
        {
            CopyChongShengLive();
            if (_chongsheng.linkAgeId < 1000)
            {
                _chongsheng.linkAgeId = Random.Range(LinkAgeIdMin, LinkAgeIdMax);
                _linkAgeId = _chongsheng.linkAgeId;
                SaveChongSheng();
            }
            return;
        }
        _chongsheng = new ChongSheng
        {
            isStoneDouble = false,
            linkAgeId = Random.Range(LinkAgeIdMin, LinkAgeIdMax),
            guangkaUseNum = 2,
            guangkaNum = 200,
            chongShengNum = 1,
            chongShengAddOfflineNum = 0,
            fuwenNum = 0,
            chongShengFirst = 0,
        };
        CopyChongShengLive();
        SetTipShowDataDic(1, true);
        SaveChongSheng();
    }

    private void CopyChongShengLive()
    {
        _isStoneDouble = _chongsheng.isStoneDouble;
        _linkAgeId = _chongsheng.linkAgeId;
        _guangkaUseNum = _chongsheng.guangkaUseNum;
        _guangkaNum = _chongsheng.guangkaNum;
        _chongShengNum = _chongsheng.chongShengNum;
        _chongShengAddOfflineNum = _chongsheng.chongShengAddOfflineNum;
        _fuwenNum = _chongsheng.fuwenNum;
        _chongShengFirst = _chongsheng.chongShengFirst;
    }

    /// <summary>The level from which the rebirth dialog opens.</summary>
    public const double ChongShengOpenLevel = 260;
    /// <summary>Rebirth depth added by every rebirth.</summary>
    public const int GuangkaNumStep = 100;
    /// <summary>Rune points granted by every rebirth.</summary>
    public const int ChongShengFuwenReward = 100;
    /// <summary>Offline bonus figure added by every rebirth, and its cap.</summary>
    public const double ChongShengOfflineStep = 0.35, ChongShengOfflineMax = 1;

    /// <summary>
    /// One rebirth to <paramref name="level"/>: the player meets that level's boss, the weapons take
    /// their permanent bonus, and the rebirth counters move (one use less today, a deeper next rebirth,
    /// rune points). The caller checks the uses left and the depth.
    /// </summary>
    public void SetGuankaChongZhi(double level)
    {
        CountRebirthBefore();
        LevelSmall = 10;
        Level = level;
        _player.monsterMaxBlood = MonsterBloodGrowth.StartBlood;
        SetMonsterBlood(level);
        MonsterMaxBlood = _player.monsterMaxBlood;
        MonsterBlood = MonsterMaxBlood / 5;

        ChongShengWeapon();

        ChongShengAddOfflineNum = Math.Min(ChongShengAddOfflineNum + ChongShengOfflineStep, ChongShengOfflineMax);
        GuangkaUseNum -= 1;
        GuangkaNum += GuangkaNumStep;
        FuwenNum += ChongShengFuwenReward;
        CopyChongShengToRecord();

        if (GuangkaUseNum <= 0)
        {
            SetTipShowDataDic(1, false);
            EventManager.DispatchEvent(EventID.TIPSHOW, 1, false);
        }

        // The weapons were recomputed with their bonus; the attack follows them, and the weapon list
        // shows the new figures.
        RefreshAtk();
        EventManager.DispatchEvent(EventID.REFRESHWEAPONVIEW);
        // A player who has reborn has had the real thing: the rebirth compensation is closed to him.
        SecurePrefs.SetString(CHOGNSHENGBUCHANGNEW, CHOGNSHENGBUCHANGNEW_VALUE);
        SaveChongSheng();
        SavePlayJsonToLocal();
        CountRebirthAfter();
    }

    /// <summary>Copies the live rebirth values into the record (the daily reset and rebirth change them live).</summary>
    private void CopyChongShengToRecord()
    {
        _chongsheng.isStoneDouble = _isStoneDouble;
        _chongsheng.linkAgeId = _linkAgeId;
        _chongsheng.guangkaUseNum = _guangkaUseNum;
        _chongsheng.guangkaNum = _guangkaNum;
        _chongsheng.chongShengNum = _chongShengNum;
        _chongsheng.chongShengAddOfflineNum = _chongShengAddOfflineNum;
        _chongsheng.fuwenNum = _fuwenNum;
    }
}
