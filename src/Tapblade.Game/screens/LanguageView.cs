/*
 * Lets the player pick a language and a number notation, holding both choices in the view until
 * they are confirmed. Each LanguageItem reports a press to RefreshItem, which moves the mark and
 * updates _select, while SelectNotation does the same for the two notation buttons. SureView
 * copies both choices to PlayerDate, saves them, closes the dialog and then refreshes the texts.
 */
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The language choice: three rows, one selected, and below them how big numbers read; confirming
/// stores both and redraws every open screen in them at once.
/// </summary>
public sealed class LanguageView : BattleDialog
{
    public const string ComponentName = "LanguageView";
    public const string ItemUrl = "ui://Game/languageItem";
    public const int LanguageCount = 3;

    private GList? itemGlist;
    private GTextField? n11;
    private GButton? n53;
    /// <summary>
    /// Rows by index, filled by RenderItem, so that RefreshItem can reach the old and the new row
    /// without searching the list.
    /// </summary>
    private readonly Dictionary<int, LanguageItem> _itemDic = new();
    private int _select;
    private NumberNotation _notation;
    private GButton? notationE, notationSuffix;

    public LanguageView() : base(ComponentName) { }

    /// <summary>
    /// Makes list cells built from this address LanguageItem objects; RenderItem skips a cell of
    /// another type.
    /// </summary>
    protected override void OnMainCom() =>
        UIObjectFactory.SetPackageItemExtension(ItemUrl, () => new LanguageItem());

    protected override void OnCreated(GComponent com)
    {
        n11 = com.GetChild<GTextField>("n11");
        n11.Text = Texts.Lang(124);
        n53 = com.GetChild<GButton>("n53");
        n53.Title = Texts.Lang(59);
        n53.Clicked += _ => SureView();

        _select = PlayerDate.Instance.SelectLanguage;
        _itemDic.Clear();
        itemGlist = com.GetChild<GComponent>("n55").GetChild<GList>("itemGlist");
        itemGlist.ItemRenderer = RenderItem;
        itemGlist.NumItems = LanguageCount;

        _notation = PlayerDate.Instance.Notation;
        // The notation buttons are optional: a layout without them gives null here, and the stored
        // notation is then kept on confirming.
        notationE = com.GetChild("notationE") as GButton;
        notationSuffix = com.GetChild("notationSuffix") as GButton;
        if (notationE != null) notationE.Clicked += _ => SelectNotation(NumberNotation.Scientific);
        if (notationSuffix != null) notationSuffix.Clicked += _ => SelectNotation(NumberNotation.Suffix);
        SelectNotation(_notation);
    }

    /// <summary>Marks <paramref name="notation"/> as the one to keep on confirming.</summary>
    public void SelectNotation(NumberNotation notation)
    {
        _notation = notation;
        if (notationE != null) notationE.Selected = notation == NumberNotation.Scientific;
        if (notationSuffix != null) notationSuffix.Selected = notation == NumberNotation.Suffix;
    }

    private void RenderItem(int index, GObject obj)
    {
        if (obj is not LanguageItem item) return;
        item.Setup(index, PlayerDate.Instance.SelectLanguage, MainScreen, this);
        _itemDic[index] = item;
    }

    /// <summary>Moves the selection to row <paramref name="indexSelect"/>.</summary>
    public void RefreshItem(int indexSelect)
    {
        // Clearing the old row comes first so that pressing the selected row again leaves it
        // marked: with _select 1 and indexSelect 1, row 1 goes off and then on.
        if (_itemDic.TryGetValue(_select, out var old)) old.SetSelected(false);
        if (_itemDic.TryGetValue(indexSelect, out var now)) now.SetSelected(true);
        _select = indexSelect;
    }

    public void SureView()
    {
        var pd = PlayerDate.Instance;
        // Both setters write into the language record that SaveLanguage stores, so they must run
        // before it. SelectLanguage also renames the pets.
        pd.SelectLanguage = _select;
        pd.Notation = _notation;
        pd.SaveLanguage();
        CloseView();
        // The layouts' own labels first, then every screen redraws what its code wrote.
        UIPackage.Retranslate(GRoot.Inst);
        EventManager.DispatchEvent(EventID.language_refresh);
    }
}

/// <summary>One language row: its name from text row 0 in that language.</summary>
public sealed class LanguageItem : GComponent
{
    private GButton? n84;
    private int _index;
    private int _selectAtCreation;
    private Main? _main;
    private LanguageView? _view;
    /// <summary>
    /// Setup can run again on the same cell, and a second subscription would make one press call
    /// RefreshItem twice. The single handler reads _view and _index when pressed, so it follows
    /// later bindings.
    /// </summary>
    private bool _wired;

    public void Setup(int index, int selectIndex, Main? main, LanguageView view)
    {
        _index = index;
        _selectAtCreation = selectIndex;
        _main = main;
        _view = view;
        n84 = GetChild<GButton>("n84");
        // Without a row 0 the titles fall back to empty text instead of failing.
        var names = FSDataNodeTable<LanguageNode>.GetSingleton().EnsureList().GetValueOrDefault(0);
        n84.Title = index switch
        {
            0 => names?.simchinese ?? "",
            1 => names?.trachinese ?? "",
            _ => names?.english ?? "",
        };
        SetSelected(index == _selectAtCreation);
        if (_wired) return;
        _wired = true;
        n84.Clicked += _ => _view?.RefreshItem(_index);
    }

    public void SetSelected(bool selected)
    {
        // n84 is only found in Setup, so a call before that has no effect.
        if (n84 != null) n84.Selected = selected;
    }
}
