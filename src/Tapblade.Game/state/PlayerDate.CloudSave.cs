/*
 * Keeps the time of the last save export and a daily allowance of save operations per kind, each
 * in its own stored document with live copies beside it. The two loaders read or create the
 * documents, and the second also registers the allowance with the shared daily reset. The
 * allowance document is not among the exported ones, so an import leaves the counts of this
 * installation as they are.
 */
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>Time of the last save export ("CLOUDSAVE").</summary>
    public sealed class CloudSave
    {
        public string? saveTime { get; set; }
    }

    /// <summary>Save operations left today, per kind ("CLOUDSAVELOCAL").</summary>
    public sealed class CloudSaveLocal
    {
        public string? cloudSaveDayNow { get; set; }
        public string? cloudSaveDayNext { get; set; }
        public Dictionary<int, int>? cloudSaveTimes { get; set; }
    }

    public const int CloudSaveTimesPerDay = 3;

    private CloudSave _cloudSave = new();
    private string? _saveTime;
    private CloudSaveLocal _loudSaveLocal = new();
    /// <summary>
    /// The same dictionary object as the one in _loudSaveLocal once loaded, so a change here
    /// reaches the document without copying.
    /// </summary>
    private Dictionary<int, int> _cloudSaveTimes = new();
    private string? _cloudSaveLocalDayNow;
    private string? _cloudSaveLocalDayNext;

    public string? GetCloudSaveTime() => _saveTime;
    public Dictionary<int, int> GetCloudSaveTimes() => _cloudSaveTimes;
    /// <summary>
    /// Setting this changes the live copy alone; the daily reset compares the day held in the
    /// document.
    /// </summary>
    public string? CloudSaveLocalDayNow { get => _cloudSaveLocalDayNow; set => _cloudSaveLocalDayNow = value; }

    public void SetCloudSaveTime(string? time)
    {
        _cloudSave.saveTime = time;
        _saveTime = time;
        WriteDoc(CLOUDSAVE, _cloudSave);
    }

    /// <summary>
    /// Takes one from the kind's count (3 becomes 2) and stores it. Nothing here stops at zero, so
    /// callers check GetCloudSaveTimes first.
    /// </summary>
    public void SetCloudSaveTimes(int saveType)
    {
        _cloudSaveTimes.TryGetValue(saveType, out var left);
        _cloudSaveTimes[saveType] = left - 1;
        WriteDoc(CLOUDSAVELOCAL, _loudSaveLocal);
    }

    private void AddCloudSave()
    {
        if (!TryReadDoc(CLOUDSAVE, out _cloudSave))
        {
            _cloudSave = new CloudSave { saveTime = null };
            WriteDoc(CLOUDSAVE, _cloudSave);
        }
        _saveTime = _cloudSave.saveTime;
    }

    private void AddCloudSaveLocal()
    {
        if (!TryReadDoc(CLOUDSAVELOCAL, out _loudSaveLocal))
        {
            _loudSaveLocal = new CloudSaveLocal();
            CloudSaveDailyReset();
        }
        else
        {
            // A document without counts gets an empty map, because the live copy must not be null.
            _loudSaveLocal.cloudSaveTimes ??= new Dictionary<int, int>();
            CopyCloudSaveLocalLive();
        }
        // Registering can run the reset at once, so the document has to be in place before this.
        RegisterDailyReset(CLOUDSAVELOCAL, () => _loudSaveLocal.cloudSaveDayNow, CloudSaveDailyReset);
        // Refills the counts once per installation, with the marker key preventing a repeat; the
        // stored days stay untouched.
        if (!SecurePrefs.HasKey(CHOGNZHIYUNCUNDANGCISHU))
        {
            _loudSaveLocal.cloudSaveTimes = FullCloudSaveTimes();
            _cloudSaveTimes = _loudSaveLocal.cloudSaveTimes;
            Log.Info(CHOGNZHIYUNCUNDANGCISHU);
            SecurePrefs.SetString(CHOGNZHIYUNCUNDANGCISHU, CHOGNZHIYUNCUNDANGCISHU);
            WriteDoc(CLOUDSAVELOCAL, _loudSaveLocal);
        }
    }

    private void CloudSaveDailyReset()
    {
        _loudSaveLocal.cloudSaveDayNow = TodayDayString();
        _loudSaveLocal.cloudSaveDayNext = TomorrowDayString();
        _loudSaveLocal.cloudSaveTimes = FullCloudSaveTimes();
        CopyCloudSaveLocalLive();
        WriteDoc(CLOUDSAVELOCAL, _loudSaveLocal);
    }

    /// <summary>
    /// Builds a new map per call, since the counts are changed in place.
    /// </summary>
    private static Dictionary<int, int> FullCloudSaveTimes() =>
        new() { [0] = CloudSaveTimesPerDay, [1] = CloudSaveTimesPerDay, [2] = CloudSaveTimesPerDay };

    private void CopyCloudSaveLocalLive()
    {
        _cloudSaveLocalDayNow = _loudSaveLocal.cloudSaveDayNow;
        _cloudSaveLocalDayNext = _loudSaveLocal.cloudSaveDayNext;
        _cloudSaveTimes = _loudSaveLocal.cloudSaveTimes!;
    }
}
