/*
 * Checks the daily tasks from two sides, both reading the list that GetTaskItemDataList returns.
 * TaskTests calls SetTask directly and follows one task through its states: isReceive is 0 while
 * unfinished, 1 when claimable and 2 once claimed, with the dialog, the stored JSON and the hunt
 * base checked along the way. It also covers the daily reset and the one-time reopening of claimed
 * tasks. TaskCountingTests never calls SetTask: it performs real actions through the screens and
 * compares the counters before and after.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using static Tapblade.Game.Tests.Rewards.RewardLists;

namespace Tapblade.Game.Tests.Rewards;

public class TaskTests
{
    private const string Holder = "taskC";
    /// <summary>
    /// An index into the task list, counted from 0; the same number picks the cell in the dialog.
    /// </summary>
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

        // Four counts stay below the target of 5 and must not raise the event; the fifth raises it
        // once.
        for (var i = 0; i < 4; i++) k.Pd.SetTask(SkillTask);
        Assert.Equal(0, refreshes);
        k.Pd.SetTask(SkillTask);
        Assert.Equal(1, refreshes);
        // The cell is looked up again because the event redraws the list, and a cell found earlier
        // need not be the one now on show.
        cell = Cell(view, Holder, SkillTask);
        Assert.Equal(("进度：5/5", "领取", true), (Text(cell, "progressText"), Button(cell).Title, Button(cell).Enabled));

        // A sixth count is ignored: the number stays at the target, the state stays claimable and
        // no second event is raised.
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
        // Read after the counting and before the claim, so the difference of 2 can come only from
        // the claim.
        var storeMin = k.Pd.StoreMin;
        k.Click("tab3");
        // The box tab is opened before the task dialog, so its text already exists and the claim
        // has to update it in place.
        var boxTab = ((BoxView)k.Main.GetTabView(Main.TabBox)!).View!;
        var cell = Cell(Open(k, "taskbtn"), Holder, 6);

        Press(cell);

        Assert.Equal(storeMin + 2, k.Pd.StoreMin);
        Assert.EndsWith("当前基数：" + (storeMin + 2), boxTab.GetChild<GTextField>("treasureText").Text);
        Assert.Contains($"\"storeMin\":{storeMin + 2}", SecurePrefs.GetString("BOX"));
        // State 2 means claimed; it is what keeps the button disabled when the dialog is opened
        // again.
        Assert.Equal(2, k.Pd.GetTaskItemDataList()[6].isReceive);
        Assert.Equal(("已领取", false), (Button(cell).Title, Button(cell).Enabled));
        Assert.Equal("chongxinlingqurenwu", SecurePrefs.GetString("CHONGXINLINGQURENWU"));
        Assert.Equal("GENGXINGXUNBAOJISHU", SecurePrefs.GetString("GENGXINGXUNBAOJISHU"));

        // Counting after the claim changes nothing, and the list opens claimed.
        k.Pd.SetTask(6);
        // The dialog opened last is the last child of the root, so this closes the task list.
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
        // The task indexes run from 0 to 8, so -1 and 9 lie just outside either end. Comparing the
        // stored text shows that nothing was written for them.
        using var k = new BattleKit();
        var stored = SecurePrefs.GetString("TASK");
        k.Pd.SetTask(index);
        Assert.Equal(stored, SecurePrefs.GetString("TASK"));
    }

    [Fact]
    public void Progress_survives_a_second_start_the_same_day_and_is_cleared_the_next_day()
    {
        // Both stores outlive the kits, so each later kit starts from what the earlier one saved.
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        using (var k = new BattleKit(plain: plain, secure: secure))
            for (var i = 0; i < 3; i++) k.Pd.SetTask(0);
        // Ten hours after Day1 is still the same day, so the count of 3 must be kept; the next kit
        // starts a full day after Day1 and must find zeros.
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
        // This is the live list: the states written here are the ones SetTaskNoReceive works on.
        var list = k.Pd.GetTaskItemDataList();
        list[2].num = 1;
        list[2].isReceive = 2;
        list[3].num = 1;
        list[3].isReceive = 1;

        k.Pd.SetTaskNoReceive();
        // The claimed task goes back from 2 to 1, while the one that was already claimable stays
        // at 1.
        Assert.Equal((1, 1), (list[2].isReceive, list[3].isReceive));
        Assert.Equal("chongxinlingqurenwu", SecurePrefs.GetString("CHONGXINLINGQURENWU"));

        // With the marker now stored, the second call must leave a claimed task alone; otherwise
        // its reward could be collected again and again.
        list[2].isReceive = 2;
        k.Pd.SetTaskNoReceive();
        Assert.Equal(2, list[2].isReceive);
    }
}

/// <summary>Which daily tasks the player's actions count towards, each action done as a player does it.</summary>
public class TaskCountingTests
{
    private static GComponent Top() => Gear.GearTabs.Top();

    private static void Tap(GComponent com, string child) => GRoot.Inst.Click(com.GetChild(child)!);

    /// <summary>
    /// Opens the details of the first weapon in the list and returns them as the topmost dialog, so
    /// the caller can press an upgrade button there.
    /// </summary>
    private static GComponent WeaponInfo(BattleKit k)
    {
        Tap(Gear.GearTabs.Row<WeaponItem>(k, "weapon", "weaponList", 0), "n11");
        return Top();
    }

    private static GComponent BoxTab(BattleKit k)
    {
        // Cuts the ad video to one second. The diamond box action relies on this when it advances
        // only 1.2 seconds before closing the video.
        Tapblade.Engine.EngineContext.Current.Settings.Set("adVideoSeconds", 1);
        k.Host.Frame(1.0 / 60);
        k.Click("tab3");
        return ((BoxView)k.Main.GetTabView(Main.TabBox)!).View!;
    }

    private static GComponent? Dialog(string name) => GRoot.Inst.GetChild(name) as GComponent;

    /// <summary>
    /// Maps an action name to its preparation and its execution. Before seeds the player data while
    /// the kit is being built, so its effects fall before the counters are read; Act then works
    /// through the screens. The names exist because attribute arguments must be constants and
    /// cannot carry delegates.
    /// </summary>
    private static readonly Dictionary<string, (Action<PlayerDate> Before, Action<BattleKit> Act)> Actions = new()
    {
        ["weapon coin upgrade"] = (pd => pd.Coin = 5000, k => Tap(Gear.GearTabs.Row<WeaponItem>(k, "weapon", "weaponList", 0), "n3")),
        ["weapon star"] = (pd => pd.AddBagItem(10002, 3, false), k => Tap(WeaponInfo(k), "upStarBtn")),
        ["weapon strength"] = (pd => pd.AddBagItem(10001, 3, false), k => Tap(WeaponInfo(k), "upStrongBtn")),
        ["weapon casting"] = (pd => pd.AddBagItem(10003, 3, false), k =>
        {
            Tap(WeaponInfo(k), "upCastingBtn");
            Assert.Equal(2, k.Pd.GetWeaponInfoList()[0].casting); // the upgrade happened, it just counts nothing
        }
        ),
        ["pet level"] = (pd => { pd.Diamond = 1e6; pd.BuyPet(0); }, k =>
        {
            Gear.GearTabs.Tab(k, 2);
            Tap(Gear.GearTabs.Row<PetItem>(k, "pet", "petList", 0), "n3");
        }
        ),
        ["skill three upgrade"] = (pd => pd.Diamond = 1e6, k =>
        {
            k.Click("skillDetail");
            // Searches from the top for a dialog that holds skillCom, because other children of
            // the root may lack it.
            var com = GRoot.Inst.Children.OfType<GComponent>().Last(c => c.GetChild("skillCom") != null).GetChild<GComponent>("skillCom");
            Tap(com, "upSkill3Btn");
        }
        ),
        ["rebirth"] = (pd => BattleKit.Place(pd, 300, 4), k =>
        {
            k.Click("chongBtn");
            Tap(Dialog("ChongShengView")!, "n54");
        }
        ),
        ["diamond box"] = (_ => { }, k =>
        {
            Tap(BoxTab(k), "diamondBtn");
            // The video does not have to open within the click, so up to one second is allowed for
            // it.
            Assert.True(k.Host.RunUntil(() => Dialog(OverlayRewardVideo.Component) != null, 1));
            // 1.2 seconds outlast the one-second video, so closing it earns the reward instead of
            // counting as a skip.
            k.Host.Advance(1.2);
            Tap(Dialog(OverlayRewardVideo.Component)!, "close");
        }
        ),
        ["treasure hunt"] = (pd => pd.TreasureBoxNum = 1, k =>
        {
            Tap(BoxTab(k), "treasureBtn");
            Assert.True(k.Host.RunUntil(() => Dialog("BoxGetView") == null, 3));
        }
        ),
    };

    [Theory]
    [InlineData("weapon coin upgrade", new[] { 0 })]
    [InlineData("weapon star", new[] { 1 })]
    [InlineData("weapon strength", new[] { 4 })]
    [InlineData("weapon casting", new int[0])]
    [InlineData("pet level", new[] { 1 })]
    [InlineData("skill three upgrade", new[] { 4 })]
    [InlineData("rebirth", new[] { 0 })]
    [InlineData("diamond box", new[] { 3, 6, 7 })]
    [InlineData("treasure hunt", new[] { 2, 5, 8 })]
    public void An_action_counts_one_step_of_exactly_its_tasks(string action, int[] tasks)
    {
        var (before, act) = Actions[action];
        using var k = new BattleKit(before);
        // Copied to an array after the preparation, so later changes to the live list cannot alter
        // the baseline, and steps caused by the preparation (such as buying the pet) do not count.
        var counts = k.Pd.GetTaskItemDataList().Select(t => t.num).ToArray();

        act(k);

        var steps = k.Pd.GetTaskItemDataList().Select((t, i) => t.num - counts[i]).ToArray();
        // Builds the full row of expected steps. For the diamond box with tasks 3, 6 and 7 it is
        // 0,0,0,1,0,0,1,1,0, so a missing step, a double step or a step on another task all fail.
        var expected = Enumerable.Range(0, steps.Length).Select(i => tasks.Contains(i) ? 1 : 0).ToArray();
        Assert.Equal(expected, steps);
    }
}
