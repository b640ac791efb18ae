using System.Globalization;
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The equipment screen: the six worn slots, the unworn items as a grid, and the detail panels of
/// the chosen item (alone, or beside the item worn in its slot). A new one opens on every press
/// of the battle screen's equipment button; its close buttons dispose it.
/// </summary>
public sealed class ClothView
{
    public const string ItemUrl = "ui://Game/ClothItem";

    /// <summary>Detail pages of the screen's controller "c1".</summary>
    public const int PageNone = 0, PageChosen = 1, PageCompare = 2, PageWorn = 3;

    /// <summary>The slot buttons, by slot 0 … 5.</summary>
    public static readonly IReadOnlyList<string> SlotButtons = ["head", "armor", "boot", "blet", "glove", "necklace"];

    private GComponent? _mainView;
    private Main? _main;
    private GComponent? _view;
    private PlayerDate.ClothItem? _selectItem;
    private Dictionary<int, PlayerDate.ClothItem> _clothUseDics = new();

    private readonly GButton[] _clothAllBtn = new GButton[ResourcePaths.ClothSlotCount];
    private readonly Controller?[] _clothAllController = new Controller?[ResourcePaths.ClothSlotCount];
    private readonly GLoader[] _clothAllIconBtn = new GLoader[ResourcePaths.ClothSlotCount];
    private readonly GLoader[] _clothAllImgBtn = new GLoader[ResourcePaths.ClothSlotCount];
    private readonly GTextField[] _clothAllLvTextBtn = new GTextField[ResourcePaths.ClothSlotCount];
    private readonly GObject[] _clothLvBg = new GObject[ResourcePaths.ClothSlotCount];

    private Controller? _detailController;
    private readonly ClothLeftView _clothLeftPanel = new();
    private readonly ClothLeftView _clothRightPanel = new();
    private GList? _list;
    private GTextField? _numText;
    private GComponent? _leftCom, _rightCom;
    private float _leftX, _rightX;
    private Color _countColor;
    private static readonly Color FullColor = Color.FromHex("#FF6A55");

    public void SetMainCom(GComponent mainView, Main? main)
    {
        _mainView = mainView;
        _main = main;
        UIObjectFactory.SetPackageItemExtension(ItemUrl, () => new ClothItemView());
    }

    public void CreateView()
    {
        // The row class must be known before the list builds its first row.
        UIObjectFactory.SetPackageItemExtension(ItemUrl, () => new ClothItemView());
        _view = Dialogs.Open("ClothView");
        var pd = PlayerDate.Instance;
        _clothUseDics = pd.Get_clothUseDics();

        _view.GetChild<GTextField>("n11").Text = Texts.Lang(42);
        _view.GetChild<GTextField>("n62").Text = Texts.Lang(43);
        _numText = _view.GetChild<GTextField>("n63");
        _numText.Text = Texts.Lang(44);
        _countColor = _numText.Color;

        var rows = DataManager.Instance.GetClothNodeDic();
        for (var s = 0; s < ResourcePaths.ClothSlotCount; s++)
        {
            var btn = _view.GetChild<GButton>(SlotButtons[s]);
            _clothAllBtn[s] = btn;
            _clothAllIconBtn[s] = btn.GetChild<GLoader>("icon");
            _clothAllImgBtn[s] = btn.GetChild<GLoader>("n5");
            _clothAllLvTextBtn[s] = btn.GetChild<GTextField>("n7");
            _clothLvBg[s] = btn.GetChild("n9")!;
            _clothLvBg[s].Alpha = 0;
            _clothAllController[s] = btn.GetController("c1");
            if (_clothAllController[s] != null) _clothAllController[s]!.SelectedIndex = 0;
            ClothLook.SetBadgeTexts(btn, "n6", "n8", "n10");
            if (_view.GetChild("slotName" + s) is GTextField slotName)
                slotName.Text = rows.GetValueOrDefault(s) is { } row ? Texts.Lang(row.clothName) : "";
            var slot = s;
            btn.Clicked += _ => ClothSlotBtn(slot);
        }

        _detailController = _view.GetController("c1");
        var right = _view.GetChild<GComponent>("clothRightView");
        var left = _view.GetChild<GComponent>("clothLeftView");
        _clothRightPanel.SetMainCom(right);
        _clothLeftPanel.SetMainCom(left);
        if (left.GetController("c1") is { } leftPage) leftPage.SelectedIndex = 1;
        if (left.GetChild("tag") is GTextField tag) tag.Text = Texts.Lang(43);
        (_leftCom, _rightCom, _leftX, _rightX) = (left, right, left.X, right.X);

        _list = _view.GetChild<GList>("list");
        _list.ItemRenderer = RenderListItem;

        _view.GetChild("n7")!.Clicked += _ => CloseView();
        _view.GetChild("close")!.Clicked += _ => CloseView();
        var equip = right.GetChild<GButton>("n66");
        equip.Title = Texts.Lang(8);
        equip.Clicked += _ => EquitCloth();
        var solve = right.GetChild<GButton>("n65");
        solve.Title = Texts.Lang(104);
        solve.Clicked += _ => SolveCloth();
        _view.GetChild("n60")!.Clicked += _ => ClearChoice();
        var auto = _view.GetChild<GButton>("solveAutoBtn");
        auto.Title = Texts.Lang(45);
        auto.Clicked += _ => new AutoSolveView().CreateView();

        EventManager.AddEvent(EventID.REFRESHCLOTHAUTOSOLVEVIEW, RefreshView);
        RefreshClothUse();
        RefreshView();
    }

