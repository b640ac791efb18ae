/*
 * Starts the game's player state on in-memory stores and checks what a start creates, repairs,
 * migrates and resets. A test typically seeds documents as JSON text, calls Start on a Stores
 * object, then reads the result through Pd or from the secure store's Live and Committed texts.
 * Starting again on the same stores plays the next launch, with a later clock or without network
 * time where daily resets matter. Live shows a change once it is written, Committed only after a
 * commit, so it matters which of the two an assertion reads.
 */
using System.Text.Json;

using Tapblade.Engine;

namespace Tapblade.Game.Tests.State;

public class PlayerStateLoadTests
{
    /// <summary>
    /// Keys that must exist in the secure store after a first start. TIMEREWARD is not listed
    /// because it goes to the plain store and is checked there.
    /// </summary>
    private static readonly string[] SecureDocuments =
    [
        "TIPSHOW", "CHONGZHIGONGNENG", "BAG", "WEAPON", "CHONGSHENG", "PLAYER", "PET", "SKILL", "SIGN", "TASK", "BOX",
        "CLOTH", "CLOTHAUTOSOLVE", "SETTING", "REDEEM", "FUWEN", "LANGUAGE", "LEVELREWARD", "NEWREWARD",
        "REDEEMIOSREWARD", "CLOUDSAVE", "CLOUDSAVELOCAL",
    ];

    /// <summary>
    /// Each marker is stored under its own name with that same name as its value. The spelling is
    /// part of the saved key, so changing a letter here stops the list matching what a start
    /// writes.
    /// </summary>
    private static readonly string[] NewPlayerMarkers =
    [
        "TIAOZHENGGUANKAWEI", "CHOGNZHISKILLCD", "CHOGNZHIQIANDAONEW", "BAOXIANGCISHUCHOGNZHI", "CHOGNZHIGUANKACISHU",
        "CHOGNZHIXUNBAOJISHUNEW", "GUANKAFUWENCHOGNZHI", "NEWNNEWCHOGNZHITIAOGUANFUWE", "FUWENCHONGZHIFUWEN",
        "CHOGNZHIYUNCUNDANGCISHU",
    ];

