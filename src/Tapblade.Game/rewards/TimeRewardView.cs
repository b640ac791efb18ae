/*
 * Shows a single timed reward and pays it when its button is pressed. TimeRewardView binds the
 * first table row to a TimeRewardItem and redraws it on DayTurned. Whether it can be claimed rests
 * on PlayerDate.IsGetTimeReward, which SetItem reads for the button and GetBtn clears after
 * paying.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The daily timed reward: one cell, the first row of the timed-reward table, claimable once a day.</summary>
public sealed class TimeRewardView : RewardListView
{
    public TimeRewardView() : base("TimeRewardView", "TimeRewardComponent", 75, "TimeRewardItem", () => new TimeRewardItem()) { }

    protected override int ItemCount => DataManager.Instance.GetTimeRewardNodeListDic().Count > 0 ? 1 : 0;

    // Open across midnight, today's reward becomes claimable at once.
    protected override void OnCreated() => PlayerDate.Instance.DayTurned += RefreshView;
    /// <summary>
    /// PlayerDate's event would otherwise keep a reference to the closed view and go on calling
    /// RefreshView on it.
    /// </summary>
    protected override void OnClosing() => PlayerDate.Instance.DayTurned -= RefreshView;

    protected override void RenderItem(int index, GObject cell)
    {
        if (cell is TimeRewardItem item && DataManager.Instance.GetTimeRewardNodeListDic().Values.FirstOrDefault() is { } node)
            item.SetItem(node);
    }
}

public sealed class TimeRewardItem : GComponent
{
    private TimeRewardNode? _node;
    private bool _isPressed;
    private GTextField _levelRewardText = null!;
    private GButton _getBtn = null!;

    protected override void OnConstruct()
    {
        _levelRewardText = GetChild<GTextField>("levelRewardText");
        _getBtn = GetChild<GButton>("getBtn");
        _getBtn.Clicked += _ => GetBtn();
    }

    public void SetItem(TimeRewardNode node)
    {
        _node = node;
        // Diamonds take precedence in the label: 50 diamonds show 50, and baoxianfuwen is shown
        // only when diamond is 0. With both at 0 the row's text is used without a number.
        var num = node.diamond != 0 ? node.diamond : node.baoxianfuwen;
        if (node.diamond != 0 || node.baoxianfuwen != 0) RewardCells.SetTemplate(_levelRewardText, node.rewardStr, ("num", RewardCells.Num(num)));
        else _levelRewardText.Text = Texts.Lang(node.rewardStr);
        var claimable = PlayerDate.Instance.IsGetTimeReward;
        // A new day while the cell is on screen makes it claimable again; the claim itself still guards.
        if (claimable) _isPressed = false;
        RewardCells.SetButton(_getBtn, claimable, claimable ? RewardCells.Claim : RewardCells.Claimed);
    }

    private void GetBtn()
    {
        var pd = PlayerDate.Instance;
        if (_isPressed || _node == null || !pd.IsGetTimeReward) return;
        _isPressed = true;
        RewardCells.SetButton(_getBtn, false, RewardCells.Claimed);
        // The callback works on this local, so it pays the row that was pressed even if SetItem
        // changes _node.
        var node = _node;
        Gains.Report(() =>
        {
            if (node.diamond != 0)
            {
                pd.Diamond += pd.BoxScaledDiamonds(node.diamond);
                EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
                RewardCells.PlayRewardSound();
                pd.SetTimeRewardDataList(node.level, 2);
            }
            if (node.baoxianfuwen != 0)
            {
                pd.FuwenNum += node.baoxianfuwen;
                RewardCells.PlayRewardSound();
            }
        });
        // The flag must fall before SetItem, which reads it back: false draws the button as
        // claimed and leaves _isPressed set, so the cell stays locked until a redraw finds the
        // reward claimable again.
        pd.IsGetTimeReward = false;
        SetItem(_node);
    }
}