    /// <summary>The worn items in their slots.</summary>
    private void RefreshClothUse()
    {
        foreach (var item in _clothUseDics.Values) ShowInSlot(item);
    }

    private void ShowInSlot(PlayerDate.ClothItem item)
    {
        var s = item.clothId;
        if (s < 0 || s >= ResourcePaths.ClothSlotCount || _clothAllBtn[s] == null) return;
        ClothLook.Show(item, _clothAllIconBtn[s], _clothAllImgBtn[s], _clothAllLvTextBtn[s], _clothLvBg[s], _clothAllController[s]);
    }

    private void ClothSlotBtn(int slot)
    {
        if (!_clothUseDics.TryGetValue(slot, out var worn)) return;
        ShowPage(PageWorn);
        _clothLeftPanel.SetData(worn, 0, 0, 0);
    }

    private void RenderListItem(int index, GObject obj)
    {
        if (obj is not ClothItemView row) return;
        var items = PlayerDate.Instance.Get__allClothList();
        if (index >= items.Count) return;
        row.SetData(this, items[index]);
    }

    /// <summary>A list row was pressed: show it alone, or beside the item worn in its slot.</summary>
    public void SelectClothItem(PlayerDate.ClothItem item)
    {
        _selectItem = item;
        SetDetailController(_clothUseDics.ContainsKey(item.clothId) ? PageCompare : PageChosen);
    }

    /// <summary>Shows a detail page; on the comparison page each stat gets "+" on the better side and "-" on the other.</summary>
    public void SetDetailController(int index)
    {
        ShowPage(index);
        var chosen = _selectItem;
        if (chosen == null) return;
        if (index == PageChosen)
        {
            _clothRightPanel.SetData(chosen, 0, 0, 0);
        }
        else if (index == PageCompare && _clothUseDics.TryGetValue(chosen.clothId, out var worn))
        {
            var (ra, la) = Marks(chosen.atkPercent, worn.atkPercent);
            var (rc, lc) = Marks(chosen.critPercent, worn.critPercent);
            var (rd, ld) = Marks(chosen.critAtkPercent, worn.critAtkPercent);
            _clothRightPanel.SetData(chosen, ra, rc, rd);
            _clothLeftPanel.SetData(worn, la, lc, ld);
        }
    }

    /// <summary>Marks of one stat: (chosen, worn), 1 = "+", 2 = "-", 0 = none.</summary>
    public static (int Chosen, int Worn) Marks(double chosen, double worn) =>
        chosen > worn ? (1, 2) : chosen < worn ? (2, 1) : (0, 0);

    private void ClearChoice()
    {
        _selectItem = null;
        ShowPage(PageNone);
    }

    /// <summary>Selects a detail page; a panel shown alone sits in the middle, the pair side by side.</summary>
    private void ShowPage(int page)
    {
        if (_detailController != null) _detailController.SelectedIndex = page;
        if (_view == null || _leftCom == null || _rightCom == null) return;
        var middle = (_view.Width - _rightCom.Width) / 2;
        _rightCom.X = page == PageChosen ? middle : _rightX;
        _leftCom.X = page == PageWorn ? middle : _leftX;
    }

    private void EquitCloth()
    {
        var item = _selectItem;
        if (item == null) return;
        var pd = PlayerDate.Instance;
        GearScreens.PlayUpgradeSound();
        ShowInSlot(item);
        ClearChoice();
        pd.SetClothItemUse(item);
        RefreshView();
        pd.RefreshAtk();
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
    }

    private void SolveCloth()
    {
        var item = _selectItem;
        if (item == null) return;
        var pd = PlayerDate.Instance;
        // Paid only for an item still in the store, so a stale choice can never pay twice; the
        // diamonds it paid float up.
        Gains.Report(() =>
        {
            if (pd.RemoveClothItem(item)) pd.Diamond += pd.ClothSaleValue(item);
        });
        ClearChoice();
        RefreshView();
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
    }

    public void RefreshView()
    {
        if (_view == null || _list == null) return;
        var pd = PlayerDate.Instance;
        var items = pd.Get__allClothList();
        // A sweep may have dismantled the item whose details are open.
        if (_selectItem != null && !items.Contains(_selectItem)) ClearChoice();
        var held = items.Count + _clothUseDics.Count;
        if (_numText != null)
        {
            _numText.SetVar("num", held.ToString(CultureInfo.InvariantCulture)).FlushVars();
            // A full store turns every new item into diamonds: say so before it happens.
            _numText.Color = held >= PlayerDate.GetClothMaxNum() ? FullColor : _countColor;
        }
        _list.NumItems = items.Count;
    }

    public void CloseView()
    {
        EventManager.RemoveEvent(EventID.REFRESHCLOTHAUTOSOLVEVIEW, RefreshView);
        _view?.Dispose();
        _view = null;
    }
}