    /// <summary>
    /// Empty stores give the new-player baseline. Many documents are compared as whole text, so
    /// property order, number formatting and nulls count as much as the values, and renaming or
    /// reordering a serialized field makes this fail.
    /// </summary>
    [Fact]
    public void First_start_writes_every_document_with_new_player_values_and_markers()
    {
        var stores = new Stores();
        using var start = stores.Start();
        var live = stores.Secure.Live;

        foreach (var key in SecureDocuments) Assert.True(live.ContainsKey(key), key);
        foreach (var key in NewPlayerMarkers) Assert.Equal(key, live[key]);
        // This marker belongs to the hit-point repair. A new player gets it only at the second
        // start, when the current monster drops from 25 hit points to 5.
        Assert.False(live.ContainsKey("CHOGNZHIGUANKAXUELIANGNEW"));
        Assert.True(stores.Plain.HasKey("TIMEREWARD"));
        // Everything the first start wrote is also committed.
        foreach (var key in SecureDocuments) Assert.Equal(live[key], stores.Secure.Committed[key]);

        Assert.Equal(
            """{"coinNum":0,"coinTimes":0,"diamond":0,"atk":1,"crit":3,"critAtk":1,"monsterBlood":25,"monsterMaxBlood":25,"getCoinNum":20,"level":1,"levelSmall":1,"levelMax":1,"chongNum":0}""",
            live["PLAYER"]);
        Assert.Equal("""{"skillOne":[1,1,15],"skillTwo":[1,5,40,0,40],"skillThree":[1,0.3,40],"skillFour":[1,3,40],"skillFive":[0]}""", live["SKILL"]);
        // The day window runs from midnight to midnight: boxDayNow is the date of the start and
        // boxDayNext the day after. Box_counters_reset_on_a_new_network_day_only moves the clock
        // to the next date to trigger the reset.
        Assert.Equal(
            """{"boxDayNow":"2023/1/15 0:00:00","boxDayNext":"2023/1/16 0:00:00","diamondBoxNum":100,"diamondBoxAddNum":0,"diamondLookBoxNum":15,"speedLookAdNum":0,"treasureBoxNum":3,"treasureLookBoxNum":5,"lookAdTime":0,"doubleSpeedPlayTime":0,"lookAdTimeTicks":0,"storeMin":10,"isSpeedSuccess":false,"getAd":0}""",
            live["BOX"]);
        Assert.Equal("""{"bagNum":0,"level":[1,2,3],"bagItems":[]}""", live["BAG"]);
        Assert.Equal("""{"musicValue":0.5,"audioValue":0.5,"kuanggaoValue":0}""", live["SETTING"]);
        Assert.Equal("""{"selectLanguage":0}""", live["LANGUAGE"]);
        Assert.Equal("""{"buySpeedFuwen":false,"diamondXunbaoFuwenLevel":1,"fuwenBaoxianLevel":1,"fuwenSpeedJumpLevel":1}""", live["FUWEN"]);
        Assert.Equal("""{"saveTime":null}""", live["CLOUDSAVE"]);
        Assert.Equal("""{"cloudSaveDayNow":"2023/1/15 0:00:00","cloudSaveDayNext":"2023/1/16 0:00:00","cloudSaveTimes":{"0":3,"1":3,"2":3}}""", live["CLOUDSAVELOCAL"]);
        Assert.Equal("""{"autoSolveDic":{"0":false,"1":false,"2":false,"3":false,"4":false,"5":false,"6":false,"7":false,"8":false}}""", live["CLOTHAUTOSOLVE"]);
        Assert.Equal("""{"clothNum":0,"clothItems":[],"clothUseItemDics":{}}""", live["CLOTH"]);
        Assert.Equal("""{"chongZhiCode":{"BAOXIANDIAMONDCHOGNZHI":"1","IOSCHONGZHIFUWEN":"1"}}""", live["CHONGZHIGONGNENG"]);
        Assert.Equal("""{"petNum":0,"level":[0,0,0,0,0,0,0,0,0,0,0,0],"levelUp":[0,0,0,0,0,0,0,0,0,0,0,0],"costDiamond":[0,0,0,0,0,0,0,0,0,0,0,0],"arr1":[0,0,0,0,0,0,0,0,0,0,0,0],"arr2":[0,0,0,0,0,0,0,0,0,0,0,0]}""", live["PET"]);
        // Sign-in is due and the rebirth button is lit from the first start.
        Assert.Equal("""{"tipShowDatas":{"0":true,"1":true,"2":true,"3":false}}""", live["TIPSHOW"]);

        var weapon = JsonDocument.Parse(live["WEAPON"]).RootElement;
        Assert.Equal(1, weapon.GetProperty("weaponNum").GetInt32());
        // 0.05 held as a float and widened to double becomes 0.05000000074505806. The raw text is
        // checked as well, because another spelling of the number could parse to the same double.
        Assert.Equal(0.05000000074505806, weapon.GetProperty("weaponUpPlus").GetDouble());
        Assert.Equal("0.05000000074505806", weapon.GetProperty("weaponUpPlus").GetRawText());
        Assert.Equal(JsonValueKind.Null, weapon.GetProperty("star").ValueKind);
        var list = weapon.GetProperty("weaponInfoList");
        Assert.Equal(2, list.GetArrayLength());
        Assert.True(list[0].GetProperty("isUnlock").GetBoolean());
        Assert.False(list[1].GetProperty("isUnlock").GetBoolean());
        Assert.Equal(200, list[1].GetProperty("costCoin").GetDouble());

        var cs = JsonDocument.Parse(live["CHONGSHENG"]).RootElement;
        var linkAge = cs.GetProperty("linkAgeId").GetInt32();
        // Only the range is pinned, both ends included, so the id has eight digits but no fixed
        // value.
        Assert.InRange(linkAge, 50000000, 99999999);
        Assert.Equal(200, cs.GetProperty("guangkaNum").GetInt32());

        var task = JsonDocument.Parse(live["TASK"]).RootElement;
        Assert.Equal(9, task.GetProperty("taskItemDatas").GetArrayLength());
        Assert.Equal("""{"num":0,"isReceive":0}""", task.GetProperty("taskItemDatas")[0].GetRawText());
        Assert.Equal("""{"timeDatas":{},"isGetTimeReward":true,"timeRewardDayNow":"2023/1/15 0:00:00","timeRewardDayNext":"2023/1/16 0:00:00"}""", stores.Plain.GetString("TIMEREWARD"));

        // PLAYER stores atk as 1 while the property reports 10, so ATK is not the bare stored
        // number. Crit and CritAtk do equal their stored values here.
        Assert.Equal(10, start.Pd.ATK);
        Assert.Equal(3, start.Pd.Crit);
        Assert.Equal(1, start.Pd.CritAtk);
    }

