using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

// Save export/import (carrying progress to another installation) and the export bookkeeping.
public sealed partial class PlayerDate
{
    /// <summary>Member names of the export document that are not store keys.</summary>
    public const string TAPID = "TAPID";
    public const string CLOUDTIME = "CLOUDTIME";

    /// <summary>The row id of the export document's one row.</summary>
    public const string ExportRowId = "101";

    /// <summary>
    /// The documents carried by the export file, in file order. "CHONGZHIGONGNENG" may be absent
    /// from older files, and so may the record of play and the history, which came last;
    /// "CLOUDSAVE" is exported but the import writes its own.
    /// </summary>
    internal static readonly string[] ExportedKeys =
    {
        TIPSHOW, CHONGZHIGONGNENG, WEAPON, CHONGSHENG, PLAYER, PET, BAG, SKILL, SIGN, TASK, BOX,
        CLOTH, CLOTHAUTOSOLVE, SETTING, REDEEM, FUWEN, LEVELREWARD, NEWREWARD, REDEEMIOSREWARD, TIME, CLOUDSAVE,
        STATS, HISTORY,
    };

    /// <summary>Members an export file may lack: files of older builds were written without them.</summary>
    internal static bool IsOptionalExportMember(string key) => key is CHONGZHIGONGNENG or STATS or HISTORY;

    // ---- export ---------------------------------------------------------------------------------

    /// <summary>
    /// Export: writes every exported document from the current records (no commit), then the file
    /// with <paramref name="time"/> as its export time. Nothing is written without an account.
    /// </summary>
    public bool SetSaveFile(string time)
    {
        WriteExportedDocuments();
        return SaveFileManager.Instance.CreatFile(BuildExportText(time));
    }

