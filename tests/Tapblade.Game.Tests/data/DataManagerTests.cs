/*
 * Runs the game's table loading inside a HeadlessHost, whose frames are stepped by hand, and
 * checks both a full load and a stopped one. Most tests add a DataManager component and then
 * either step a frame, which starts the load, or call LoadAllTables directly to see its result.
 * The outcome is read from LoadError and LoadedAssets. The host has to be created first, because a
 * new run clears AfterTablesLoaded and because the data asset key is read from the host's
 * settings. Tests that break a table do so in a temporary copy of the assets.
 */
using System.Text;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.Data;

public class DataManagerTests
{
    [Fact]
    public void Start_loads_every_shipped_table_then_runs_the_next_step_once()
    {
        var calls = 0;
        using var host = new HeadlessHost();
        DataManager.AfterTablesLoaded = () => calls++;   // a new run starts without a next step
        var dm = new GameObject("DataManager").AddComponent<DataManager>();
        host.Frame(0.02);
        // The second frame gives "once" its meaning: a step repeated per frame would bring calls
        // to 2.
        host.Frame(0.02);

        Assert.Null(dm.LoadError);
        // Compared as a sequence, so this also pins the load order to the order of AssetNames.
        Assert.Equal(DataManager.AssetNames, dm.LoadedAssets);
        Assert.Equal(1, calls);
        Assert.Same(dm, DataManager.Instance);

        Assert.Equal(Enumerable.Range(0, 47).Select(i => (long)i), dm.GetWeaponNodeDic().Keys);
        // 47 weapons with three stones each make 141 rows, ids 10001 to 10141. That is why 10141
        // is found further down and 10142 is not.
        Assert.Equal(Enumerable.Range(10001, 141).Select(i => (long)i), FSDataNodeTable<EquipNode>.GetSingleton().DataNodeList!.Keys);
        Assert.Equal(7, dm.GetSignNodeDic().Count);
        Assert.Equal(9, dm.GetTaskNodeDic().Count);
        Assert.Equal(6, dm.GetClothNodeDic().Count);
        Assert.Equal(12, dm.GetPetNodeDic().Count);
        // The ids have a gap at 3, so code must look rows up by id and not count from 0 to the
        // number of rows.
        Assert.Equal(new long[] { 0, 1, 2, 4 }, dm.GetFuwenNodeListDic().Keys);
        Assert.Equal(Enumerable.Range(1, 801).Select(i => (long)i), dm.GetPetNewNodeListDic().Keys);
        Assert.NotEmpty(dm.GetTreasureNameNodeDic());
        Assert.NotEmpty(dm.GetLevelRewardNodeListDic());
        Assert.NotEmpty(dm.GetNewRewardNodeListDic());
        Assert.NotEmpty(dm.GetTimeRewardNodeListDic());
        Assert.NotEmpty(dm.GetRedeemCodeIosNodeListDic());
        Assert.NotEmpty(dm.GetRedeemCodeNodeDic());
        Assert.NotEmpty(dm.GetCloudIdNodeListDic());
        Assert.True(dm.GetPlayerBlood(5) > 0);

        // The maps are the tables' own, handed out as the same objects every time.
        Assert.Same(FSDataNodeTable<WeaponNode>.GetSingleton().DataNodeList, dm.GetWeaponNodeDic());
        Assert.Same(dm.GetLanguageNodeListDic(), dm.GetLanguageNodeListDic());
        Assert.Same(dm.GetCloudIdNodeByCodeDic(), dm.GetCloudIdNodeByCodeDic());
        // The map by code is the exception: each call builds a new one, so a caller that needs
        // many lookups should keep the result.
        Assert.NotSame(dm.GetRedeemCodeNodeByCodeDic(), dm.GetRedeemCodeNodeByCodeDic());

        Assert.Equal("木剑", dm.GetWeaponNodeDic()[0].name);
        Assert.Equal("English", dm.GetLanguageNodeListDic()[0].english);
        Assert.NotNull(dm.GetEquip(10141));
        // Ids just past the end give null and do not throw: sign rows end at 6 and task rows at 8.
        Assert.Null(dm.GetEquip(10142));
        Assert.Null(dm.GetSign(7));
        Assert.Null(dm.GetTaskNode(9));
        Assert.NotNull(dm.GetTaskNode(8));
        Assert.Equal("", dm.GetLanguageText(99999, 0));
    }