/// <summary>One unworn item in the equipment list; pressing it opens its details.</summary>
public sealed class ClothItemView : GComponent
{
    private PlayerDate.ClothItem? _clothItem;
    private ClothView? _clothView;
    private GButton _btn = null!;

    protected override void OnConstruct()
    {
        _btn = GetChild<GButton>("clothtBtn");
        ClothLook.SetBadgeTexts(_btn, "n5", "n6", "n8");
        _btn.Clicked += _ =>
        {
            if (_clothItem != null) _clothView?.SelectClothItem(_clothItem);
        };
    }

    public void SetData(ClothView view, PlayerDate.ClothItem item)
    {
        _clothView = view;
        _clothItem = item;
        ClothLook.Show(item, _btn.GetChild<GLoader>("icon"), _btn.GetChild<GLoader>("n4"), _btn.GetChild<GTextField>("n7"),
            _btn.GetChild("n9")!, _btn.GetController("c1"));
    }
}

/// <summary>A detail panel of the equipment screen: the item's picture, name and its three stats with their marks.</summary>
public sealed class ClothLeftView
{
    private ClothNode? _clothNode;
    private GComponent? _com;
    private GComponent? _btn;

    public void SetMainCom(GComponent com)
    {
        _com = com;
        _btn = com.GetChild<GComponent>("n59");
        ClothLook.SetBadgeTexts(_btn, "n6", "n8", "n10");
    }

    /// <summary>Each flag: 0 no mark, 1 "+", 2 "-".</summary>
    public void SetData(PlayerDate.ClothItem clothItem, int isUpAtk, int isUpCrit, int isUpCritAtk)
    {
        if (_com == null || _btn == null) return;
        _clothNode = DataManager.Instance.GetClothNodeDic().GetValueOrDefault(clothItem.clothId);
        ClothLook.Show(clothItem, _btn.GetChild<GLoader>("icon"), _btn.GetChild<GLoader>("n5"), _btn.GetChild<GTextField>("n7"),
            _btn.GetChild("n9")!, _btn.GetController("c1"));
        var name = _com.GetChild<GTextField>("name");
        name.Text = _clothNode == null ? "" : Texts.Lang(_clothNode.clothName);
        name.Color = ClothLook.QualityColor(clothItem.frameId);
        Stat("atkName", 101, NumToStringUtils.Share(clothItem.atkPercent), isUpAtk);
        Stat("criticalName", 102, NumToStringUtils.Share(clothItem.critPercent), isUpCrit);
        Stat("criticalAtkName", 103, NumToStringUtils.Share(clothItem.critAtkPercent), isUpCritAtk);
    }

    private void Stat(string child, int row, string num, int mark)
    {
        var text = _com!.GetChild<GTextField>(child);
        text.Text = Texts.Lang(row);
        text.SetVar("num", num).SetVar("numPlus", mark switch { 1 => "+", 2 => "-", _ => "" }).FlushVars();
        // The mark alone is easy to miss at the end of the line: the whole line takes its colour.
        text.Color = ClothLook.MarkColor(mark);
    }
}

/// <summary>How an item looks wherever it is shown: slot, list row or detail panel.</summary>
internal static class ClothLook
{
    private static readonly Color[] Qualities =
    [
        Color.FromHex("#F3E9D2"), Color.FromHex("#7FD36A"), Color.FromHex("#6AAEF5"),
        Color.FromHex("#C08AF0"), Color.FromHex("#F5A94A"), Color.FromHex("#FF6A55"),
    ];

    private static readonly Color Ink = Color.FromHex("#4A3420"), Better = Color.FromHex("#2E7D32"), Worse = Color.FromHex("#B3261E");

    /// <summary>Colour of a stat line on the parchment: green when better ("+"), red when worse ("-"), ink otherwise.</summary>
    public static Color MarkColor(int mark) => mark switch { 1 => Better, 2 => Worse, _ => Ink };

    public static Color QualityColor(int frameId) => frameId >= 0 && frameId < Qualities.Length ? Qualities[frameId] : Qualities[0];

    public static void Show(PlayerDate.ClothItem item, GLoader frame, GLoader picture, GTextField lv, GObject lvBg, Controller? badge)
    {
        picture.Url = ResourcePaths.Cloth(item.clothId);
        frame.Url = ResourcePaths.ClothFrame(item.frameId);
        var levelled = item.lv > 0;
        lv.Text = levelled ? NumToStringUtils.General(item.lv) : "";
        lvBg.Alpha = levelled ? 1 : 0;
        if (badge != null) badge.SelectedIndex = item.isBest is >= 1 and <= 3 ? item.isBest : 0;
    }

    /// <summary>The three badge captions (special grades 1, 2, 3) in the selected language.</summary>
    public static void SetBadgeTexts(GComponent owner, string grade1, string grade2, string grade3)
    {
        string[] names = [grade1, grade2, grade3];
        for (var g = 0; g < 3; g++)
            if (owner.GetChild(names[g]) is GTextField t) t.Text = Texts.Lang(105 + g);
    }
}
