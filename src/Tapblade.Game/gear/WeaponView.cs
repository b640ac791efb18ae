using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The weapons tab of the battle screen: one row per weapon owned or next to buy.</summary>
public sealed class WeaponView : IMainTabView, IUpdateOnView
{
    public const string ItemUrl = "ui://Game/weaponItem";

    private GComponent? _mainView;
    private Main? _main;
    private GComponent? _weaponCom;
    private GList? _weaponList;
    private int _weaponNum;
    private double _seenCoin = double.NaN;

    void IMainTabView.SetMainCom(GComponent mainView, Main main) => SetMainCom(mainView, main);

    /// <summary>Keeps the battle screen (none in a test that shows the tab alone) and registers the row class.</summary>
    public void SetMainCom(GComponent mainView, Main? main)
    {
        _mainView = mainView;
        _main = main;
        UIObjectFactory.SetPackageItemExtension(ItemUrl, () => new WeaponItem());
    }

    public void CreateView()
    {
        OnInitView();
        OnInitData();
    }

    private void OnInitView()
    {
        _weaponCom = GearScreens.TabPage(_mainView!, _main, "weapon", "WeaponPage", Main.TabWeapon);
        _weaponList = _weaponCom.GetChild<GList>("weaponList");
    }

    private void OnInitData()
    {
        _weaponList!.ItemRenderer = RenderListItem;
        _weaponNum = PlayerDate.Instance.GetWeaponInfoList().Count;
        _weaponList.NumItems = _weaponNum;
        EventManager.AddEvent(EventID.REFRESHWEAPONVIEW, RefreshView);
        UpdateManager.Instance.AddUpdateView(this);
    }

    /// <summary>Every frame: when the coins changed, the rows show again what they can pay (and a Max batch its new length).</summary>
    public void UpdateView()
    {
        var coin = PlayerDate.Instance.Coin;
        if (_weaponList == null || _weaponList.IsDisposed || coin == _seenCoin) return;
        _seenCoin = coin;
        foreach (var child in _weaponList.Children)
            if (child is WeaponItem item) item.OnCoinsChanged();
    }

    /// <summary>Re-counts the rows, then lets the battle screen re-send its upgrade step (rendering resets it to 1).</summary>
    public void RefreshView()
    {
        if (_weaponList == null) return;
        _weaponNum = PlayerDate.Instance.GetWeaponInfoList().Count;
        _weaponList.NumItems = _weaponNum;
        _main?.ChongShengSetCoin();
    }

    private void RenderListItem(int index, GObject obj)
    {
        if (obj is not WeaponItem item) return;
        var list = PlayerDate.Instance.GetWeaponInfoList();
        if (index >= list.Count) return;
        item.SetMain(_main, list[index]);
        item.SetName(GearScreens.WeaponName(index));
        item.SetIndex(index);
        item.Select = 1;
        item.CountCoin();
        item.RefreshItem();
    }
}