    /// <summary>The export document: {"101":{"TAPID":…,"CLOUDTIME":…,&lt;key&gt;:&lt;document text&gt;…}}, pure ASCII.</summary>
    internal string BuildExportText(string time)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartObject(ExportRowId);
            w.WriteString(TAPID, PlayManager.Instance.GetTapOpenid());
            w.WriteString(CLOUDTIME, time);
            foreach (var key in ExportedKeys)
                w.WriteString(key, SecurePrefs.GetString(key, "null"));
            // A result that waits goes with the save it belongs to (older files have none).
            if (SecurePrefs.HasKey(TIMEPENDING)) w.WriteString(TIMEPENDING, SecurePrefs.GetString(TIMEPENDING));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return EscapeNonAscii(Encoding.UTF8.GetString(stream.ToArray()));
    }

    /// <summary>
    /// Every character outside ASCII as \uXXXX. Such characters can only stand inside JSON strings,
    /// where the escape means the same character.
    /// </summary>
    internal static string EscapeNonAscii(string json)
    {
        var sb = new StringBuilder(json.Length);
        foreach (var c in json)
        {
            if (c < 128) sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>One exported document: its key, the writer of its record and the reader that replaces it.</summary>
    private sealed record ExportSlot(string Key, Func<string> Write, Func<string, Action?> Read);

    private static ExportSlot Slot<T>(string key, Func<T> get, Action<T> set) where T : class, new() =>
        new(key, () => ToJson(get()), text => TryParse(text, out T record) ? () => set(record) : null);

    /// <summary>The exported documents in file order, "CLOUDSAVE" aside (the import writes its own).</summary>
    private IEnumerable<ExportSlot> ExportSlots() => new[]
    {
        Slot(TIPSHOW, () => _tipShow, r => _tipShow = r),
        Slot(CHONGZHIGONGNENG, () => _chongZhiGongNeng, r => _chongZhiGongNeng = r),
        Slot(WEAPON, () => _weapons, r => _weapons = r),
        Slot(CHONGSHENG, () => _chongsheng, r => _chongsheng = r),
        Slot(PLAYER, () => _player, r => _player = r),
        Slot(PET, () => _pets, r => _pets = r),
        Slot(BAG, () => _bags, r => _bags = r),
        Slot(SKILL, () => _skills, r => _skills = r),
        Slot(SIGN, () => _sign, r => _sign = r),
        Slot(TASK, () => _task, r => _task = r),
        Slot(BOX, () => _box, r => _box = r),
        Slot(CLOTH, () => _cloth, r => _cloth = r),
        Slot(CLOTHAUTOSOLVE, () => _autoSolveCloth, r => _autoSolveCloth = r),
        Slot(SETTING, () => _setting, r => _setting = r),
        Slot(REDEEM, () => _redeem, r => _redeem = r),
        Slot(FUWEN, () => _fuwen, r => _fuwen = r),
        Slot(LEVELREWARD, () => _levelReward, r => _levelReward = r),
        Slot(NEWREWARD, () => _newReward, r => _newReward = r),
        Slot(REDEEMIOSREWARD, () => _redeemIosReward, r => _redeemIosReward = r),
        Slot(TIME, () => _timeOffline, r => _timeOffline = r),
        Slot(STATS, () => _stats, r => _stats = r),
        Slot(HISTORY, () => _history, r => _history = HistoryIsWhole(r) ? r : new History()),
    };

    internal void WriteExportedDocumentsForTransfer() => WriteExportedDocuments();

    /// <summary>Writes every exported document from its current record (no commit).</summary>
    private void WriteExportedDocuments()
    {
        foreach (var slot in ExportSlots()) SecurePrefs.SetString(slot.Key, slot.Write());
        WriteDoc(CLOUDSAVE, _cloudSave);
    }

    // ---- import ---------------------------------------------------------------------------------

    /// <summary>
    /// Import: reads the export file and, only when every member is present and parses, replaces
    /// the stored documents and the export time (one commit, at the end of the frame). A bad file changes nothing and says
    /// why in the log. The live values follow at the reload (<c>AlwayMustFirstSet(true)</c>).
    /// </summary>
    public bool GetSaveFileData()
    {
        var row = ReadExportRow();
        return row != null && ImportRow(row);
    }

    /// <summary>The import of one read export row: every member parses, or nothing changes.</summary>
    internal bool ImportRow(Dictionary<string, string> row)
    {
        var replacements = new List<Action>();
        foreach (var slot in ExportSlots())
        {
            if (!row.TryGetValue(slot.Key, out var text))
            {
                if (slot.Key == CHONGZHIGONGNENG) continue;
                // A file of an older build has no record of play: the save it carries counts from zero.
                text = slot.Key switch { STATS => ToJson(new Stats()), HISTORY => ToJson(new History()), _ => null };
                if (text == null)
                {
                    Log.Warn($"Save import refused: member {slot.Key} is missing");
                    return false;
                }
            }
            var replace = slot.Read(text);
            if (replace == null)
            {
                Log.Warn($"Save import refused: member {slot.Key} does not parse");
                return false;
            }
            replacements.Add(() =>
            {
                replace();
                SecurePrefs.SetString(slot.Key, slot.Write());
            });
        }

        // Everything parsed: only now are the records and the store touched. The stamp this
        // installation has already paid up to is taken first: the import replaces it.
        var paidUpTo = Math.Max(CurrentFloorTicks(), RealStampTicks());
        foreach (var apply in replacements) apply();
        ImportStamp(row, paidUpTo);
        ImportPendingResult(row);
        KeepRepairsApplied();
        _saveTime = row[CLOUDTIME];
        _cloudSave.saveTime = _saveTime;
        WriteDoc(CLOUDSAVE, _cloudSave);
        Log.Info("Save import done: " + replacements.Count + " documents");
        return true;
    }

    /// <summary>
    /// The imported stamp, in UTC (a file that does not say its stamp is in UTC, from an older build
    /// or without the applied-repairs map, carries local time and is converted here, once), never
    /// earlier than what this installation has paid up to: an import cannot buy time.
    /// </summary>
    private void ImportStamp(Dictionary<string, string> row, long paidUpTo)
    {
        var carried = row.TryGetValue(CHONGZHIGONGNENG, out var text) && TryParse(text, out ChongZhiGongNeng fromFile)
                      && fromFile.chongZhiCode?.ContainsKey(SHIJIANUTC) == true;
        var stamp = _timeOffline.timeOfflineStr;
        if (!carried && stamp >= EarliestRealStamp.Ticks)
            stamp = LocalStampToUtc(stamp);
        if (stamp < paidUpTo) Log.Info("The imported save's stamp is earlier than this installation's last known time; it starts from there");
        _timeOffline.timeOfflineStr = Math.Max(stamp, paidUpTo);
        WriteDoc(TIME, _timeOffline);
        if (!TryParse(SecurePrefs.GetString(CHONGZHIGONGNENG, "{}"), out ChongZhiGongNeng stored)) stored = new ChongZhiGongNeng();
        stored.chongZhiCode ??= new Dictionary<string, string>();
        // The stamp is UTC now; the box repair recorded in this map had run on the save as well.
        if (stored.chongZhiCode.TryAdd(SHIJIANUTC, "1") | stored.chongZhiCode.TryAdd(BAOXIANDIAMONDCHOGNZHI, "1")) WriteDoc(CHONGZHIGONGNENG, stored);
    }

    /// <summary>
    /// The one-time repairs of stored data that mark themselves as store keys, which an export does
    /// not carry. Every build that exports has applied them at its first load, so an imported save
    /// has them already: in a folder that never ran (a file copied in as the staged import) they
    /// would otherwise run on it and undo its progress (the level back to 1) or hand out what it
    /// had (a sign-in day, video counts, rune refunds).
    /// </summary>
    private static readonly string[] RepairMarkersOfEverySave =
    {
        TIAOZHENGGUANKAWEI, CHOGNZHIGUANKAXUELIANGNEW, CHOGNZHISKILLCD, CHOGNZHIQIANDAONEW, BAOXIANGCISHUCHOGNZHI,
        CHOGNZHIGUANKACISHU, BAOXIANDIAMONDCHOGNZHI, CHOGNZHIXUNBAOJISHUNEW, CHOGNZHIBAGSHITOU, FUWENCHONGZHIFUWEN,
        NEWNNEWCHOGNZHITIAOGUANFUWE, GUANKAFUWENCHOGNZHI,
    };

    private static void KeepRepairsApplied()
    {
        foreach (var marker in RepairMarkersOfEverySave) SetMarker(marker);
    }

    /// <summary>A result waiting in the replaced save goes with it; one carried by the file waits in its place, to be paid once.</summary>
    private void ImportPendingResult(Dictionary<string, string> row)
    {
        _offlinePending = null;
        SecurePrefs.DeleteKey(TIMEPENDING);
        if (!row.TryGetValue(TIMEPENDING, out var text)) return;
        if (TryParse(text, out OfflinePending carried)) WriteDoc(TIMEPENDING, carried);
        else Log.Warn("Save import: the waiting offline result of the file does not parse; left out");
    }

    /// <summary>The TapTap open id the file was exported under; null without a readable file.</summary>
    public string? GetCloudFileTapId() => ReadExportRow()?[TAPID];

    /// <summary>
    /// The row 101 of the export file as member → text; null (and a log line) when the file is
    /// missing, does not unscramble to JSON, or lacks a required member.
    /// </summary>
    internal static Dictionary<string, string>? ReadExportRow() => ReadExportRow(SaveFileManager.Instance.LoadFile());

    internal static Dictionary<string, string>? ReadExportRow(string? text)
    {
        if (text == null) return null;
        var table = FSDataNodeTable<AllDataNode>.GetSingleton();
        try
        {
            table.LoadJsonAgain(text, "save export");
        }
        catch (TableLoadException e)
        {
            // Truncated, damaged, scrambled with another key, or a member short.
            Log.Warn("Save import refused: " + e.Message);
            return null;
        }
        if (table.DataNodeList == null || !table.DataNodeList.TryGetValue(long.Parse(ExportRowId, CultureInfo.InvariantCulture), out var row))
        {
            Log.Warn("Save import refused: the file holds no row " + ExportRowId);
            return null;
        }
        return row.Members;
    }
}

/// <summary>
/// The one row of the save-export document: every member a JSON text. All are required except
/// those older files lack ("CHONGZHIGONGNENG", "STATS", "HISTORY").
/// </summary>
public sealed class AllDataNode : FSDataNodeBase
{
    public Dictionary<string, string> Members { get; } = new(StringComparer.Ordinal);

    public override void parseJson(JsonObject jd)
    {
        Members[PlayerDate.TAPID] = ReadText(jd, PlayerDate.TAPID);
        Members[PlayerDate.CLOUDTIME] = ReadText(jd, PlayerDate.CLOUDTIME);
        foreach (var key in PlayerDate.ExportedKeys)
        {
            var text = PlayerDate.IsOptionalExportMember(key) ? ReadOptionalText(jd, key) : ReadText(jd, key);
            if (text != null) Members[key] = text;
        }
        if (ReadOptionalText(jd, PlayerDate.TIMEPENDING) is string pending) Members[PlayerDate.TIMEPENDING] = pending;
    }
}
