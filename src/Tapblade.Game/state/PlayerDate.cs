using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

/// <summary>
/// The player's whole progress. Every feature keeps one record, stored as one JSON document under a
/// fixed key of the secure store, plus live copies of its numbers here. This file holds the store
/// scheme, the key table, the load order, the save cycle, the tip markers and the repair book-keeping;
/// each feature's record and loader live beside the feature.
/// <para>
/// Saving: a setter writes its record's document (<see cref="WriteDoc"/>), which only marks the store
/// dirty; nothing in the game commits. The engine commits at the end of the frame, on focus loss, on
/// going to the background and on quit (<see cref="CommitPolicy"/>), so a grant and the record of it
/// written in one frame always land in one commit. A live number without a writing setter reaches
/// the store with the next <see cref="SaveData"/> (the periodic save) or its feature's next write.
/// </para>
/// </summary>
public sealed partial class PlayerDate : Singleton<PlayerDate>
{
    // Document keys. The constant's name is its value.
    public const string PLAYER = "PLAYER";
    public const string WEAPON = "WEAPON";
    public const string PET = "PET";
    public const string BAG = "BAG";
    public const string SKILL = "SKILL";
    public const string BOX = "BOX";
    public const string SIGN = "SIGN";
    public const string CLOTH = "CLOTH";
    public const string CLOTHAUTOSOLVE = "CLOTHAUTOSOLVE";
    public const string TASK = "TASK";
    public const string SETTING = "SETTING";
    public const string LANGUAGE = "LANGUAGE";
    public const string REDEEM = "REDEEM";
    public const string REDEEMIOSREWARD = "REDEEMIOSREWARD";
    public const string CHONGSHENG = "CHONGSHENG";
    public const string TIME = "TIME";
    public const string FUWEN = "FUWEN";
    public const string LEVELREWARD = "LEVELREWARD";
    public const string NEWREWARD = "NEWREWARD";
    public const string TIMEREWARD = "TIMEREWARD";
    public const string TIPSHOW = "TIPSHOW";
    public const string CHONGZHIGONGNENG = "CHONGZHIGONGNENG";
    public const string CLOUDSAVE = "CLOUDSAVE";
    public const string CLOUDSAVELOCAL = "CLOUDSAVELOCAL";

    // One-time repair markers. Each is written once, with its own name as value unless noted.
    public const string TIAOZHENGGUANKAWEI = "TIAOZHENGGUANKAWEI";
    public const string CHOGNZHIGUANKAXUELIANGNEW = "CHOGNZHIGUANKAXUELIANGNEW";
    public const string CHOGNZHISKILLCD = "CHOGNZHISKILLCD";
    public const string CHOGNZHIQIANDAONEW = "CHOGNZHIQIANDAONEW";
    public const string CHONGXINLINGQURENWU = "CHONGXINLINGQURENWU";
    public const string CHONGXINLINGQURENWU_VALUE = "chongxinlingqurenwu";
    public const string GENGXINGXUNBAOJISHU = "GENGXINGXUNBAOJISHU";
    public const string BAOXIANGCISHUCHOGNZHI = "BAOXIANGCISHUCHOGNZHI";
    public const string CHOGNZHIGUANKACISHU = "CHOGNZHIGUANKACISHU";
    public const string BAOXIANDIAMONDCHOGNZHI = "BAOXIANDIAMONDCHOGNZHI";
    public const string CHOGNZHIXUNBAOJISHUNEW = "CHOGNZHIXUNBAOJISHUNEW";
    public const string CHOGNZHIBAGSHITOU = "CHOGNZHIBAGSHITOU";
    public const string FUWENCHONGZHIFUWEN = "FUWENCHONGZHIFUWEN";
    public const string NEWNNEWCHOGNZHITIAOGUANFUWE = "NEWNNEWCHOGNZHITIAOGUANFUWE";
    public const string GUANKAFUWENCHOGNZHI = "GUANKAFUWENCHOGNZHI";
    public const string IOSCHONGZHIFUWEN = "IOSCHONGZHIFUWEN";
    public const string CHOGNSHENGBUCHANGNEW = "CHOGNSHENGBUCHANGNEW";
    public const string CHOGNSHENGBUCHANGNEW_VALUE = "chognshengxiugainew";
    public const string CHOGNSHENGBUCHANG = "CHOGNSHENGBUCHANG";
    public const string CHOGNZHIYUNCUNDANGCISHU = "CHOGNZHIYUNCUNDANGCISHU";

