using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The pets tab of the battle screen: the owned pets and one row offering the next to hire.</summary>
public sealed class PetView : IMainTabView
{
    public const string ItemUrl = "ui://Game/petItem";

    private GComponent? _mainView;
    private Main? _main;
    private GComponent? _petCom;
    private GList? _petList;

    void IMainTabView.SetMainCom(GComponent mainView, Main main) => SetMainCom(mainView, main);

    /// <summary>Keeps the battle screen (none in a test that shows the tab alone) and registers the row class.</summary>
    public void SetMainCom(GComponent mainView, Main? main)
    {
        _mainView = mainView;
        _main = main;
        UIObjectFactory.SetPackageItemExtension(ItemUrl, () => new PetItem());
    }

    public void CreateView()
    {
        _petCom = GearScreens.TabPage(_mainView!, _main, "pet", "PetPage", Main.TabPet);
        _petList = _petCom.GetChild<GList>("petList");
        _petList.ItemRenderer = RenderListItem;
        EventManager.AddEvent(EventID.REFRESHPETVIEW, RefreshView);
        // The diamonds changed somewhere: the rows re-measure what they can pay.
        EventManager.AddEvent(EventID.REFRESHMAINVIEW, ShadeRows);
        RefreshView();
    }

    public void RefreshView()
    {
        if (_petList == null) return;
        var owned = PlayerDate.Instance.GetPetList().Count;
        _petList.NumItems = owned >= PlayerDate.PetCount ? PlayerDate.PetCount : owned + 1;
    }

    private void ShadeRows()
    {
        if (_petList == null || _petList.IsDisposed) return;
        foreach (var row in _petList.Children.OfType<PetItem>()) row.Shade();
    }

    private void RenderListItem(int index, GObject obj)
    {
        if (obj is not PetItem item) return;
        var pd = PlayerDate.Instance;
        var owned = pd.GetPetList();
        item.SetMain(_main);
        var pet = index < owned.Count ? owned[index] : pd.GetBuyPetList().FirstOrDefault();
        item.SetName(pet?.Name ?? "");
        item.SetIndex(index);
        item.RefreshItem();
    }
}
