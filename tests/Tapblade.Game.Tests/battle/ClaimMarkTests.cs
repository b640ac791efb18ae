/*
 * Checks the claim marks on the battle screen's buttons by changing the player state and reading
 * whether the mark is visible. Each test starts a BattleKit, brings a reward, task or counter into
 * the state it needs, runs one frame so the screen catches up, then asks Mark. Most of them write
 * straight to the player state; the task test also claims through the task dialog itself.
 */
using Tapblade.Engine.Ui;

namespace Tapblade.Game.Tests.Battle;

/// <summary>The battle screen's buttons wear a mark exactly while their screen has something to take.</summary>
public class ClaimMarkTests
{
    /// <summary>
    /// The mark of tab3 is the view's own child boxTip, while the other buttons carry theirs inside
    /// themselves under Main.ClaimMarkName. Only the mark's own Visible flag is read, and a missing
    /// mark throws instead of counting as hidden.
    /// </summary>
    private static bool Mark(BattleKit k, string button) =>
        button == "tab3" ? k.View.GetChild("boxTip")!.Visible : ((GComponent)k.Child(button)).GetChild(Main.ClaimMarkName)!.Visible;

    private static void Frame(BattleKit k) => k.Host.Frame(1.0 / 60);

    [Fact]
    public void A_finished_task_marks_the_task_button_until_it_is_claimed()
    {
        using var k = new BattleKit();
        Assert.False(Mark(k, "taskbtn"));
        // The count comes from the task table, so the loop brings the task exactly to its goal
        // whatever number the table holds.
        var target = DataManager.Instance.GetTaskNode(3)!.num;
        for (var i = 0; i < target; i++) k.Pd.SetTask(3);
        Frame(k);
        Assert.True(Mark(k, "taskbtn"));

        k.Click("taskbtn");
        var view = (GComponent)GRoot.Inst.Children.Last(c => c.Name == "TaskView");
        var list = view.GetChild<GComponent>("taskC").GetChild<GList>("itemGlist");
        // The row is picked by its position in the list, so this relies on the finished task
        // standing at index 3.
        GRoot.Inst.Click(((GComponent)list.GetChildAt(3)).GetChild("getBtn")!);
        Frame(k);
        Assert.False(Mark(k, "taskbtn"));
    }

    [Theory]
    [InlineData("guangBtn", 29, false)]   // the newcomer list is still locked
    [InlineData("guangBtn", 30, true)]
    [InlineData("levelReward", 49, false)]
    [InlineData("levelReward", 50, true)]
    public void Reached_rewards_mark_their_list_once_it_is_open(string button, double level, bool marked)
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, level, 1));
        Frame(k);
        Assert.Equal(marked, Mark(k, button));
    }

    [Fact]
    public void Claiming_every_reached_level_reward_takes_the_mark_away_and_a_new_level_brings_it_back()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 50, 1));
        var rows = DataManager.Instance.GetLevelRewardNodeListDic().Values.ToList();
        // The claims are recorded directly in the player state, without opening the reward screen,
        // for each row the player has reached at level 50.
        foreach (var row in rows.Where(r => r.level <= 50)) k.Pd.SetLevelDataList(row.level);
        Frame(k);
        Assert.False(Mark(k, "levelReward"));
        // The lowest row above 50 is the nearest reward not yet recorded as claimed, so reaching
        // it must bring the mark back.
        var next = rows.Where(r => r.level > 50).Min(r => r.level);
        k.Pd.Level = next;
        Frame(k);
        Assert.True(Mark(k, "levelReward"));
    }

    [Fact]
    public void Boxes_and_double_speed_are_marked_while_a_use_is_left_and_no_cool_down_runs()
    {
        using var k = new BattleKit();
        Frame(k);
        Assert.True(Mark(k, "tab3"));                      // fifteen diamond boxes and three free hunts
        Assert.True(Mark(k, "speedbtn"));

        // The free hunts are emptied together with starting the cool-down, because one free hunt
        // alone keeps tab3 marked, as the next step shows.
        k.Pd.LookAdTime = 30;
        k.Pd.TreasureBoxNum = 0;
        Frame(k);
        Assert.False(Mark(k, "tab3"));                     // every video waits for the cool-down
        Assert.False(Mark(k, "speedbtn"));

        k.Pd.TreasureBoxNum = 1;                           // a free hunt does not wait
        Frame(k);
        Assert.True(Mark(k, "tab3"));

        // The cool-down is cleared first, so only the spent counters can keep the marks off here.
        k.Pd.LookAdTime = 0;
        k.Pd.TreasureBoxNum = 0;
        k.Pd.DiamondLookBoxNum = 0;
        k.Pd.TreasureLookBoxNum = 0;
        k.Pd.SpeedLookAdNum = k.Pd.SpeedLookAdMaxNum;
        Frame(k);
        Assert.False(Mark(k, "tab3"));                     // all used up today
        Assert.False(Mark(k, "speedbtn"));
    }

    [Fact]
    public void The_timed_reward_is_marked_only_where_its_button_opens()
    {
        using var k = new BattleKit();
        Frame(k);
        Assert.True(k.Pd.IsGetTimeReward);
        Assert.False(Mark(k, "shopbtn"));                  // the desktop build keeps the timed rewards closed
    }
}
