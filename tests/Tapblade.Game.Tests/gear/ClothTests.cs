/*
 * Plays the equipment store from both ends: tests fill it through PlayerDate, press rows, slots
 * and dialog buttons through GRoot, and then compare the store, the diamonds paid, the saved JSON
 * and the text on screen. An item is either in the unworn list or in a worn slot, and GetClothNum
 * counts both. Store changes redraw an open screen, so a test can keep its view and read it again.
 * Each BattleKit is one run of the game; handing the same MemorySecureStore to a second kit stands
 * for a restart.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Gear;

/// <summary>The equipment store, its screen and the dismantling rules, driven through the battle screen's button.</summary>
public class ClothTests
{
    /// <summary>
    /// slot is the body place and frame the quality, both 0 to 5 in these tests; best is the grade,
    /// 0 to 3. The id is the same for all, so tests tell items apart by object or by their stats.
    /// </summary>
    private static PlayerDate.ClothItem Item(int slot, int frame, double atk = 5, double crit = 2, double critAtk = 10, int best = 0) =>
        new() { id = 10, clothId = slot, frameId = frame, atkPercent = atk, critPercent = crit, critAtkPercent = critAtk, isBest = best };

    /// <summary>
    /// Looks the dialog up by name on the root. Opening it again makes a new object, so a reference
    /// taken earlier must be fetched again.
    /// </summary>
    private static GComponent Dialog(string name) => GRoot.Inst.GetChild<GComponent>(name);

    private static GComponent Open(BattleKit k)
    {
        k.Click("clothbtn");
        return Dialog("ClothView");
    }

    /// <summary>
    /// The press goes through the root to whatever lies on top at that place, so a control covered
    /// by a backdrop or panel does not get it.
    /// </summary>
    private static void Click(GComponent com, string child) => GRoot.Inst.Click(com.GetChild(child)!);

    /// <summary>A press on the screen's corner, outside every panel: the backdrop on top there.</summary>
    private static void ClickCorner() => GRoot.Inst.Click(5, 5);

    /// <summary>
    /// The row must be in sight for the press to land on its button; a row further down has to be
    /// scrolled to first.
    /// </summary>
    private static void PressRow(GComponent view, int i) =>
        GRoot.Inst.Click(((GComponent)view.GetChild<GList>("list").GetChildAt(i)).GetChild("clothtBtn")!);

    private static string Stat(GComponent view, string panel, string stat) =>
        view.GetChild<GComponent>(panel).GetChild<GTextField>(stat).Text;

    [Fact]
    public void A_first_start_has_an_empty_store_and_every_rule_off()
    {
        using var k = new BattleKit();
        Assert.Equal(0, k.Pd.GetClothNum());
        Assert.Empty(k.Pd.Get__allClothList());
        // Nine rules: keys 0 to 5 are the qualities, and 6 to 8 are the grades 1 to 3, so a
        // grade's key is 5 plus the grade.
        Assert.Equal(Enumerable.Range(0, 9), k.Pd.GetAutoSolveClothDic().Keys.Order());
        Assert.All(k.Pd.GetAutoSolveClothDic().Values, Assert.False);
        var view = Open(k);
        Assert.Equal("装备数量：0/100", view.GetChild<GTextField>("n63").Text);
        Assert.Equal(0, view.GetChild<GList>("list").NumItems);
    }

    [Fact]
    public void An_older_save_rerolls_levelled_items_once_recounts_the_store_and_gains_the_grade_rules()
    {
        var store = new MemorySecureStore();
        // A complete first run fills the store with a normal save, over which the old equipment
        // data is then written.
        using (new BattleKit(secure: store)) { }
        // Items rolled with a level by an older build, a wrong count, and rules that know the qualities only.
        store.SetString(PlayerDate.CLOTH, """
            {"clothNum":9,"clothItems":[
              {"id":10,"isUse":false,"clothId":1,"frameId":0,"atkPercent":5000,"critPercent":50,"critAtkPercent":900,"isBest":3,"lv":7},
              {"id":11,"isUse":false,"clothId":2,"frameId":2,"atkPercent":8,"critPercent":5,"critAtkPercent":7,"isBest":0,"lv":0}],
             "clothUseItemDics":{"4":{"id":12,"isUse":false,"clothId":4,"frameId":5,"atkPercent":1e9,"critPercent":20,"critAtkPercent":1e5,"isBest":0,"lv":40}}}
            """);
        // The first run has already set the marker; without deleting it the next start would skip
        // the reroll.
        store.DeleteKey("CHOGNZHIXUNBAOJISHUNEW");
        const string oldRules = """{"autoSolveDic":{"0":true,"1":false,"2":false,"3":false,"4":false,"5":false}}""";
        store.SetString(PlayerDate.CLOTHAUTOSOLVE, oldRules);

        using (var k = new BattleKit(secure: store))
        {
            // The saved count of 9 is replaced by what is there: two unworn items and one worn.
            Assert.Equal(3, k.Pd.GetClothNum());
            var (white, blue) = (k.Pd.Get__allClothList()[0], k.Pd.Get__allClothList()[1]);
            // The white item had level 7, so its level is reset and its stats are rolled anew into
            // the range of its quality, while grade 3 is kept. The blue one had level 0 and keeps
            // its stats.
            Assert.Equal((0d, 3), (white.lv, white.isBest));
            Assert.InRange(white.atkPercent, 1, 3);
            Assert.InRange(white.critAtkPercent, 1, 4);
            Assert.Equal((8d, 5d, 7d), (blue.atkPercent, blue.critPercent, blue.critAtkPercent));
            // Worn items are rerolled too. This one came in at grade 0 and leaves with grade 1 or
            // 2.
            var red = k.Pd.Get_clothUseDics()[4];
            Assert.Equal(0, red.lv);
            Assert.Contains(red.isBest, new[] { 1, 2 });
            // The bounds are 50 and 2360, far below the 1e9 that was saved.
            Assert.InRange(red.atkPercent, 25 * 2, 40 * 59);
            Assert.True(store.HasKey("CHOGNZHIXUNBAOJISHUNEW"));

            var rules = k.Pd.GetAutoSolveClothDic();
            // The six old keys are completed to nine in memory: the old answers stay and the added
            // grade rules start switched off.
            Assert.Equal(Enumerable.Range(0, 9), rules.Keys.Order());
            Assert.True(rules[0]);
            Assert.False(rules[6] || rules[7] || rules[8]);
            // Only saving the rules writes them.
            Assert.Equal(oldRules, store.GetString(PlayerDate.CLOTHAUTOSOLVE));
            // This level is set after the marker was written, so the next start must leave it at 5
            // and not treat it as an old one.
            white.lv = 5;
            k.Pd.SaveCloth();
        }
        // The marker keeps a level rolled from now on.
        using (var k = new BattleKit(secure: store))
            Assert.Equal(5, k.Pd.Get__allClothList()[0].lv);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void A_red_grade_2_item_goes_only_when_red_and_grade_2_are_both_marked(bool red, bool grade2, bool dismantled)
    {
        // Key 5 is the red quality and key 7 is grade 2; the item below has both, so one rule
        // alone must not touch it.
        using var k = new BattleKit(pd => { pd.GetAutoSolveClothDic()[5] = red; pd.GetAutoSolveClothDic()[7] = grade2; });
        k.Pd.AddClothItem(Item(1, 5, best: 2), true, true);
        Assert.Equal(dismantled ? 0 : 1, k.Pd.GetClothNum());
        // A red item pays 30 diamonds.
        Assert.Equal(dismantled ? 30 : 0, k.Pd.Diamond);
    }

    [Fact]
    public void A_reward_item_dismantled_on_arrival_still_shows_what_it_paid()
    {
        using var k = new BattleKit(pd =>
        {
            pd.Diamond = 0;
            // With all rules on, whatever Give rolls is marked, so the result does not depend on
            // chance.
            for (var q = 0; q < PlayerDate.AutoSolveKeyCount; q++) pd.GetAutoSolveClothDic()[q] = true;
        });
        // Messages from the start of the run may already be waiting; only those added after this
        // count are compared.
        var before = k.Pending.Count;
        var item = ClothRoll.Diamond.Give(k.Pd, 0);
        Assert.Equal(0, k.Pd.GetClothNum());
        // The rolled item is random, so the expected payment is asked of ClothSaleValue and not
        // written as a fixed number.
        Assert.Equal(k.Pd.ClothSaleValue(item), k.Pd.Diamond);
        // The message is the same one a full store gives, though here the store holds nothing.
        Assert.Equal([PlayerDate.ClothFullText, "1"], k.Pending.Skip(before));
    }

    [Fact]
    public void A_store_of_99_unworn_and_1_worn_is_full()
    {
        using var k = new BattleKit(pd => pd.Diamond = 0);
        for (var i = 0; i < 100; i++) k.Pd.AddClothItem(Item(i % 6, 0), false, false);
        // Wearing moves the item from the list to its slot, so 100 in the list become 99 and 1
        // with the total unchanged.
        k.Pd.SetClothItemUse(k.Pd.Get__allClothList()[0]);
        Assert.Equal((99, 1, 100), (k.Pd.Get__allClothList().Count, k.Pd.Get_clothUseDics().Count, k.Pd.GetClothNum()));

        var view = Open(k);
        var count = view.GetChild<GTextField>("n63");
        // Taken while the store is full, so this is the warning colour that the later checks
        // compare with.
        var full = count.Color;
        k.Pd.AddClothItem(Item(2, 3), true, true);
        Assert.Equal(100, k.Pd.GetClothNum());
        Assert.Equal("装备数量：100/100", count.Text);
        // The item over the limit does not enter the store; it is turned into its price of 8 at
        // once.
        Assert.Equal(8, k.Pd.Diamond);
        Assert.Contains(PlayerDate.ClothFullText, k.Pending);
        // Dismantling one by hand makes room again, and the count loses its warning colour.
        PressRow(view, 0);
        Click(view.GetChild<GComponent>("clothRightView"), "n65");
        Assert.Equal("装备数量：99/100", count.Text);
        Assert.NotEqual(full, count.Color);
        // 8 from the refused item plus 1 for the white one in row 0.
        Assert.Equal(9, k.Pd.Diamond);
        k.Pd.AddClothItem(Item(2, 3), true, true);
        Assert.Equal(100, k.Pd.GetClothNum());
        Assert.Equal(full, count.Color);
        // The balance is still 9: with 99 items held, the next one fits and is not paid out.
        Assert.Equal(9, k.Pd.Diamond);
    }

    [Fact]
    public void Wearing_into_an_occupied_slot_puts_the_old_item_at_the_end_and_keeps_the_count()
    {
        using var k = new BattleKit();
        var old = Item(3, 1, atk: 10);
        // An item has to be in the store before SetClothItemUse will put it on.
        k.Pd.AddClothItem(old, false, false);
        k.Pd.SetClothItemUse(old);
        var other = Item(0, 0);
        var better = Item(3, 4, atk: 40, critAtk: 50);
        // Added before the other item, so that it is row 0 when the screen opens.
        k.Pd.AddClothItem(better, false, false);
        k.Pd.AddClothItem(other, false, false);
        // Brings the totals up to date with the old item worn, so the difference measured below
        // comes from the exchange alone.
        k.Pd.RefreshAtk();
        var critAtkBefore = k.Pd.CritAtk;

        var view = Open(k);
        PressRow(view, 0);
        // Slot 3 is occupied, so the chosen item opens beside the worn one and not alone.
        Assert.Equal(ClothView.PageCompare, view.GetController("c1")!.SelectedIndex);
        Click(view.GetChild<GComponent>("clothRightView"), "n66");

        Assert.Same(better, k.Pd.Get_clothUseDics()[3]);
        // The better item leaves the front of the list and the old one is appended: [better,
        // other] becomes [other, old].
        Assert.Equal([other, old], k.Pd.Get__allClothList());
        Assert.Equal(3, k.Pd.GetClothNum());
        Assert.Equal(0, view.GetController("c1")!.SelectedIndex);
        Assert.Equal(2, view.GetChild<GList>("list").NumItems);
        Assert.Equal("Image/Cloth/ClothFrame/4", view.GetChild<GComponent>("blet").GetChild<GLoader>("icon").Url);
        // Critical damage 50 replaces 10, a gain of 40. The button must refresh the totals itself,
        // as the test does not call RefreshAtk again.
        Assert.Equal(critAtkBefore + 40, k.Pd.CritAtk);
        // The stored document agrees: the worn slot and the two unworn items.
        var stored = System.Text.Json.JsonDocument.Parse(SecurePrefs.GetString(PlayerDate.CLOTH)).RootElement;
        Assert.Equal(4, stored.GetProperty("clothUseItemDics").GetProperty("3").GetProperty("frameId").GetInt32());
        Assert.Equal(2, stored.GetProperty("clothItems").GetArrayLength());
    }

    [Fact]
    public void The_comparison_marks_critical_damage_whatever_the_attack()
    {
        using var k = new BattleKit();
        // The two items win one stat each, attack 99 against 1 and critical damage 30 against 40,
        // so a mark decided by the attack alone would show up here.
        var worn = Item(2, 1, atk: 1, critAtk: 40);
        k.Pd.AddClothItem(worn, false, false);
        k.Pd.SetClothItemUse(worn);
        k.Pd.AddClothItem(Item(2, 1, atk: 99, critAtk: 30), false, false);

        var view = Open(k);
        PressRow(view, 0);
        // The right panel holds the pressed item and the left one the worn item, so the same stat
        // carries opposite marks.
        Assert.EndsWith("%-", Stat(view, "clothRightView", "criticalAtkName"));
        Assert.EndsWith("%+", Stat(view, "clothLeftView", "criticalAtkName"));
        Assert.Equal("攻击+99%+", Stat(view, "clothRightView", "atkName"));
        Assert.Equal("攻击+1%-", Stat(view, "clothLeftView", "atkName"));
        // Equal critical chance: no marks on either side.
        Assert.EndsWith("‰", Stat(view, "clothRightView", "criticalName"));
        // Better and worse lines differ in colour too; unmarked lines keep the ink of both panels.
        Color Ink(string panel, string stat) => view.GetChild<GComponent>(panel).GetChild<GTextField>(stat).Color;
        // The colour follows better or worse and not the panel: the right attack and the left
        // critical damage are both the better values.
        Assert.Equal(Ink("clothRightView", "atkName"), Ink("clothLeftView", "criticalAtkName"));
        Assert.Equal(Ink("clothRightView", "criticalAtkName"), Ink("clothLeftView", "atkName"));
        Assert.NotEqual(Ink("clothRightView", "atkName"), Ink("clothRightView", "criticalAtkName"));
        Assert.Equal(Ink("clothRightView", "criticalName"), Ink("clothLeftView", "criticalName"));
        Assert.NotEqual(Ink("clothRightView", "criticalName"), Ink("clothRightView", "atkName"));
        Assert.NotEqual(Ink("clothRightView", "criticalName"), Ink("clothRightView", "criticalAtkName"));
    }

    [Fact]
    public void A_full_store_scrolls_to_its_last_item_and_a_drag_chooses_nothing()
    {
        using var k = new BattleKit();
        // Fills the store exactly to its limit, so nothing is dismantled. The attack equals the
        // index, which lets the last row be recognised by its text.
        for (var i = 0; i < 100; i++) k.Pd.AddClothItem(Item(i % 6, i % 5, atk: i), false, false);
        var view = Open(k);
        var list = view.GetChild<GList>("list");
        Assert.Equal(100, list.NumItems);
        Assert.True(list.MaxScrollY > 0);

        var first = ((GComponent)list.GetChildAt(0)).GetChild("clothtBtn")!;
        // Taken in root coordinates before the drag, as the pointer calls below expect them and
        // the button moves when the list scrolls.
        var p = first.LocalToRoot(first.Width / 2, first.Height / 2);
        GRoot.Inst.OnPointerDown(p.X, p.Y);
        // The pointer goes down on a row's button but travels 300 upwards, so the gesture counts
        // as scrolling and the release must not choose the row.
        GRoot.Inst.OnPointerMove(p.X, p.Y - 300);
        GRoot.Inst.OnPointerUp(p.X, p.Y - 300);
        Assert.Equal(300, list.ScrollY);
        Assert.Equal(ClothView.PageNone, view.GetController("c1")!.SelectedIndex);

        var centre = list.LocalToRoot(list.Width / 2, list.Height / 2);
        // Forty steps are more than the list needs; the surplus must stop at MaxScrollY.
        for (var i = 0; i < 40; i++) GRoot.Inst.OnWheel(centre.X, centre.Y, -1);
        Assert.Equal(list.MaxScrollY, list.ScrollY);
        PressRow(view, 99);
        Assert.Equal(ClothView.PageChosen, view.GetController("c1")!.SelectedIndex);
        Assert.Equal("攻击+99%", Stat(view, "clothRightView", "atkName"));
    }

    [Fact]
    public void An_item_of_an_empty_slot_is_shown_alone_and_a_worn_slot_shows_its_item()
    {
        using var k = new BattleKit();
        var worn = Item(5, 5, best: 3);
        k.Pd.AddClothItem(worn, false, false);
        k.Pd.SetClothItemUse(worn);
        k.Pd.AddClothItem(Item(0, 2, crit: 7), false, false);

        var view = Open(k);
        var necklace = view.GetChild<GComponent>("necklace");
        // The slot's c1 page shows the worn item's grade, here 3.
        Assert.Equal(3, necklace.GetController("c1")!.SelectedIndex);
        PressRow(view, 0);
        // The helmet's slot 0 is empty, so there is nothing to compare with and the item is shown
        // alone.
        Assert.Equal(ClothView.PageChosen, view.GetController("c1")!.SelectedIndex);
        Assert.Equal("暴击率+7‰", Stat(view, "clothRightView", "criticalName"));
        Assert.Equal("头盔", Stat(view, "clothRightView", "name"));

        // While details are open, a press outside them only closes them.
        GRoot.Inst.Click(necklace);
        Assert.Equal(ClothView.PageNone, view.GetController("c1")!.SelectedIndex);
        GRoot.Inst.Click(necklace);
        // The first press was used up closing the details; only this second one reaches the
        // necklace slot.
        Assert.Equal(ClothView.PageWorn, view.GetController("c1")!.SelectedIndex);
        Assert.Equal("项链", Stat(view, "clothLeftView", "name"));
        // Closes the worn item's details first, otherwise the press on the head slot would only do
        // that and prove nothing about an empty slot.
        ClickCorner();
        GRoot.Inst.Click(view.GetChild("head")!);
        Assert.Equal(ClothView.PageNone, view.GetController("c1")!.SelectedIndex);
    }

    [Theory]
    [InlineData(false, 8)]
    [InlineData(true, 16)]
    public void Dismantling_by_hand_pays_the_quality_price_doubled_with_double_materials(bool doubled, double paid)
    {
        // Starting from zero makes the final balance equal to the payment.
        using var k = new BattleKit(pd => { pd.Diamond = 0; pd.IsStoneDouble = doubled; });
        k.Pd.AddClothItem(Item(1, 3), false, false);
        var view = Open(k);
        PressRow(view, 0);
        Click(view.GetChild<GComponent>("clothRightView"), "n65");
        // Quality 3 pays 8, and 2 x 8 = 16 when double materials are on.
        Assert.Equal(paid, k.Pd.Diamond);
        Assert.Equal(0, k.Pd.GetClothNum());
        Assert.Equal(0, view.GetChild<GList>("list").NumItems);
        Assert.Equal(ClothView.PageNone, view.GetController("c1")!.SelectedIndex);
    }

    [Fact]
    public void A_sweep_of_red_takes_unworn_grade_0_reds_only()
    {
        using var k = new BattleKit(pd => pd.Diamond = 0);
        // A grade 0 red like those to be swept, but worn, so only its place in a slot protects it.
        var wornRed = Item(4, 5);
        k.Pd.AddClothItem(wornRed, false, false);
        k.Pd.SetClothItemUse(wornRed);
        // Three reds whose grade rules are off and one item of the quality below red. None of them
        // matches, because a graded item needs both its quality and its grade marked.
        var keep = new List<PlayerDate.ClothItem> { Item(0, 5, best: 1), Item(1, 5, best: 2), Item(2, 5, best: 3), Item(3, 4) };
        k.Pd.AddClothItem(Item(0, 5), false, false);
        foreach (var item in keep) k.Pd.AddClothItem(item, false, false);
        // One matching red lies before the kept items and one after them, so both ends of the list
        // are tried while entries are being removed.
        k.Pd.AddClothItem(Item(5, 5), false, false);

        var view = Open(k);
        Click(view, "solveAutoBtn");
        var rules = Dialog("AutoSolveView");
        // n84 marks red; n85 then saves the rules and sweeps the store at once.
        Click(rules, "n84");
        Click(rules, "n85");

        Assert.Equal(keep, k.Pd.Get__allClothList());
        Assert.Same(wornRed, k.Pd.Get_clothUseDics()[4]);
        // Four kept items plus the worn one.
        Assert.Equal(5, k.Pd.GetClothNum());
        // Two reds at 30 each.
        Assert.Equal(60, k.Pd.Diamond);
        Assert.True(k.Pd.GetAutoSolveClothDic()[5]);
        Assert.Contains("\"5\":true", SecurePrefs.GetString(PlayerDate.CLOTHAUTOSOLVE));
        Assert.Null(GRoot.Inst.GetChild("AutoSolveView"));
        // The open equipment screen redraws from the rules' event.
        Assert.Equal(4, view.GetChild<GList>("list").NumItems);
        Assert.Equal("装备数量：5/100", view.GetChild<GTextField>("n63").Text);
    }

    [Fact]
    public void A_sweep_with_every_rule_set_empties_the_store_but_keeps_every_worn_item()
    {
        using var k = new BattleKit(pd => pd.Diamond = 0);
        // One item per slot, with quality equal to the slot number and grades running 0, 1, 2, 3,
        // 0, 1, so worn items of all qualities and grades face the sweep.
        var worn = Enumerable.Range(0, 6).Select(s => Item(s, s, best: s % 4)).ToList();
        foreach (var item in worn)
        {
            k.Pd.AddClothItem(item, false, false);
            k.Pd.SetClothItemUse(item);
        }
        for (var i = 0; i < 24; i++) k.Pd.AddClothItem(Item(i % 6, i % 6, best: i % 4), false, false);
        // Summed before the sweep, since the items are gone from the list afterwards.
        var sale = k.Pd.Get__allClothList().Sum(k.Pd.ClothSaleValue);
        k.Pd.RefreshAtk();
        var atk = (k.Pd.ATK, k.Pd.Crit, k.Pd.CritAtk);

        var view = Open(k);
        Click(view, "solveAutoBtn");
        var rules = Dialog("AutoSolveView");
        // All rules start off, so one press on each toggle switches all nine on.
        foreach (var toggle in AutoSolveView.Toggles) Click(rules, toggle);
        Click(rules, "n85");

        Assert.Empty(k.Pd.Get__allClothList());
        Assert.Equal(worn, Enumerable.Range(0, 6).Select(s => k.Pd.Get_clothUseDics()[s]));
        Assert.Equal(6, k.Pd.GetClothNum());
        Assert.Equal(sale, k.Pd.Diamond);
        // Recomputed from the slots; an item lost from one of them would lower the totals.
        k.Pd.RefreshAtk();
        Assert.Equal(atk, (k.Pd.ATK, k.Pd.Crit, k.Pd.CritAtk));
        Assert.Equal(6, System.Text.Json.JsonDocument.Parse(SecurePrefs.GetString(PlayerDate.CLOTH)).RootElement
            .GetProperty("clothUseItemDics").EnumerateObject().Count());
    }

    [Fact]
    public void A_sweep_that_takes_the_chosen_item_closes_its_details_so_it_cannot_pay_twice()
    {
        using var k = new BattleKit(pd => pd.Diamond = 0);
        k.Pd.AddClothItem(Item(0, 0), false, false);
        var view = Open(k);
        PressRow(view, 0);
        // Kept from before the sweep, so that the button of a panel already closed can be pressed
        // at the end.
        var right = view.GetChild<GComponent>("clothRightView");
        // The details cover the rules button; the rules dialog is what a sweep comes from.
        new AutoSolveView().CreateView();
        var rules = Dialog("AutoSolveView");
        // n70 is the white quality, that of the chosen item.
        Click(rules, "n70");
        Click(rules, "n85");
        Assert.Equal(1, k.Pd.Diamond);
        Assert.Equal(ClothView.PageNone, view.GetController("c1")!.SelectedIndex);
        Click(right, "n65");
        // Still the single diamond from the sweep: the closed details no longer hold an item to
        // sell.
        Assert.Equal(1, k.Pd.Diamond);
    }

    [Fact]
    public void Toggles_change_nothing_until_confirmed()
    {
        using var k = new BattleKit();
        var view = Open(k);
        Click(view, "solveAutoBtn");
        var rules = Dialog("AutoSolveView");
        Click(rules, "n80");
        // Closing throws the press on n80 away; the toggle's state lived only in the dialog.
        Click(rules, "close");
        Assert.False(k.Pd.GetAutoSolveClothDic()[2]);

        Click(view, "solveAutoBtn");
        rules = Dialog("AutoSolveView");
        // A dialog opened again takes its toggles from the saved rules, not from the abandoned
        // press.
        Assert.False(rules.GetChild<GButton>("n80").Selected);
        Click(rules, "n80");
        Click(rules, "n95");
        // n87 saves the rules: n80 has set key 2, the blue quality, and n95 key 7, grade 2.
        Click(rules, "n87");
        Assert.True(k.Pd.GetAutoSolveClothDic()[2]);
        Assert.True(k.Pd.GetAutoSolveClothDic()[7]);
        Assert.Contains("\"7\":true", SecurePrefs.GetString(PlayerDate.CLOTHAUTOSOLVE));

        // A blue drop now goes at once; the rules apply from the moment they are saved.
        k.Pd.AddClothItem(Item(0, 2), false, false);
        Assert.Equal(0, k.Pd.GetClothNum());
    }

    [Fact]
    public void A_new_screen_per_press_and_a_closed_one_stops_listening()
    {
        using var k = new BattleKit();
        var first = Open(k);
        Click(first, "close");
        Assert.True(first.IsDisposed);
        var second = Open(k);
        Assert.NotSame(first, second);
        k.Pd.AddClothItem(Item(0, 0), false, false);
        // Adding an item while the closed screen is already disposed must redraw the open one and
        // not reach for the old one.
        Assert.Equal(1, second.GetChild<GList>("list").NumItems);
        // With no details open, a press on the backdrop closes the whole screen.
        ClickCorner();
        Assert.Null(GRoot.Inst.GetChild("ClothView"));
        // No screen is left to hear this change, and the store must still take the item.
        k.Pd.AddClothItem(Item(1, 0), false, false);
        Assert.Equal(2, k.Pd.GetClothNum());
    }

    [Fact]
    public void Wearing_an_item_that_is_not_in_the_store_changes_nothing()
    {
        using var k = new BattleKit();
        var item = Item(0, 0);
        k.Pd.AddClothItem(item, false, false);
        k.Pd.SetClothItemUse(item);
        // The item has already left the unworn list, so wearing it again finds nothing and must
        // not empty its slot or change the count.
        k.Pd.SetClothItemUse(item);
        // An item never added, for the same slot and of higher quality; it must not push out the
        // one that is worn.
        k.Pd.SetClothItemUse(Item(0, 3));
        Assert.Empty(k.Pd.Get__allClothList());
        Assert.Same(item, k.Pd.Get_clothUseDics()[0]);
        // Removal looks only among unworn items, so a worn one is refused and the count stays at
        // 1.
        Assert.False(k.Pd.RemoveClothItem(item));
        Assert.Equal(1, k.Pd.GetClothNum());
    }
}
