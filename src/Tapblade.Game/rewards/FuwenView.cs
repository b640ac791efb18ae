/*
 * Shows the player's rune points and sells four runes for them, one bought once and three raised
 * level by level. CreateView opens the dialog, binds each rune item to its row and then calls
 * RefreshView, which writes the points and has every item shade its button. A press checks price
 * and state in the shared PlayerDate, takes the points, records the purchase and calls RefreshView
 * again, because spending on one rune can put the others out of reach. Bind has to run before a
 * press or a label update, since it stores the controls they use.
 */
using System.Globalization;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The rune screen: rune points and the four runes they buy.</summary>
public sealed class FuwenView
{
    /// <summary>A rune the points do not pay says so, with the price and the points the player has.</summary>
    internal static void NotEnoughPoints(double need) =>
        GearScreens.Notice(Texts.Fill(LanguageIds.NeedRune, ("need", NumToStringUtils.Price(need)), ("have", NumToStringUtils.Amount(PlayerDate.Instance.FuwenNum))));

    /// <summary>
    /// Null while the screen is closed; RefreshView and CloseView test it, so both do nothing then.
    /// </summary>
    private GComponent? _view;
    private GTextField _fuwenNumText = null!;

    /// <summary>
    /// The four items live as long as this object, while their controls are replaced by Bind at
    /// each CreateView.
    /// </summary>
    public SpeedFuwenItem SpeedItem { get; } = new();
    public DiamondXunbaoFuwenItem DiamondXunbaoItem { get; } = new();
    public FuwenBaoxianItem BaoxianItem { get; } = new();
    public FuwenSpeedLevelItem SpeedLevelItem { get; } = new();

    /// <summary>The screen needs nothing of the battle screen; the parameter keeps the openers alike.</summary>
    public void SetMainCom(GComponent mainView) => _ = mainView;

    public void CreateView()
    {
        _view = Dialogs.Open("FuwenView");
        _view.GetChild<GTextField>("n11").Text = Texts.Lang(14);
        _fuwenNumText = _view.GetChild<GTextField>("n53");
        // Sets only the template; its num is filled by RefreshView, here and after each purchase.
        _fuwenNumText.Text = Texts.Lang(125);
        _view.GetChild("n7")!.Clicked += _ => CloseView();
        _view.GetChild("close")!.Clicked += _ => CloseView();
        var list = _view.GetChild<GComponent>("n69");
        SpeedItem.Bind(list.GetChild<GComponent>("speedfuwen"), this);
        DiamondXunbaoItem.Bind(list.GetChild<GComponent>("FuwenDiamondEquipItem"), this);
        BaoxianItem.Bind(list.GetChild<GComponent>("FuwenBaoxianItem"), this);
        SpeedLevelItem.Bind(list.GetChild<GComponent>("FuwenSpeedLevelItem"), this);
        // Comes after the four Bind calls, because Shade works on the buttons they store.
        RefreshView();
    }

    /// <summary>Redraws the rune points.</summary>
    public void RefreshView()
    {
        if (_view == null) return;
        _fuwenNumText.SetVar("num", NumToStringUtils.Amount(PlayerDate.Instance.FuwenNum)).FlushVars();
        SpeedItem.Shade();
        DiamondXunbaoItem.Shade();
        BaoxianItem.Shade();
        SpeedLevelItem.Shade();
    }

    public void CloseView()
    {
        _view?.Dispose();
        _view = null;
    }


    /// <summary>
    /// Null when the table has no such row; callers then fall back to a price of int.MaxValue and,
    /// for levelled runes, a top level of 0.
    /// </summary>
    internal static FuwenNode? Node(long id) => DataManager.Instance.GetFuwenNodeListDic().GetValueOrDefault(id);
}

/// <summary>The speed rune: bought once.</summary>
public sealed class SpeedFuwenItem
{
    public const int TableId = 0;