    /// <summary>
    /// Repairs are told apart by comparing snapshots: keys that are new, keys whose text changed,
    /// and finally nothing at all on a third start. The clock moves by hours within one day, so no
    /// daily reset mixes into the differences.
    /// </summary>
    [Fact]
    public void Second_start_reads_everything_back_and_runs_only_the_repairs_new_players_skip()
    {
        var stores = new Stores();
        Dictionary<string, string> first;
        // The snapshot is taken before the first start is disposed, so it holds the state that
        // start-up itself left behind.
        using (stores.Start()) first = stores.Snapshot();
        using var second = stores.Start(GameStart.Day1.AddHours(3));
        var after = stores.Snapshot();

        // Ordinal sorting gives a fixed order, whatever order the dictionary yields its keys in
        // and whatever the machine's culture.
        var added = after.Keys.Except(first.Keys).OrderBy(k => k, StringComparer.Ordinal).ToArray();
        Assert.Equal(["CHOGNZHIBAGSHITOU", "CHOGNZHIGUANKAXUELIANGNEW"], added);
        var changed = first.Keys.Where(k => first[k] != after[k]).ToArray();
        Assert.Equal(["PLAYER"], changed);
        // The hit-point repair: boss of level 1 keeps 25, the current monster gets a fifth of it.
        Assert.Equal(5, second.Pd.MonsterBlood);
        Assert.Equal(25, second.Pd.MonsterMaxBlood);
        // Replacing one field in the old text and comparing the whole proves that no other player
        // value moved. The leading quote in the pattern keeps monsterMaxBlood from matching.
        Assert.Equal(first["PLAYER"].Replace("\"monsterBlood\":25", "\"monsterBlood\":5"), after["PLAYER"]);

        // With the markers now stored, the repairs must not run again. A repair that forgot to
        // store its marker, or kept changing values, would show up as a difference here.
        using var third = stores.Start(GameStart.Day1.AddHours(4));
        Assert.Equal(after, stores.Snapshot());
    }

    /// <summary>
    /// A save whose dictionary ends at key 2 gains key 3 as false, while its stored answers stay as
    /// they were. Marker 1 remains false here, unlike on an empty start, where it ends up true.
    /// </summary>
    [Fact]
    public void Stored_tip_markers_gain_marker_three()
    {
        var stores = new Stores();
        stores.Secure.SetString("TIPSHOW", """{"tipShowDatas":{"0":true,"1":false,"2":false}}""");
        stores.Secure.SetString("CHONGSHENG", """{"linkAgeId":60000000}""");
        using var start = stores.Start();
        Assert.StartsWith("""{"tipShowDatas":{"0":true,"1":false,"2":false,"3":false}""", stores.Secure.Live["TIPSHOW"]);
    }

    [Fact]
    public void Repair_name_already_present_changes_nothing_and_a_new_one_is_committed_at_the_commit_point()
    {
        var stores = new Stores();
        using var start = stores.Start();
        // Start-up commits on its own, so the count is taken afterwards and only differences from
        // it are compared.
        var before = stores.Secure.CommitCount;
        start.Pd.SetChongZhiGongNengDic("BAOXIANDIAMONDCHOGNZHI");
        start.Host.EndOfFrameCommit();
        Assert.Equal(before, stores.Secure.CommitCount);   // nothing changed, nothing written
        // The two entries are the ones a first start writes, BAOXIANDIAMONDCHOGNZHI and
        // IOSCHONGZHIFUWEN. Adding the first again must not create a third.
        Assert.Equal(2, start.Pd.GetChongZhiCodeDic().Count);
        start.Pd.SetChongZhiGongNengDic("X");
        Assert.Equal("1", start.Pd.GetChongZhiCodeDic()["X"]);
        // The new name is already visible in memory but must not be committed before the end of
        // the frame.
        Assert.DoesNotContain("\"X\":\"1\"", stores.Secure.Committed["CHONGZHIGONGNENG"]);
        start.Host.EndOfFrameCommit();
        Assert.Equal(before + 1, stores.Secure.CommitCount);
        Assert.Contains("\"X\":\"1\"", stores.Secure.Committed["CHONGZHIGONGNENG"]);
    }

