using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>Claimed level rewards ("LEVELREWARD"): the levels whose reward was taken.</summary>
    public sealed class LevelReward
    {
        public List<double>? levelDatas { get; set; }
    }

    /// <summary>Claimed newcomer rewards ("NEWREWARD").</summary>
    public sealed class NewReward
    {
        public List<double>? levelDatas { get; set; }
    }

    /// <summary>The daily timed reward ("TIMEREWARD", kept in the plain store).</summary>
    public sealed class TimeReward
    {
        public Dictionary<int, int>? timeDatas { get; set; }
        public bool isGetTimeReward { get; set; }
        public string? timeRewardDayNow { get; set; }
        public string? timeRewardDayNext { get; set; }
    }

    private LevelReward _levelReward = new();
    private List<double> _levelDataList = new();
    private NewReward _newReward = new();
    private List<double> _newRewardDataList = new();
    private TimeReward _timeReward = new();
    private Dictionary<int, int> _timeRewardDataDic = new();
    private ProtectedBool _isGetTimeReward;
    private string? _timeRewardDayNow;
    private string? _timeRewardDayNext;

    public List<double> GetLevelDataList() => _levelDataList;
    public List<double> GetNewRewardDataList() => _newRewardDataList;
    public string? TimeRewardDayNow { get => _timeRewardDayNow; set => _timeRewardDayNow = value; }
    public string? TimeRewardDayNext { get => _timeRewardDayNext; set => _timeRewardDayNext = value; }

    /// <summary>Whether today's timed reward can be claimed; clearing it records the day as paid, beside the payment.</summary>
    public bool IsGetTimeReward
    {
        get => _isGetTimeReward;
        set
        {
            _isGetTimeReward = value;
            _timeReward.isGetTimeReward = value;
            SaveTimeReward();
            if (!value) WriteDoc(TIMEREWARDGET, new TimeRewardGet { paidDay = _timeReward.timeRewardDayNow });
        }
    }

    public void SaveTimeReward()
    {
        PlainPrefs.SetString(TIMEREWARD, ToJson(_timeReward));
    }

    private void AddLevelReward()
    {
        if (!TryReadDoc(LEVELREWARD, out _levelReward))
        {
            _levelReward = new LevelReward { levelDatas = new List<double>() };
            WriteDoc(LEVELREWARD, _levelReward);
        }
        _levelReward.levelDatas ??= new List<double>();
        _levelDataList = _levelReward.levelDatas;
    }

    private void AddNewReward()
    {
        if (!TryReadDoc(NEWREWARD, out _newReward))
        {
            _newReward = new NewReward { levelDatas = new List<double>() };
            WriteDoc(NEWREWARD, _newReward);
        }
        _newReward.levelDatas ??= new List<double>();
        _newRewardDataList = _newReward.levelDatas;
    }

    /// <summary>
    /// The timed reward's payment record in the secure store ("TIMEREWARDGET"): the day whose reward
    /// was paid. The reward is paid into the secure store while its document lives in the plain one,
    /// and the two are written apart; this record commits with the diamonds, so it is what says
    /// whether today's reward was paid.
    /// </summary>
    public sealed class TimeRewardGet
    {
        public string? paidDay { get; set; }
    }

    public const string TIMEREWARDGET = "TIMEREWARDGET";

    private void AddTimeReward()
    {
        ReadTimeReward();
        // Without a payment record (saves of older builds) the plain document is all there is.
        if (!TryReadDoc(TIMEREWARDGET, out TimeRewardGet paid)) return;
        var claimable = paid.paidDay != _timeReward.timeRewardDayNow;
        if (claimable == _isGetTimeReward) return;
        _isGetTimeReward = claimable;
        _timeReward.isGetTimeReward = claimable;
        SaveTimeReward();
    }

    private void ReadTimeReward()
    {
        if (PlainPrefs.HasKey(TIMEREWARD))
        {
            var text = PlainPrefs.GetString(TIMEREWARD);
            if (TryParse(text, out TimeReward stored))
            {
                _timeReward = stored;
                _timeReward.timeDatas ??= new Dictionary<int, int>();
                _timeRewardDataDic = _timeReward.timeDatas;
                _timeRewardDayNow = _timeReward.timeRewardDayNow;
                _timeRewardDayNext = _timeReward.timeRewardDayNext;
                _isGetTimeReward = _timeReward.isGetTimeReward;
                RegisterDailyReset(TIMEREWARD, () => _timeReward.timeRewardDayNow, TurnTimeRewardDay);
                return;
            }
            var side = TIMEREWARD + UnreadableSuffix;
            PlainPrefs.SetString(side, text);
            Log.Error($"Stored document \"{TIMEREWARD}\" cannot be read; kept under \"{side}\", the feature starts anew");
        }
        _timeReward = new TimeReward { timeDatas = new Dictionary<int, int>(), isGetTimeReward = true };
        _timeRewardDataDic = _timeReward.timeDatas;
        _isGetTimeReward = true;
        SetTimeRewardDay();
        PlainPrefs.SetString(TIMEREWARD, ToJson(_timeReward));
        RegisterDailyReset(TIMEREWARD, () => _timeReward.timeRewardDayNow, TurnTimeRewardDay);
    }

    /// <summary>A new day: today's timed reward may be claimed.</summary>
    private void TurnTimeRewardDay()
    {
        SetTimeRewardDay();
        _isGetTimeReward = true;
        _timeReward.isGetTimeReward = true;
        PlainPrefs.SetString(TIMEREWARD, ToJson(_timeReward));
    }

    private void SetTimeRewardDay()
    {
        _timeReward.timeRewardDayNow = TodayDayString();
        _timeReward.timeRewardDayNext = TomorrowDayString();
        _timeRewardDayNow = _timeReward.timeRewardDayNow;
        _timeRewardDayNext = _timeReward.timeRewardDayNext;
    }

    /// <summary>The level reward for <paramref name="level"/> has been claimed (rows sharing a level share the claim).</summary>
    public void SetLevelDataList(double level) => AddClaimedLevel(_levelDataList, level, LEVELREWARD, _levelReward);

    /// <summary>The newcomer reward for <paramref name="level"/> has been claimed.</summary>
    public void SetNewRewardDataList(double level) => AddClaimedLevel(_newRewardDataList, level, NEWREWARD, _newReward);

    private void AddClaimedLevel<T>(List<double> claimed, double level, string key, T record)
    {
        if (!claimed.Contains(level)) claimed.Add(level);
        WriteDoc(key, record);
    }

    public void SetTimeRewardDataList(int level, int receive)
    {
        _timeRewardDataDic[level] = receive;
        SaveTimeReward();
    }

    /// <summary>
    /// Diamonds of a gift scaled like the diamond box: <paramref name="factor"/> × (box bonus + 100),
    /// times the treasure-box rune level while that level is a sane multiplier.
    /// </summary>
    public double BoxScaledDiamonds(double factor)
    {
        var d = DiamondBoxAddNum + 100;
        var r = FuwenBaoxianLevel;
        return r > 0 && r <= 1000 ? factor * d * r : factor * d;
    }
}
