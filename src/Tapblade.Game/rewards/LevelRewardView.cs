/*
 * Lists rewards for reached levels in two screens that share one claim logic and differ in their
 * table and claim record. Each list looks up a table row by index and hands it to its cell with
 * RefreshView as callback; SetItem then shows the row as claimed, claimable or locked. A press
 * goes to GetBtn, which checks again, pays the reward inside Gains.Report, records the claim and
 * calls back so that the list redraws from the new record.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>One-time rewards for reaching levels; the list opens from level 50.</summary>
public sealed class LevelRewardView : RewardListView
{
    public LevelRewardView() : base("LevelRewardView", "levelRewardComponent", 108, "LevelRewardItem", () => new LevelRewardItem()) { }

    protected override int ItemCount => DataManager.Instance.GetLevelRewardNodeListDic().Count;

    protected override void RenderItem(int index, GObject cell)
    {
        // The index is used as the table key, so rows must be keyed from 0 to the count less one
        // to be shown; an index without a row leaves its cell untouched.
        if (cell is LevelRewardItem item && DataManager.Instance.GetLevelRewardNodeListDic().GetValueOrDefault(index) is { } node)
            item.SetItem(node, RefreshView);
    }
}

/// <summary>The newcomer rewards: the same kind of list with its own table and claims; it opens from level 30.</summary>
public sealed class NewRewardView : RewardListView
{
    public NewRewardView() : base("NewRewardView", "NewRewardComponent", 10, "NewRewardItem", () => new NewRewardItem()) { }

    protected override int ItemCount => DataManager.Instance.GetNewRewardNodeListDic().Count;

    protected override void RenderItem(int index, GObject cell)
    {
        if (cell is NewRewardItem item && DataManager.Instance.GetNewRewardNodeListDic().GetValueOrDefault(index) is { } node)
            item.SetItem(node, RefreshView);
    }
}

/// <summary>A reward for reaching a level: locked below it, claimable from it, claimed for ever once taken.</summary>
public abstract class LevelRewardItemBase : GComponent
{
    private LevelRewardNodeBase? _node;
    private Action? _claimed;
    private bool _isGet;
    private GTextField _levelText = null!;
    private GTextField _levelRewardText = null!;
    private GButton _getBtn = null!;

    /// <summary>The levels whose reward was taken.</summary>
    protected abstract List<double> ClaimedLevels { get; }
    /// <summary>
    /// Must add the level to what ClaimedLevels returns, or the next redraw offers the reward
    /// again.
    /// </summary>
    protected abstract void RecordClaim(double level);

    protected override void OnConstruct()
    {
        _levelText = GetChild<GTextField>("levelText");
        _levelRewardText = GetChild<GTextField>("levelRewardText");
        _getBtn = GetChild<GButton>("getBtn");
        // Attached once here and not in SetItem, where each redraw would add another handler and
        // one press would run several times.
        _getBtn.Clicked += _ => GetBtn();
    }

    /// <summary>Shows <paramref name="node"/>; <paramref name="claimed"/> redraws the list after a claim.</summary>
    public void SetItem(LevelRewardNodeBase node, Action? claimed)
    {
        _node = node;
        _claimed = claimed;
        RewardCells.SetTemplate(_levelText, 110, ("num", RewardCells.Num(node.level)));
        RewardCells.SetTemplate(_levelRewardText, node.rewardStr,
            ("num", RewardCells.Num(node.diamond)), ("numEquip", RewardCells.Num(node.equip)),
            ("numStoremin", RewardCells.Num(node.storemin)), ("numFuwen", RewardCells.Num(node.baoxianfuwen)));
        // An exact comparison of doubles, which works because GetBtn records the same node.level
        // that is looked up here.
        _isGet = ClaimedLevels.Contains(node.level);
        if (_isGet) RewardCells.SetButton(_getBtn, false, RewardCells.Claimed);
        else if (PlayerDate.Instance.Level >= node.level) RewardCells.SetButton(_getBtn, true, RewardCells.Claim);
        else RewardCells.SetLocked(_getBtn, RewardCells.NotReached);
    }

    private void GetBtn()
    {
        var pd = PlayerDate.Instance;
        // A locked row answers a press with the level it needs: at level 40, a row for 60 shows a
        // notice naming 60 and pays nothing.
        if (!_isGet && _node != null && pd.Level < _node.level)
        {
            GearScreens.Notice(Texts.Fill(LanguageIds.LockReachStage, ("num", RewardCells.Num(_node.level))));
            return;
        }
        // Rows that share a level share one claim, so a sibling's claim also closes this one.
        if (_isGet || _node == null || ClaimedLevels.Contains(_node.level) || pd.Level < _node.level) return;
        // Set before anything is paid, so a further press on this cell stops at the check above.
        _isGet = true;
        RewardCells.SetButton(_getBtn, false, RewardCells.Claimed);
        var node = _node;
        // The grant runs inside Report, which compares the purse before and after it and floats up
        // each rise. A zero field means the row does not pay that part.
        Gains.Report(() =>
        {
            if (node.diamond != 0)
            {
                pd.Diamond += node.diamond;
                EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
            }
            // The number is the item's level, not a count: 3 gives a single item whose attack is
            // its rolled value times 4 * 50 * 10, that is 2000.
            if (node.equip != 0) GetCloth(node.equip);
            if (node.storemin != 0)
            {
                pd.StoreMin += node.storemin;
                // The box data is saved before the event, so the box view redraws from a treasure
                // base already stored.
                pd.SaveBoxData();
                EventManager.DispatchEvent(EventID.REFRESHBOXVIEW);
            }
            if (node.baoxianfuwen != 0)
            {
                pd.FuwenNum += node.baoxianfuwen;
            }
        });
        // Recorded before the callback, because the redraw decides between claimed and claimable
        // from this list.
        RecordClaim(_node.level);
        RewardCells.PlayRewardSound();
        _claimed?.Invoke();
    }

    /// <summary>One red item of level <paramref name="lv"/>.</summary>
    public PlayerDate.ClothItem GetCloth(int lv) => ClothRoll.Reward.Give(PlayerDate.Instance, lv);
}

public sealed class LevelRewardItem : LevelRewardItemBase
{
    protected override List<double> ClaimedLevels => PlayerDate.Instance.GetLevelDataList();
    protected override void RecordClaim(double level) => PlayerDate.Instance.SetLevelDataList(level);
}

public sealed class NewRewardItem : LevelRewardItemBase
{
    protected override List<double> ClaimedLevels => PlayerDate.Instance.GetNewRewardDataList();
    protected override void RecordClaim(double level) => PlayerDate.Instance.SetNewRewardDataList(level);
}