    /// <summary>
    /// SaveData passes changed documents to the store and leaves the commit to the end of the
    /// frame. The recorded operations show both the order of the writes and where the commit falls
    /// among them.
    /// </summary>
    [Fact]
    public void SaveData_writes_the_nine_documents_in_order_and_the_commit_point_commits_them_once()
    {
        string[] nine = ["WEAPON", "PLAYER", "PET", "BAG", "SKILL", "BOX", "SIGN", "CLOTH", "TASK"];
        var store = new RecordingSecureStore();
        var plain = new Tapblade.Engine.Storage.MemoryPlainStore();
        using var start = new GameStart(store, plain);
        foreach (var key in nine) store.Inner.DeleteKey(key);   // so that every one of them has something to write
        // Start-up has already filled the record, so it is emptied to leave only what SaveData
        // causes.
        store.Ops.Clear();
        start.Pd.SaveData(true);
        // No commit entry may appear yet; SaveData alone only writes.
        Assert.Equal(nine, store.Ops);
        start.Host.EndOfFrameCommit();
        start.Pd.SaveData(true);                                 // unchanged documents are not written again
        start.Host.EndOfFrameCommit();
        // Two saves and two commit points leave nine writes and one commit, so a frame without
        // changes costs the store nothing.
        Assert.Equal([.. nine, "<commit>"], store.Ops);
    }

    [Fact]
    public void Bag_is_loaded_before_weapons_with_or_without_network_time()
    {
        // Both cases are run because the loading order must not depend on whether a network date
        // arrived.
        foreach (var net in new[] { true, false })
        {
            var store = new RecordingSecureStore();
            using var start = new GameStart(store, new Tapblade.Engine.Storage.MemoryPlainStore(), netTime: net);
            // Migrating an older weapon document adds stones to the bag, so the bag has to come
            // first.
            Assert.True(store.Ops.IndexOf("BAG") < store.Ops.IndexOf("WEAPON"));
        }
    }

    /// <summary>
    /// The old layout keeps parallel arrays with one entry per weapon and has no weaponInfoList.
    /// Loading builds that list and turns the star, strong and casting points into bag stones.
    /// </summary>
    [Fact]
    public void Older_weapon_document_migrates_into_stones()
    {
        var stores = new Stores();
        stores.Secure.SetString("WEAPON", """{"weaponNum":3,"level":[40,12],"costCoin":[900,300],"star":[2,0],"strong":[0,1],"casting":[0,3],"weaponUpPlus":0.05,"weaponUpPlusChonsSheng":1}""");
        using var start = stores.Start();

        var list = start.Pd.GetWeaponInfoList();
        Assert.Equal(2, list.Count);
        // The stored weaponNum of 3 is not kept; after migration it is 1, the same as for a new
        // player.
        Assert.Equal(1, start.Pd.GetWeapons().weaponNum);
        // The seeded 0.05 comes back as the widened float value, the same number a first start
        // stores.
        Assert.Equal(0.05000000074505806, start.Pd.WeaponUpPlus);
        var bag = start.Pd.Get__allBagList().ToDictionary(b => b.id, b => b.num);
        // The amounts fit five stones per point: star 2 gives 10 of 10001, strong 1 gives 5 of
        // 10005 and casting 3 gives 15 of 10006.
        Assert.Equal(new Dictionary<int, double> { [10001] = 10, [10005] = 5, [10006] = 15 }, bag);
        var stored = JsonDocument.Parse(stores.Secure.Committed["WEAPON"]).RootElement;
        // The old level array stays in the committed document next to the new list, so migration
        // adds to the data without dropping this part.
        Assert.Equal("[40,12]", stored.GetProperty("level").GetRawText());
        Assert.Equal(2, stored.GetProperty("weaponInfoList").GetArrayLength());
        Assert.Contains("\"bagItems\":[{\"id\":10001,\"num\":10}", stores.Secure.Live["BAG"]);
    }

