/*
 * Checks what the battle screen shows or says in answer to the player's state and input: locks,
 * boss marker and banner, advice after a lost boss, keys, batch prices and refusals. Most tests
 * start a BattleKit, shape the player state, act through clicks, keys or direct calls, and compare
 * controls and waiting messages with it. State changed behind the screen's back needs a frame
 * before the controls follow, and a message is first read from Pending and only seen on its layer
 * once time has run. The advice and batch sums are also tested alone, without a game.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Gear;

namespace Tapblade.Game.Tests.Battle;

/// <summary>What the battle screen tells the player: locks, the boss, prices he cannot pay, what a press would add, the keys.</summary>
public class PlayerSignalsTests
{
    /// <summary>
    /// Each row is tried at the stage just before the gate and at the gate itself, so a comparison
    /// that is off by one fails on one side.
    /// </summary>
    [Theory]
    [InlineData("guangBtn", 30, "30关")]
    [InlineData("levelReward", 50, "50关")]
    [InlineData("chongBtn", 260, "260关")]
    [InlineData("fuwenBtn", 260, "260关")]
    public void A_gated_button_wears_a_lock_with_its_stage_until_the_stage_is_reached(string button, double stage, string badge)
    {
        // The first game is disposed before the second starts, because both are reached through
        // the same static instances, such as GRoot.Inst and PlayerDate.Instance.
        using (var below = new BattleKit(pd => BattleKit.Place(pd, stage - 1, 1)))
        {
            var b = (GButton)below.Child(button);
            Assert.True(b.Grayed);
            var lockBadge = b.GetChild<GComponent>("lock");
            Assert.True(lockBadge.Visible);
            Assert.Equal(badge, lockBadge.GetChild<GTextField>("text").Text);
            below.Click(button);                       // the refusal stays
            // A grayed button still takes the press and answers with exactly one message, which is
            // waiting here because no frame has run since the click.
            Assert.Single(below.Pending);
        }
        using var at = new BattleKit(pd => BattleKit.Place(pd, stage, 1));
        var open = (GButton)at.Child(button);
        Assert.False(open.Grayed);
        // This passes both when the lock is hidden and when the button has no lock child at all.
        Assert.False(open.GetChild("lock") is { Visible: true });
    }

    [Fact]
    public void The_timed_gift_of_this_build_says_it_is_not_in_this_version()
    {
        using var k = new BattleKit();
        var b = (GButton)k.Child("shopbtn");
        Assert.True(b.Grayed);
        Assert.Equal("本版未开放", b.GetChild<GComponent>("lock").GetChild<GTextField>("text").Text);
    }

    [Fact]
    public void A_boss_shows_its_marker_and_time_bar_and_a_banner_when_the_time_runs_out()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 5, 10));
        k.Host.Frame(0.05);
        Assert.True(k.Main.BossMark!.Visible);
        var full = k.Main.BossTimeFill!.Width;
        // After 15 seconds about half of the bar is left, which puts the boss time near 30
        // seconds. The further 16 seconds therefore run past its end, and the player falls from
        // position 10 back to 1.
        k.Host.Advance(15);
        Assert.InRange(k.Main.BossTimeFill.Width, full * 0.45f, full * 0.55f);
        Assert.False(k.Main.BossBanner!.Visible);
        k.Host.Advance(16);
        Assert.Equal(1, k.Pd.LevelSmall);
        Assert.False(k.Main.BossMark.Visible);
        Assert.True(k.Main.BossBanner.Visible);
        Assert.Equal("时间到！重新挑战本关", k.Main.BossBanner.GetChild<GTextField>("text").Text);
        Assert.True(k.Main.BossBanner.GetChild("hint")!.Visible, "a lost boss says what would help");
        // The two advances bracket the banner's life: nearly opaque after 2 more seconds, gone
        // after 4.5.
        k.Host.Advance(2);
        Assert.True(k.Main.BossBanner.Alpha > 0.9f, "advice stays to be read");
        k.Host.Advance(2.5);
        Assert.True(k.Main.BossBanner.Alpha < 0.05f, "the banner fades by itself");
    }

    /// <summary>
    /// The missing attack is attack × left / dealt, rounded up: 100 × 600 / 400 is 150, and 100 × 1
    /// / 999 is about 0.1 and becomes 1. With nothing dealt the division has no meaning, so the
    /// answer is null.
    /// </summary>
    [Theory]
    // A boss of 1000 left at 600 by an attack of 100 needed 250: 150 more.
    [InlineData(100, 1000, 600, 150.0)]
    [InlineData(100, 1000, 1, 1.0)]
    // Nothing dealt, or nothing left, is nothing to judge by.
    [InlineData(100, 1000, 1000, null)]
    [InlineData(0, 1000, 600, null)]
    public void The_missing_attack_is_judged_by_the_share_of_the_boss_left(double atk, double full, double left, double? missing) =>
        Assert.Equal(missing, BossAdvice.MissingAttack(atk, full, left));

    /// <summary>
    /// The rows also fix the order of the choices. At level 44 coins decide for the weapons
    /// although rebirths is 2; without coins the same level and count give the last advice, so a
    /// count above zero does not open the rebirth by itself, and level 300 is needed in the second
    /// row.
    /// </summary>
    [Theory]
    // Coins for a weapon: the weapons. None, with a rebirth open: the rebirth and its least factor. Neither: later.
    [InlineData(44, 1e6, 2, "还差约{0}攻击：去升级武器")]
    [InlineData(300, 0, 2, "还差约{0}攻击：重生可让武器攻击至少×81")]
    [InlineData(300, 0, 0, "还差约{0}攻击：攒金币升级武器，或用钻石培养宠物")]
    [InlineData(44, 0, 2, "还差约{0}攻击：攒金币升级武器，或用钻石培养宠物")]
    public void A_boss_that_beats_the_player_names_the_missing_attack_and_where_to_find_it(double level, double coins, int rebirths, string expected)
    {
        using var k = new BattleKit(pd =>
        {
            BattleKit.Place(pd, level, 10);
            pd.Coin = coins;
            pd.GuangkaUseNum = rebirths;
        });
        var full = k.Pd.MonsterMaxBlood;
        // With half of the boss left, the missing attack equals the player's own attack, so the
        // expected number is simply ATK rounded up. PlayBossFail is called directly, which spares
        // the test the wait for the timer.
        k.Pd.MonsterBlood = full * 0.5;
        k.Main.PlayBossFail();
        var missing = BossAdvice.MissingAttack(k.Pd.ATK, full, full * 0.5)!.Value;
        Assert.Equal(Math.Ceiling(k.Pd.ATK), missing);
        Assert.Equal(string.Format(expected, NumToStringUtils.ToEString(missing, 3)), k.Main.BossBanner!.GetChild<GTextField>("hint").Text);
        Assert.Equal(1, k.Pd.LevelSmall);
    }

    [Fact]
    public void A_fallen_boss_gets_its_banner()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 5, 10));
        // A hit of exactly the remaining hit points is enough to fell the boss and move the player
        // from level 5 to 6.
        k.Main.PlayerAttack(k.Pd.MonsterBlood, true);
        Assert.Equal(6, k.Pd.Level);
        Assert.True(k.Main.BossBanner!.Visible);
        Assert.Equal("击败首领！", k.Main.BossBanner.GetChild<GTextField>("text").Text);
        // The next stage's first hit never prints its number over the banner: the banner is gone by then.
        k.Main.PlayerAttack(1, true);
        Assert.False(k.Main.BossBanner.Visible);
        Assert.Equal(6, k.Pd.Level);
    }

    [Fact]
    public void Keys_pick_tabs_tap_the_monster_and_cycle_the_step_only_while_the_battle_is_in_front()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 7, 1));
        var tab = k.View.GetController("tab")!;
        var step = k.View.GetController("weaponUpTab")!;
        // The digit keys count from one and the controller's pages from zero, so Digit3 selects
        // index 2.
        GRoot.Inst.OnKey(UiKey.Digit3);
        Assert.Equal(2, tab.SelectedIndex);
        GRoot.Inst.OnKey(UiKey.Digit1);
        Assert.Equal(0, tab.SelectedIndex);

        // The monster gets enough hit points to outlive the tap. No frame runs in this test, so
        // the key press alone accounts for the 14 points lost.
        k.Pd.MonsterBlood = 1000;
        var blood = k.Pd.MonsterBlood;
        GRoot.Inst.OnKey(UiKey.Space);
        Assert.Equal(blood - 14, k.Pd.MonsterBlood);

        var pages = new List<int>();
        // Four presses go through all the steps and wrap round to the first, index 0.
        for (var i = 0; i < 4; i++) { GRoot.Inst.OnKey(UiKey.X); pages.Add(step.SelectedIndex); }
        Assert.Equal([1, 2, 3, 0], pages);

        // The same key opens and closes the key list, and KeysView.Current is null while it is
        // closed.
        GRoot.Inst.OnKey(UiKey.Help);
        Assert.NotNull(KeysView.Current);
        GRoot.Inst.OnKey(UiKey.Digit2);                // the key list is in front: no tab change
        GRoot.Inst.OnKey(UiKey.Space);
        Assert.Equal(0, tab.SelectedIndex);
        Assert.Equal(blood - 14, k.Pd.MonsterBlood);
        GRoot.Inst.OnKey(UiKey.Help);
        Assert.Null(KeysView.Current);
        GRoot.Inst.OnKey(UiKey.Help);
        GRoot.Inst.OnKey(UiKey.Escape);                // Esc closes it like any dialog
        Assert.Null(KeysView.Current);
    }

    /// <summary>
    /// Each price is the one before it times about 1.05, rounded to a whole number: 105 gives
    /// 110.25 and so 110, which gives 115.5 and so 116. With 1258 coins the tenth price no longer
    /// fits, leaving nine levels for 1104. A price of 5 grows to 5.25 and rounds back to 5, so 100
    /// coins buy 20 levels.
    /// </summary>
    [Theory]
    // Prices 100, 105, 110, 116, 122, 128, 134, 141, 148, 155 add up to 1259 (the ×10 batch).
    [InlineData(100, 1259, 10, 1259)]
    [InlineData(100, 1258, 9, 1104)]
    [InlineData(100, 50, 1, 100)]                      // not even one level: the first, unpaid
    [InlineData(5, 100, 20, 100)]                      // a price below 10 never grows
    public void The_max_step_buys_as_many_levels_as_the_coins_pay(double c0, double coins, int levels, double total)
    {
        // This growth is the float 0.05 widened to a double, slightly above 0.05.
        var b = WeaponBatch.Affordable(c0, 0.05000000074505806, coins, 1.7976931348623156e306);
        Assert.Equal((levels, total), (b.LvUp, b.CostCoinAll));
    }

    [Fact]
    public void A_weapon_row_shows_what_it_can_pay_what_it_adds_and_why_a_press_is_refused()
    {
        // 1500 coins pay for the next level of the first weapon but not for the second weapon, so
        // one start shows both an open and a refused button.
        using var k = new BattleKit(pd => pd.Coin = 1500);
        var bought = GearTabs.Row<WeaponItem>(k, "weapon", "weaponList", 0);
        var forSale = GearTabs.Row<WeaponItem>(k, "weapon", "weaponList", 1);
        Assert.False(bought.GetChild<GButton>("n3").Grayed);
        Assert.True(forSale.GetChild<GButton>("buyBtn").Grayed);
        Assert.Equal(WeaponItem.UnaffordableColor, forSale.GetChild<GTextField>("buyText").Color);
        // The gain is read before the press, since the purchase changes the level it is worked out
        // from. The press must then add just what the row promised.
        var gain = k.Pd.WeaponAttackGain(0, 1);
        Assert.Equal("攻击+" + NumToStringUtils.ToEString(gain, 3), bought.GetChild<GTextField>("atkGain").Text);
        var atk = k.Pd.GetWeaponInfoList()[0].attackAll;
        GRoot.Inst.Click(bought.GetChild("n3")!);
        Assert.Equal(atk + gain, k.Pd.GetWeaponInfoList()[0].attackAll, 6);

        // The coins are read again after the first purchase, because the refusal has to name what
        // the player holds now.
        var coins = k.Pd.Coin;
        GRoot.Inst.Click(forSale.GetChild("buyBtn")!);
        Assert.Equal(coins, k.Pd.Coin);
        Assert.Contains("金币不足：需要" + NumToStringUtils.Price(k.Pd.GetWeaponInfoList()[1].costCoin) + "，拥有" + NumToStringUtils.Amount(coins), k.Pending);
    }

    [Fact]
    public void The_max_step_follows_the_coins_and_a_press_spends_what_it_showed()
    {
        using var k = new BattleKit();
        k.Pd.Coin = 5000;
        GRoot.Inst.Click(k.View.GetChild("upMax")!);
        var row = GearTabs.Row<WeaponItem>(k, "weapon", "weaponList", 0);
        var w = k.Pd.GetWeaponInfoList()[0];
        var expected = WeaponBatch.Affordable(w.costCoin, k.Pd.WeaponUpPlus, 5000, k.Pd.WeaponLevelMaxValue);
        Assert.Equal(expected.LvUp, row.LvUp);
        Assert.True(row.LvUp > 1);
        k.Pd.Coin = 50000;
        // The coins were set directly on the player state, so the row still offers the old batch
        // until a frame has run.
        k.Host.Frame(0.02);                            // the tab sees the new coins
        Assert.True(row.LvUp > expected.LvUp);
        // These are copied before the click: w is the live weapon and the row works out a new
        // batch once the purchase is made.
        var (level, all, levels) = (w.level, row.CostCoinAll, row.LvUp);
        Assert.Equal(WeaponBatch.Affordable(w.costCoin, k.Pd.WeaponUpPlus, 50000, k.Pd.WeaponLevelMaxValue).LvUp, levels);
        GRoot.Inst.Click(row.GetChild("n3")!);
        Assert.Equal(level + levels, w.level);
        Assert.Equal(50000 - all, k.Pd.Coin);
        // By now w.costCoin is the price after the purchase. If the coins still covered it, the
        // batch would have stopped a level too early.
        Assert.True(k.Pd.Coin < w.costCoin, "Max leaves less than the next level's price");
    }

    [Fact]
    public void Stat_upgrades_say_what_is_missing_and_the_all_at_once_button_wears_its_lock_until_rank_20()
    {
        using var k = new BattleKit(pd => pd.AddBagItem(10002, 3, false));
        GRoot.Inst.Click(GearTabs.Row<WeaponItem>(k, "weapon", "weaponList", 0).GetChild("n11")!);
        var info = GearTabs.Top();
        var starAll = info.GetChild<GButton>("upStarMaxBtn");
        Assert.True(starAll.Grayed);
        Assert.True(starAll.GetChild<GComponent>("lock").Visible);
        Assert.Equal("该属性达到20后可一键升级", starAll.Tooltip);
        // The grayed button is pressed on purpose: it must answer with the same sentence as its
        // tooltip.
        GRoot.Inst.Click(starAll);
        Assert.Contains("该属性达到20后可一键升级", k.Pending);
        GRoot.Inst.Click(info.GetChild("upCastingBtn")!);
        Assert.Contains("铸造石不足：需要1，拥有0", k.Pending);
        // Messages wait in Pending at first; a second of game time lets them start, so that they
        // can be found on their layer below.
        k.Host.Advance(1);
        // The messages float above the dialog they came from, on their own panel.
        var root = GRoot.Inst.Children.ToList();
        // Later children of the root are drawn over earlier ones, so a higher index means lying
        // above the dialog.
        Assert.True(root.IndexOf(ObjectEmitManager.Instance.view!) > root.IndexOf(info));
        var shown = ObjectEmitManager.Instance.view!.Children.OfType<ObjectEmitComponent>().Last();
        Assert.True(((GComponent)shown.GetChildAt(0)).GetChild("panel")!.IsShown);
    }
}
