/*
 * Tests the daily diamond reward in the dialog behind shopbtn. Start builds a kit on a chosen day
 * over stores owned by the test, so one claim can be followed across restarts. OpenCell sets the
 * iOS flag and fetches the first reward cell; with the flag off, the button gives only a floating
 * text.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.Gear;
using static Tapblade.Game.Tests.Rewards.RewardLists;

namespace Tapblade.Game.Tests.Rewards;

public class TimeRewardTests
{
    private const string Holder = "TimeRewardComponent";

    /// <summary>
    /// Day 0 is Day1 itself. Passing the same two stores again makes the next kit a restart of the
    /// same game.
    /// </summary>
    private static BattleKit Start(MemorySecureStore secure, MemoryPlainStore plain, int day, Action<PlayerDate>? before = null) =>
        new(before, plain: plain, secure: secure, now: BattleKit.Day1.AddDays(day));

    private static GComponent OpenCell(BattleKit k)
    {
        // Has to be set before the click, because the shop button checks it and opens no dialog
        // without it.
        GameStartManager.Instance._isIosSdk = true;
        return Cell(Open(k, "shopbtn"), Holder, 0);
    }

    [Fact]
    public void The_claim_pays_the_box_base_times_the_rune_level_and_stays_closed_until_the_next_day()
    {
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        using (var k = Start(secure, plain, 0, pd => { pd.DiamondBoxAddNum = 300; pd.FuwenBaoxianLevel = 3; }))
        {
            var diamond = k.Pd.Diamond;
            var cell = OpenCell(k);
            Assert.Equal(("每日钻石×1份", "领取", true), (Text(cell, "levelRewardText"), Button(cell).Title, Button(cell).Enabled));

            Press(cell);
            // The second press must pay nothing; the diamond check below would otherwise see the
            // reward twice.
            Press(cell);

            // One portion of the box base, 400 when DiamondBoxAddNum is 300, times rune level 3
            // gives 1200 diamonds.
            Assert.Equal(diamond + 1 * 400 * 3, k.Pd.Diamond);
            Assert.Equal(("已领取", false), (Button(cell).Title, Button(cell).Enabled));
            Assert.Contains("\"timeDatas\":{\"1\":2},\"isGetTimeReward\":false", plain.GetString("TIMEREWARD"));
            // The claim is kept in the plain store only, under the same key.
            Assert.False(secure.HasKey("TIMEREWARD"));

            GRoot.Inst.Click(GearTabs.Top().GetChild("close")!);
            var reopened = OpenCell(k);
            Assert.False(Button(reopened).Enabled);
        }
        // These starts seed no player data, so the button state comes from the stored claim and
        // the day: closed on the same day, open on the next.
        using (var k = Start(secure, plain, 0)) Assert.False(Button(OpenCell(k)).Enabled);
        using (var k = Start(secure, plain, 1)) Assert.True(Button(OpenCell(k)).Enabled);
    }

    [Fact]
    public void Outside_the_ios_build_the_button_only_answers_with_a_floating_text()
    {
        using var k = new BattleKit();
        GameStartManager.Instance._isIosSdk = false;
        k.Click("shopbtn");
        Assert.False(IsDialogOpen("TimeRewardView"));
        // The text may still be queued or already be floating, so both lists are searched.
        Assert.Contains("时间系统暂未开放", k.Pending.Concat(k.Floating));
    }

}