    /// <summary>
    /// Two kinds of bad text are covered: JSON cut off in the middle, and valid JSON of the wrong
    /// shape, an array where an object belongs. In both cases the text is copied to a key ending in
    /// _UNREADABLE before defaults take its place.
    /// </summary>
    [Fact]
    public void Unreadable_document_is_kept_aside_and_the_feature_starts_anew()
    {
        var stores = new Stores();
        stores.Secure.SetString("PLAYER", "{\"coinNum\":12,");
        stores.Secure.SetString("SKILL", "[1,2,3]");
        using var start = stores.Start();

        Assert.Equal("{\"coinNum\":12,", stores.Secure.Live["PLAYER_UNREADABLE"]);
        Assert.Equal("[1,2,3]", stores.Secure.Live["SKILL_UNREADABLE"]);
        Assert.Equal(0, start.Pd.Coin);
        Assert.Equal(1, start.Pd.Level);
        Assert.StartsWith("{\"coinNum\":0,", stores.Secure.Live["PLAYER"]);
        Assert.Equal(1f, start.Pd.SkillOne![0]);
        Assert.True(Log.Contains("\"PLAYER\" cannot be read"));

        // A later unreadable text never replaces the first one kept.
        stores.Secure.SetString("PLAYER", "oops");
        using var again = stores.Start();
        Assert.Equal("{\"coinNum\":12,", stores.Secure.Live["PLAYER_UNREADABLE"]);
        // The second bad text goes to a numbered key, so the first copy, which may hold the
        // player's real progress, survives.
        Assert.Equal("oops", stores.Secure.Live["PLAYER_UNREADABLE2"]);
    }

    /// <summary>
    /// JSON has no number form for infinity or NaN, so they are written as the strings "Infinity"
    /// and "NaN". On loading, infinite coins are cut to 100000000, while a NaN diamond count comes
    /// back as NaN.
    /// </summary>
    [Fact]
    public void Infinite_coins_load_as_a_hundred_million_and_nan_does_not_stop_saving()
    {
        var stores = new Stores();
        using (var first = stores.Start())
        {
            first.Pd.SetDiamond(double.NaN);
            // The infinity is put straight into the player document and does not pass through the
            // Coin property.
            first.Pd.GetPlayer().coinNum = double.PositiveInfinity;
            first.Pd.SaveData(false);
            first.Host.EndOfFrameCommit();
        }
        Assert.Contains("\"coinNum\":\"Infinity\"", stores.Secure.Committed["PLAYER"]);
        Assert.Contains("\"diamond\":\"NaN\"", stores.Secure.Committed["PLAYER"]);

        using var second = stores.Start();
        Assert.Equal(100000000, second.Pd.Coin);
        Assert.True(double.IsNaN(second.Pd.Diamond));
        Assert.Contains("\"coinNum\":100000000", stores.Secure.Live["PLAYER"]);
    }

    /// <summary>
    /// Without the TIAOZHENGGUANKAWEI marker, a save at level 50 is set back to level 1 and its
    /// monster to 25 hit points at most, 5 current. LevelSmall keeps its 7, so only part of the
    /// progress is reset.
    /// </summary>
    [Fact]
    public void Old_save_returns_to_level_one_once()
    {
        var stores = new Stores();
        stores.Secure.SetString("PLAYER", """{"coinNum":5,"level":50,"levelSmall":7,"monsterBlood":900,"monsterMaxBlood":1000,"levelMax":1,"crit":3,"critAtk":1}""");
        using (var first = stores.Start())
        {
            Assert.Equal(1, first.Pd.Level);
            Assert.Equal(25, first.Pd.MonsterMaxBlood);
            Assert.Equal(5, first.Pd.MonsterBlood);
            Assert.Equal(7, first.Pd.LevelSmall);
            first.Pd.Level = 40;
            first.Pd.SaveData(false);
        }
        using var second = stores.Start();
        // The first start left the marker behind, so the level reached since then must survive. A
        // reset on each launch would show 1 here.
        Assert.Equal(40, second.Pd.Level);
    }

