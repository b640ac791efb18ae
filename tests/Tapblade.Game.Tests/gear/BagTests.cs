/*
 * Covers the stone bag from its stored data up to the tab that shows it. BagTests works on
 * PlayerDate alone and compares the list in memory, the bagNum tally, the JSON in SecurePrefs and
 * the REFRESHBAGVIEW event. BagTabTests starts a whole BattleKit and reads the page, rows and
 * names that are drawn. A change to the bag reaches an open tab through the store, so the tests
 * add or remove stones and then read the page without asking for a redraw.
 */
using System.Text.Json;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.State;
using static Tapblade.Game.Tests.Gear.GearTabs;

namespace Tapblade.Game.Tests.Gear;

public class BagTests
{
    /// <summary>
    /// Parses the saved bag afresh on each call, so it shows what was written and not what is in
    /// memory. An id without an entry gives -1, which keeps "not written" apart from a stored
    /// count.
    /// </summary>
    private static double Stored(string id)
    {
        var bag = JsonDocument.Parse(SecurePrefs.GetString(PlayerDate.BAG)).RootElement;
        foreach (var item in bag.GetProperty("bagItems").EnumerateArray())
            if (item.GetProperty("id").GetInt32().ToString() == id) return item.GetProperty("num").GetDouble();
        return -1;
    }

    [Fact]
    public void Adding_twice_keeps_one_entry_and_counts_two_calls()
    {
        using var start = new Stores().Start();
        var pd = start.Pd;
        var heard = new List<int>();
        EventManager.AddEvent(EventID.REFRESHBAGVIEW, (int id) => heard.Add(id));
        pd.AddBagItem(10002, 3, true);
        pd.AddBagItem(10002, 3, false);
        Assert.Single(pd.Get__allBagList());
        Assert.Equal(6, pd.FindBagItem(10002)!.num);
        // The tally rises by one for each add call, whatever the amount: two calls of 3 stones
        // give 2, not 6.
        Assert.Equal(2, pd.GetBags().bagNum);
        Assert.Equal(6, Stored("10002"));
        // Only the add that passed true is announced, while the one that passed false is still
        // written: the stored count is 6.
        Assert.Equal([10002], heard);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    public void Spending_all_or_more_removes_the_entry(double spend)
    {
        using var start = new Stores().Start();
        var pd = start.Pd;
        pd.AddBagItem(10002, 6, false);
        pd.RemoveBagItem(10002, spend);
        Assert.Empty(pd.Get__allBagList());
        // Spending lowers the tally by the amount asked for, not by one and not by the amount
        // held, so it can go negative: 1 - 6 = -5, and 1 - 7 = -6 although only 6 stones were
        // there.
        Assert.Equal(1 - spend, pd.GetBags().bagNum);
        Assert.Equal(-1, Stored("10002"));
    }

    [Fact]
    public void Spending_a_stone_not_held_changes_only_the_tally_and_still_tells_the_screens()
    {
        using var start = new Stores().Start();
        var pd = start.Pd;
        var heard = new List<int>();
        EventManager.AddEvent(EventID.REFRESHBAGVIEW, (int id) => heard.Add(id));
        pd.AddBagItem(10001, 2, false);
        pd.RemoveBagItem(10005, 3);
        Assert.Equal(2, pd.FindBagItem(10001)!.num);
        // One add call minus 3 asked for gives -2, even though no entry for 10005 existed.
        Assert.Equal(-2, pd.GetBags().bagNum);
        Assert.Equal([10005], heard);
    }

    [Fact]
    public void A_batch_is_written_and_announced_once_at_its_end()
    {
        using var start = new Stores().Start();
        var pd = start.Pd;
        var heard = new List<int>();
        EventManager.AddEvent(EventID.REFRESHBAGVIEW, (int id) => heard.Add(id));
        // Each call adds one stone in memory only; nothing is stored or announced until the
        // SaveData call closes the batch.
        pd.AddBagItemRedeemCode(10004);
        pd.AddBagItemRedeemCode(10004);
        Assert.Empty(heard);
        Assert.Equal(-1, Stored("10004"));
        pd.AddBagItemRedeemCodeSaveData();
        Assert.Equal(2, Stored("10004"));
        // The closing event carries 1 and not the item's id, so a listener cannot tell from it
        // which stone changed.
        Assert.Equal([1], heard);
    }

    [Fact]
    public void Stones_of_weapons_that_no_longer_exist_are_removed_once()
    {
        var stores = new Stores();
        // The old save has to be in the store before Start, because the clean-up happens while the
        // bag is loaded.
        stores.Secure.SetString(PlayerDate.BAG, """{"bagNum":2,"level":[1,2,3],"bagItems":[{"id":10150,"num":4},{"id":10001,"num":2}]}""");
        using (var first = stores.Start())
        {
            Assert.Equal([10001], first.Pd.Get__allBagList().Select(b => b.id));
            // The marker that the clean-up has run is stored under its own name as both key and
            // value.
            Assert.Equal(PlayerDate.CHOGNZHIBAGSHITOU, SecurePrefs.GetString(PlayerDate.CHOGNZHIBAGSHITOU));
        }
        // The same old bag is put back while the marker stays in the store, so the second start
        // must leave 10150 alone.
        stores.Secure.SetString(PlayerDate.BAG, """{"bagNum":2,"level":[1,2,3],"bagItems":[{"id":10150,"num":4},{"id":10001,"num":2}]}""");
        using var second = stores.Start();
        Assert.Equal([10150, 10001], second.Pd.Get__allBagList().Select(b => b.id));
    }
}

public class BagTabTests
{
    [Fact]
    public void First_start_shows_the_empty_page()
    {
        using var k = new BattleKit();
        Tab(k, 1);
        var page = Page(k, "equip");
        // Page 1 of c1 is the empty page; page 0 is the one with the list.
        Assert.Equal(1, page.GetController("c1")!.SelectedIndex);
        Assert.Equal(0, page.GetChild<GList>("bagList").NumItems);
        Assert.True(page.IsShownInTree);
        Assert.False(Page(k, "weapon").IsShownInTree);
    }

