/*
 * Loads the shipped tables through DataManager on a headless host and checks the rules their rows
 * must keep for the game code. Text rows go through Text, Variables and AssertText, which tie the
 * placeholders in a text to the values the code fills in. The other tests walk one table each and
 * compare neighbouring rows, key sequences or marker codes. The constructor loads the tables for
 * each test and Dispose ends the host, so no test sees another's state.
 */
using System.Text.RegularExpressions;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.Data;

/// <summary>Checks of the shipped rows against what the game code relies on.</summary>
public class TableContentTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// constructor creates its GameObject.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly DataManager _dm;

    public TableContentTests()
    {
        _dm = new GameObject("DataManager").AddComponent<DataManager>();
        // The load error becomes the failure message, so a broken table is named here instead of
        // surfacing as a missing row later.
        Assert.True(_dm.LoadAllTables(), _dm.LoadError?.Message);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Matches {name} and {name=something}; group 1 is the bare name. "{num} and {numEquip=5}"
    /// gives num and numEquip.
    /// </summary>
    private static readonly Regex TemplateVariable = new(@"\{(\w+)(=[^{}]*)?\}");

    /// <summary>
    /// Returns a set, so a variable used twice in a text counts once and the order of use does not
    /// matter.
    /// </summary>
    private static HashSet<string> Variables(string text) =>
        TemplateVariable.Matches(text).Select(m => m.Groups[1].Value).ToHashSet();

    /// <summary>
    /// Looks the row up and fails with its id when it is missing, so callers can use the result
    /// without a null check.
    /// </summary>
    private LanguageNode Text(long id)
    {
        Assert.True(_dm.GetLanguageNodeListDic().TryGetValue(id, out var row), $"language row {id} is missing");
        return row!;
    }

    /// <summary>The row exists, reads non-empty in all three languages, and uses only <paramref name="allowed"/>.</summary>
    private void AssertText(long id, IReadOnlyCollection<string> allowed, IReadOnlyCollection<string>? required = null)
    {
        var row = Text(id);
        for (var lang = 0; lang < 3; lang++)
        {
            var text = row.GetLanguage(lang);
            Assert.False(string.IsNullOrWhiteSpace(text), $"language row {id} is empty in language {lang}");
            var vars = Variables(text);
            // The allowed check catches a placeholder the code would leave unfilled. The required
            // check below is stricter: it also fails when a language drops a value, so a
            // translation cannot silently lose a number.
            Assert.True(vars.IsSubsetOf(allowed), $"language row {id} ({lang}) uses {string.Join(",", vars)}; code fills {string.Join(",", allowed)}");
            if (required != null)
                Assert.True(vars.SetEquals(required), $"language row {id} ({lang}) must show {string.Join(",", required)}");
        }
    }

    [Fact]
    public void Every_text_the_code_asks_for_exists_with_the_variables_it_fills()
    {
        // The same list is passed as allowed and as required, so each language must use exactly
        // these variables, no more and no fewer.
        foreach (var use in LanguageIds.Used)
            AssertText(use.Id, use.Variables, use.Variables);
        // An id may be listed once only: ten entries with nine different ids would fail.
        Assert.Equal(LanguageIds.Used.Count, LanguageIds.Used.Select(u => u.Id).Distinct().Count());
    }

    [Fact]
    public void Every_text_a_table_refers_to_exists()
    {
        // An empty allowed list means the text may hold no placeholder at all.
        foreach (var s in _dm.GetSignNodeDic().Values)
        {
            AssertText(s.dayid, []);
            AssertText(s.dayStrId, []);
        }
        foreach (var t in _dm.GetTaskNodeDic().Values)
        {
            AssertText(t.show, []);
            // The task texts spell out their target.
            Assert.Contains(t.num.ToString(), Text(t.show).simchinese);
        }
        foreach (var c in _dm.GetClothNodeDic().Values) AssertText(c.clothName, []);

        // The two reward tables have different row types, so the first is cast to the shared base
        // before the second can be appended.
        IEnumerable<LevelRewardNodeBase> lists = _dm.GetLevelRewardNodeListDic().Values.Cast<LevelRewardNodeBase>()
            .Concat(_dm.GetNewRewardNodeListDic().Values);
        foreach (var r in lists)
        {
            AssertText(r.rewardStr, LanguageIds.RewardVariables);
            // Only the simplified Chinese text is matched against the granted amounts; the other
            // languages are held to the allowed set by the AssertText call above.
            var vars = Variables(Text(r.rewardStr).simchinese);
            // A reward text names exactly what the row grants.
            Assert.Equal(r.diamond != 0, vars.Contains("num"));
            // The comparison works both ways. With diamond 50 and equip 0 the text must contain
            // num and must not contain numEquip.
            Assert.Equal(r.equip != 0, vars.Contains("numEquip"));
            Assert.Equal(r.storemin != 0, vars.Contains("numStoremin"));
            Assert.Equal(r.baoxianfuwen != 0, vars.Contains("numFuwen"));
        }
        foreach (var r in _dm.GetTimeRewardNodeListDic().Values) AssertText(r.rewardStr, ["num"], ["num"]);
        // Here rewardStr is the template text itself, not the id of a language row, so it goes to
        // Variables directly.
        foreach (var r in _dm.GetRedeemCodeIosNodeListDic().Values)
            Assert.True(Variables(r.rewardStr).IsSubsetOf(LanguageIds.CodeRewardVariables), r.rewardStr);
    }

    [Fact]
    public void Weapons_get_dearer_and_stronger_row_by_row()
    {
        var weapons = _dm.GetWeaponNodeDic().Values.ToList();
        // The stone test below loops over the same 47 weapons, so a new weapon means changing both
        // numbers and adding its three stones.
        Assert.Equal(47, weapons.Count);
        Assert.Equal(47, weapons.Select(w => w.name).Distinct().Count());
        // A price below 10 would never grow with its level.
        Assert.True(weapons[0].costbuy >= 10);
        for (var i = 1; i < weapons.Count; i++)
        {
            // The later rows come a few a day, where the coins grow slowly: dearer by a quarter at least.
            Assert.True(weapons[i].costbuy > weapons[i - 1].costbuy * 1.25, $"weapon {i} price");
            // Both comparisons are strict: after an attack of 100 the next row needs more than
            // 150, and exactly 150 fails.
            Assert.True(weapons[i].attack > weapons[i - 1].attack * 1.5, $"weapon {i} attack");
        }
    }

    [Fact]
    public void Every_weapon_has_a_name_row_matching_the_weapon_table()
    {
        foreach (var (id, weapon) in _dm.GetWeaponNodeDic())
        {
            // Weapon names live in the language table at 1000 plus the weapon id, so weapon 5 is
            // row 1005 with idstr weapon_name_5.
            var row = Text(1000 + id);
            Assert.Equal(weapon.name, row.simchinese);
            Assert.Equal($"weapon_name_{id}", row.idstr);
        }
    }

    [Fact]
    public void Stones_cover_every_weapon_with_the_detail_screen_pictures()
    {
        // Each weapon owns three consecutive ids from 10001 on: weapon 0 has 10001 to 10003,
        // weapon 46 has 10139 to 10141. Inserting a stone in between would shift every later one.
        for (var w = 0; w < 47; w++)
        {
            Assert.Equal(1, _dm.GetEquip(10001 + 3 * w)!.icon);   // strengthen stone
            Assert.Equal(0, _dm.GetEquip(10002 + 3 * w)!.icon);   // star stone
            Assert.Equal(2, _dm.GetEquip(10003 + 3 * w)!.icon);   // casting stone
            Assert.Equal(w, _dm.GetEquip(10003 + 3 * w)!.weaponId);
        }
    }

    [Fact]
    public void Equipment_rows_roll_valid_ranges_and_rising_qualities()
    {
        var rows = _dm.GetClothNodeDic();
        // The sequences are compared in order, so the six keys must also be enumerated as 0 to 5,
        // which the loop over q below relies on.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (long)i), rows.Keys);
        foreach (var r in rows.Values)
        {
            // The quality thresholds may be equal but must never rise from green to red, and all
            // stay within 1 to 100.
            Assert.True(100 >= r.green && r.green >= r.blue && r.blue >= r.purple && r.purple >= r.orange && r.orange >= r.red && r.red >= 1);
            // Minimum and maximum must differ, so an empty or single-value range fails too.
            Assert.True(r.addAtkMin < r.addAtkMax && r.addCritMin < r.addCritMax && r.addCritAtkMin < r.addCritAtkMax);
            Assert.True(r.addAtkMin >= 1 && r.addCritMin >= 1 && r.addCritAtkMin >= 1 && r.sale >= 1);
        }
        for (var q = 1; q < 6; q++)
        {
            Assert.True(rows[q].addAtkMin > rows[q - 1].addAtkMin);
            Assert.True(rows[q].sale > rows[q - 1].sale);
        }
    }

    [Fact]
    public void Treasure_ranks_follow_each_other_without_gaps()
    {
        var ranks = _dm.GetTreasureNameNodeDic();
        Assert.Equal(Enumerable.Range(0, ranks.Count).Select(i => (long)i), ranks.Keys);
        var start = 0;
        var lv = 0;
        foreach (var r in ranks.Values)
        {
            // Each rank starts where the one before ended. If rank 0 has progresslast 0 and plus
            // 50, its progress is 50 and rank 1 must have progresslast 50.
            Assert.Equal(start, r.progresslast);
            Assert.Equal(r.progresslast + r.plus, r.progress);
            Assert.True(r.lv > lv);
            // Item attack grows tenfold per level only below level 130.
            Assert.True(r.lv < 130);
            // Carried to the next row only after the checks; moving these two lines up would
            // compare a row with itself.
            start = r.progress;
            lv = r.lv;
        }
        Assert.Equal(1, ranks[0].lv);
        Assert.True(ranks[0].progress > 10, "a new player (treasure base 10) starts in the first rank");
    }

    [Fact]
    public void Sign_in_days_tasks_runes_and_pet_levels_have_the_rows_the_features_read()
    {
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (long)i), _dm.GetSignNodeDic().Keys);
        // Inclusive at both ends, so 0, 1 and 2 are the accepted sign-in types.
        Assert.All(_dm.GetSignNodeDic().Values, s => Assert.InRange(s.type, 0, 2));
        Assert.Equal(Enumerable.Range(0, 9).Select(i => (long)i), _dm.GetTaskNodeDic().Keys);
        Assert.All(_dm.GetTaskNodeDic().Values, t => Assert.True(t.num >= 1 && t.reward >= 1));
        Assert.All(_dm.GetFuwenNodeListDic().Values, f => Assert.True(f.cost >= 1 && f.maxlevel >= 1));
        Assert.Equal(1, _dm.GetFuwenNodeListDic()[0].maxlevel);

        var pet = _dm.GetPetNewNodeListDic();
        // Every level and every advance raises both table bonuses: an advance never costs a pet what its tier gave.
        for (var k = 2; k <= 801; k++)
        {
            // Compares with the row before, so the loop starts at 2 and row 1 serves only as the
            // baseline. Both bonuses must rise strictly at each of the 800 steps.
            Assert.True(pet[k].upatk > pet[k - 1].upatk && pet[k].upcritatk > pet[k - 1].upcritatk, $"pet row {k}");
            Assert.True(pet[k].needdiamond > 0);
        }
    }

    [Fact]
    public void Level_rewards_are_listed_by_rising_level_from_the_screen_gates()
    {
        var level = _dm.GetLevelRewardNodeListDic().Values.Select(r => r.level).ToList();
        var newcomer = _dm.GetNewRewardNodeListDic().Values.Select(r => r.level).ToList();
        // Equal to its own sorted copy means the list never falls; two rewards at the same level
        // still pass. That also makes the first entry the lowest level.
        Assert.Equal(level.Order(), level);
        Assert.Equal(newcomer.Order(), newcomer);
        Assert.Equal(50, level[0]);      // the list opens at level 50
        Assert.Equal(30, newcomer[0]);   // and the newcomer list at 30
        // Pairs each id with its position, so the ids must run 0, 1, 2 and so on without a gap.
        Assert.All(_dm.GetRedeemCodeIosNodeListDic().Keys.Select((id, i) => (id, i)), p => Assert.Equal(p.i, p.id));
    }

    [Fact]
    public void Gift_code_markers_and_every_code_type_have_usable_rows()
    {
        var byCode = _dm.GetRedeemCodeNodeByCodeDic();
        // A dictionary keyed by code holds one row per code, so a duplicate would leave it smaller
        // than the table.
        Assert.Equal(_dm.GetRedeemCodeNodeDic().Count, byCode.Count);   // codes are unique

        // Fails with the code in the message, which a plain indexer would not give as readably
        // inside Assert.All.
        RedeemCodeNode Row(string code)
        {
            Assert.True(byCode.TryGetValue(code, out var row), $"no row for \"{code}\"");
            return row!;
        }
        // Type and hasTime are compared as one pair: the row must have the expected type and carry
        // no time limit.
        Assert.Equal((80, 0), (Row(RedeemCodeMarkers.DoubleMaterialsCode).type, Row(RedeemCodeMarkers.DoubleMaterialsCode).hasTime));
        Assert.All(RedeemCodeMarkers.DiamondFamily, c => Assert.Equal((80, 0), (Row(c).type, Row(c).hasTime)));
        Assert.All(RedeemCodeMarkers.RuneFamily, c => Assert.Equal((81, 0), (Row(c).type, Row(c).hasTime)));
        Assert.Equal(18, RedeemCodeMarkers.SearchOrder.Distinct().Count());
        var markerForm = new Regex("^[a-z0-9]{6,12}$");
        Assert.All(RedeemCodeMarkers.SearchOrder, m => Assert.Matches(markerForm, m));
        Assert.Matches("^[a-z]{4}$", RedeemCodeMarkers.DiamondFamilyWord);
        Assert.Matches("^[a-z]{5}$", RedeemCodeMarkers.RuneFamilyWord);
        // No marker hides inside another one, or the search order would not matter.
        Assert.All(RedeemCodeMarkers.SearchOrder, m => Assert.Single(RedeemCodeMarkers.SearchOrder, o => o.Contains(m)));

        // Date-bound rows: the right length, type and a real window; one is valid now and for years.
        var dated = byCode.Values.Where(r => r.code.StartsWith(RedeemCodeMarkers.DiamondFamilyWord) || r.code.StartsWith(RedeemCodeMarkers.RuneFamilyWord)).ToList();
        Assert.Contains(dated, r => r.type == 80 && r.hasTime == 0);
        Assert.Contains(dated, r => r.type == 81 && r.hasTime == 0);
        foreach (var r in dated)
        {
            var diamond = r.code.StartsWith(RedeemCodeMarkers.DiamondFamilyWord);
            Assert.Equal(diamond ? RedeemCodeMarkers.DiamondFamilyCodeLength : RedeemCodeMarkers.RuneFamilyCodeLength, r.code.Length);
            Assert.Equal(diamond ? 80 : 81, r.type);
            // Building the dates is a check as well: DateTime throws for a month 13 or a day 0.
            // The start must lie strictly before the end.
            Assert.True(new DateTime(r.year, r.month, r.day) < new DateTime(r.yearlast, r.monthlast, r.daylast));
        }

        int[] types = [0, 1, 2, 3, 6, 8, 10, 13, 15, 16, 17, 18, 20, 21, 22, 25, 26, 27, 28, 60, 61, 62, 63, 65, 82, 83];
        // Each listed type needs at least one row without a time limit, so it can be tried on any
        // day.
        Assert.All(types, t => Assert.Contains(byCode.Values, r => r.type == t && r.hasTime == 0));
        Assert.Contains(byCode.Values, r => r.hasTime != 0);
        // A plain row code must not be caught by a marker or a family word first.
        foreach (var r in byCode.Values.Where(r => r.type is not (80 or 81)))
            Assert.DoesNotContain(RedeemCodeMarkers.SearchOrder, m => r.code.Contains(m));
    }
}