    /// <summary>Suffix of the side key that keeps a document we could not read.</summary>
    public const string UnreadableSuffix = "_UNREADABLE";

    // Session members (their meaning is owned by the time service and the battle screen).
    private int _systemVersion = 100;
    public DateTime dateTimeShowClose = DefaultShowClose;
    private bool _isLoadCloud;
    /// <summary>The start-up "now", a UTC instant.</summary>
    public DateTime dateTimeGet;
    /// <summary>A time is known: from a time source, or from the guarded device clock standing in for one.</summary>
    public bool isGetTimeSuccess;
    /// <summary>The last time came from the device clock because no time source answered.</summary>
    public bool isStandInTime;
    private bool _isInitGame;
    private bool _isLookAd;

    /// <summary>Runs the offline earnings once the records are loaded (only with network time).</summary>
    public Action? OfflineTimeAfterLoad { get; set; }

    /// <summary>Called when a load sequence ends; the argument says whether it was a reload after an import.</summary>
    public Action<bool>? LoadFinished { get; set; }

    /// <summary>Tables the loaders read. Set from the loaded game data before the first load.</summary>
    public IPlayerTables Tables { get; set; } = new GameDataTables();

    public int GetSystemVersion => _systemVersion;
    public bool GetIsInitGame() => _isInitGame;
    public void SetIsInitGame(bool flag) => _isInitGame = flag;
    public bool GetIsLookAd() => _isLookAd;
    public void SetIsLookAd(bool flag) => _isLookAd = flag;
    public DateTime GetDateTimeGet() => dateTimeGet;

    /// <summary>Today's day key: the service-zone date of the start-up time, then of the game clock.</summary>
    public string TodayDayString() => GameClock.DayKey(DayTime);

    /// <summary>Tomorrow's day key.</summary>
    public string TomorrowDayString() => GameClock.NextDayKey(DayTime);

    /// <summary>
    /// A feature starts a new day when a time is known and today comes after its stored day: a day
    /// from the future (a clock that ran ahead) waits until it has really passed.
    /// </summary>
    internal bool IsNewDay(string? storedDayNow) => isGetTimeSuccess && GameClock.IsLaterDay(DayTime, storedDayNow);

    // ------------------------------------------------------------------ store scheme

    /// <summary>
    /// The one writer/reader for every document: members in declaration order, doubles and floats in
    /// their shortest round-trip form, int keys as member names. NaN and the infinities are written as
    /// the strings "NaN", "Infinity", "-Infinity" so that a broken number never stops a save and reads back.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, JsonOptions);

    /// <summary>
    /// Gets the document reader ready on a worker while the tables load: the run's first document
    /// read otherwise pays, inside one frame of the start screen, for setting up the reader and the
    /// contracts of the records (some 20–30 ms). Only contracts are built and a private sample read
    /// and written: no record is made, nothing of the game is touched.
    /// </summary>
    internal static System.Threading.Tasks.Task WarmDocumentReader() => System.Threading.Tasks.Task.Run(static () =>
    {
        try
        {
            var sample = JsonSerializer.Deserialize<ReaderSample>(ReaderSample.Text, JsonOptions);
            JsonSerializer.Serialize(sample, JsonOptions);
            _ = System.Text.Json.Nodes.JsonNode.Parse(ReaderSample.Text);
            foreach (var type in typeof(PlayerDate).GetNestedTypes())
                if (type.IsClass && !type.IsAbstract && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) != null)
                    try { JsonOptions.GetTypeInfo(type); }
                    catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { }
    });

