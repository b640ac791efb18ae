using System.Text.Json;

using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

// Stand-ins for the parts of the store that are being written on other branches; this file goes
// away when they land.
public partial class PlayerDate : Singleton<PlayerDate>
{
    private static readonly JsonSerializerOptions StoreJson = new() { IncludeFields = false };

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

    private void LoadAllRecords()
    {
        AddCloudSave();
        AddCloudSaveLocal();
    }

    internal static string SerializeDocument<T>(T record) => JsonSerializer.Serialize(record, StoreJson);
    internal static T? ParseDocumentText<T>(string text) where T : class => JsonSerializer.Deserialize<T>(text, StoreJson);

    internal static void WriteDocument<T>(string key, T record) => SecurePrefs.SetString(key, SerializeDocument(record));

    internal static T? ReadDocument<T>(string key) where T : class
    {
        try { return ParseDocumentText<T>(SecurePrefs.GetString(key)); }
        catch (JsonException e) { Log.Warn($"Document {key} does not parse: {e.Message}"); return null; }
    }

    public sealed class ClothItem
    {
        public int id;
    }
}

public sealed class GameStartManager : Singleton<GameStartManager>
{
    public int EnterCount;
    public void EnterGame() => EnterCount++;
}

public static class PlayManager
{
    public static string? OpenId;
    public static string? GetOpenid() => OpenId == null ? null : OpenId.Replace("/", "") + "Savefile";
    public static string? GetTapOpenid() => GetOpenid();
}

public static class EventID
{
    public const string SHOWSPEESADTTIME = "SHOWSPEESADTTIME";
    public const string LOADCLOUDDATA = "LOADCLOUDDATA";
}

public static class EventManager
{
    private static readonly Dictionary<string, List<Delegate>> Map = new();
    public static void AddEvent(string name, Action cb) => Get(name).Add(cb);
    public static void AddEvent(string name, Action<string> cb) => Get(name).Add(cb);
    public static void RemoveEvent(string name, Delegate cb) => Get(name).Remove(cb);
    public static void DispatchEvent(string name) { foreach (var d in Get(name).ToList()) ((Action)d)(); }
    public static void DispatchEvent(string name, string a) { foreach (var d in Get(name).ToList()) ((Action<string>)d)(a); }
    private static List<Delegate> Get(string name) => Map.TryGetValue(name, out var l) ? l : Map[name] = new List<Delegate>();
}

public sealed class TimerUtil : Behaviour
{
    private static TimerUtil? _t;
    private readonly List<(long, Action)> _wait = new();
    public static void Wait(double time, Action func)
    {
        if (_t == null || _t.IsDestroyed || !ReferenceEquals(_t.GameObject.Scene, Scene.Current)) _t = new GameObject("TimerUtil").AddComponent<TimerUtil>();
        _t._wait.Add((WallClock.Now.Ticks + (long)(time * 1e7), func));
    }
    protected override void Update()
    {
        var now = WallClock.Now.Ticks;
        var due = _wait.Where(w => w.Item1 < now).ToList();
        _wait.RemoveAll(w => w.Item1 < now);
        foreach (var d in due) d.Item2();
    }
}
