/*
 * Checks weapon prices, levelling, buying, stone upgrades and the rebirth multiplier.
 * WeaponBatchTests works on the price arithmetic alone; the other classes drive a BattleKit,
 * usually by pressing row buttons, and compare row texts with the player data. A press buys a
 * batch: a fixed step comes from WeaponBatch.Count, a Max press from WeaponBatch.Affordable, and
 * the two differ in how attack grows. The expected numbers of the price tests come back in the tab
 * tests, so a change to price growth or rounding moves both.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using static Tapblade.Game.Tests.Gear.GearTabs;

namespace Tapblade.Game.Tests.Gear;

public class WeaponBatchTests
{
    /// <summary>
    /// The price ceiling passed to the batch calculation. At a hundredth of the largest double, a
    /// total that overshoots it by one more price is still a finite number.
    /// </summary>
    private const double Max = double.MaxValue / 100;

    [Fact]
    public void Ten_levels_from_a_price_of_100()
    {
        // Each price grows by 5%, with the growth rounded to a whole coin: 100, 105, 110, 116,
        // 122, 128, 134, 141, 148, 155. CostCoin is the last price paid, CostCoinAll the sum of
        // the ten.
        var b = WeaponBatch.Count(100, PlayerDate.WeaponUpPlusDefault, 10, Max)!.Value;
        Assert.Equal(10, b.LvUp);
        Assert.Equal(155, b.CostCoin);
        Assert.Equal(1259, b.CostCoinAll);
        // The next batch starts at the price after the last one: 155 + round(7.75) = 163.
        Assert.Equal(163, WeaponBatch.NextPrice(155, PlayerDate.WeaponUpPlusDefault));
        Assert.Equal(2048, WeaponBatch.Count(163, PlayerDate.WeaponUpPlusDefault, 10, Max)!.Value.CostCoinAll);
    }

    /// <summary>
    /// Below 10 the 5% growth is under half a coin and rounds to nothing: 9 gives 0.45 and 9.9
    /// gives 0.495. The total is therefore price times step, compared to nine decimals because
    /// adding 9.9 repeatedly gathers floating-point error.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 100)]
    [InlineData(9, 100, 900)]
    [InlineData(9.9, 10, 99)]
    public void A_price_below_10_never_grows(double price, int step, double total)
    {
        var b = WeaponBatch.Count(price, PlayerDate.WeaponUpPlusDefault, step, Max)!.Value;
        Assert.Equal(price, b.CostCoin);
        Assert.Equal(total, b.CostCoinAll, 9);
    }

    [Fact]
    public void A_price_of_10_grows_to_11_and_other_steps_change_nothing()
    {
        // At 10 the growth is exactly 0.5 and counts as a full coin, so halves must round up here;
        // rounding to even would leave the price at 10 forever.
        var b = WeaponBatch.Count(10, PlayerDate.WeaponUpPlusDefault, 10, Max)!.Value;
        Assert.Equal(10 + 11 + 12 + 13 + 14 + 15 + 16 + 17 + 18 + 19, b.CostCoinAll);
        // A step size that Count does not support gives null rather than a batch of that size, so
        // callers must handle null.
        Assert.Null(WeaponBatch.Count(10, PlayerDate.WeaponUpPlusDefault, 5, Max));
    }

    [Fact]
    public void A_batch_stops_before_the_price_ceiling()
    {
        // In parts of Max the prices are 0.25, 0.2625, 0.2756 and 0.2894, and four of them add up
        // to about 1.08. A fifth would bring the total to about 1.38, past the 1.1 allowed, so the
        // batch has to end far short of the 100 levels asked for.
        var b = WeaponBatch.Count(Max / 4, PlayerDate.WeaponUpPlusDefault, 100, Max)!.Value;
        Assert.True(b.CostCoinAll < Max * 1.1);
        Assert.InRange(b.LvUp, 2, 5);
    }

    /// <summary>
    /// The need is the whole part of stat / 5 + 1, at most 5: 14 gives 3.8 and so 3, 19 gives 4.8
    /// and so 4, and from 20 on it stays at 5.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(9, 2)]
    [InlineData(14, 3)]
    [InlineData(19, 4)]
    [InlineData(20, 5)]
    [InlineData(300, 5)]
    public void Stone_cost_per_stat_level(double stat, double need) => Assert.Equal(need, PlayerDate.WeaponStatNeed(stat));
}

public class WeaponTabTests
{
    [Fact]
    public void First_start_shows_the_first_weapon_bought_and_the_second_for_sale()
    {
        using var k = new BattleKit();
        var list = List(k, "weapon", "weaponList");
        Assert.Equal(2, list.NumItems);
        var first = (WeaponItem)list.GetChildAt(0);
        var second = (WeaponItem)list.GetChildAt(1);
        Assert.Equal(0, first.GetController("c1")!.SelectedIndex);
        Assert.Equal(1, second.GetController("c1")!.SelectedIndex);
        Assert.Equal("木剑", Text(first, "name"));
        Assert.Equal("1", Text(first, "level"));
        Assert.Equal(NumToStringUtils.ToEString(k.Pd.GetWeaponInfoList()[1].costCoin, 3), Text(second, "buyText"));
        Assert.Equal("Image/WeaponIcon/1", second.GetChild<GButton>("n11").Icon);
        Assert.Equal(1, k.Pd.GetWeapons().weaponNum);
    }

    [Fact]
    public void A_ten_step_press_from_100_pays_1259_and_shows_the_next_batch()
    {
        using var k = new BattleKit(pd => pd.Coin = 5000);
        var w = k.Pd.GetWeaponInfoList()[0];
        // The price is written straight into the weapon, behind the row's back; the press on up10
        // that follows makes the row show the new batch.
        w.costCoin = 100;
        var attack = w.attack;
        var row = Row<WeaponItem>(k, "weapon", "weaponList", 0);
        k.Click("up10");
        Assert.Equal("1259", Text(row, "costCoin"));

        Click(row, "n3");

        Assert.Equal(5000 - 1259, k.Pd.Coin);
        Assert.Equal(163, w.costCoin);
        Assert.Equal(11, w.level);
        // A ten-step press adds the table attack once, although the level rises by ten. A Max
        // press adds it level by level, as WeaponMaxTests checks.
        Assert.Equal(attack + k.Pd.Tables.WeaponAttack(0), w.attack);
        Assert.Equal("2048", Text(row, "costCoin"));
        Assert.Equal("11", Text(row, "level"));
        Assert.Equal(w.attackAll, k.Pd.ATK);
    }

    [Fact]
    public void Too_few_coins_buy_nothing()
    {
        // Ten coins are less than either price, so both the level-up and the purchase must be
        // refused.
        using var k = new BattleKit(pd => pd.Coin = 10);
        var w = k.Pd.GetWeaponInfoList()[0];
        Click(Row<WeaponItem>(k, "weapon", "weaponList", 0), "n3");
        Click(Row<WeaponItem>(k, "weapon", "weaponList", 1), "buyBtn");
        Assert.Equal(1, w.level);
        Assert.Equal(10, k.Pd.Coin);
        Assert.Equal(2, List(k, "weapon", "weaponList").NumItems);
    }

    [Fact]
    public void Buying_offers_the_next_weapon_and_the_last_one_offers_none()
    {
        using var k = new BattleKit(pd => pd.Coin = 1e40);
        Click(Row<WeaponItem>(k, "weapon", "weaponList", 1), "buyBtn");
        var list = List(k, "weapon", "weaponList");
        Assert.Equal(3, list.NumItems);
        Assert.Equal(0, list.GetChildAt(1).As<GComponent>().GetController("c1")!.SelectedIndex);
        Assert.Equal(2, k.Pd.GetWeapons().weaponNum);

        var count = k.Pd.Tables.WeaponCount;
        // Buys the rest in order on the player data, without the buttons. The list must follow
        // these purchases too, and must not add a for-sale row after the last weapon.
        for (var i = 2; i < count; i++) k.Pd.BuyWeapon(i);
        var weapons = k.Pd.GetWeaponInfoList();
        Assert.Equal(count, weapons.Count);
        Assert.All(weapons, x => Assert.True(x.isUnlock));
        Assert.Equal(count, list.NumItems);
    }

    [Fact]
    public void The_level_ceiling_answers_with_a_floating_text()
    {
        using var k = new BattleKit(pd => pd.Coin = 1e9);
        // Set after start-up, with coins to spare, so the ceiling is the only reason for the
        // refusal.
        k.Pd.GetWeaponInfoList()[0].level = PlayerDate.WeaponLevelMax;
        Click(Row<WeaponItem>(k, "weapon", "weaponList", 0), "n3");
        Assert.Contains("武器等级已达最大", k.Pending);
        Assert.Equal(1e9, k.Pd.Coin);
    }

    [Fact]
    public void The_hint_uses_the_unrounded_stone_threshold()
    {
        using var k = new BattleKit();
        var row = Row<WeaponItem>(k, "weapon", "weaponList", 0);
        Assert.Equal(0, row.GetChild("canUpText")!.Alpha);
        // A casting level at 1 costs one stone, but the hint asks for 1 / 5 + 1 = 1.2 of them.
        k.Pd.AddBagItem(10003, 1, true);
        // Leaving the tab and returning lets the row work out its hint again from the new bag
        // content.
        Tab(k, 1);
        Tab(k, 0);
        Assert.Equal(0, row.GetChild("canUpText")!.Alpha);
        // The second stone makes 2, which passes the 1.2 the hint asks for.
        k.Pd.AddBagItem(10003, 1, true);
        Tab(k, 1);
        Tab(k, 0);
        Assert.Equal(1, row.GetChild("canUpText")!.Alpha);
    }
}

public class WeaponMaxTests
{
    /// <summary>A player with weapons 0 … <paramref name="weapon"/> bought and <paramref name="coins"/> in hand.</summary>
    private static BattleKit Armed(int weapon, double coins) => new(pd =>
    {
        // Starts at 1 because the player owns weapon 0 from the beginning. The coins are set last,
        // so the purchases cannot change the amount the test asked for.
        for (var i = 1; i <= weapon; i++) pd.BuyWeapon(i);
        pd.RefreshAtk();
        pd.Coin = coins;
    });

    /// <summary>
    /// Comparing the serialised weapon covers its written values together, without a list to keep
    /// up to date here.
    /// </summary>
    private static string Entry(BattleKit k, int weapon) =>
        System.Text.Json.JsonSerializer.Serialize(k.Pd.GetWeaponInfoList()[weapon]);

    [Theory]
    // Weapon 0 with 10,000,000 coins: Max used to give attack 256 where single presses give 16,384.
    [InlineData(0, 10_000_000)]
    [InlineData(0, 1_500)]                             // one level only
    [InlineData(1, 1e9)]                               // a fractional table attack (1.7)
    [InlineData(3, 5e7)]
    [InlineData(9, 1e15)]
    public void One_max_press_ends_where_single_presses_end(int weapon, double coins)
    {
        using var max = Armed(weapon, coins);
        GRoot.Inst.Click(max.View.GetChild("upMax")!);
        List(max, "weapon", "weaponList").ScrollToView(weapon);
        var row = Row<WeaponItem>(max, "weapon", "weaponList", weapon);
        // Taken before the press, because both the row's level count and the weapon change with
        // it. The flag eachLevel asks for the gain with attack growing at each level.
        var preview = max.Pd.WeaponAttackGain(weapon, row.LvUp, eachLevel: true);
        var before = max.Pd.GetWeaponInfoList()[weapon].attackAll;
        Click(row, "n3");
        // Weapons start at level 1, so the level minus one is the number of levels bought.
        var maxLevels = max.Pd.GetWeaponInfoList()[weapon].level - 1;

        // A second player with the same weapons and coins buys the same levels one at a time; the
        // end states are then compared.
        using var one = Armed(weapon, coins);
        GRoot.Inst.Click(one.View.GetChild("up1")!);
        List(one, "weapon", "weaponList").ScrollToView(weapon);
        var single = Row<WeaponItem>(one, "weapon", "weaponList", weapon);
        // Counts only presses that are made: Affordable is tested first, so running out of coins
        // ends the loop without another increment. The limit of 10,000 keeps a row that never
        // becomes unaffordable from hanging the test.
        var presses = 0;
        while (single.Affordable && presses++ < 10_000) Click(single, "n3");

        // Without this, two players who both bought nothing would pass the comparisons below.
        Assert.True(maxLevels >= 1);
        Assert.Equal(presses, maxLevels);
        Assert.Equal(Entry(one, weapon), Entry(max, weapon));
        Assert.Equal(one.Pd.Coin, max.Pd.Coin);
        Assert.Equal(one.Pd.ATK, max.Pd.ATK);
        // The "ATK +n" the Max row showed is what the press gave.
        Assert.Equal(before + preview, max.Pd.GetWeaponInfoList()[weapon].attackAll, 9);
    }

    [Fact]
    public void Max_stops_at_the_level_ceiling_as_single_presses_do()
    {
        // With no growth the price stays at 100, and 1e9 coins would pay for ten million levels,
        // so only levelsLeft can stop the batch at 3.
        var b = WeaponBatch.Affordable(100, 0, 1e9, double.MaxValue / 100, levelsLeft: 3);
        Assert.Equal(3, b.LvUp);
        Assert.True(b.EachLevel);
        Assert.False(WeaponBatch.Count(100, 0.05, 10, double.MaxValue / 100)!.Value.EachLevel);
    }
}

public class WeaponInfoTests
{
    /// <summary>
    /// Prepares the first weapon's star level and the star stones (item 10002), then opens the
    /// detail screen by pressing the weapon's icon. With zero stones no bag item is created at all.
    /// The caller must dispose the returned kit.
    /// </summary>
    private static (BattleKit, GComponent) Open(double star, double stones)
    {
        var k = new BattleKit(pd =>
        {
            pd.GetWeaponInfoList()[0].star = star;
            if (stones > 0) pd.AddBagItem(10002, stones, false);
        });
        Click(Row<WeaponItem>(k, "weapon", "weaponList", 0), "n11");
        return (k, Top());
    }

    [Fact]
    public void At_19_a_level_costs_4_stones_and_the_maximum_button_does_nothing()
    {
        var (k, info) = Open(19, 12);
        // A deconstruction cannot carry using, so this extra variable is what gets the kit
        // disposed at the end of the test.
        using var _ = k;
        Assert.Equal("消耗:4", Text(info, "starStoreAddNum"));
        Assert.Equal("x12", Text(info, "starStoreNum"));
        // Below 20 the maximum button spends nothing, even though 12 stones would pay for a level
        // at 4.
        Click(info, "upStarMaxBtn");
        Assert.Equal(19, k.Pd.GetWeaponInfoList()[0].star);

        Click(info, "upStarBtn");
        Assert.Equal(20, k.Pd.GetWeaponInfoList()[0].star);
        Assert.Equal(8, k.Pd.FindBagItem(10002)!.num);
        Assert.Equal("消耗:5", Text(info, "starStoreAddNum"));
        Assert.Equal("20", Text(info, "starLevelNow"));
    }

    [Fact]
    public void At_20_the_maximum_button_spends_every_whole_five()
    {
        var (k, info) = Open(20, 23);
        using var _ = k;
        var w = k.Pd.GetWeaponInfoList()[0];
        Click(info, "upStarMaxBtn");
        // From 20 on each level costs 5, so 23 stones buy four levels and leave 3.
        Assert.Equal(24, w.star);
        Assert.Equal(3, k.Pd.FindBagItem(10002)!.num);
        // The total attack is the plain product of the base attack, the three stone stats and the
        // level.
        Assert.Equal(w.attack * w.strong * 24 * w.casting * w.level, w.attackAll);
        Assert.Equal(w.attackAll, k.Pd.ATK);
        Assert.Equal("x3", Text(info, "starStoreNum"));
    }

    [Fact]
    public void Without_stones_nothing_happens_and_the_screen_closes()
    {
        var (k, info) = Open(1, 0);
        using var _ = k;
        Assert.Equal("x0", Text(info, "castingStoreNum"));
        Click(info, "upCastingBtn");
        Assert.Equal(1, k.Pd.GetWeaponInfoList()[0].casting);
        Assert.Equal("木剑", Text(info, "n32"));
        Click(info, "close");
        Assert.True(info.IsDisposed);
    }

    [Theory]
    [InlineData(0, "木剑", "铁剑")]
    [InlineData(1, "木劍", "鐵劍")]
    [InlineData(2, "Wooden Sword", "Iron Sword")]
    public void Weapon_rows_and_the_detail_title_name_the_weapon_in_the_language(int language, string first, string second)
    {
        using var k = new BattleKit(pd => pd.SelectLanguage = language);
        Assert.Equal(first, Text(Row<WeaponItem>(k, "weapon", "weaponList", 0), "name"));
        Assert.Equal(second, Text(Row<WeaponItem>(k, "weapon", "weaponList", 1), "name"));
        Click(Row<WeaponItem>(k, "weapon", "weaponList", 0), "n11");
        Assert.Equal(first, Text(Top(), "n32"));
    }

    [Fact]
    public void A_weapon_for_sale_opens_no_detail_screen()
    {
        using var k = new BattleKit();
        // The detail screen would be a new child of the root, so an unchanged count means that
        // none opened.
        var before = GRoot.Inst.NumChildren;
        Click(Row<WeaponItem>(k, "weapon", "weaponList", 1), "n11");
        Assert.Equal(before, GRoot.Inst.NumChildren);
    }
}

public class WeaponRebirthTests
{
    /// <summary>
    /// The growth reset depends on the multiplier before the raise: 999 ends above 1000 and still
    /// resets, while 1000 keeps its growth of 0.2.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(999, true)]
    [InlineData(1000, false)]
    public void Rebirth_raises_the_multiplier_and_resets_the_growth_below_1000(double multiplier, bool reset)
    {
        using var k = new BattleKit(pd =>
        {
            pd.WeaponUpPlusChonsSheng = multiplier;
            pd.WeaponUpPlus = 0.2;
        });
        k.Pd.ChongShengWeapon();
        // The raise is random, so only its range can be checked.
        Assert.InRange(k.Pd.WeaponUpPlusChonsSheng - multiplier, 80, 129);
        Assert.Equal(k.Pd.GetWeapons().weaponUpPlusChonsSheng, k.Pd.WeaponUpPlusChonsSheng);
        Assert.Equal(reset ? PlayerDate.WeaponUpPlusDefault : 0.2, k.Pd.WeaponUpPlus);
        var w = k.Pd.GetWeaponInfoList()[0];
        // The other factors of a new weapon are all 1, which leaves the base attack times the
        // rebirth multiplier.
        Assert.Equal(w.attack * k.Pd.WeaponUpPlusChonsSheng, w.attackAll);
    }

    [Fact]
    public void The_compensation_on_another_day_only_records_its_key()
    {
        using var k = new BattleKit();
        var runes = k.Pd.FuwenNum;
        k.Pd.ChongShengWeaponBu();
        // The key is stored although nothing was paid out.
        Assert.Equal(PlayerDate.CHOGNSHENGBUCHANGNEW_VALUE, SecurePrefs.GetString(PlayerDate.CHOGNSHENGBUCHANGNEW));
        Assert.Equal(1, k.Pd.WeaponUpPlusChonsSheng);
        Assert.Equal(runes, k.Pd.FuwenNum);
    }

    [Fact]
    public void The_compensation_on_its_day_raises_the_multiplier_once()
    {
        using var k = new BattleKit();
        // The compensation looks at this property for the current day, so the test can choose the
        // day without touching the system clock.
        k.Pd.dateTimeGet = new DateTime(2023, 1, 19, 10, 0, 0);
        k.Pd.ChongShengNum = 0;
        var runes = k.Pd.FuwenNum;
        k.Pd.ChongShengWeaponBu();
        // The multiplier starts at 1, so this range means a raise of 50 to 129.
        Assert.InRange(k.Pd.WeaponUpPlusChonsSheng, 51, 130);
        Assert.Equal(runes + 100, k.Pd.FuwenNum);
        // The raise is random, so the first result is kept to show that a second call on the same
        // day changes nothing.
        var once = k.Pd.WeaponUpPlusChonsSheng;
        k.Pd.ChongShengWeaponBu();
        Assert.Equal(once, k.Pd.WeaponUpPlusChonsSheng);
    }
}
