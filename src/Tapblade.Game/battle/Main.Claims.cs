using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// What can be taken right now, read from the player state: tasks done, newcomer and level rewards
/// reached, today's timed reward, boxes and videos with uses left. The battle screen's buttons
/// wear a mark ("claimMark", drawn like the red dots) while their screen has something to take.
/// </summary>
public static class Claimables
{
    public static bool Task(PlayerDate pd)
    {
        var count = DataManager.Instance.GetTaskNodeDic().Count;
        var list = pd.GetTaskItemDataList();
        for (var i = 0; i < list.Count && i < count; i++)
            if (list[i].isReceive == 1) return true;
        return false;
    }

    /// <summary>A reached, untaken row of a level-bound list that is open at the player's level.</summary>
    private static bool LevelList<T>(PlayerDate pd, double gate, OrderedDictionary<long, T> rows, List<double> claimed) where T : LevelRewardNodeBase
    {
        if (pd.Level < gate) return false;
        // Read every frame: the table's own enumerator allocates nothing.
        foreach (var row in rows.Values)
            if (row.level <= pd.Level && !claimed.Contains(row.level)) return true;
        return false;
    }

    public static bool NewReward(PlayerDate pd) =>
        LevelList(pd, 30, DataManager.Instance.GetNewRewardNodeListDic(), pd.GetNewRewardDataList());

    public static bool LevelReward(PlayerDate pd) =>
        LevelList(pd, 50, DataManager.Instance.GetLevelRewardNodeListDic(), pd.GetLevelDataList());

    /// <summary>Today's timed reward, in builds whose button opens it.</summary>
    public static bool TimeReward(PlayerDate pd) =>
        GameStartManager.Instance._isIosSdk && pd.IsGetTimeReward && DataManager.Instance.GetTimeRewardNodeListDic().Count > 0;

    /// <summary>A diamond box or a treasure video that the cool-down lets through, or a free hunt.</summary>
    public static bool Box(PlayerDate pd) =>
        pd.TreasureBoxNum > 0 || (pd.LookAdTime <= 0 && (pd.DiamondLookBoxNum > 0 || pd.TreasureLookBoxNum > 0));

    /// <summary>A double-speed grant left today and no cool-down.</summary>
    public static bool Speed(PlayerDate pd) => pd.LookAdTime <= 0 && pd.SpeedLookAdNum < pd.SpeedLookAdMaxNum;
}

public sealed partial class Main
{
    public const string ClaimMarkName = "claimMark";

    private readonly List<(GObject Mark, Func<PlayerDate, bool> Has)> _claimMarks = new();

    private void InitClaimMarks()
    {
        _claimMarks.Clear();
        void Add(GComponent owner, Func<PlayerDate, bool> has)
        {
            if (owner.GetChild(ClaimMarkName) is { } mark) _claimMarks.Add((mark, has));
        }
        Add(_taskbtn, Claimables.Task);
        Add(_guangBtn, Claimables.NewReward);
        Add(_levelRewardBtn, Claimables.LevelReward);
        Add(_shopbtn, Claimables.TimeReward);
        Add(_speedbtn, Claimables.Speed);
        if (_mainView.GetChild("boxTip") is { } boxTip) _claimMarks.Add((boxTip, Claimables.Box));
        // Every mark starts hidden, so the first update names (and logs) each one that has something.
        foreach (var (mark, _) in _claimMarks) mark.Visible = false;
        UpdateClaimMarks();
    }

    /// <summary>Every frame: a mark shows exactly while its screen has something to take.</summary>
    private void UpdateClaimMarks()
    {
        var pd = PlayerDate.Instance;
        foreach (var (mark, has) in _claimMarks)
        {
            if (mark.IsDisposed) continue;
            var on = has(pd);
            if (mark.Visible == on) continue;
            mark.Visible = on;
            Engine.Log.Info($"Claim mark {(mark.Name == ClaimMarkName ? mark.Parent?.Name : mark.Name)} {(on ? "on" : "off")}");
        }
    }
}
