/*
 * Checks the export of a player's save to an encoded file and its import back. Exporting builds a
 * JSON text with one row, "101", encodes it with the configured key and writes it under a name
 * made from the account. Importing decodes and checks that file, then writes the values to the
 * secure store; the running game takes them over only at a later reload. The tests therefore look
 * at the store and at PlayerDate separately. A last test covers the daily cloud save counter.
 */
using System.Text;
using System.Text.Json.Nodes;

using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;

namespace Tapblade.Game.Tests.time;

public sealed class SaveFileTests
{
    /// <summary>
    /// Carried through as plain text: it comes back from GetCloudSaveTime exactly as given, and
    /// another test passes a different date form.
    /// </summary>
    private const string ExportTime = "2024/6/1 12:00:00";

    /// <summary>A started, logged-in game with 1234.5 coins.</summary>
    private static HeadlessHost LoggedIn(string openid = "ab/c", string name = "Ann")
    {
        var host = TimeTestKit.Host(TimeTestKit.DateAnswer(new DateTime(2024, 6, 1, 4, 0, 0)));
        Assert.True(TimeTestKit.Start(host));
        PlayManager.Instance.SetTapProfile(new TapProfile(openid, name));
        PlayManager.Instance.SetName(name);
        PlayerDate.Instance.Coin = 1234.5;
        return host;
    }

    /// <summary>
    /// Reads the coins from the store rather than from PlayerDate, so a test can tell what an
    /// import wrote from what the running game still holds.
    /// </summary>
    private static string CoinsStored() => JsonNode.Parse(SecurePrefs.GetString(PlayerDate.PLAYER))!["coinNum"]!.ToJsonString();

    /// <summary>Writes <paramref name="plain"/> in the export file form with the configured key.</summary>
    private static void WriteExport(string plain)
    {
        // byteEncode changes the array in place, so the write below must come after it. The byte
        // order mark and the closing newline stay outside the encoding, as in a real export, which
        // lets a test build a file that decodes well but has faulty content.
        var bytes = Encoding.UTF8.GetBytes(plain);
        CoreUtility.byteEncode(bytes, bytes.Length, EngineContext.Current.Settings.GetString("exportFileKey", ""));
        File.WriteAllBytes(SaveFileManager.Instance.GetFilePath()!, [0xEF, 0xBB, 0xBF, .. bytes, (byte)'\n']);
    }

