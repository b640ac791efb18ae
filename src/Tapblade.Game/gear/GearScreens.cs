using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>Small helpers the weapon, bag and pet screens share.</summary>
internal static class GearScreens
{
    /// <summary>Text row <paramref name="row"/> in the selected language ("" when the row is missing).</summary>
    public static string Lang(int row) =>
        FSDataNodeTable<LanguageNode>.GetSingleton().EnsureList().GetValueOrDefault(row)?.GetLanguage(PlayerDate.Instance.SelectLanguage) ?? "";

    /// <summary>The weapon table's name of weapon <paramref name="id"/> ("" when the table has no such row).</summary>
    public static string WeaponName(long id) =>
        FSDataNodeTable<WeaponNode>.GetSingleton().EnsureList().GetValueOrDefault(id)?.name ?? "";

    /// <summary>A big number as the screens show it.</summary>
    public static string Fmt(double value) => NumToStringUtils.ToEString(value, 3);

    /// <summary>A short message floating over the battle.</summary>
    public static void Notice(string text) => Log.Info("Notice: " + text);

    public static void PlayUpgradeSound() => SoundManager.Instance.PlaySound(ResourcePaths.UpgradeSound);
}