    /// <summary>The kinds of members the documents hold, for <see cref="WarmDocumentReader"/>.</summary>
    private sealed class ReaderSample
    {
        public const string Text = "{\"I\":1,\"L\":2,\"D\":0.5,\"F\":\"NaN\",\"B\":true,\"S\":\"s\",\"Ints\":[1],\"Doubles\":[1.5],"
            + "\"Strings\":[\"a\"],\"Map\":{\"k\":\"v\"},\"IntMap\":{\"1\":2},\"Flags\":{\"1\":true}}";
        public int I = 1;
        public long L = 1;
        public double D = 1;
        public float F = 1;
        public bool B = true;
        public string S = "";
        public List<int> Ints = new();
        public List<double> Doubles = new();
        public List<string> Strings = new();
        public Dictionary<string, string> Map = new();
        public Dictionary<int, int> IntMap = new();
        public Dictionary<int, bool> Flags = new();
    }

    /// <summary>Writes <paramref name="record"/> under <paramref name="key"/> (no commit).</summary>
    internal static void WriteDoc<T>(string key, T record) => SecurePrefs.SetString(key, ToJson(record));

    /// <summary>
    /// Reads the document under <paramref name="key"/>. False when the key is absent or the text does
    /// not parse; in the latter case the text is kept under a side key and the feature loads as new.
    /// </summary>
    internal static bool TryReadDoc<T>(string key, out T record) where T : class, new()
    {
        record = new T();
        if (!SecurePrefs.HasKey(key)) return false;
        var text = SecurePrefs.GetString(key);
        if (TryParse(text, out T parsed))
        {
            record = parsed;
            return true;
        }
        KeepUnreadable(key, text);
        return false;
    }

    internal static bool TryParse<T>(string text, out T record) where T : class, new()
    {
        try
        {
            var parsed = JsonSerializer.Deserialize<T>(text, JsonOptions);
            if (parsed != null)
            {
                record = parsed;
                return true;
            }
        }
        catch (JsonException) { }
        catch (NotSupportedException) { }
        catch (InvalidOperationException) { }
        record = new T();
        return false;
    }

    /// <summary>Moves an unreadable document aside, never over an earlier one.</summary>
    private static void KeepUnreadable(string key, string text)
    {
        var side = key + UnreadableSuffix;
        for (var n = 2; SecurePrefs.HasKey(side); n++) side = key + UnreadableSuffix + n.ToString(CultureInfo.InvariantCulture);
        SecurePrefs.SetString(side, text);
        SecurePrefs.DeleteKey(key);
        Log.Error($"Stored document \"{key}\" cannot be read; kept under \"{side}\", the feature starts anew");
    }

    /// <summary>Writes the marker key with its own name (or the given value) when it is missing.</summary>
    internal static void SetMarker(string key, string? value = null)
    {
        if (!SecurePrefs.HasKey(key)) SecurePrefs.SetString(key, value ?? key);
    }

    // ------------------------------------------------------------------ load and save

    /// <summary>Starts the load of the player state. <paramref name="isLoadCloud"/> means a reload after an import.</summary>
    public void AlwayMustFirstSet(bool isLoadCloud)
    {
        _isLoadCloud = isLoadCloud;
        _isInitGame = false;
        // Network time first: the loaders' daily resets and the offline earnings depend on it.
        GetInternetDate(GetInternetDateTimeStart);
    }

    /// <summary>
    /// Loads every record in its fixed order, recomputes the combat values and ends the load. The
    /// order matters: the bag before the weapons (the weapon repair adds stones), the rebirth record
    /// before the player and the boxes, the applied-repairs map before everything that consults it.
    /// </summary>
    public void LoadPlayerState()
    {
        _dayTime = dateTimeGet;
        foreach (var step in LoadSteps()) step();
        EndLoadSequence();
    }

    /// <summary>
    /// The same load spread over frames for the start (<see cref="StartSteps"/>), the start screen
    /// drawing between them: the same steps in the same order, nothing else touching the state
    /// meanwhile (the battle screen and the saves wait for the load's end).
    /// </summary>
    public void LoadPlayerStateOverFrames()
    {
        _dayTime = dateTimeGet;
        var steps = new List<Func<bool>>();
        foreach (var step in LoadSteps()) steps.Add(() => { step(); return true; });
        StartSteps.Instance.Run(steps, EndLoadSequence);
    }

