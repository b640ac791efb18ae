/*
 * Covers the seven-day sign-in calendar: which day it offers, what each kind of day pays and how
 * the cycle survives restarts. Tests about the calendar start one kit after another over the same
 * secure and plain stores with a later date, which stands for closing and reopening the game.
 * Tests about payouts set SignDayNum directly and press the matching cell. Cells and SignDayNum
 * both count from zero, while the captions count from one.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using static Tapblade.Game.Tests.Rewards.RewardLists;

namespace Tapblade.Game.Tests.Rewards;

public class SignTests
{
    private const string Holder = "signC";

    /// <summary>One start on <paramref name="day"/> (days after the first) over the same stores.</summary>
    private static BattleKit Start(MemorySecureStore secure, MemoryPlainStore plain, int day, Action<PlayerDate>? before = null) =>
        new(before, plain: plain, secure: secure, now: BattleKit.Day1.AddDays(day));

    /// <summary>The cycle day the calendar offers, or -1 when none is claimable.</summary>
    private static int ClaimableDay(BattleKit k)
    {
        var view = Open(k, "signBtn");
        var cells = Enumerable.Range(0, 7).Select(i => Cell(view, Holder, i)).ToList();
        // Enabled alone is not enough: a later day is enabled but grayed, and a claimed day is
        // disabled. Only the claimable cell is enabled and not grayed, and FindIndex gives -1 when
        // there is none.
        var open = cells.FindIndex(c => Button(c) is { Enabled: true, Grayed: false });
        GRoot.Inst.Click(view.GetChild("close")!);
        return open;
    }

    private static void ClaimToday(BattleKit k)
    {
        var view = Open(k, "signBtn");
        // SignDayNum serves directly as the cell index. The press is not checked here, so callers
        // verify the claim through a later start.
        Press(Cell(view, Holder, k.Pd.SignDayNum));
        GRoot.Inst.Click(view.GetChild("n7")!);
    }

    [Fact]
    public void First_day_pays_coins_and_hunt_base_then_reads_claimed_and_the_red_dot_goes_out()
    {
        using var k = new BattleKit();
        var coin = k.Coin;
        var storeMin = k.Pd.StoreMin;
        var view = Open(k, "signBtn");
        Assert.Equal("七日签到", view.GetChild<GTextField>("n11").Text);
        var first = Cell(view, Holder, 0);
        Assert.Equal(("第1天", "领取", true), (Text(first, "dayText"), Button(first).Title, Button(first).Enabled));
        Assert.Equal("Image/GoodIcon/Coin2", first.GetChild<GLoader>("iconLoader").Url);
        var later = Cell(view, Holder, 4);
        // A later day is grayed, yet a click on it still says when it opens.
        Assert.Equal(("未开启", true, true), (Button(later).Title, Button(later).Enabled, Button(later).Grayed));
        // Entry 0 of the tip flags follows the sign-in: set while today's reward waits, cleared by
        // the claim. The red dot on the button has to agree with it.
        Assert.True(k.Pd.GetTipShowDataDic()[0]);

        Press(first);

        var bonus = k.Pd.SkillThree![1];
        // The coin reward is worth ten monsters at the current maximum blood, raised by the skill
        // bonus as a fraction. With a blood of 20 and a bonus of 0.5 it would be 20 × 10 × 1.5 =
        // 300.
        Assert.Equal(coin + k.Pd.MonsterMaxBlood * 10 * (1 + bonus), k.Coin);
        Assert.Equal(storeMin + 2, k.Pd.StoreMin);
        Assert.Equal(("已领取", false), (Button(first).Title, Button(first).Enabled));
        Assert.True(k.Pd.SignIsGet);
        Assert.False(k.Pd.GetTipShowDataDic()[0]);
        Assert.False(k.View.GetChild<GComponent>("mainLeftBtn").GetChild<GButton>("signBtn").GetChild("n7")!.Visible);
        Assert.Contains("\"signIsGet\":true", SecurePrefs.GetString("SIGN"));

        // A second press on the same cell pays nothing.
        var paid = k.Coin;
        Press(first);
        Assert.Equal(paid, k.Coin);
    }

    [Fact]
    public void A_claimed_day_is_followed_by_the_next_one_however_long_the_player_was_away()
    {
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        // Each kit is disposed before the next one starts on the same stores, so only saved data
        // carries over.
        using (var k = Start(secure, plain, 0)) ClaimToday(k);
        using (var k = Start(secure, plain, 0)) Assert.Equal(-1, ClaimableDay(k));
        // Three days later the calendar offers index 1 and not 3: an absence moves the cycle by
        // one day at most.
        using (var k = Start(secure, plain, 3)) Assert.Equal(1, ClaimableDay(k));
    }

    [Fact]
    public void An_unclaimed_day_stays_claimable_on_every_later_day()
    {
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        using (var k = Start(secure, plain, 0)) ClaimToday(k);
        using (var k = Start(secure, plain, 1)) ClaimToday(k);
        // Days 0 and 1 were claimed, so index 2 is open. Looking at it without claiming leaves it
        // open, and three more days neither skip nor reset it.
        using (var k = Start(secure, plain, 2)) Assert.Equal(2, ClaimableDay(k));
        using (var k = Start(secure, plain, 5)) Assert.Equal(2, ClaimableDay(k));
    }

    [Fact]
    public void After_the_seventh_day_the_cycle_starts_again_at_day_one()
    {
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        for (var day = 0; day < 7; day++)
        {
            using var k = Start(secure, plain, day);
            // The offer is checked before the claim, so a day that fails to advance is caught at
            // once and not only at the end of the cycle.
            Assert.Equal(day, ClaimableDay(k));
            ClaimToday(k);
        }
        using (var k = Start(secure, plain, 7)) Assert.Equal(0, ClaimableDay(k));
    }

    [Theory]
    [InlineData(3.0, 2400.0)]  // 2 × (300 + 100) × rune level 3
    [InlineData(0.0, 800.0)]   // no rune level: no multiplier
    [InlineData(1001.0, 800.0)] // an absurd rune level is ignored
    public void A_diamond_day_pays_the_factor_times_the_box_base_times_the_rune_level(double runeLevel, double expected)
    {
        using var k = new BattleKit(pd =>
        {
            pd.SignDayNum = 3; // day 4: diamonds, factor 2
            pd.DiamondBoxAddNum = 300;
            pd.FuwenBaoxianLevel = runeLevel;
        });
        var before = k.Pd.Diamond;
        // Levels 0 and 1001 both pay the plain 800, so the rune level multiplies only inside a
        // valid range and otherwise counts as no multiplier, never as zero.
        Press(Cell(Open(k, "signBtn"), Holder, 3));
        Assert.Equal(before + expected, k.Pd.Diamond);
    }

    [Fact]
    public void The_last_day_adds_its_rune_points()
    {
        using var k = new BattleKit(pd => pd.SignDayNum = 6);
        var runes = k.Pd.FuwenNum;
        Press(Cell(Open(k, "signBtn"), Holder, 6));
        Assert.Equal(runes + 50, k.Pd.FuwenNum);
        Assert.Contains($"\"fuwenNum\":{runes + 50}", SecurePrefs.GetString("CHONGSHENG"));
    }

    [Theory]
    [InlineData(150, 3)]  // 300 pieces: three full stacks, no empty remainder
    [InlineData(160, 4)]  // 320 pieces: three stacks and one of 20
    public void A_material_day_fills_the_bag_with_stacks_of_a_hundred_the_level_can_use(int storeMin, int stacks)
    {
        using var k = new BattleKit(pd =>
        {
            pd.SignDayNum = 2; // day 3: materials, factor 2
            pd.StoreMin = storeMin;
        });
        // The snapshot is keyed by id, which requires a single bag entry per id; a duplicate would
        // make ToDictionary throw.
        var bagBefore = k.Pd.Get__allBagList().ToDictionary(b => b.id, b => b.num);
        Press(Cell(Open(k, "signBtn"), Holder, 2));
        // An id missing from the snapshot counts as zero before. New entries are kept even when
        // their number is zero, so that an empty stack reaches the check below and fails it
        // instead of being filtered out.
        var added = k.Pd.Get__allBagList()
            .Select(b => (b.id, num: b.num - bagBefore.GetValueOrDefault(b.id)))
            .Where(b => b.num != 0 || !bagBefore.ContainsKey(b.id)).ToList();
        Assert.Equal(storeMin * 2.0, added.Sum(b => b.num));
        Assert.All(added, b => Assert.InRange(b.id, 10001, 10005)); // level 1 only uses the first five
        Assert.All(added, b => Assert.True(b.num > 0));
        // Stacks may draw the same material and merge into one entry, so the stack count is only
        // an upper limit. For 320 pieces the stacks are 100, 100, 100 and 20, which gives between
        // one and four entries.
        Assert.InRange(added.Count, 1, stacks);
    }
}
