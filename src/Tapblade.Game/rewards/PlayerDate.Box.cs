using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>Box counters, the ad cool-down, double speed and the treasure base ("BOX").</summary>
    public sealed class Box
    {
        public string? boxDayNow { get; set; }
        public string? boxDayNext { get; set; }
        public int diamondBoxNum { get; set; }
        public int diamondBoxAddNum { get; set; }
        public int diamondLookBoxNum { get; set; }
        public int speedLookAdNum { get; set; }
        public int treasureBoxNum { get; set; }
        public int treasureLookBoxNum { get; set; }
        public int lookAdTime { get; set; }
        public int doubleSpeedPlayTime { get; set; }
        public long lookAdTimeTicks { get; set; }
        public int storeMin { get; set; }
        public bool isSpeedSuccess { get; set; }
        public int getAd { get; set; }
    }

    private Box _box = new();
    private ProtectedInt _diamondBoxNum = 100;
    private ProtectedInt _diamondBoxAddNum = 10;
    private int _diamondBoxAddStaticNum = 100;
    private ProtectedInt _diamondLookBoxNum = 15;
    private ProtectedInt _speedLookAdNum = 0;
    private ProtectedInt _treasureBoxNum = 3;
    private ProtectedInt _treasureLookBoxNum = 5;
    private ProtectedInt _getAd = 0;
    private int _diamondAddNum = 100;
    private int _treasureAddNum = 10;
    private ProtectedInt _lookAdTime = 86400;
    private int _lookAdTimeStatic = 30;
    private int _lookAdTimeErrorStatic = 3;
    private int _lookAdTimeAdStatic = 1;
    private int _lookAdTimeErrorNum = 0;
    private int _lookNoAdTimeStatic = 10;
    private int _speedLookAdMaxNum = 5;
    private ProtectedInt _doubleSpeedPlayTime = 0;
    private int _doubleSpeedPlayTimeStatic = 7200;
    private int _doubleSpeedOfflinePlayTime = 0;
    private ProtectedInt _storeMin = 0;
    private ProtectedDouble _equipLv = 1;
    private ProtectedBool _isSpeedSuccess = false;
    private string? _boxDayNow;
    private string? _boxDayNext;
    public int FXcd_hour;
    public int FXcd_min;
    public int FXcd_second;
    public Action<string>? lookAdTimeOnBack;

    private bool _lookAdTimeRunning;

    public Box GetBox() => _box;
    public int DiamondBoxNum { get => _diamondBoxNum; set => _diamondBoxNum = value; }
    public int DiamondBoxAddNum { get => _diamondBoxAddNum; set => _diamondBoxAddNum = value; }
    public int DiamondBoxAddStaticNum => _diamondBoxAddStaticNum;
    public int DiamondLookBoxNum { get => _diamondLookBoxNum; set => _diamondLookBoxNum = value; }
    public int SpeedLookAdNum { get => _speedLookAdNum; set => _speedLookAdNum = value; }
    public int TreasureBoxNum { get => _treasureBoxNum; set => _treasureBoxNum = value; }
    public int TreasureLookBoxNum { get => _treasureLookBoxNum; set => _treasureLookBoxNum = value; }
    public int DiamondAddNum => _diamondAddNum;
    public int TreasureAddNum => _treasureAddNum;
    public int LookAdTimeStatic => _lookAdTimeStatic;
    public int LookAdTimeErrorStatic => _lookAdTimeErrorStatic;
    public int LookAdTimeAdStatic => _lookAdTimeAdStatic;
    public int LookAdTimeErrorNum { get => _lookAdTimeErrorNum; set => _lookAdTimeErrorNum = value; }
    public int LookNoAdTimeStatic => _lookNoAdTimeStatic;
    public int SpeedLookAdMaxNum => _speedLookAdMaxNum;
    public int DoubleSpeedPlayTimeStatic => _doubleSpeedPlayTimeStatic;
    public int DoubleSpeedOfflinePlayTime { get => _doubleSpeedOfflinePlayTime; set => _doubleSpeedOfflinePlayTime = value; }
    public double EquipLv { get => _equipLv; set => _equipLv = value; }
    public string? BoxDayNow { get => _boxDayNow; set => _boxDayNow = value; }

    public int LookAdTime
    {
        get => _lookAdTime;
        set { _lookAdTime = value; _box.lookAdTime = value; }
    }

    /// <summary>Remaining double-speed seconds. When it runs out, however that happens, boss-to-boss mode ends with it.</summary>
    public int DoubleSpeedPlayTime
    {
        get => _doubleSpeedPlayTime;
        set
        {
            _doubleSpeedPlayTime = value;
            _box.doubleSpeedPlayTime = value;
            if (value <= 0) EndDoubleSpeed();
        }
    }

    /// <summary>Double speed is over: the speed rune's boss-to-boss mode is off and stays off in the record.</summary>
    private void EndDoubleSpeed()
    {
        if (!_isSpeedSuccess && !_box.isSpeedSuccess) return;
        IsSpeedSuccess = false;
    }

    public int StoreMin
    {
        get => _storeMin;
        set { _storeMin = value; _box.storeMin = value; }
    }

    public bool IsSpeedSuccess
    {
        get => _isSpeedSuccess;
        set { _isSpeedSuccess = value; _box.isSpeedSuccess = value; WriteDoc(BOX, _box); }
    }

    public int GetAd
    {
        get => _getAd;
        set { _getAd = value; _box.getAd = value; WriteDoc(BOX, _box); }
    }

    /// <summary>One more double-speed grant today; written at once (committed with the frame).</summary>
    public void AddSpeedAdNum()
    {
        SpeedLookAdNum += 1;
        _box.speedLookAdNum = SpeedLookAdNum;
        SaveBoxData();
    }

    /// <summary>One fewer double-speed grant today (a gift code gives one back).</summary>
    public void GetSpeedAdNum()
    {
        SpeedLookAdNum -= 1;
        _box.speedLookAdNum = SpeedLookAdNum;
        SaveBoxData();
    }

    /// <summary>Every double-speed grant of today available again.</summary>
    public void SetSpeedAdNum()
    {
        SpeedLookAdNum = 0;
        _box.speedLookAdNum = 0;
        SaveBoxData();
    }

    /// <summary>After a diamond box: +200 for the rest of today, +100 for every later day, one box fewer.</summary>
    public void AddBoxDiamond()
    {
        // Counted from the live values, which every reader uses.
        DiamondBoxAddNum += DiamondBoxAddStaticNum;
        DiamondBoxNum += DiamondAddNum + DiamondBoxAddStaticNum;
        DiamondLookBoxNum -= 1;
        _box.diamondBoxAddNum = DiamondBoxAddNum;
        _box.diamondBoxNum = DiamondBoxNum;
        _box.diamondLookBoxNum = DiamondLookBoxNum;
        WriteDoc(BOX, _box);
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
    }

    /// <summary>After a treasure video: ten hunts (the video is offered only when none is left) and a higher base.</summary>
    public void AddBoxTreasurNum()
    {
        TreasureLookBoxNum -= 1;
        TreasureBoxNum = TreasureAddNum;
        _box.treasureLookBoxNum = TreasureLookBoxNum;
        _box.treasureBoxNum = TreasureBoxNum;
        StoreMin += 1;
        SaveBoxData();
    }

    /// <summary>One hunt used.</summary>
    public void SubBoxTreasur()
    {
        TreasureBoxNum -= 1;
        _box.treasureBoxNum = TreasureBoxNum;
        SaveBoxData();
    }

    /// <summary>Five more treasure videos, but only once today's are used up.</summary>
    public void SetTreasureNum()
    {
        if (TreasureLookBoxNum != 0) return;
        TreasureLookBoxNum = 5;
        _box.treasureLookBoxNum = 5;
        SaveBoxData();
    }

    /// <summary>
    /// Starts the once-a-second ad cool-down countdown. A countdown already running is kept: a
    /// second loop would make the cool-down pass twice as fast.
    /// </summary>
    public void LookAdTimePlus()
    {
        if (_lookAdTimeRunning || LookAdTime <= 0) return;
        _lookAdTimeRunning = true;
        TimerUtil.Wait(1, LookAdTimeTick);
    }

    private void LookAdTimeTick()
    {
        LookAdTime -= 1;
        SaveBoxData();
        var text = GetLookAdTimeStr();
        lookAdTimeOnBack?.Invoke(text);
        if (LookAdTime > 0) TimerUtil.Wait(1, LookAdTimeTick);
        else _lookAdTimeRunning = false;
    }

    /// <summary>Whether the cool-down countdown is running.</summary>
    public bool IsLookAdTimeRunning => _lookAdTimeRunning;

    /// <summary>Splits the cool-down into hours, minutes and seconds (nothing left reads as zero).</summary>
    public void zhuanHuanTime_FX()
    {
        var t = Math.Max(0, LookAdTime);
        FXcd_hour = t / 3600;
        FXcd_min = t % 3600 / 60;
        FXcd_second = t % 60;
    }

    /// <summary>The cool-down as hh:mm:ss.</summary>
    public string GetLookAdTimeStr()
    {
        zhuanHuanTime_FX();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return FXcd_hour.ToString("D2", c) + ":" + FXcd_min.ToString("D2", c) + ":" + FXcd_second.ToString("D2", c);
    }

    /// <summary>Who hears the cool-down text every second (the box tab), or none.</summary>
    public void SetLookAdTimeBack(Action<string>? onBack) => lookAdTimeOnBack = onBack;

    public void SaveBoxData()
    {
        WriteDoc(BOX, _box);
    }

    /// <summary>Equipment level of the treasure rank for treasure base <paramref name="lv"/>.</summary>
    public void TreasureNameLv(int lv)
    {
        if (Tables.TreasureRankLv(lv) is double equipLv) EquipLv = equipLv;
    }

    private void AddBox()
    {
        if (!TryReadDoc(BOX, out _box))
        {
            _box = new Box
            {
                boxDayNow = TodayDayString(),
                boxDayNext = TomorrowDayString(),
                diamondBoxNum = 100,
                diamondBoxAddNum = 0,
                diamondLookBoxNum = 15,
                speedLookAdNum = 0,
                treasureBoxNum = 3,
                treasureLookBoxNum = 5,
                lookAdTime = 0,
                doubleSpeedPlayTime = 0,
                lookAdTimeTicks = 0,
                storeMin = 10,
                isSpeedSuccess = false,
                getAd = 0,
            };
            CopyBoxLive();
            WriteDoc(BOX, _box);
            SetMarker(BAOXIANGCISHUCHOGNZHI);
            SetMarker(CHOGNZHIGUANKACISHU);
            if (!_chongZhiCodeDic.ContainsKey(BAOXIANDIAMONDCHOGNZHI)) SetChongZhiGongNengDic(BAOXIANDIAMONDCHOGNZHI);
            SaveBoxData();
            RegisterDailyReset(BOX, () => _box.boxDayNow, TurnBoxDay);
            return;
        }

        CopyBoxLive();
        if (StoreMin == 0) StoreMin = 10;
        TreasureNameLv(StoreMin);
        if (LookAdTime > 0) LookAdTimePlus();

        RegisterDailyReset(BOX, () => _box.boxDayNow, TurnBoxDay);

        if (!_chongZhiCodeDic.ContainsKey(BAOXIANDIAMONDCHOGNZHI))
        {
            SetChongZhiGongNengDic(BAOXIANDIAMONDCHOGNZHI);
            _box.diamondLookBoxNum = 15;
            _box.treasureLookBoxNum = 5;
            _box.diamondBoxAddNum *= 2;
            _box.diamondBoxNum = _box.diamondBoxAddNum + 100;
            CopyBoxLive();
            SecurePrefs.SetString(BAOXIANDIAMONDCHOGNZHI, BAOXIANDIAMONDCHOGNZHI);
        }
        SaveBoxData();
    }

    /// <summary>A new day for the boxes, the videos, the double-speed grants and the rebirth counters.</summary>
    private void TurnBoxDay()
    {
        _box.boxDayNow = TodayDayString();
        _box.boxDayNext = TomorrowDayString();
        _box.diamondBoxNum = _box.diamondBoxAddNum + 100;
        _box.diamondLookBoxNum = 15;
        _box.speedLookAdNum = 0;
        _box.treasureBoxNum = 3;
        _box.treasureLookBoxNum = 5;
        _box.lookAdTime = 0;
        CopyBoxLive();
        // The same day rollover starts the rebirth day.
        ChongNum = 0;
        GuangkaUseNum = 2;
        ChongShengNum = 1;
        CopyChongShengToRecord();
        SetTipShowDataDic(1, true);
        SaveChongSheng();
        WriteDoc(TASK, _task);
        SaveBoxData();
    }

    private void CopyBoxLive()
    {
        _boxDayNow = _box.boxDayNow;
        _boxDayNext = _box.boxDayNext;
        _diamondBoxNum = _box.diamondBoxNum;
        _diamondBoxAddNum = _box.diamondBoxAddNum;
        _diamondLookBoxNum = _box.diamondLookBoxNum;
        _speedLookAdNum = _box.speedLookAdNum;
        _treasureBoxNum = _box.treasureBoxNum;
        _treasureLookBoxNum = _box.treasureLookBoxNum;
        _lookAdTime = _box.lookAdTime;
        _doubleSpeedPlayTime = _box.doubleSpeedPlayTime;
        _storeMin = _box.storeMin;
        _isSpeedSuccess = _box.isSpeedSuccess;
        _getAd = _box.getAd;
        // A record whose double speed ran out while the flag stayed on (older builds) is mended here.
        if (_doubleSpeedPlayTime <= 0) EndDoubleSpeed();
    }
}

public sealed partial class PlayerDate
{
    /// <summary>
    /// A failed or abandoned video: 3 seconds for the first two of the run, then 3 × failures,
    /// tenfold from the eighth on; the countdown starts.
    /// </summary>
    public void SetLookAdTimeError()
    {
        var n = LookAdTimeErrorNum;
        LookAdTimeErrorNum = n + 1;
        var t = n < 2 ? LookAdTimeErrorStatic : LookAdTimeErrorStatic * (n + 1);
        if (n + 1 > 7) t *= 10;
        LookAdTime = t;
        LookAdTimePlus();
    }

    /// <summary>
    /// Whether this device may ask for a video: an Android version above 8 (or unknown, reported
    /// as 100), or an account listed in the cloud-id table. The table lists plain account ids, so
    /// the account's own id is looked up, not the save-file name built from it.
    /// </summary>
    public bool MayShowVideo()
    {
        if (GetSystemVersion >= 100 || GetSystemVersion > 8) return true;
        var openid = PlayManager.Instance.GetTapOpenidReddem();
        return openid != null && DataManager.Instance.GetCloudIdNodeByCodeDic().ContainsKey(openid);
    }
}
