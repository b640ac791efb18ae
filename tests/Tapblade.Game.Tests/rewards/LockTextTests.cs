/*
 * Checks the texts that locked rewards, buttons and badges give the player. Each test prepares the
 * player data, finds a locked element and reads either its badge or the message queued by a click.
 * The click has to get through although the reward is locked, because the explanation is its only
 * result. Language is set before the screen is built, so the texts are created in the language
 * under test.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using static Tapblade.Game.Tests.Rewards.RewardLists;

namespace Tapblade.Game.Tests.Rewards;

/// <summary>Every lock says what opens it: a stage, a rank, a day, or that this version has no such thing.</summary>
public class LockTextTests
{
    [Theory]
    [InlineData(0, 1, "明天可领取")]
    [InlineData(0, 3, "3天后可领取")]
    [InlineData(2, 1, "Opens tomorrow")]
    [InlineData(2, 4, "Opens in 4 days")]
    public void A_later_sign_in_day_says_when_it_opens(int language, int ahead, string said)
    {
        // Day numbers count from zero, so 1 makes the second cell today's. One day ahead is cell 2
        // and reads as tomorrow; three ahead is cell 4 and gives the number of days.
        using var k = new BattleKit(pd => { pd.SelectLanguage = language; pd.SignDayNum = 1; });
        var later = Cell(Open(k, "signBtn"), "signC", 1 + ahead);
        Assert.True(Button(later).Grayed);
        Press(later);
        Assert.Contains(said, k.Pending);
    }

    [Fact]
    public void A_stage_reward_not_reached_names_its_stage_and_stays_unclaimed()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 60, 1));
        var dialog = Open(k, "levelReward");
        var list = List(dialog, "levelRewardComponent");
        // At level 60 the dialog is open and the rows up to 60 are not grayed, so the first grayed
        // row is the nearest stage still ahead.
        var row = Enumerable.Range(0, list.NumItems).Select(i => Cell(dialog, "levelRewardComponent", i))
            .First(c => Button(c).Grayed);
        // The expected stage comes from the data table. This matches the row found above only
        // while the table and the list run in the same ascending order.
        var stage = DataManager.Instance.GetLevelRewardNodeListDic().Values.First(n => n.level > 60).level;
        var diamonds = k.Pd.Diamond;
        Press(row);
        Assert.Contains($"到达第{stage}关后可领取", k.Pending);
        Assert.Equal(diamonds, k.Pd.Diamond);
        // The refused press must not record a claim either, or the reward would be lost once the
        // stage is reached.
        Assert.DoesNotContain(stage, k.Pd.GetLevelDataList());
    }

    [Theory]
    [InlineData(0, "本版未开放", "20级")]
    [InlineData(1, "本版未開放", "20級")]
    [InlineData(2, "Not in this version", "Rank 20")]
    public void Locks_name_the_version_or_the_rank_and_fit_on_the_screen(int language, string closed, string rank)
    {
        using var k = new BattleKit(pd => { pd.SelectLanguage = language; pd.AddBagItem(10002, 3, false); });
        var timed = (GButton)k.Child("shopbtn");
        var badge = timed.GetChild<GComponent>(LockBadge.ChildName);
        Assert.Equal(closed, badge.GetChild<GTextField>("text").Text);
        // The badge's own origin converted to root coordinates is its left edge on the screen.
        // Keeping it between zero and the design width minus the badge width keeps both edges
        // visible, also for the longer English text.
        var left = badge.LocalToRoot(0, 0).X;
        Assert.InRange(left, 0, GRoot.DesignWidth - badge.Width);
        k.Click("shopbtn");
        Assert.Contains(Texts.Of(Main.TimeRewardClosed), k.Pending);

        GRoot.Inst.Click(Gear.GearTabs.Row<WeaponItem>(k, "weapon", "weaponList", 0).GetChild("n11")!);
        // Read after the click, because the rank badge sits in the window which that click opens.
        var info = Gear.GearTabs.Top();
        Assert.Equal(rank, info.GetChild<GButton>("upStarMaxBtn").GetChild<GComponent>(LockBadge.ChildName).GetChild<GTextField>("text").Text);
    }
}
