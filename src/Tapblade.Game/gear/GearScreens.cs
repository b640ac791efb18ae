using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>Small helpers the weapon, bag and pet screens share.</summary>
internal static class GearScreens
{
    /// <summary>Language rows 1000 + weapon id hold the weapon names; 1100 … 1102 the three stone words.</summary>
    public const int WeaponNameRow = 1000;
    public const int StrongStoneRow = 1100, StarStoneRow = 1101, CastingStoneRow = 1102;

    /// <summary>The weapon table's name of weapon <paramref name="id"/> ("" when the table has no such row).</summary>
    public static string WeaponTableName(long id) =>
        FSDataNodeTable<WeaponNode>.GetSingleton().EnsureList().GetValueOrDefault(id)?.name ?? "";

    /// <summary>
    /// Weapon <paramref name="id"/>'s name in the selected language; the weapon table's name when
    /// the language table has no text for it.
    /// </summary>
    public static string WeaponName(long id) => Texts.LangOr(WeaponNameRow + id, WeaponTableName(id));

    /// <summary>A big number as the screens show it: rounded to what a player reads, in the player's notation.</summary>
    public static string Fmt(double value) => NumToStringUtils.Stat(value);

    /// <summary>A short message floating over the battle, from the emitter's current position.</summary>
    public static void Notice(string text)
    {
        Log.Info("Message: " + SafeText.ForLog(text));
        ObjectEmitManager.Instance.Emit(ObjectEmitManager.Instance._positionVec2, ObjectEmitType.Null, text, "", "");
    }

    /// <summary>A refused purchase says why: the price and what the player has.</summary>
    public static void NotEnoughCoins(double need) =>
        Notice(Texts.Fill(LanguageIds.NeedCoin, ("need", NumToStringUtils.Price(need)), ("have", NumToStringUtils.Amount(PlayerDate.Instance.Coin))));

    public static void NotEnoughDiamonds(double need) =>
        Notice(Texts.Fill(LanguageIds.NeedDiamond, ("need", NumToStringUtils.Price(need)), ("have", NumToStringUtils.Amount(PlayerDate.Instance.Diamond))));

    /// <summary>
    /// The tab page <paramref name="name"/>: the child of that name when the screen has one, else
    /// the package component <paramref name="component"/> placed in the battle screen's tab area for
    /// <paramref name="page"/>, or (a tab shown alone, without the battle screen) added to the screen.
    /// </summary>
    public static GComponent TabPage(GComponent mainView, Main? main, string name, string component, int page)
    {
        if (mainView.GetChild(name) is GComponent direct) return direct;
        var com = UIPackage.CreateObject("Game", component).As<GComponent>();
        com.Name = name;
        return main != null ? main.AddTabContent(page, com) : mainView.AddChild(com);
    }

    public static void PlayUpgradeSound() => SoundManager.Instance.PlaySound(ResourcePaths.UpgradeSound);
}
