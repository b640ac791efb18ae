/*
 * Shows the saved rules as toggles in a dialog and writes them back only when a confirm button is
 * pressed. CreateView must run first, since it fills the toggle array that both confirm handlers
 * read through TakeToggles. One handler only saves the rules; the other also applies them to the
 * items already held, pays diamonds and tells the other screens to refresh. Closing by any other
 * button drops the changes.
 */
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The automatic-dismantling rules: which qualities turn into diamonds on arrival, and whether
/// special grades of those qualities go too. Toggles change nothing until a confirm button.
/// </summary>
public sealed class AutoSolveView
{
    /// <summary>Toggle of rule key k: 0 … 5 white … red, then the special grades 1, 2, 3 (putong, jiping, chuanshuo).</summary>
    public static readonly IReadOnlyList<string> Toggles = ["n70", "n79", "n80", "n81", "n82", "n84", "n91", "n95", "n97"];

    /// <summary>Labels of the toggles, in key order (language rows 86 … 94).</summary>
    private static readonly string[] Labels = ["n73", "n76", "n77", "n74", "n75", "n78", "n90", "n93", "n96"];

    private GComponent? _view;
    /// <summary>
    /// Indexed by rule key, so Toggles and Labels each need an entry for every key below
    /// AutoSolveKeyCount.
    /// </summary>
    private readonly GButton[] _toggles = new GButton[PlayerDate.AutoSolveKeyCount];

    public void CreateView()
    {
        _view = Dialogs.Open("AutoSolveView");
        var rules = PlayerDate.Instance.GetAutoSolveClothDic();
        for (var k = 0; k < PlayerDate.AutoSolveKeyCount; k++)
        {
            _toggles[k] = _view.GetChild<GButton>(Toggles[k]);
            // A key with no stored rule shows as off.
            _toggles[k].Selected = rules.GetValueOrDefault(k);
            _view.GetChild<GTextField>(Labels[k]).Text = Texts.Lang(86 + k);
        }

        _view.GetChild<GTextField>("n11").Text = Texts.Lang(45);
        _view.GetChild<GTextField>("n63").Text = Texts.Lang(57);
        _view.GetChild<GTextField>("n86").Text = Texts.Lang(85);
        var sweep = _view.GetChild<GButton>("n85");
        sweep.Title = Texts.Lang(84);
        sweep.Clicked += _ => SureSolveBtn();
        var sure = _view.GetChild<GButton>("n87");
        sure.Title = Texts.Lang(59);
        sure.Clicked += _ => SureBtn();
        _view.GetChild("n7")!.Clicked += _ => CloseView();
        _view.GetChild("close")!.Clicked += _ => CloseView();
    }

    private void TakeToggles()
    {
        var rules = PlayerDate.Instance.GetAutoSolveClothDic();
        for (var k = 0; k < PlayerDate.AutoSolveKeyCount; k++) rules[k] = _toggles[k].Selected;
    }

    public const string SavedText = "分解规则已保存：之后获得的装备按规则自动分解";
    /// <summary>
    /// The names in braces must match those passed in SureSolveBtn.
    /// </summary>
    public const string SweptText = "已分解{num}件装备，获得{diamond}钻石，剩余{left}件";
    public const string NothingSweptText = "没有符合规则的装备，未分解任何装备";

    private void SureBtn()
    {
        TakeToggles();
        PlayerDate.Instance.SaveAutoSolveCloth();
        CloseView();
        GearScreens.Notice(Texts.Of(SavedText));
    }

    /// <summary>Saves the rules, then dismantles every unworn item they mark; worn items are never swept.</summary>
    private void SureSolveBtn()
    {
        // Must come before the loop, so that AutoSolves judges by the toggles now on screen.
        TakeToggles();
        var pd = PlayerDate.Instance;
        var items = pd.Get__allClothList();
        var swept = 0;
        var diamonds = 0.0;
        // Runs from the end because removal shifts later entries down: with items 0 and 2 of three
        // marked, removing 2 and then 0 skips nothing.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!pd.AutoSolves(item)) continue;
            var sale = pd.ClothSaleValue(item);
            pd.Diamond += sale;
            diamonds += sale;
            swept++;
            pd.RemoveClothItemNoSave(item);
        }
        // The loop removes without saving, so the whole sweep is written once here.
        pd.SaveCloth();
        pd.SaveAutoSolveCloth();
        // Sent after the removals, so an open ClothView redraws its list and drops a chosen item
        // that was swept.
        EventManager.DispatchEvent(EventID.REFRESHCLOTHAUTOSOLVEVIEW);
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        CloseView();
        GearScreens.Notice(swept == 0 ? Texts.Of(NothingSweptText)
            : Texts.Of(SweptText, ("num", swept.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                ("diamond", NumToStringUtils.Amount(diamonds)),
                ("left", pd.GetClothNum().ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    public void CloseView()
    {
        // Clearing the field makes a second close do nothing.
        _view?.Dispose();
        _view = null;
    }
}
