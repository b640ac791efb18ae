/*
 * Draws one row per daily task and pays a task's reward when its button is pressed. TaskView pairs
 * the task table with the player's progress entries by index and hands both to TaskItem, which
 * shows them. A press in TaskItem adds the reward to StoreMin, saves it, passes the row's index to
 * GetTaskReceive and dispatches the refresh events for the main and box views.
 */
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The daily task list; it redraws while open whenever a task becomes claimable.</summary>
public sealed class TaskView : RewardListView
{
    public TaskView() : base("TaskView", "taskC", 58, "TaskItem", () => new TaskItem()) { }

    protected override int ItemCount => DataManager.Instance.GetTaskNodeDic().Count;

    protected override void OnCreated() => EventManager.AddEvent(EventID.REFRESHTASKVIEW, RefreshView);
    protected override void OnClosing() => EventManager.RemoveEvent(EventID.REFRESHTASKVIEW, RefreshView);

    protected override void RenderItem(int index, GObject cell)
    {
        var entries = PlayerDate.Instance.GetTaskItemDataList();
        // Table node and progress entry are matched by position, so both must exist: with 5 nodes
        // and 4 entries, index 4 returns here and its cell stays undrawn.
        if (cell is not TaskItem item || DataManager.Instance.GetTaskNode(index) is not { } node || index >= entries.Count) return;
        item.SetItem(index, node, entries[index]);
    }
}

/// <summary>One daily task: its text, its reward in treasure-base points, the progress and the claim button.</summary>
public sealed class TaskItem : GComponent
{
    private int _index;
    private TaskNode? _node;
    private PlayerDate.TaskItemData? _data;
    private bool isGet;
    private GTextField _taskShowText = null!;
    private GTextField _taskRewardText = null!;
    private GTextField _progressText = null!;
    private GButton _getBtn = null!;

    protected override void OnConstruct()
    {
        _taskShowText = GetChild<GTextField>("taskShowText");
        _taskRewardText = GetChild<GTextField>("taskRewardText");
        _progressText = GetChild<GTextField>("progressText");
        _getBtn = GetChild<GButton>("getBtn");
        _getBtn.Clicked += _ => GetBtn();
    }

    public void SetItem(int index, TaskNode node, PlayerDate.TaskItemData data)
    {
        _index = index;
        _node = node;
        _data = data;
        _taskShowText.Text = Texts.Lang(node.show);
        _taskRewardText.SetVar("num", RewardCells.Num(node.reward)).FlushVars();
        RewardCells.SetTemplate(_progressText, 39, ("num", RewardCells.Num(data.num)), ("all", RewardCells.Num(node.num)));
        // isReceive drives this flag and the button: 1 can be claimed, 2 has been claimed,
        // anything else is unfinished. Each new binding overwrites the value GetBtn left here.
        isGet = data.isReceive == 2;
        switch (data.isReceive)
        {
            case 1: RewardCells.SetButton(_getBtn, true, RewardCells.Claim); break;
            case 2: RewardCells.SetButton(_getBtn, false, RewardCells.Claimed); break;
            default: RewardCells.SetButton(_getBtn, false, RewardCells.Unfinished); break;
        }
    }

    private void GetBtn()
    {
        // Only state 1 pays. Because isGet is set before the payout, another press does nothing
        // until SetItem binds the row again.
        if (isGet || _node == null || _data is not { isReceive: 1 }) return;
        isGet = true;
        RewardCells.SetButton(_getBtn, false, RewardCells.Claimed);
        RewardCells.PlayRewardSound();
        var pd = PlayerDate.Instance;
        var reward = _node.reward;
        Gains.Report(() =>
        {
            pd.StoreMin += reward;
            pd.SaveBoxData();
        });
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        pd.GetTaskReceive(_index);
        EventManager.DispatchEvent(EventID.REFRESHBOXVIEW);
    }
}
