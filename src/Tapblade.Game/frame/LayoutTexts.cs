using System.Text.Json;
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The fixed labels of our layouts in traditional Chinese and English. The layouts are written in
/// simplified Chinese; the catalogue maps each label to its other two forms, and components are
/// created in the player's language (before the player's state is loaded, the device's). Labels
/// without an entry stay as designed.
/// </summary>
public static class LayoutTexts
{
    public const string CatalogueResource = "ui/Game.texts";

    /// <summary>Label → [traditional Chinese, English].</summary>
    public static IReadOnlyDictionary<string, string[]> Load(string json)
    {
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var forms = entry.Value;
            map[entry.Name] = [forms.GetProperty("zh-Hant").GetString() ?? entry.Name, forms.GetProperty("en").GetString() ?? entry.Name];
        }
        return map;
    }

    /// <summary>Installs the translator for this run.</summary>
    public static void Install()
    {
        var asset = Resources.LoadText(CatalogueResource);
        if (asset == null) return;
        IReadOnlyDictionary<string, string[]> map;
        try { map = Load(asset.text); }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warn("Layout texts unreadable, labels stay as designed: " + e.Message);
            return;
        }
        UIPackage.TextTranslator = text => Translate(map, text, CurrentLanguage());
    }

    /// <summary>A label the code sets at run time, in the current language when the catalogue has it.</summary>
    public static string Tr(string text) => UIPackage.TextTranslator?.Invoke(text) ?? text;

    /// <summary>0 simplified Chinese (as designed), 1 traditional Chinese, 2 English.</summary>
    public static string? Translate(IReadOnlyDictionary<string, string[]> map, string text, int language) =>
        language is 1 or 2 && map.TryGetValue(text, out var forms) ? forms[language - 1] : null;

    private static int CurrentLanguage() => PlayerDate.Registered is { IsLanguageLoaded: true } pd ? pd.SelectLanguage : Application.systemLanguage switch
    {
        SystemLanguage.ChineseSimplified => 0,
        SystemLanguage.ChineseTraditional => 1,
        _ => 2,
    };
}