    /// <summary>
    /// Each case fails at a different depth: a missing member, a missing file, a root that is not
    /// an object, an id that is not a number, and a fraction where an integer is read. The expected
    /// row and member stay null when the load fails before reaching one; "zero" never becomes an
    /// id, while 1.5 is pinned to row 3, member "lv".
    /// </summary>
    public static TheoryData<string, string?, long?, string?> BrokenTables => new()
    {
        // asset, replacement plain text (null: asset deleted), expected row, expected member
        { "sign", """{"0": {"dayid": 22, "dayStrId": 29, "type": 0, "dayNum": 1, "fuwenNum": 0, "two": ""}}""", 0, "one" },
        { "task", null, null, null },
        { "cloth", "[]", null, null },
        { "fuwen", """{"zero": {"name": "a", "cost": 1, "maxlevel": 1}}""", null, null },
        { "pet", """{"3": {"name": "a", "lv": 1.5}}""", 3, "lv" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_bad_table_stops_the_start_up_with_an_error_naming_it(string asset, string? plain, long? id, string? member)
    {
        var assets = TableTestSupport.CopyAssets();
        var calls = 0;
        using var host = new HeadlessHost(new HeadlessOptions { AssetsDir = assets });
        DataManager.AfterTablesLoaded = () => calls++;
        var file = Path.Combine(assets, "jsondata", asset);
        // The replacement is scrambled with the key in use, so it decodes properly and the failure
        // comes from its content alone.
        if (plain == null) File.Delete(file);
        else File.WriteAllBytes(file, TableTestSupport.Scramble(plain, ResLoad.DataAssetKey()));

        var dm = new GameObject("DataManager").AddComponent<DataManager>();
        host.Frame(0.02);

        // A failed load must hold back the next step, or the game would go on with tables missing.
        Assert.Equal(0, calls);
        Assert.NotNull(dm.LoadError);
        Assert.Equal(asset, dm.LoadError!.Table);
        Assert.Equal(id, dm.LoadError.Id);
        Assert.Equal(member, dm.LoadError.Member);
        // Loading follows AssetNames and stops at the first fault, so just the names before the
        // broken one count as loaded; a fault at index 4 leaves the first four.
        var index = DataManager.AssetNames.ToList().IndexOf(asset);
        Assert.Equal(DataManager.AssetNames.Take(index), dm.LoadedAssets);
        Assert.Contains(Log.Recent, l => l.Contains("Game data cannot be loaded") && l.Contains($"table \"{asset}\""));
        Directory.Delete(assets, recursive: true);
    }

    [Fact]
    public void A_wrong_data_asset_key_is_reported_as_unreadable_tables()
    {
        var settings = Settings.Load(TableTestSupport.ShippedAssetsDir, Path.GetTempPath());
        // This key has the accepted length, so the fault is blamed on the first table read,
        // weapon, with nothing loaded before it.
        settings.Set(ResLoad.DataAssetKeySetting, "ZZZZZZZZZZZZZZZZ");
        using var host = new HeadlessHost(new HeadlessOptions { Settings = settings });
        var dm = new GameObject("DataManager").AddComponent<DataManager>();
        Assert.False(dm.LoadAllTables());
        Assert.Equal("weapon", dm.LoadError!.Table);
        Assert.Empty(dm.LoadedAssets);
    }

    /// <summary>
    /// An empty key, one that is too short, and one of 16 characters ending in a punctuation mark.
    /// The message has to name the setting, while the key's value must stay out of the log.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("QJGQeJUYgghkJPr!")]
    public void A_malformed_data_asset_key_is_refused(string key)
    {
        var settings = Settings.Load(TableTestSupport.ShippedAssetsDir, Path.GetTempPath());
        settings.Set(ResLoad.DataAssetKeySetting, key);
        using var host = new HeadlessHost(new HeadlessOptions { Settings = settings });
        var dm = new GameObject("DataManager").AddComponent<DataManager>();
        Assert.False(dm.LoadAllTables());
        Assert.Contains("dataAssetKey", dm.LoadError!.Message);
        // The empty key is skipped because every string contains the empty string, so the check
        // could not pass for it.
        if (key.Length > 0) Assert.DoesNotContain(key, string.Join("\n", Log.Recent));
    }

    [Fact]
    public void Unscrambling_gives_back_the_text_of_non_ascii_rows()
    {
        using var host = new HeadlessHost();
        var text = ResLoad.LoadJsonRes1("weapon");
        Assert.True(text.All(c => c < 0x80));
        Assert.Contains("\\u6728\\u5251", text);   // 木剑, escaped by the build
        // Equal counts mean one byte per character; a raw 木 would take three bytes for a single
        // character.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), text.Length);
    }
}