    [Fact]
    public void Hit_point_repair_recomputes_the_boss_of_the_current_level()
    {
        var stores = new Stores();
        // Seeding this marker skips the return to level one, so the hit-point repair works on
        // level 16.
        stores.Secure.SetString("TIAOZHENGGUANKAWEI", "TIAOZHENGGUANKAWEI");
        stores.Secure.SetString("PLAYER", """{"level":16,"levelSmall":3,"monsterBlood":1,"monsterMaxBlood":1}""");
        using var start = stores.Start();
        // The expected value comes from the game's own growth formula with base 25 and level 16,
        // so the test follows a change of that formula. The current monster gets a fifth of it.
        var expected = MonsterBloodGrowth.Plain(25, 16);
        Assert.Equal(expected, start.Pd.MonsterMaxBlood);
        Assert.Equal(expected / 5, start.Pd.MonsterBlood);
        Assert.Equal(16, start.Pd.Level);
    }

    /// <summary>
    /// The values are spent on day one and looked at on the following date, first offline and then
    /// online. The offline start must not move the stored day forward, or the online start would
    /// find no reset due.
    /// </summary>
    [Fact]
    public void Box_counters_reset_on_a_new_network_day_only()
    {
        var stores = new Stores();
        using (var first = stores.Start())
        {
            first.Pd.GetBox().diamondLookBoxNum = 2;
            first.Pd.GetBox().diamondBoxAddNum = 300;
            first.Pd.GuangkaUseNum = 0;
            first.Pd.ChongNum = 4;
            first.Pd.SaveData(false);
            // GuangkaUseNum is stored in CHONGSHENG, which is not among the nine documents
            // SaveData writes, so it needs its own save.
            first.Pd.SaveChongShengLocal();
        }
        using (var offline = stores.Start(GameStart.Day1.AddDays(1), netTime: false))
            Assert.Equal(2, offline.Pd.DiamondLookBoxNum);

        using var next = stores.Start(GameStart.Day1.AddDays(1));
        Assert.Equal(15, next.Pd.DiamondLookBoxNum);
        // The total is the base of 100 plus the 300 set in diamondBoxAddNum, so the added part
        // survives the daily reset.
        Assert.Equal(400, next.Pd.DiamondBoxNum);
        Assert.Equal(2, next.Pd.GuangkaUseNum);
        Assert.Equal(0, next.Pd.ChongNum);
        Assert.Equal("2023/1/16 0:00:00", next.Pd.BoxDayNow);
        Assert.True(next.Pd.GetTipShowDataDic()[1]);
        Assert.Contains("\"guangkaUseNum\":2", stores.Secure.Committed["CHONGSHENG"]);
    }

    [Fact]
    public void Sign_in_advances_only_after_a_claim_and_on_a_new_day()
    {
        var stores = new Stores();
        // GetSignDay is called for its effect, not its result: it claims the day's reward, and
        // without that the next day would not advance.
        using (var first = stores.Start()) first.Pd.GetSignDay();
        using (var sameDay = stores.Start()) Assert.Equal(0, sameDay.Pd.SignDayNum);
        using (var nextDay = stores.Start(GameStart.Day1.AddDays(3)))
        {
            // Three days pass but the sign-in day moves by one, so missed days are not counted.
            Assert.Equal(1, nextDay.Pd.SignDayNum);
            Assert.False(nextDay.Pd.SignIsGet);
        }
        using var later = stores.Start(GameStart.Day1.AddDays(4));
        // Nothing was claimed on day 1, so a new date alone leaves the counter where it is.
        Assert.Equal(1, later.Pd.SignDayNum);
    }

    /// <summary>
    /// The save holds one task while the table has nine. Missing entries are added behind the
    /// stored one, which keeps its progress of 2 until the date changes.
    /// </summary>
    [Fact]
    public void Tasks_grow_with_the_table_and_reset_on_a_new_day()
    {
        var stores = new Stores();
        stores.Secure.SetString("TASK", """{"taskDayNow":"2023/1/15 0:00:00","taskItemDatas":[{"num":2,"isReceive":1}]}""");
        using (var start = stores.Start())
        {
            Assert.Equal(9, start.Pd.GetTaskItemDataList().Count);
            Assert.Equal(2, start.Pd.GetTaskItemDataList()[0].num);
        }
        using var next = stores.Start(GameStart.Day1.AddDays(1));
        Assert.All(next.Pd.GetTaskItemDataList(), t => Assert.Equal(0, t.num));
    }