    [Theory]
    [InlineData(2.5, "2")]
    [InlineData(3.5, "4")]
    [InlineData(12345678, "1.235E+7")]
    public void Counts_are_rounded_half_to_even_for_display(double count, string shown)
    {
        using var k = new BattleKit();
        Tab(k, 1);
        k.Pd.AddBagItem(10002, count, true);
        var page = Page(k, "equip");
        Assert.Equal(0, page.GetController("c1")!.SelectedIndex);
        var row = Row<BagViewItem>(k, "equip", "bagList", 0);
        Assert.Equal(shown, Text(row, "num"));
        Assert.Equal("木剑升星石", Text(row, "name"));
        Assert.Equal("Image/BagWeaponStore/0", row.GetChild<GLoader>("icon").Url);
    }

    [Theory]
    [InlineData(10001, "木剑强化石")]
    [InlineData(10003, "木剑铸造石")]
    [InlineData(10005, "铁剑升星石")]
    [InlineData(10141, "无尽之刃铸造石")]
    public void Stone_names_join_the_weapon_name_and_the_stone_word(int id, string name)
    {
        using var k = new BattleKit();
        var item = new BagViewItem();
        // GetBagIdName takes the id less 10000. Offsets run in threes per weapon, in the order
        // whetstone, star stone, forge stone: 1 to 3 belong to the first weapon, and 5 is the star
        // stone of the second.
        Assert.Equal(name, item.GetBagIdName(id - 10000));
    }

    [Theory]
    [InlineData(0, 10002, "木剑升星石")]
    [InlineData(0, 10085, "幽冥刀强化石")]
    [InlineData(0, 10141, "无尽之刃铸造石")]
    [InlineData(1, 10001, "木劍強化石")]
    [InlineData(1, 10005, "鐵劍升星石")]
    [InlineData(1, 10141, "無盡之刃鑄造石")]
    [InlineData(2, 10001, "Wooden Sword Whetstone")]
    [InlineData(2, 10002, "Wooden Sword Star Stone")]
    [InlineData(2, 10085, "Nether Saber Whetstone")]
    [InlineData(2, 10141, "Endless Blade Forge Stone")]
    public void Stone_names_follow_the_language(int language, int id, string name)
    {
        // In these cases language 0 is simplified Chinese, 1 traditional Chinese and 2 English.
        using var k = new BattleKit(pd => pd.SelectLanguage = language);
        Assert.Equal(name, new BagViewItem().GetBagIdName(id - 10000));
    }

    [Fact]
    public void An_english_stone_row_shows_the_stone_word_under_the_weapon_name()
    {
        using var k = new BattleKit(pd =>
        {
            pd.SelectLanguage = 2;
            pd.AddBagItem(10002, 1, false);
        });
        Tab(k, 1);
        // The row breaks the English name before the stone word, while GetBagIdName joins the two
        // with a space.
        Assert.Equal("Wooden Sword\nStar Stone", Text(Row<BagViewItem>(k, "equip", "bagList", 0), "name"));
    }

    [Fact]
    public void A_weapon_without_a_translation_keeps_the_table_name()
    {
        using var k = new BattleKit(pd => pd.SelectLanguage = 2);
        var row = FSDataNodeTable<LanguageNode>.GetSingleton().EnsureList()[GearScreens.WeaponNameRow + 1];
        row.english = "";   // this run's own table; the next run loads its own
        // Only the weapon part falls back to the table's name; the stone word stays in the chosen
        // language.
        Assert.Equal("铁剑 Star Stone", new BagViewItem().GetBagIdName(5));
        Assert.Equal("铁剑", GearScreens.WeaponName(1));
    }

    [Fact]
    public void The_tab_also_works_alone_inside_a_plain_component()
    {
        using var k = new BattleKit(pd => pd.AddBagItem(10007, 2, false));
        var screen = new GComponent();
        screen.SetSize(720, 1280);
        GRoot.Inst.AddChild(screen);
        var view = new BagView();
        view.SetMainCom(screen, null);
        // Builds the equip page inside the component given to SetMainCom, so that call has to come
        // first.
        view.CreateView();
        var page = screen.GetChild<GComponent>("equip");
        Assert.Equal(0, page.GetController("c1")!.SelectedIndex);
        // Offset 7 is the first of the third weapon's three stones, hence its whetstone.
        Assert.Equal("青铜短剑强化石", Text((GComponent)page.GetChild<GList>("bagList").GetChildAt(0), "name"));
    }

    [Fact]
    public void Spending_the_last_stone_brings_back_the_empty_page()
    {
        using var k = new BattleKit(pd => pd.AddBagItem(10004, 1, false));
        Tab(k, 1);
        Assert.Equal(1, List(k, "equip", "bagList").NumItems);
        // The removal alone must redraw the open tab; the test makes no call on the view.
        k.Pd.RemoveBagItem(10004, 1);
        Assert.Equal(1, Page(k, "equip").GetController("c1")!.SelectedIndex);
        Assert.Equal(0, List(k, "equip", "bagList").NumItems);
    }
}
