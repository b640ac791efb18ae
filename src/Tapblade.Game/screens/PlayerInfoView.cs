using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The hero's name and the player's current combat figures, filled once when the screen opens.</summary>
public sealed class PlayerInfoView : BattleDialog
{
    public const string ComponentName = "PlayerInfoView";

    /// <summary>The stone-drop chance never shows (nor is) above this many percent.</summary>
    public const double MaxBagChance = 60;

    private GComponent? _com;

    public PlayerInfoView() : base(ComponentName) { }

    protected override void OnCreated(GComponent com)
    {
        _com = com;
        var pd = PlayerDate.Instance;
        // The name the hero was given at the first start (the account's name).
        _com.GetChild<GTextField>("heroName").SetVar("name", PlayManager.Instance.GetUserName()).FlushVars();
        SetNum("atk", NumToStringUtils.Stat(pd.ATK));
        SetNum("crit", NumToStringUtils.Share(pd.Crit));
        SetNum("critAtk", NumToStringUtils.Share(pd.CritAtk));
        SetNum("getBag", NumToStringUtils.Share(BagChance(pd.Level, pd.GetBagRange)));
        SetNum("offlineAdd", NumToStringUtils.Share(pd.ChongShengAddOfflineNum * 100));
        SetNum("chognshengAdd", NumToStringUtils.Stat(pd.WeaponUpPlusChonsSheng));
        // The record of play has a page of its own beside the profile.
        if (_com.GetChild("statsBtn") is { } stats) stats.Clicked += _ => OpenStats();
    }

    private void OpenStats()
    {
        var v = new StatsView();
        v.SetMainCom(MainCom, MainScreen);
        v.CreateView();
    }

    /// <summary>Chance in percent that a kill drops a stone: a tenth of a percent per level plus the bonus, capped.</summary>
    public static double BagChance(double level, int bagRange) => Math.Min(MaxBagChance, level / 100 * 10 + bagRange);

    private void SetNum(string child, string value) => _com!.GetChild<GTextField>(child).SetVar("num", value).FlushVars();
}