    /// <summary>
    /// Each seeded document carries a shape or value that loading has to correct. They share one
    /// start, so the repairs must also work together.
    /// </summary>
    [Fact]
    public void Older_feature_documents_are_repaired_at_load()
    {
        var stores = new Stores();
        stores.Secure.SetString("BAG", """{"bagNum":3,"level":[1,2,3],"bagItems":[{"id":10150,"num":4},{"id":10001,"num":2}]}""");
        stores.Secure.SetString("CLOTHAUTOSOLVE", """{"autoSolveDic":{"0":true,"1":false,"2":false,"3":false,"4":false,"5":false}}""");
        stores.Secure.SetString("FUWEN", """{"buySpeedFuwen":true,"diamondXunbaoFuwenLevel":0,"fuwenBaoxianLevel":3,"fuwenSpeedJumpLevel":4}""");
        stores.Secure.SetString("SKILL", """{"skillOne":[3,1,14.6],"skillTwo":[11,7,1,0,40],"skillThree":[1,0.3,40],"skillFour":[6,13,40],"skillFive":[0]}""");
        stores.Secure.SetString("BOX", """{"storeMin":0,"diamondBoxAddNum":150,"diamondLookBoxNum":1,"boxDayNow":"2023/1/15 0:00:00"}""");
        using var start = stores.Start();

        // Item 10150 is dropped from the bag and 10001 is kept.
        Assert.Equal([10001], start.Pd.Get__allBagList().Select(b => b.id));
        // Six stored entries grow to nine, and the true under key 0 is not overwritten by the
        // defaults.
        Assert.Equal(9, start.Pd.GetAutoSolveClothDic().Count);
        Assert.True(start.Pd.GetAutoSolveClothDic()[0]);
        Assert.Equal(1, start.Pd.DiamondXunbaoFuwenLevel);
        Assert.Equal(1, start.Pd.FuwenSpeedJumpLevel);
        Assert.Equal(150, start.Pd.FuwenNum);
        // The third number of skillTwo was stored as 1 and is raised to 30, while 14.6 in skillOne
        // is accepted unchanged.
        Assert.Equal(30f, start.Pd.SkillTwo![2]);
        Assert.Equal(14.6f, start.Pd.SkillOne![2]);
        // No PLAYER document was seeded, and its default crit is 3. The 13 matches the second
        // number of skillFour.
        Assert.Equal(13, start.Pd.Crit);
        Assert.Equal(10, start.Pd.StoreMin);
        Assert.Equal(300, start.Pd.DiamondBoxAddNum);
        // The added part becomes 300 on load and the base is 100, which gives 400.
        Assert.Equal(400, start.Pd.DiamondBoxNum);
        // The stored box day is the date of this start, so the rise from 1 to 15 comes from a
        // repair and not from the daily reset.
        Assert.Equal(15, start.Pd.DiamondLookBoxNum);
        Assert.Equal("BAOXIANDIAMONDCHOGNZHI", stores.Secure.Live["BAOXIANDIAMONDCHOGNZHI"]);
    }

    /// <summary>
    /// Items with a level above zero get new values and return to level 0, in the list as well as
    /// worn. The item already at level 0 keeps its attack of 4.
    /// </summary>
    [Fact]
    public void Levelled_items_are_rerolled_once_at_level_zero()
    {
        var stores = new Stores();
        stores.Secure.SetString("CLOTH", """{"clothNum":7,"clothItems":[{"id":10,"isUse":false,"clothId":1,"frameId":2,"atkPercent":9000,"critPercent":1,"critAtkPercent":1,"isBest":0,"lv":3},{"id":11,"isUse":false,"clothId":2,"frameId":0,"atkPercent":4,"critPercent":1,"critAtkPercent":1,"isBest":0,"lv":0}],"clothUseItemDics":{"4":{"id":12,"isUse":false,"clothId":4,"frameId":5,"atkPercent":1e9,"critPercent":1,"critAtkPercent":1,"isBest":0,"lv":5}}}""");
        using var start = stores.Start();
        var items = start.Pd.Get__allClothList();
        Assert.Equal(0, items[0].lv);
        // A new value is drawn, so only its range can be checked; the stored 9000 lies far outside
        // it.
        Assert.InRange(items[0].atkPercent, 3, 11);
        Assert.Equal(4, items[1].atkPercent);
        var worn = start.Pd.Get_clothUseDics()[4];
        Assert.Equal(0, worn.lv);
        Assert.InRange(worn.isBest, 1, 2);
        // The stored count of 7 is replaced by the real one: two items in the list plus one worn.
        Assert.Equal(3, start.Pd.GetClothNum());
    }
}

