using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// A screen shown on one page of the battle screen's bottom tab bar. It is created on the first
/// selection of its page and kept: <see cref="SetMainCom"/>, then <see cref="CreateView"/>; every
/// later selection calls <see cref="RefreshView"/>. It builds its content inside the battle
/// screen's child "tabContent" (the area between the upgrade-step tabs and the tab bar), most
/// simply with <see cref="Main.AddTabContent"/>, which also shows it only on its own page of the
/// controller "tab".
/// </summary>
public interface IMainTabView
{
    void SetMainCom(GComponent mainView, Main main);
    void CreateView();
    void RefreshView();
}

/// <summary>The screen of each page of the tab bar. A page without an entry shows an empty area.</summary>
public static class MainTabs
{
    public static readonly IReadOnlyDictionary<int, Func<IMainTabView>> Factories = new Dictionary<int, Func<IMainTabView>>
    {
        [Main.TabWeapon] = () => new WeaponView(),
        [Main.TabBag] = () => new BagView(),
        [Main.TabPet] = () => new PetView(),
        [Main.TabBox] = () => new BoxView(),
        [Main.TabSetting] = () => new SettingView(),
    };
}

/// <summary>
/// The feature screens the battle screen's buttons open, by name. A button whose screen is not
/// listed does nothing after its level gate; the gate's refusal text works regardless.
/// </summary>
public static class MainScreens
{
    public const string Sign = "SignView";
    public const string Cloth = "ClothView";
    public const string Task = "TaskView";
    public const string TimeReward = "TimeRewardView";
    public const string NewReward = "NewRewardView";
    public const string ChongSheng = "ChongShengView";
    public const string Fuwen = "FuwenView";
    public const string DiamondEquip = "DiamondEquipView";
    public const string LevelReward = "LevelRewardView";
    public const string Speed = "SpeedView";
    public const string Offline = "OfflineView";

    /// <summary>
    /// Screen name → how the battle screen opens it. Screens that take the battle screen get
    /// <c>SetMainCom(main.MainView, main)</c> before <c>CreateView()</c>; the rune and treasure-hunt
    /// screens get <c>main.MainView</c> only. The offline screen also gets its time span and a refresh.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<Main>> Openers = new Dictionary<string, Action<Main>>
    {
        [Sign] = m => RewardListView.Open(new SignView(), m),
        [Task] = m => RewardListView.Open(new TaskView(), m),
        [LevelReward] = m => RewardListView.Open(new LevelRewardView(), m),
        [NewReward] = m => RewardListView.Open(new NewRewardView(), m),
        [TimeReward] = m => RewardListView.Open(new TimeRewardView(), m),
        [Cloth] = main => { var v = new ClothView(); v.SetMainCom(main.MainView, main); v.CreateView(); },
        [DiamondEquip] = main => { var v = new DiamondEquipView(); v.SetMainCom(main.MainView); v.CreateView(); },
        [ChongSheng] = main =>
        {
            var view = new ChongShengView();
            view.SetMainCom(main.MainView, main);
            view.CreateView();
        },
        [Fuwen] = main =>
        {
            var view = new FuwenView();
            view.SetMainCom(main.MainView);
            view.CreateView();
        },
        [Offline] = _ => OfflineView.Offer(),
        [Speed] = main =>
        {
            var view = new SpeedView();
            view.SetMainCom(main.MainView, main);
            view.CreateView();
        },
    };
}
