using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using static Tapblade.Game.Tests.Rewards.RewardLists;

namespace Tapblade.Game.Tests.Rewards;

public class TaskTests
{
    private const string Holder = "taskC";
    private const int SkillTask = 4; // target 5, reward 1

    [Fact]
    public void The_count_that_reaches_the_target_makes_the_task_claimable_once_and_the_open_list_redraws()
    {
        using var k = new BattleKit();
        var view = Open(k, "taskbtn");
        Assert.Equal("每日任务", view.GetChild<GTextField>("n11").Text);
        var cell = Cell(view, Holder, SkillTask);
        Assert.Equal(("进度：0/5", "未完成", false), (Text(cell, "progressText"), Button(cell).Title, Button(cell).Enabled));
        Assert.Equal("寻宝基数+1", Text(cell, "taskRewardText"));
        var refreshes = 0;
        Action counted = () => refreshes++;
        EventManager.AddEvent(EventID.REFRESHTASKVIEW, counted);

        for (var i = 0; i < 4; i++) k.Pd.SetTask(SkillTask);
        Assert.Equal(0, refreshes);
        k.Pd.SetTask(SkillTask);
        Assert.Equal(1, refreshes);
        cell = Cell(view, Holder, SkillTask);
        Assert.Equal(("进度：5/5", "领取", true), (Text(cell, "progressText"), Button(cell).Title, Button(cell).Enabled));

        k.Pd.SetTask(SkillTask);
        var entry = k.Pd.GetTaskItemDataList()[SkillTask];
        Assert.Equal((5, 1, 1), (entry.num, entry.isReceive, refreshes));
        Assert.Contains("{\"num\":5,\"isReceive\":1}", SecurePrefs.GetString("TASK"));
    }

    [Fact]
    public void Claiming_raises_the_hunt_base_by_the_reward_and_sets_the_markers()
    {
        using var k = new BattleKit();
        for (var i = 0; i < 5; i++) k.Pd.SetTask(6); // target 5, reward 2
        var storeMin = k.Pd.StoreMin;
        var cell = Cell(Open(k, "taskbtn"), Holder, 6);

        Press(cell);

        Assert.Equal(storeMin + 2, k.Pd.StoreMin);
        Assert.Contains($"\"storeMin\":{storeMin + 2}", SecurePrefs.GetString("BOX"));
        Assert.Equal(2, k.Pd.GetTaskItemDataList()[6].isReceive);
        Assert.Equal(("已领取", false), (Button(cell).Title, Button(cell).Enabled));
        Assert.Equal("chongxinlingqurenwu", SecurePrefs.GetString("CHONGXINLINGQURENWU"));
        Assert.Equal("GENGXINGXUNBAOJISHU", SecurePrefs.GetString("GENGXINGXUNBAOJISHU"));

        // Counting after the claim changes nothing, and the list opens claimed.
        k.Pd.SetTask(6);
        GRoot.Inst.Click(GRoot.Inst.Children.Last().As<GComponent>().GetChild("close")!);
        var again = Cell(Open(k, "taskbtn"), Holder, 6);
        Assert.Equal(("已领取", false), (Button(again).Title, Button(again).Enabled));
        Assert.Equal(storeMin + 2, k.Pd.StoreMin);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void Counting_a_task_the_table_does_not_have_does_nothing(int index)
    {
        using var k = new BattleKit();
        var stored = SecurePrefs.GetString("TASK");
        k.Pd.SetTask(index);
        Assert.Equal(stored, SecurePrefs.GetString("TASK"));
    }

    [Fact]
    public void Progress_survives_a_second_start_the_same_day_and_is_cleared_the_next_day()
    {
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        using (var k = new BattleKit(plain: plain, secure: secure))
            for (var i = 0; i < 3; i++) k.Pd.SetTask(0);
        using (var k = new BattleKit(plain: plain, secure: secure, now: BattleKit.Day1.AddHours(10)))
            Assert.Equal(3, k.Pd.GetTaskItemDataList()[0].num);
        using (var k = new BattleKit(plain: plain, secure: secure, now: BattleKit.Day1.AddDays(1)))
        {
            Assert.All(k.Pd.GetTaskItemDataList(), t => Assert.Equal((0, 0), (t.num, t.isReceive)));
            Assert.Equal("进度：0/30", Text(Cell(Open(k, "taskbtn"), Holder, 0), "progressText"));
        }
    }

    [Fact]
    public void The_one_time_gift_reopens_claimed_tasks_only_while_its_marker_is_missing()
    {
        using var k = new BattleKit();
        var list = k.Pd.GetTaskItemDataList();
        list[2].num = 1;
        list[2].isReceive = 2;
        list[3].num = 1;
        list[3].isReceive = 1;

        k.Pd.SetTaskNoReceive();
        Assert.Equal((1, 1), (list[2].isReceive, list[3].isReceive));
        Assert.Equal("chongxinlingqurenwu", SecurePrefs.GetString("CHONGXINLINGQURENWU"));

        list[2].isReceive = 2;
        k.Pd.SetTaskNoReceive();
        Assert.Equal(2, list[2].isReceive);
    }
}
