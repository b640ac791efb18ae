/*
 * Runs the load sequence of the player state and provides the JSON document helpers used by the
 * rest of the class. AlwayMustFirstSet starts the time request; its completion sets dateTimeGet
 * and isGetTimeSuccess and then calls LoadPlayerState, unless the build is past its last day. The
 * load reads the documents first, then runs the offline-time hook, then reports through
 * LoadFinished. Daily resets compare day strings made from dateTimeGet, so they rely on that
 * order.
 */
using System.Globalization;
using System.Text.Json;

using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

// Stand-ins for the parts of the store that are being written on other branches; this file goes
// away when they land.
public partial class PlayerDate : Singleton<PlayerDate>
{
    /// <summary>
    /// Only public properties are stored and read; public fields of a record are left out.
    /// </summary>
    private static readonly JsonSerializerOptions StoreJson = new() { IncludeFields = false };

    private int _systemVersion = 100;
    public DateTime dateTimeShowClose = new(2080, 10, 23, 10, 0, 0);
    private bool _isLoadCloud;
    public DateTime dateTimeGet;
    public bool isGetTimeSuccess;
    /// <summary>
    /// Stored day strings are compared as text, so the formatter must give the same text for the
    /// same day across runs.
    /// </summary>
    public Func<DateTime, string> DayStringFormatter { get; set; } = t => t.Date.ToString(CultureInfo.CurrentCulture);
    public Action? OfflineTimeAfterLoad { get; set; }
    public Action<bool>? LoadFinished { get; set; }
    public int GetSystemVersion => _systemVersion;
    public DateTime GetDateTimeGet() => dateTimeGet;
    public bool IsLoadCloud => _isLoadCloud;
    public string TodayDayString() => DayStringFormatter(dateTimeGet);
    public string TomorrowDayString() => DayStringFormatter(dateTimeGet.Date.AddDays(1));
    /// <summary>
    /// Tests for a different day, not a later one, and a null stored day counts as new. Without an
    /// obtained time the answer is false, so nothing is reset.
    /// </summary>
    internal bool IsNewDay(string? storedDayNow) => isGetTimeSuccess && TodayDayString() != storedDayNow;

    public void AlwayMustFirstSet(bool isLoadCloud)
    {
        // Set before the request because LoadPlayerState reads it only when the answer arrives; it
        // decides whether the load ends as a reload or by entering the game.
        _isLoadCloud = isLoadCloud;
        _isInitGame = false;
        GetInternetDate(GetInternetDateTimeStart);
    }

    public void LoadPlayerState()
    {
        AddCloudSave();
        AddCloudSaveLocal();
        // Comes after the documents are loaded and is skipped when no time has been set.
        if (isGetTimeSuccess) OfflineTimeAfterLoad?.Invoke();
        if (_isLoadCloud) Log.Info("加载存档ok");
        LoadFinished?.Invoke(_isLoadCloud);
    }

    public const string TIPSHOW = "TIPSHOW", CHONGZHIGONGNENG = "CHONGZHIGONGNENG", WEAPON = "WEAPON", CHONGSHENG = "CHONGSHENG",
        PLAYER = "PLAYER", PET = "PET", BAG = "BAG", SKILL = "SKILL", SIGN = "SIGN", TASK = "TASK", BOX = "BOX", CLOTH = "CLOTH",
        CLOTHAUTOSOLVE = "CLOTHAUTOSOLVE", SETTING = "SETTING", REDEEM = "REDEEM", FUWEN = "FUWEN", LEVELREWARD = "LEVELREWARD",
        NEWREWARD = "NEWREWARD", REDEEMIOSREWARD = "REDEEMIOSREWARD";

    public bool _isInitGame;
    public bool _isLookAd;
    public int LookAdTime { get; set; }
    public int DoubleSpeedPlayTime { get; set; }
    public int DoubleSpeedOfflinePlayTime { get; set; }
    public int SaveDataCount;

    public bool GetIsInitGame() => _isInitGame;
    public void SetIsInitGame(bool flag) => _isInitGame = flag;
    public bool GetIsLookAd() => _isLookAd;
    public void SetIsLookAd(bool flag) => _isLookAd = flag;

    public void SaveData(bool isGetLineData)
    {
        _ = isGetLineData;
        SaveDataCount++;
        SecurePrefs.Save();
    }

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, StoreJson);
    /// <summary>
    /// Stores the record as it is at this moment; later changes to it need another write.
    /// </summary>
    internal static void WriteDoc<T>(string key, T record) => SecurePrefs.SetString(key, ToJson(record));
    internal static bool TryReadDoc<T>(string key, out T record) where T : class, new()
    {
        // Gives the caller a usable empty record even when the key is missing.
        record = new T();
        return SecurePrefs.HasKey(key) && TryParse(SecurePrefs.GetString(key), out record);
    }
    internal static bool TryParse<T>(string text, out T record) where T : class, new()
    {
        // The text "null" parses to a null record and so counts as a failure, as malformed JSON
        // does; an export writes that text for an absent key.
        try { if (JsonSerializer.Deserialize<T>(text, StoreJson) is { } r) { record = r; return true; } }
        catch (JsonException) { }
        record = new T();
        return false;
    }

    public sealed class ClothItem
    {
        public int id;
    }
}