    private FuwenView _fuwenView = null!;
    private GButton _getBtn = null!;

    public void Bind(GComponent com, FuwenView view)
    {
        _fuwenView = view;
        _getBtn = com.GetChild<GButton>("getBtn");
        _getBtn.Title = Texts.Lang(136);
        com.GetChild<GTextField>("taskShowText").Text = Texts.Lang(126);
        com.GetChild<GTextField>("taskRewardText").Text = Texts.Lang(127);
        com.Tooltip = Texts.Lang(126) + "\n" + Texts.Lang(127);
        var cost = com.GetChild<GTextField>("taskCostText");
        cost.Text = Texts.Lang(130);
        cost.SetVar("num", NumToStringUtils.Price(Cost)).FlushVars();
        // A rune bought earlier opens with its button already disabled, so the state survives
        // reopening the screen.
        if (PlayerDate.Instance.BuySpeedFuwen) ShowBought(Texts.Lang(137));
        _getBtn.Clicked += _ => Buy();
    }

    /// <summary>
    /// Without a table row the price becomes 2147483647, so a missing row never makes the rune
    /// free.
    /// </summary>
    private static int Cost => FuwenView.Node(TableId)?.cost ?? int.MaxValue;

    /// <summary>Grayed while the points do not pay it; a press still says the price and the points held.</summary>
    public void Shade()
    {
        // With a cost of 50, 49 points gray the button and 50 do not. A bought rune is never
        // grayed here, as ShowBought has disabled it instead.
        if (_getBtn != null) _getBtn.Grayed = !PlayerDate.Instance.BuySpeedFuwen && PlayerDate.Instance.FuwenNum < Cost;
    }

    private void ShowBought(string caption)
    {
        _getBtn.Enabled = false;
        _getBtn.Title = caption;
    }

    private void Buy()
    {
        var pd = PlayerDate.Instance;
        var cost = Cost;
        // Tested before the price, so an owned rune neither charges again nor raises the notice
        // about missing points.
        if (pd.BuySpeedFuwen) return;
        if (pd.FuwenNum < cost)
        {
            FuwenView.NotEnoughPoints(cost);
            return;
        }
        // The flag must be up before RefreshView runs, otherwise Shade could gray the bought
        // button once the points are spent.
        pd.BuySpeedFuwen = true;
        // The points' setter writes the rebirth record.
        pd.FuwenNum -= cost;
        ShowBought(Texts.Of("已购买"));
        _fuwenView.RefreshView();
        // Saved last, when both the flag and the reduced points are in place.
        pd.SaveFuwen();
    }
}

/// <summary>A rune bought level by level up to its table maximum.</summary>
public abstract class FuwenLevelItem
{
    private FuwenView _fuwenView = null!;
    private GButton _getBtn = null!;
    private GTextField _levelText = null!;
    /// <summary>
    /// True while Press is handling a click; a click arriving in between is dropped and cannot pay
    /// twice.
    /// </summary>
    private bool _isBusy;

    protected abstract long TableId { get; }
    protected abstract int NameText { get; }
    protected abstract int DescribeText { get; }
    protected abstract double Level { get; }
    /// <summary>
    /// Has to move the value that Level reads, since Press reads Level again right afterwards for
    /// the label and the top-level test.
    /// </summary>
    protected abstract void Raise();

    private FuwenNode? Node => FuwenView.Node(TableId);
    /// <summary>
    /// One flat price per table row, whatever the level, which is why Bind can write the cost label
    /// once.
    /// </summary>
    private int Cost => Node?.cost ?? int.MaxValue;
    /// <summary>
    /// A missing row gives 0, so a rune at level 0 already counts as full and Bind disables its
    /// button.
    /// </summary>
    private int MaxLevel => Node?.maxlevel ?? 0;

