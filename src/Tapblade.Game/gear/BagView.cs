using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The bag tab of the battle screen: the stones held, or an empty page.</summary>
public sealed class BagView : IMainTabView
{
    public const string ItemUrl = "ui://Game/equipItem";

    private GComponent? _mainView;
    private Main? _main;
    private GComponent? _bagCom;
    private GList? _bagList;
    private Controller? _showController;

    void IMainTabView.SetMainCom(GComponent mainView, Main main) => SetMainCom(mainView, main);

    /// <summary>Keeps the battle screen (none in a test that shows the tab alone) and registers the row class.</summary>
    public void SetMainCom(GComponent mainView, Main? main)
    {
        _mainView = mainView;
        _main = main;
        UIObjectFactory.SetPackageItemExtension(ItemUrl, () => new BagViewItem());
    }

    public void CreateView()
    {
        _bagCom = GearScreens.TabPage(_mainView!, _main, "equip", "BagPage", Main.TabBag);
        _bagList = _bagCom.GetChild<GList>("bagList");
        _showController = _bagCom.GetController("c1");
        _bagList.ItemRenderer = RenderListItem;
        EventManager.AddEvent(EventID.REFRESHBAGVIEW, OnRefreshBagView);
        RefreshView();
    }

    private void OnRefreshBagView(int id) => RefreshView();

    public void RefreshView()
    {
        if (_bagList == null) return;
        var count = PlayerDate.Instance.Get__allBagList().Count;
        if (_showController != null) _showController.SelectedIndex = count == 0 ? 1 : 0;
        _bagList.NumItems = count;
    }

    private void RenderListItem(int index, GObject obj)
    {
        if (obj is not BagViewItem item) return;
        var bag = PlayerDate.Instance.Get__allBagList();
        if (index >= bag.Count) return;
        item.SetMain(_main);
        var node = FSDataNodeTable<EquipNode>.GetSingleton().EnsureList().GetValueOrDefault(bag[index].id);
        if (node == null) Log.Info("_equipNode is null");
        item.SetEquipNode(node);
        item.SetIndex(index);
        item.RefreshItem();
    }
}

/// <summary>One kind of stone in the bag: its name, the rounded count and its picture.</summary>
public sealed class BagViewItem : GComponent
{
    private PlayerDate.BagItem? _bagItem;
    private EquipNode? _equipNode;
    private Main? _main;
    private int _index;
    private readonly string _qianhuashi = "强化石";
    private readonly string _shengxingshi = "升星石";
    private readonly string _zhuzaoshi = "铸造石";

    private GTextField _nameText = null!;
    private GTextField _numText = null!;
    private GLoader _iconGLoader = null!;

    protected override void OnConstruct()
    {
        _nameText = GetChild<GTextField>("name");
        _numText = GetChild<GTextField>("num");
        _iconGLoader = GetChild<GLoader>("icon");
        Clicked += _ => ShowDetail();
    }

    public const string DetailText = "持有：{num}\n用途：{use}\n来源：击败怪物、钻石寻宝、宝箱寻宝、签到和离线收益";
    public const string StarUse = "{weapon}的升星";
    public const string StrongUse = "{weapon}的强化";
    public const string CastingUse = "{weapon}的铸造";

    /// <summary>A click on a row says what the stone is, which weapon's rank it raises and how many are held.</summary>
    public void ShowDetail()
    {
        if (_bagItem == null) return;
        var idNum = _bagItem.id - 10000;
        var weapon = GearScreens.WeaponName((idNum - 1) / 3);
        var use = Texts.Of((idNum % 3) switch { 2 => StarUse, 1 => StrongUse, _ => CastingUse }, ("weapon", weapon));
        var body = Texts.Of(DetailText, ("num", NumToStringUtils.Amount(Math.Round(_bagItem.num, MidpointRounding.ToEven))), ("use", use));
        NoticeView.Show(body, title: GetBagIdName(idNum));
    }

    public void SetMain(Main? main) => _main = main;

    public void SetEquipNode(EquipNode? node) => _equipNode = node;

    public void SetIndex(int index)
    {
        _index = index;
        var bag = PlayerDate.Instance.Get__allBagList();
        _bagItem = index < bag.Count ? bag[index] : null;
    }

    public void RefreshItem()
    {
        if (_bagItem == null) return;
        _nameText.Text = DisplayName(_bagItem.id - 10000);
        _numText.Text = GearScreens.Fmt(Math.Round(_bagItem.num, MidpointRounding.ToEven));
        // A stone the table does not know shows its generic picture by kind rather than nothing.
        var icon = _equipNode?.icon ?? KindIcon(_bagItem.id - 10000);
        _iconGLoader.Url = ResourcePaths.BagWeaponStore(icon);
        _iconGLoader.Tooltip = Texts.Fill(LanguageIds.TipStone, ("stone", _nameText.Text));
    }

    private static int KindIcon(int idNum) => (idNum % 3) switch
    {
        1 => ResourcePaths.StrongStoneIcon,
        2 => ResourcePaths.StarStoneIcon,
        _ => ResourcePaths.CastingStoneIcon,
    };

    /// <summary>
    /// The weapon's name and the stone word: 1 strengthen, 2 star, 0 casting (by id − 10000 mod 3).
    /// Simplified Chinese joins the table's name and the word directly ("木剑升星石"); English puts a
    /// space between the translated name and word, traditional Chinese joins them directly.
    /// </summary>
    public string GetBagIdName(int idNum)
    {
        var (weapon, word) = NameParts(idNum);
        return weapon + WordSeparator() + word;
    }

    /// <summary>As <see cref="GetBagIdName"/>, with the stone word on a line of its own where the words are spaced.</summary>
    private string DisplayName(int idNum)
    {
        var (weapon, word) = NameParts(idNum);
        return WordSeparator().Length > 0 ? weapon + "\n" + word : weapon + word;
    }

    private static string WordSeparator() => PlayerDate.Instance.SelectLanguage == EnglishLanguage ? " " : "";

    private const int EnglishLanguage = 2;

    private (string Weapon, string Word) NameParts(int idNum)
    {
        var weaponId = (idNum - 1) / 3;
        var (word, row) = (idNum % 3) switch
        {
            2 => (_shengxingshi, GearScreens.StarStoneRow),
            1 => (_qianhuashi, GearScreens.StrongStoneRow),
            _ => (_zhuzaoshi, GearScreens.CastingStoneRow),
        };
        if (PlayerDate.Instance.SelectLanguage == 0) return (GearScreens.WeaponTableName(weaponId), word);
        return (GearScreens.WeaponName(weaponId), Texts.LangOr(row, word));
    }
}
