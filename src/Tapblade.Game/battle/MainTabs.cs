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
        [Main.TabSetting] = () => new SettingView(),
        // [Main.TabBox] = () => new BoxView(): added when the screen lands.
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
    };
}

/// <summary>
/// The purpose code of the rewarded video being shown, for the double-speed grant. The
/// advertisement manager owns the code once it exists; until then nothing sets it.
/// </summary>
public static class MainAdPurpose
{
    public const int Speed = 20;

    public static int IsTreasure { get; set; }

    /// <summary>True (and the code cleared) when the finished video was the double-speed one.</summary>
    public static bool TakeSpeedPurpose()
    {
        if (IsTreasure != Speed) return false;
        IsTreasure = 0;
        return true;
    }
}