    /// <summary>The records in their load order, then the recomputed combat values.</summary>
    private Action[] LoadSteps() =>
    [
        AddTipShow,
        AddChongZhiGongNeng,
        // The record of play first: whatever the loaders after it grant or spend is counted in it.
        AddStats,
        AddHistory,
        GetBagList,
        AddWeaponList,
        AddChongSheng,
        AddPlayer,
        AddPetList,
        AddSkill,
        AddSign,
        AddTask,
        AddBox,
        GetClothList,
        AddAutoSolveCloth,
        AddSetting,
        AddRedeem,
        AddFuwen,
        AddLanguage,
        AddLevelReward,
        AddNewReward,
        AddTimeReward,
        AddRedeemIosReward,
        AddCloudSave,
        AddCloudSaveLocal,
        () =>
        {
            RefreshAtk();
            CountLevel();
            NoteHistory();
        },
    ];

    private void EndLoadSequence()
    {
        if (isGetTimeSuccess) OfflineTimeAfterLoad?.Invoke();
        if (_isLoadCloud) Log.Info("加载存档ok");
        LoadFinished?.Invoke(_isLoadCloud);
    }

    /// <summary>Writes the nine busiest documents in this order; the frame commits them together. The argument has no effect.</summary>
    public void SaveData(bool isGetLineData)
    {
        _ = isGetLineData;
        WriteDoc(WEAPON, _weapons);
        WriteDoc(PLAYER, _player);
        WriteDoc(PET, _pets);
        WriteDoc(BAG, _bags);
        WriteDoc(SKILL, _skills);
        WriteDoc(BOX, _box);
        WriteDoc(SIGN, _sign);
        WriteDoc(CLOTH, _cloth);
        WriteDoc(TASK, _task);
    }

    // ------------------------------------------------------------------ tip markers

    public sealed class TipShow
    {
        public Dictionary<int, bool> tipShowDatas { get; set; } = new();
    }

    private TipShow _tipShow = new();
    private Dictionary<int, bool> _tipShowDataDic = new();

    private void AddTipShow()
    {
        if (!TryReadDoc(TIPSHOW, out _tipShow))
        {
            _tipShow = new TipShow { tipShowDatas = new Dictionary<int, bool> { [0] = false, [1] = false, [2] = true, [3] = false } };
            _tipShowDataDic = _tipShow.tipShowDatas;
            WriteDoc(TIPSHOW, _tipShow);
            return;
        }
        _tipShow.tipShowDatas ??= new Dictionary<int, bool>();
        _tipShowDataDic = _tipShow.tipShowDatas;
        if (!_tipShowDataDic.ContainsKey(3))
        {
            _tipShowDataDic[3] = false;
            WriteDoc(TIPSHOW, _tipShow);
        }
    }

    public Dictionary<int, bool> GetTipShowDataDic() => _tipShowDataDic;

    /// <summary>Sets a red-dot marker and writes it. The caller tells the screens.</summary>
    public void SetTipShowDataDic(int keyTip, bool isShow)
    {
        _tipShowDataDic[keyTip] = isShow;
        WriteDoc(TIPSHOW, _tipShow);
    }

    // ------------------------------------------------------------------ applied repairs

    public sealed class ChongZhiGongNeng
    {
        public Dictionary<string, string> chongZhiCode { get; set; } = new();
    }

    private ChongZhiGongNeng _chongZhiGongNeng = new();
    private Dictionary<string, string> _chongZhiCodeDic = new();

    private void AddChongZhiGongNeng()
    {
        if (!TryReadDoc(CHONGZHIGONGNENG, out _chongZhiGongNeng))
        {
            _chongZhiGongNeng = new ChongZhiGongNeng();
            _chongZhiCodeDic = _chongZhiGongNeng.chongZhiCode;
            WriteDoc(CHONGZHIGONGNENG, _chongZhiGongNeng);
            return;
        }
        _chongZhiGongNeng.chongZhiCode ??= new Dictionary<string, string>();
        _chongZhiCodeDic = _chongZhiGongNeng.chongZhiCode;
    }

    public Dictionary<string, string> GetChongZhiCodeDic() => _chongZhiCodeDic;

    /// <summary>Records a repair as applied (if new), then writes the record.</summary>
    public void SetChongZhiGongNengDic(string name)
    {
        _chongZhiCodeDic.TryAdd(name, "1");
        WriteDoc(CHONGZHIGONGNENG, _chongZhiGongNeng);
    }
}