public class PlayerStateReloadTests
{
    /// <summary>
    /// The state is loaded twice on one instance. Three owned pets and nine still to buy make
    /// twelve; lists that were appended to would hold 24, 6 and 18.
    /// </summary>
    [Fact]
    public void A_reload_rebuilds_the_lists_instead_of_adding_to_them()
    {
        var stores = new Stores();
        stores.Secure.SetString("PET", """{"petNum":3,"level":[1,1,1,0,0,0,0,0,0,0,0,0]}""");
        stores.Secure.SetString("CLOTH", """{"clothItems":[{"id":10,"clothId":1,"frameId":2,"atkPercent":9,"critPercent":1,"critAtkPercent":1}],"clothUseItemDics":{"2":{"id":11,"clothId":2,"frameId":0,"atkPercent":4}}}""");
        using var start = stores.Start();
        start.Pd.AlwayMustFirstSet(true);
        start.Pd.LoadPlayerState();

        Assert.Equal(12, start.Pd.GetAllPetList().Count);
        Assert.Equal(3, start.Pd.GetPetList().Count);
        Assert.Equal(9, start.Pd.GetBuyPetList().Count);
        Assert.Single(start.Pd.Get__allClothList());
        Assert.Single(start.Pd.Get_clothUseDics());
        // One item in the list and one worn.
        Assert.Equal(2, start.Pd.GetClothNum());
        Assert.True(Tapblade.Engine.Log.Contains("加载存档ok"));
    }
}

public class DailyCounterTests
{
    [Fact]
    public void Cloud_save_counters_and_timed_reward_return_on_the_next_network_day()
    {
        var stores = new Stores();
        using (var first = stores.Start())
        {
            // The argument picks the counter, not an amount. Each call takes one, so three calls
            // bring counter 1 from 3 to 0.
            first.Pd.SetCloudSaveTimes(1);
            first.Pd.SetCloudSaveTimes(1);
            first.Pd.SetCloudSaveTimes(1);
            // No SaveData follows, yet the next start must see the change, so these setters have
            // to store it themselves.
            first.Pd.IsGetTimeReward = false;
        }
        using (var sameDay = stores.Start())
        {
            Assert.Equal(0, sameDay.Pd.GetCloudSaveTimes()[1]);
            Assert.False(sameDay.Pd.IsGetTimeReward);
        }
        // Two days later but without network time, the counter stays at 0; the device clock alone
        // must not refill it.
        using (var offline = stores.Start(GameStart.Day1.AddDays(2), netTime: false))
            Assert.Equal(0, offline.Pd.GetCloudSaveTimes()[1]);
        using var next = stores.Start(GameStart.Day1.AddDays(2));
        Assert.Equal(3, next.Pd.GetCloudSaveTimes()[1]);
        Assert.True(next.Pd.IsGetTimeReward);
        // The new window starts at the date of this launch, not at the day after the old one, so
        // the skipped 16th leaves no second reset due.
        Assert.Equal("2023/1/17 0:00:00", next.Pd.CloudSaveLocalDayNow);
        Assert.Equal("2023/1/18 0:00:00", next.Pd.TimeRewardDayNext);
    }

    /// <summary>
    /// The stored day equals the day of the start, so no daily reset is due and the refill comes
    /// from the missing marker alone. Committing the marker is what keeps the refill from repeating
    /// at later starts.
    /// </summary>
    [Fact]
    public void A_missing_counter_marker_refills_the_counters_once()
    {
        var stores = new Stores();
        stores.Secure.SetString("CLOUDSAVELOCAL", """{"cloudSaveDayNow":"2023/1/15 0:00:00","cloudSaveDayNext":"2023/1/16 0:00:00","cloudSaveTimes":{"0":0,"1":1,"2":2}}""");
        using var start = stores.Start();
        Assert.Equal(new Dictionary<int, int> { [0] = 3, [1] = 3, [2] = 3 }, start.Pd.GetCloudSaveTimes());
        Assert.Equal("CHOGNZHIYUNCUNDANGCISHU", stores.Secure.Committed["CHOGNZHIYUNCUNDANGCISHU"]);
    }
}
