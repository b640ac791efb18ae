/*
 * Drives the stage reward dialog and the newcomer reward dialog through the real battle screen.
 * Each test starts a BattleKit with the player placed on a level, opens a dialog by its button,
 * picks a row by index and presses it. Results are read back from the player data, the row's
 * button and, for claims and rune points, the JSON in SecurePrefs. Balances must be captured
 * before the press, since the assertions compare differences.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using static Tapblade.Game.Tests.Rewards.RewardLists;

namespace Tapblade.Game.Tests.Rewards;

public class LevelRewardTests
{
    /// <summary>
    /// Name that Cell uses to find the reward rows; the row index that goes with it counts from
    /// zero.
    /// </summary>
    private const string Holder = "levelRewardComponent";
    private const int Level100 = 1; // level 100: 800 diamonds, hunt base +5

    [Theory]
    [InlineData(99, "未达成", false)]
    [InlineData(100, "领取", true)]
    [InlineData(140, "领取", true)]
    public void A_reward_is_locked_below_its_level_and_claimable_from_it(double level, string caption, bool claimable)
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, level, 1));
        var cell = Cell(Open(k, "levelReward"), Holder, Level100);
        Assert.Equal("第100关", Text(cell, "levelText"));
        Assert.Equal("钻石×800，寻宝基数+5", Text(cell, "levelRewardText"));
        // Locked is grayed but still clickable: the click names the stage that opens it.
        Assert.Equal((caption, true, !claimable), (Button(cell).Title, Button(cell).Enabled, Button(cell).Grayed));
    }

    [Fact]
    public void A_claim_pays_once_and_stays_claimed_after_the_player_falls_below_the_level()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 120, 1));
        // Both values are taken before the claim, so the checks do not depend on what a new player
        // starts with.
        var (diamond, storeMin) = (k.Pd.Diamond, k.Pd.StoreMin);
        var view = Open(k, "levelReward");
        var cell = Cell(view, Holder, Level100);

        Press(cell);
        // The second press must change nothing: a repeated payout would give 1600 diamonds and a
        // hunt base of +10.
        Press(cell);

        Assert.Equal(diamond + 800, k.Pd.Diamond);
        Assert.Equal(storeMin + 5, k.Pd.StoreMin);
        // A claim is stored by its level, 100, and not by its row index, 1.
        Assert.Equal("{\"levelDatas\":[100]}", SecurePrefs.GetString("LEVELREWARD"));
        Assert.Equal(("已领取", false), (Button(cell).Title, Button(cell).Enabled));

        GRoot.Inst.Click(view.GetChild("close")!);
        BattleKit.Place(k.Pd, 20, 1); // as after a rebirth
        // Level 50 is just enough to open the dialog but below the 100 this row needs. Without the
        // stored claim the row would read as locked, so the caption proves that the claim outranks
        // the level.
        k.Pd.Level = 50;
        var again = Cell(Open(k, "levelReward"), Holder, Level100);
        Assert.Equal(("已领取", false), (Button(again).Title, Button(again).Enabled));
    }

    [Fact]
    public void A_level_claimed_after_the_list_was_drawn_pays_nothing_from_a_second_row()
    {
        // Rows that share a level share one claim.
        using var k = new BattleKit(pd => BattleKit.Place(pd, 120, 1));
        var diamond = k.Pd.Diamond;
        var cell = Cell(Open(k, "levelReward"), Holder, Level100);
        // The row was drawn as claimable before these calls, so the press has to consult the claim
        // list again instead of relying on what the button shows. Recording 100 twice also shows
        // that the list keeps a level once.
        k.Pd.SetLevelDataList(100);
        k.Pd.SetLevelDataList(100);

        Press(cell);

        Assert.Equal(diamond, k.Pd.Diamond);
        Assert.Equal([100.0], k.Pd.GetLevelDataList());
    }

    [Fact]
    public void A_reward_with_equipment_level_3_yields_one_red_item_of_level_3()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 300, 1));
        var before = k.Pd.Get__allClothList().Count;
        var runes = k.Pd.FuwenNum;
        Press(Cell(Open(k, "levelReward"), Holder, 5)); // level 300: 2500 diamonds, red item Lv.3

        var items = k.Pd.Get__allClothList();
        Assert.Equal(before + 1, items.Count);
        // The granted item is expected at the end of the list, so a change to the insertion order
        // would break this lookup.
        var item = items[^1];
        Assert.Equal((3.0, 5, 2), (item.lv, item.frameId, item.isBest));
        var red = k.Pd.Tables.ClothRange(5)!.Value;
        // a × 4 × 50 × 10 with a the tier-2 attack roll: base roll times 10 … 29.
        Assert.Equal(0, item.atkPercent % 2000);
        // The upper bound of a base roll is exclusive, hence the minus one. For example, a base
        // roll of 3 with a factor of 12 gives a = 36 and a stored value of 72000; dividing by 2000
        // recovers the 36. The remainder check above makes that division exact.
        Assert.InRange(item.atkPercent / 2000, red.AtkMin * 10, (red.AtkMax - 1) * 29);
        Assert.Equal(0, item.critAtkPercent % 4);
        // Critical attack follows the same pattern with smaller numbers: 4 times the base roll
        // times 5 to 14. The critical chance below is the bare roll with no factor.
        Assert.InRange(item.critAtkPercent / 4, red.CritAtkMin * 5, (red.CritAtkMax - 1) * 14);
        Assert.InRange(item.critPercent, red.CritMin, red.CritMax - 1);
        Assert.Equal(runes, k.Pd.FuwenNum);
    }

    [Fact]
    public void Rune_points_of_a_reward_are_added_and_stored()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 260, 1));
        var runes = k.Pd.FuwenNum;
        Press(Cell(Open(k, "levelReward"), Holder, 4)); // level 260: rune points +50
        Assert.Equal(runes + 50, k.Pd.FuwenNum);
        Assert.Contains($"\"fuwenNum\":{runes + 50}", SecurePrefs.GetString("CHONGSHENG"));
    }

    [Fact]
    public void Newcomer_rows_show_their_own_reward_and_keep_their_own_claims()
    {
        // Level 45 passes the newcomer gate at 30 and the row's own level 40, yet stays below the
        // gate at 50 of the other dialog.
        using var k = new BattleKit(pd => BattleKit.Place(pd, 45, 1));
        var diamond = k.Pd.Diamond;
        var view = Open(k, "guangBtn");
        // The dialog is called what its button is called.
        Assert.Equal("新手奖励", view.GetChild<GTextField>("n11").Text);
        var cell = Cell(view, "NewRewardComponent", 1); // level 40: 200 diamonds, hunt base +3
        Assert.Equal("钻石×200，寻宝基数+3", Text(cell, "levelRewardText"));

        Press(cell);

        Assert.Equal(diamond + 200, k.Pd.Diamond);
        Assert.Equal([40.0], k.Pd.GetNewRewardDataList());
        // Both dialogs store their claims under the same JSON field but different keys, so a
        // newcomer claim must leave the stage claims empty.
        Assert.Empty(k.Pd.GetLevelDataList());
        Assert.Equal("{\"levelDatas\":[40]}", SecurePrefs.GetString("NEWREWARD"));
    }

    [Theory]
    [InlineData("levelReward", 49, "关卡奖励50关开启", "LevelRewardView")]
    [InlineData("guangBtn", 29, "新手奖励30关开启", "NewRewardView")]
    public void Below_the_gate_the_button_answers_with_a_floating_text(string button, double level, string refusal, string dialog)
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, level, 1));
        k.Click(button);
        Assert.False(IsDialogOpen(dialog));
        // The message may still be queued or already be on screen, so both collections are
        // searched.
        Assert.Contains(refusal, k.Pending.Concat(k.Floating));
        // One more level on the running game opens the gate, 49 to 50 or 29 to 30, so the level
        // has to be read at the click and not only at the start.
        k.Pd.Level = level + 1;
        k.Click(button);
        Assert.True(IsDialogOpen(dialog));
    }
}