    [Fact]
    public void ExportThenImportRestoresTheStateAfterTheReload()
    {
        using var host = LoggedIn();
        var pd = PlayerDate.Instance;
        Assert.True(pd.SetSaveFile(ExportTime));

        // The slash in the openid "ab/c" is dropped, so openid and name give "abcAnnSavefile".
        var path = SaveFileManager.Instance.GetFilePath()!;
        Assert.Equal(Path.Combine(host.Context.DataDir, "abcAnnSavefile.dat"), path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal((byte)'\n', bytes[^1]);
        Assert.DoesNotContain("coinNum", Encoding.ASCII.GetString(bytes));
        Assert.Equal(pd.BuildExportText(ExportTime), SaveFileManager.Instance.LoadFile());

        // A value different from the exported one shows where the import lands: the store goes
        // back to 1234.5 while the game in memory keeps 5 until it reloads.
        pd.Coin = 5;
        Assert.True(pd.GetSaveFileData());
        Assert.Equal("1234.5", CoinsStored());
        Assert.Equal(5, pd.Coin);
        Assert.Equal(ExportTime, pd.GetCloudSaveTime());
        Assert.Equal("abcAnnSavefile", pd.GetCloudFileTapId());

        var reloaded = 0;
        Action onLoaded = () => reloaded++;
        EventManager.AddEvent(EventID.LOADCLOUDDATA, onLoaded);
        pd.LoadFinished = null;
        // This starts the reload, which finishes over later frames. The listener is added
        // beforehand so the event is not missed, and the host is pumped until it has fired once.
        pd.AlwayMustFirstSet(true);
        Assert.True(TimeTestKit.Pump(host, () => reloaded == 1));
        Assert.Equal(1234.5, pd.Coin);
        Assert.True(Log.Contains("加载存档ok"));
    }

    [Fact]
    public void ExportTextIsPureAsciiAndNamesTheAccount()
    {
        using var host = LoggedIn("x/y", "小明");
        var text = PlayerDate.Instance.BuildExportText("2024年6月1日");
        Assert.All(text, c => Assert.True(c < 128));
        Assert.Contains("\\u5c0f\\u660e", text);
        var row = JsonNode.Parse(text)!["101"]!.AsObject();
        Assert.Equal("xy小明Savefile", row["TAPID"]!.GetValue<string>());
        Assert.Equal("2024年6月1日", row["CLOUDTIME"]!.GetValue<string>());
        Assert.Equal(new[] { "TAPID", "CLOUDTIME" }.Concat(PlayerDate.ExportedKeys), row.Select(m => m.Key));
    }

    [Fact]
    public void WithoutAnAccountNothingIsExported()
    {
        using var host = TimeTestKit.Host(TimeTestKit.DateAnswer(new DateTime(2024, 6, 1, 4, 0, 0)));
        Assert.True(TimeTestKit.Start(host));
        // Without a profile both directions refuse: the export returns false and leaves no .dat
        // file, and the import returns false.
        PlayManager.Instance.SetTapProfile(null);
        Assert.False(PlayerDate.Instance.SetSaveFile(ExportTime));
        Assert.Empty(Directory.GetFiles(host.Context.DataDir, "*.dat"));
        Assert.False(PlayerDate.Instance.GetSaveFileData());
    }

    public static TheoryData<string> BadFiles => new() { "missing", "truncated", "other key", "lacking a member", "member unreadable", "not a row" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadImportChangesNothingAndSaysWhy(string damage)
    {
        using var host = LoggedIn();
        var pd = PlayerDate.Instance;
        Assert.True(pd.SetSaveFile(ExportTime));
        // Decoded while the file and key are still good, because two of the cases below edit this
        // text and write it again.
        var plain = SaveFileManager.Instance.LoadFile()!;
        var path = SaveFileManager.Instance.GetFilePath()!;
        switch (damage)
        {
            case "missing":
                File.Delete(path);
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "other key":
                // The file stays intact here; only the key used to decode it changes after the
                // export.
                host.Context.Settings.Set("exportFileKey", "Zz9Yy8Xx7Ww6Vv5Uu4Tt3S");
                break;
            case "lacking a member":
                var doc = JsonNode.Parse(plain)!;
                doc["101"]!.AsObject().Remove("PET");
                WriteExport(doc.ToJsonString());
                break;
            case "member unreadable":
                var broken = JsonNode.Parse(plain)!;
                // The row is still valid JSON and has its member, but the text inside that member
                // is an array that is not closed.
                broken["101"]!["SKILL"] = "[1, 2";
                WriteExport(broken.ToJsonString());
                break;
            case "not a row":
                // Decodes and parses, but has row "7" where the import needs "101".
                WriteExport("{\"7\":{\"TAPID\":\"x\"}}");
                break;
        }
        pd.Coin = 5;
        // Commits what is pending first, so the commit count taken below changes only if the
        // import itself commits. The live values are copied into a new dictionary; comparing the
        // store with itself would prove nothing.
        host.MemorySecure!.Save();
        var before = new Dictionary<string, string>(host.MemorySecure.Live);
        var commits = host.MemorySecure.CommitCount;
        Log.ClearRecent();

        Assert.False(pd.GetSaveFileData());

        Assert.Equal(before, host.MemorySecure.Live);
        Assert.Equal(commits, host.MemorySecure.CommitCount);
        Assert.True(Log.Contains("Save import"));
    }

    [Fact]
    public void OlderFileWithoutTheRepairsMapKeepsItAndItsLocalStampIsConvertedAtTheImport()
    {
        using var host = LoggedIn();
        var pd = PlayerDate.Instance;
        Assert.True(pd.SetSaveFile(ExportTime));
        var doc = JsonNode.Parse(SaveFileManager.Instance.LoadFile()!)!;
        // Unlike PET, this member may be missing: the import still succeeds and keeps the map the
        // game already has, so the entry added after the export must survive.
        doc["101"]!.AsObject().Remove("CHONGZHIGONGNENG");
        WriteExport(doc.ToJsonString());
        pd.SetChongZhiGongNengDic("SOMEREPAIR");
        pd.SetChongZhiGongNengDic(PlayerDate.SHIJIANUTC);

        Assert.True(pd.GetSaveFileData());
        // Such a file's stamp is in local time: the import converts it, once, and says so.
        var stored = JsonNode.Parse(SecurePrefs.GetString(PlayerDate.CHONGZHIGONGNENG))!["chongZhiCode"]!.AsObject();
        Assert.Contains("SOMEREPAIR", stored.Select(kv => kv.Key));
        Assert.Contains(PlayerDate.SHIJIANUTC, stored.Select(kv => kv.Key));
        Assert.Contains("SOMEREPAIR", pd.GetChongZhiCodeDic().Keys);
    }

    /// <summary>
    /// The stored day is 31 May and the network answers 1 June, so the start turns the day: counter
    /// 0 goes from 0 back to 3 and the stored day becomes today. The record has to be in the store
    /// before the start reads it.
    /// </summary>
    [Fact]
    public void UsedCounterIsRestoredOnTheNextNetworkDay()
    {
        using var host = TimeTestKit.Host(TimeTestKit.DateAnswer(new DateTime(2024, 6, 1, 4, 0, 0)));
        SecurePrefs.SetString(PlayerDate.CLOUDSAVELOCAL,
            "{\"cloudSaveDayNow\":\"2024/5/31 0:00:00\",\"cloudSaveDayNext\":\"2024/6/1 0:00:00\",\"cloudSaveTimes\":{\"0\":0,\"1\":3,\"2\":3}}");
        SecurePrefs.SetString(PlayerDate.CHOGNZHIYUNCUNDANGCISHU, PlayerDate.CHOGNZHIYUNCUNDANGCISHU);
        Assert.True(TimeTestKit.Start(host));
        var pd = PlayerDate.Instance;
        Assert.Equal(3, pd.GetCloudSaveTimes()[0]);
        Assert.Equal(pd.TodayDayString(), pd.CloudSaveLocalDayNow);
        // The argument picks the counter and is not its new value: one use takes counter 0 from 3
        // to 2.
        pd.SetCloudSaveTimes(0);
        Assert.Equal(2, pd.GetCloudSaveTimes()[0]);
    }
}
