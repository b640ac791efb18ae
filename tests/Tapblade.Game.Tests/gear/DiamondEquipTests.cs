/*
 * Plays the diamond hunt dialog through its buttons and checks diamonds, bag and messages
 * afterwards. Open brings up the dialog, and Hunt picks a stake, confirms and expects the dialog
 * to be gone, whether the hunt paid or was refused. Results are therefore read from the player
 * data and the pending messages, not from the dialog. Each test prepares the player in the
 * BattleKit callback before opening anything.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Gear;

/// <summary>The diamond treasure hunt, opened from the battle screen and pressed as a player does.</summary>
public class DiamondEquipTests
{
    private static GComponent Open(BattleKit k)
    {
        k.Click("diamondXunbao");
        return GRoot.Inst.GetChild<GComponent>("DiamondEquipView");
    }

    /// <summary>
    /// The page is the index of the stake button: in the tests below page 0 costs 100 diamonds,
    /// page 1 costs 1000, page 2 costs 10000 and page 5 costs 10000000.
    /// </summary>
    private static void Hunt(BattleKit k, int page)
    {
        var view = Open(k);
        GRoot.Inst.Click(view.GetChild("stake" + page)!);
        Assert.Equal(page, view.GetController("tab")!.SelectedIndex);
        GRoot.Inst.Click(view.GetChild("n53")!);
        Assert.True(view.IsDisposed);
    }

    /// <summary>
    /// Adds up the amounts over the bag entries, since the draws spread over several kinds of
    /// stone.
    /// </summary>
    private static double Stones(PlayerDate pd) => pd.Get__allBagList().Sum(b => b.num);

    [Fact]
    public void A_stake_of_100_at_rune_level_1_pays_100_stones()
    {
        using var k = new BattleKit(pd => pd.Diamond = 100);
        Hunt(k, 0);
        Assert.Equal(0, k.Pd.Diamond);
        Assert.Equal(100, Stones(k.Pd));
        // Draws of the same stone share an entry, so the 100 stones fill anything from 1 to 100
        // entries.
        Assert.InRange(k.Pd.Get__allBagList().Count, 1, 100);
        Assert.Contains("获得武器材料:100", k.Pending);
    }

    [Fact]
    public void The_top_stake_at_rune_level_2_adds_200000_stones_per_draw()
    {
        using var k = new BattleKit(pd => { pd.Diamond = 10000000; pd.DiamondXunbaoFuwenLevel = 2; BattleKit.Place(pd, 60, 1); });
        Hunt(k, 5);
        Assert.Equal(0, k.Pd.Diamond);
        // 10000000 diamonds give twice as many stones at rune level 2. At 200000 a draw that is
        // 100 draws, so each bag entry must be a multiple of 200000.
        Assert.Equal(20000000, Stones(k.Pd));
        Assert.All(k.Pd.Get__allBagList(), b => Assert.Equal(0, b.num % 200000));
        Assert.Contains("获得武器材料:2.000E+7", k.Pending);
    }

    [Fact]
    public void At_level_4_every_stone_belongs_to_the_first_two_weapons()
    {
        using var k = new BattleKit(pd => { pd.Diamond = 1000; BattleKit.Place(pd, 4, 1); });
        Hunt(k, 1);
        // Stone ids go three to a weapon from 10001: 10001 to 10003 belong to the first weapon,
        // 10004 and 10005 to the second. The range is inclusive and leaves out 10006.
        Assert.All(k.Pd.Get__allBagList(), b => Assert.InRange(b.id, 10001, 10005));
        Assert.Equal(1000, Stones(k.Pd));
    }

    [Fact]
    public void Too_few_diamonds_pay_nothing_and_close_the_dialog()
    {
        // One diamond short of the 10000 stake, the nearest case that must be refused.
        using var k = new BattleKit(pd => pd.Diamond = 9999);
        Hunt(k, 2);
        Assert.Equal(9999, k.Pd.Diamond);
        Assert.Empty(k.Pd.Get__allBagList());
        Assert.Contains("钻石不足：需要10000，拥有9999", k.Pending);   // the stake and the diamonds held
    }

    /// <summary>
    /// Language and notation vary separately: the title follows the language, while the captions
    /// change only with the suffix flag, as the two Gem Mine rows show.
    /// </summary>
    [Theory]
    [InlineData(0, false, "钻石寻宝", "10000", "1E+7")]
    [InlineData(1, true, "鑽石尋寶", "10K", "10M")]
    [InlineData(2, false, "Gem Mine", "10000", "1E+7")]
    [InlineData(2, true, "Gem Mine", "10K", "10M")]
    public void Texts_follow_the_language_and_stake_captions_the_notation(int language, bool suffix, string title, string stake2, string stake5)
    {
        using var k = new BattleKit(pd =>
        {
            pd.SelectLanguage = language;
            if (suffix) pd.Notation = NumberNotation.Suffix;
        });
        var view = Open(k);
        Assert.Equal(title, view.GetChild<GTextField>("n11").Text);
        Assert.Equal(stake2, view.GetChild<GButton>("stake2").Title);
        Assert.Equal(stake5, view.GetChild<GButton>("stake5").Title);
    }

    [Fact]
    public void Every_opening_starts_at_the_smallest_stake_and_the_bag_tab_redraws()
    {
        using var k = new BattleKit(pd => pd.Diamond = 100);
        // The bag tab is opened before the hunt, so the count at the end shows that an already
        // visible list was redrawn.
        k.Click("tab1");
        var view = Open(k);
        GRoot.Inst.Click(view.GetChild("stake3")!);
        GRoot.Inst.Click(view.GetChild("close")!);
        Assert.True(view.IsDisposed);

        view = Open(k);
        // A reopened dialog must not remember stake 3. The 100 diamonds then pay exactly the
        // smallest stake and end at 0.
        Assert.Equal(0, view.GetController("tab")!.SelectedIndex);
        GRoot.Inst.Click(view.GetChild("n53")!);
        Assert.Equal(0, k.Pd.Diamond);
        var bag = GearTabs.List(k, "equip", "bagList");
        Assert.Equal(k.Pd.Get__allBagList().Count, bag.NumItems);
    }
}
