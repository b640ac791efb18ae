using System.Globalization;
using System.Text.Json.Nodes;

using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

// Saves of older builds kept the device's local time: the offline stamp in local ticks and each
// day string as the local date in the device's own date format. They are brought onto the game's
// one time model at start-up, before "now" is decided, without paying or taking anything.
public sealed partial class PlayerDate
{
    /// <summary>Applied-repairs name: the stored offline stamp is in UTC ticks.</summary>
    public const string SHIJIANUTC = "SHIJIANUTC";

    /// <summary>The documents (and their members) that hold day strings.</summary>
    private static readonly (string Key, string[] Members)[] DayStringDocs =
    {
        (BOX, new[] { "boxDayNow", "boxDayNext" }),
        (SIGN, new[] { "signDayNow", "signDayNext" }),
        (TASK, new[] { "taskDayNow", "taskDayNext" }),
        (CLOUDSAVELOCAL, new[] { "cloudSaveDayNow", "cloudSaveDayNext" }),
    };

    /// <summary>
    /// Converts what an older build stored, once: the stamp (under the applied-repairs name, which
    /// an export carries, so an imported old save is converted again) and any day string not yet
    /// in the game's form. A day string no format reads becomes today's, so it neither resets
    /// twice nor hands out a day. Everything converted lands in the commit of the start-up frame,
    /// together with the load that reads it.
    /// </summary>
    internal static void ConvertOldTimeData(DateTime now)
    {
        ConvertOldStamp();
        foreach (var (key, members) in DayStringDocs)
            if (SecurePrefs.HasKey(key) && ConvertDayStrings(SecurePrefs.GetString(key), members, now) is string converted)
                SecurePrefs.SetString(key, converted);

        if (PlainPrefs.HasKey(TIMEREWARD)
            && ConvertDayStrings(PlainPrefs.GetString(TIMEREWARD), new[] { "timeRewardDayNow", "timeRewardDayNext" }, now) is string reward)
            PlainPrefs.SetString(TIMEREWARD, reward);
    }

    /// <summary>Local ticks of an older build to UTC ticks, by the device zone's offset at that local time.</summary>
    private static void ConvertOldStamp()
    {
        ChongZhiGongNeng repairs = new();
        if (SecurePrefs.HasKey(CHONGZHIGONGNENG) && !TryParse(SecurePrefs.GetString(CHONGZHIGONGNENG), out repairs))
            return;   // the loader keeps the unreadable map aside; the stamp waits for a readable one
        repairs.chongZhiCode ??= new Dictionary<string, string>();
        if (repairs.chongZhiCode.ContainsKey(SHIJIANUTC)) return;

        if (SecurePrefs.HasKey(TIME) && TryParse(SecurePrefs.GetString(TIME), out TimeOffline stamp)
            && stamp.timeOfflineStr >= EarliestRealStamp.Ticks)
        {
            var offset = GameClock.DeviceOffsetAt(new DateTime(stamp.timeOfflineStr));
            Log.Info($"Offline stamp of an older build moved to UTC (device offset {offset.TotalMinutes.ToString(CultureInfo.InvariantCulture)} min)");
            stamp.timeOfflineStr = LocalStampToUtc(stamp.timeOfflineStr);
            WriteDoc(TIME, stamp);
        }
        repairs.chongZhiCode[SHIJIANUTC] = "1";
        WriteDoc(CHONGZHIGONGNENG, repairs);
    }

    /// <summary>
    /// The latest day of the service zone that the device's local day <paramref name="local"/> reaches
    /// into and that has begun by <paramref name="now"/> (never earlier than the first one it reaches).
    /// </summary>
    private static DateTime LatestServiceDayOf(DateTime local, DateTime now)
    {
        if (local >= DateTime.MaxValue.Date.AddDays(-2) || local <= DateTime.MinValue.Date.AddDays(2)) return local;
        var start = local - GameClock.DeviceOffsetAt(local);
        var end = local.AddDays(1) - GameClock.DeviceOffsetAt(local.AddDays(1));
        var first = GameClock.ServiceDate(DateTime.SpecifyKind(start, DateTimeKind.Utc));
        var last = GameClock.ServiceDate(DateTime.SpecifyKind(end.AddTicks(-1), DateTimeKind.Utc));
        var today = GameClock.ServiceDate(now);
        return today < first ? first : today > last ? last : today;
    }

    /// <summary>A stamp in the device's local ticks (older builds) as UTC ticks, by the zone's offset at that local moment.</summary>
    internal static long LocalStampToUtc(long local) => GameClock.ClampTicks(local - GameClock.DeviceOffsetAt(new DateTime(local)).Ticks);

    /// <summary>The document with its day strings as day keys, or null when nothing needs to change (or it does not parse).</summary>
    private static string? ConvertDayStrings(string text, string[] members, DateTime now)
    {
        JsonObject? doc;
        try { doc = JsonNode.Parse(text) as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
        if (doc == null) return null;
        var changed = false;
        for (var i = 0; i < members.Length; i++)
        {
            if (doc[members[i]] is not JsonValue value || !value.TryGetValue(out string? old)) continue;
            if (GameClock.IsDayKey(old)) continue;
            var key = GameClock.ConvertOldDayString(old);
            // The older build's day was the device's local date; its reset fell somewhere in that
            // local day, which may straddle two days of the service zone. The later of them that has
            // begun is taken, so the same day never starts twice.
            if (key != null && i == 0 && GameClock.TryParseDayKey(key, out var local)) key = GameClock.FormatDay(LatestServiceDayOf(local, now));
            if (key == null)
            {
                key = i == 0 ? GameClock.DayKey(now) : GameClock.NextDayKey(now);
                Log.Warn("Day string of an older build not understood; counted as today");
            }
            doc[members[i]] = key;
            changed = true;
        }
        return changed ? doc.ToJsonString(JsonOptions) : null;
    }
}
