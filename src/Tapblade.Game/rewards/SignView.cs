/*
 * Draws the sign-in calendar and takes the claim for the current day. RenderItem derives each
 * cell's state from the day index and claimed flag in PlayerDate and passes it to SetItem. A click
 * ends in GetBtn, which either tells when the day opens or pays it through SignReward.
 */
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The seven-day sign-in calendar: days before the current one are done, later ones wait.</summary>
public sealed class SignView : RewardListView
{
    public SignView() : base("SignView", "signC", 21, "SignItem", () => new SignItem()) { }

    protected override int ItemCount => DataManager.Instance.GetSignNodeDic().Count;

    // Open across midnight, the calendar shows the new day at once.
    protected override void OnCreated() => PlayerDate.Instance.DayTurned += RefreshView;
    /// <summary>
    /// Without this, DayTurned would keep the closed view referenced and go on calling RefreshView
    /// on it.
    /// </summary>
    protected override void OnClosing() => PlayerDate.Instance.DayTurned -= RefreshView;

    protected override void RenderItem(int index, GObject cell)
    {
        if (cell is not SignItem item || DataManager.Instance.GetSign(index) is not { } node) return;
        var pd = PlayerDate.Instance;
        // With SignDayNum 2 and nothing claimed, cells 0 and 1 are Done, 2 is Claimable and the
        // rest NotYet. After the claim, cell 2 is Done too, and 3 stays NotYet until the day
        // turns.
        var state = index < pd.SignDayNum ? SignItem.Done
            : index == pd.SignDayNum ? (pd.SignIsGet ? SignItem.Done : SignItem.Claimable)
            : SignItem.NotYet;
        item.SetItem(node, index, state);
    }
}

/// <summary>One day of the calendar.</summary>
public sealed class SignItem : GComponent
{
    public const int Done = 0;
    public const int Claimable = 1;
    public const int NotYet = 2;

    private SignNode? _signNode;
    private int _dayIndex;
    private int _btnIndex = NotYet;

    /// <summary>The calendar day this cell shows (0 … 6) and its state (Done, Claimable, NotYet).</summary>
    public int DayIndex => _dayIndex;
    public int BtnIndex => _btnIndex;
    private GTextField _dayText = null!;
    private GTextField _dayShowText = null!;
    private GLoader _iconLoader = null!;
    private GButton _getBtn = null!;

    protected override void OnConstruct()
    {
        _dayText = GetChild<GTextField>("dayText");
        _dayShowText = GetChild<GTextField>("dayShowText");
        _iconLoader = GetChild<GLoader>("iconLoader");
        _getBtn = GetChild<GButton>("getBtn");
        // Attached here and not in SetItem, which runs again on every redraw and would add a
        // further handler each time.
        _getBtn.Clicked += _ => GetBtn();
    }

    public void SetItem(SignNode node, int dayIndex, int btnIndex)
    {
        _signNode = node;
        _dayIndex = dayIndex;
        _btnIndex = btnIndex;
        _dayText.Text = Texts.Lang(node.dayid);
        _dayShowText.Text = Texts.Lang(node.dayStrId);
        _iconLoader.Url = ResourcePaths.GoodIconOfType(node.type);
        if (btnIndex == Claimable) RewardCells.SetButton(_getBtn, true, RewardCells.Claim);
        else if (btnIndex == NotYet) RewardCells.SetLocked(_getBtn, RewardCells.NotYet);
        else RewardCells.SetButton(_getBtn, false, RewardCells.Claimed);
    }

    /// <summary>When a later day opens: one day after the other, from today's.</summary>
    public static string OpensText(int dayIndex, int today)
    {
        // With today at 2, day 5 gives 3 days and day 3 gives 1, which reads as tomorrow. This is
        // the shortest wait, since an unclaimed day holds the later ones back.
        var days = Math.Max(1, dayIndex - today);
        return days == 1 ? Texts.Lang(LanguageIds.LockTomorrow)
            : Texts.Fill(LanguageIds.LockInDays, ("num", days.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    private void GetBtn()
    {
        if (_btnIndex == NotYet)
        {
            GearScreens.Notice(OpensText(_dayIndex, PlayerDate.Instance.SignDayNum));
            return;
        }
        if (_btnIndex != Claimable || _signNode == null) return;
        // The state changes before the payment, so another click on this cell stops at the check
        // above instead of paying twice.
        _btnIndex = Done;
        RewardCells.SetButton(_getBtn, false, RewardCells.Claimed);
        var node = _signNode;
        Gains.Report(() => PlayerDate.Instance.SignReward(node));
        RewardCells.PlayRewardSound();
        EventManager.DispatchEvent(EventID.TIPSHOW, 0, false);
    }
}
