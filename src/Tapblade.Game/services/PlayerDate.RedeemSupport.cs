using Tapblade.Engine.Storage;

namespace Tapblade.Game;

// Small state operations that only gift codes call.
public sealed partial class PlayerDate
{
    /// <summary>Five treasure-hunt videos for a player who has none left today.</summary>
    public void SetTreasureNum()
    {
        if (_box.treasureLookBoxNum != 0) return;
        _box.treasureLookBoxNum = 5;
        TreasureLookBoxNum = 5;
        WriteDoc(BOX, _box);
        SecurePrefs.Save();
    }

    /// <summary>One-time fix: claimed daily tasks become claimable again.</summary>
    public void SetTaskNoReceive()
    {
        if (SecurePrefs.HasKey(CHONGXINLINGQURENWU)) return;
        foreach (var t in _allTaskList)
            if (t.isReceive == 2) t.isReceive = 1;
        SecurePrefs.SetString(CHONGXINLINGQURENWU, CHONGXINLINGQURENWU_VALUE);
        _task.taskItemDatas = _allTaskList;
        WriteDoc(TASK, _task);
    }

    /// <summary>One double-speed grant fewer today.</summary>
    public void GetSpeedAdNum()
    {
        SpeedLookAdNum -= 1;
        _box.speedLookAdNum = SpeedLookAdNum;
        SaveBoxData();
    }

    /// <summary>Today's double-speed grants start again from zero.</summary>
    public void SetSpeedAdNum()
    {
        SpeedLookAdNum = 0;
        _box.speedLookAdNum = 0;
        SaveBoxData();
    }
}