    public void Bind(GComponent com, FuwenView view)
    {
        _fuwenView = view;
        _getBtn = com.GetChild<GButton>("getBtn");
        _levelText = com.GetChild<GTextField>("levelText");
        _getBtn.Title = Texts.Lang(138);
        com.GetChild<GTextField>("taskShowText").Text = Texts.Lang(NameText);
        com.GetChild<GTextField>("taskRewardText").Text = Texts.Lang(DescribeText);
        com.Tooltip = Texts.Lang(NameText) + "\n" + Texts.Lang(DescribeText);
        _levelText.Text = Texts.Lang(131);
        var cost = com.GetChild<GTextField>("taskCostText");
        cost.Text = Texts.Lang(130);
        cost.SetVar("num", NumToStringUtils.Price(Cost)).FlushVars();
        ShowLevel();
        if (Level >= MaxLevel) ShowMax(Texts.Lang(139));
        _getBtn.Clicked += _ => Press();
    }

    /// <summary>Grayed while the points do not pay the next level; a press still says the price and the points held.</summary>
    public void Shade()
    {
        // A rune at its top level is not grayed, however few points are left, because there is
        // nothing more to pay for.
        if (_getBtn != null) _getBtn.Grayed = Level < MaxLevel && PlayerDate.Instance.FuwenNum < Cost;
    }

    /// <summary>
    /// Fills the num of the template that Bind puts into the label, so that text has to be set
    /// first.
    /// </summary>
    private void ShowLevel() => _levelText.SetVar("num", NumToStringUtils.Stat(Level)).FlushVars();

    private void ShowMax(string caption)
    {
        _getBtn.Enabled = false;
        _getBtn.Title = caption;
    }

    private void Press()
    {
        if (_isBusy) return;
        _isBusy = true;
        _getBtn.Enabled = false;
        try
        {
            var pd = PlayerDate.Instance;
            var cost = Cost;
            // With a top level of 5, level 4, a cost of 10 and 12 points, this takes 10 and raises
            // the rune. Once Level is 5 neither branch applies, so a press costs nothing and shows
            // no notice.
            if (pd.FuwenNum >= cost && Level < MaxLevel)
            {
                pd.FuwenNum -= cost;
                Raise();
                ShowLevel();
                if (Level >= MaxLevel) _getBtn.Title = Texts.Of("已满级");
                // The points are shared, so the other runes are shaded anew as well as this one.
                _fuwenView.RefreshView();
            }
            else if (Level < MaxLevel) FuwenView.NotEnoughPoints(cost);
        }
        finally
        {
            // The button takes presses again even at the top level; there a press changes nothing.
            _getBtn.Enabled = true;
            // Cleared in the finally block, so an exception during the purchase cannot leave the
            // button dead.
            _isBusy = false;
        }
    }
}

public sealed class DiamondXunbaoFuwenItem : FuwenLevelItem
{
    protected override long TableId => 1;
    protected override int NameText => 134;
    protected override int DescribeText => 135;
    protected override double Level => PlayerDate.Instance.DiamondXunbaoFuwenLevel;
    protected override void Raise() => PlayerDate.Instance.UpDiamondXunbaoFuwen();
}

public sealed class FuwenBaoxianItem : FuwenLevelItem
{
    protected override long TableId => 2;
    protected override int NameText => 128;
    protected override int DescribeText => 129;
    protected override double Level => PlayerDate.Instance.FuwenBaoxianLevel;
    protected override void Raise() => PlayerDate.Instance.UpFuwenBaoxianFuwen();
}

public sealed class FuwenSpeedLevelItem : FuwenLevelItem
{
    /// <summary>
    /// Ids are keys of the rune table and need not be consecutive: this one is 4, next to 0, 1 and
    /// 2 above.
    /// </summary>
    protected override long TableId => 4;
    protected override int NameText => 132;
    protected override int DescribeText => 133;
    protected override double Level => PlayerDate.Instance.FuwenSpeedJumpLevel;
    protected override void Raise() => PlayerDate.Instance.UpFuwenSpeedJumpFuwen();
}
