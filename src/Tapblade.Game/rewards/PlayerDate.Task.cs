/*
 * Keeps the progress of the daily tasks and stores it as one document. AddTask loads or creates
 * that document and registers StartTaskDay for the day change, so it must run before the other
 * methods have entries to work on. SetTask counts actions until an entry is claimable, and
 * GetTaskReceive marks it claimed. Both hand the whole document to WriteDoc after the change.
 */
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>Progress of one daily task: 0 in progress, 1 claimable, 2 claimed.</summary>
    public sealed class TaskItemData
    {
        public int num;
        public int isReceive;
    }

    /// <summary>Daily tasks ("TASK"), one entry per task row.</summary>
    public sealed class Task
    {
        public bool taskIsGet { get; set; }
        public string? taskDayNow { get; set; }
        public string? taskDayNext { get; set; }
        public List<TaskItemData>? taskItemDatas { get; set; }
    }

    private Task _task = new();
    private string? _taskDayNow;
    private string? _taskDayNext;
    /// <summary>
    /// Holds the same TaskItemData objects as _task.taskItemDatas, so a change made through this
    /// list is in the document when WriteDoc stores _task. It is cleared and refilled, not
    /// replaced, so a caller that kept it from GetTaskItemDataList sees the new day's entries.
    /// </summary>
    private List<TaskItemData> _allTaskList = new();

    public string? TaskDayNow { get => _taskDayNow; set => _taskDayNow = value; }
    public string? TaskDayNext { get => _taskDayNext; set => _taskDayNext = value; }
    public List<TaskItemData> GetTaskItemDataList() => _allTaskList;

    private void AddTask()
    {
        if (TryReadDoc(TASK, out _task))
        {
            _task.taskItemDatas ??= new List<TaskItemData>();
            _task.taskItemDatas.RemoveAll(t => t == null);
            if (_task.taskItemDatas.Count < Tables.TaskCount)
            {
                // The task table grew: new tasks start at zero, the others keep their progress.
                while (_task.taskItemDatas.Count < Tables.TaskCount) _task.taskItemDatas.Add(new TaskItemData());
                WriteDoc(TASK, _task);
            }
            _allTaskList.Clear();
            _allTaskList.AddRange(_task.taskItemDatas);
            _taskDayNow = _task.taskDayNow;
            _taskDayNext = _task.taskDayNext;
        }
        else
        {
            _task = new Task();
            StartTaskDay();
        }
        // The lambda reads _task when it is called, so it returns the day StartTaskDay wrote last.
        RegisterDailyReset(TASK, () => _task.taskDayNow, StartTaskDay);
    }

    private void StartTaskDay()
    {
        _allTaskList.Clear();
        _task.taskDayNow = TodayDayString();
        _task.taskDayNext = TomorrowDayString();
        _task.taskItemDatas = new List<TaskItemData>();
        for (var i = 0; i < Tables.TaskCount; i++) _task.taskItemDatas.Add(new TaskItemData());
        _allTaskList.AddRange(_task.taskItemDatas);
        _taskDayNow = _task.taskDayNow;
        _taskDayNext = _task.taskDayNext;
        WriteDoc(TASK, _task);
    }

    /// <summary>Counts one action for daily task <paramref name="index"/>; reaching the target makes it claimable, once a day.</summary>
    public void SetTask(int index)
    {
        if (Tables.TaskTarget(index) is not int target || index < 0 || index >= _allTaskList.Count) return;
        var entry = _allTaskList[index];
        entry.num += 1;
        // With a target of 3, the third action sets isReceive to 1. A fourth takes num to 4 and
        // back to 3 without touching isReceive, so a claimed task does not become claimable again
        // that day.
        if (entry.num > target) entry.num = target;
        else if (entry.num == target)
        {
            entry.isReceive = 1;
            EventManager.DispatchEvent(EventID.REFRESHTASKVIEW);
        }
        WriteDoc(TASK, _task);
    }

    /// <summary>Task <paramref name="index"/> has been claimed.</summary>
    public void GetTaskReceive(int index)
    {
        // SetTaskNoReceive does nothing once this marker exists, so it cannot reopen a task
        // claimed from here on.
        SetMarker(CHONGXINLINGQURENWU, CHONGXINLINGQURENWU_VALUE);
        if (index == 6) SetMarker(GENGXINGXUNBAOJISHU);
        if (index >= 0 && index < _allTaskList.Count) _allTaskList[index].isReceive = 2;
        WriteDoc(TASK, _task);
    }

    /// <summary>One-time gift: every task claimed before the marker existed may be claimed again.</summary>
    public void SetTaskNoReceive()
    {
        if (SecurePrefs.HasKey(CHONGXINLINGQURENWU)) return;
        foreach (var entry in _allTaskList)
            if (entry.isReceive == 2) entry.isReceive = 1;
        SecurePrefs.SetString(CHONGXINLINGQURENWU, CHONGXINLINGQURENWU_VALUE);
        WriteDoc(TASK, _task);
    }
}
