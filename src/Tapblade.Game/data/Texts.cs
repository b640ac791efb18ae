namespace Tapblade.Game;

/// <summary>
/// Every text the player reads, in the player's language: rows of the text table by number, and
/// the texts our code writes (in simplified Chinese, as the game was written) through the label
/// catalogue "ui/Game.texts" that also translates the layouts.
/// </summary>
internal static class Texts
{
    /// <summary>Text row <paramref name="row"/> in the selected language ("" when the row is missing).</summary>
    public static string Lang(long row) => LangOr(row, "");

    /// <summary>Text row <paramref name="row"/> in the selected language with its template variables filled in.</summary>
    public static string Fill(long row, params (string Name, string Value)[] vars) =>
        Engine.Ui.GTextField.Resolve(Lang(row), vars.ToDictionary(v => v.Name, v => v.Value));

    /// <summary>Text row <paramref name="row"/> in the selected language, or <paramref name="fallback"/> when missing or empty.</summary>
    public static string LangOr(long row, string fallback)
    {
        var text = FSDataNodeTable<LanguageNode>.GetSingleton().EnsureList().GetValueOrDefault(row)?.GetLanguage(PlayerDate.Instance.SelectLanguage);
        return string.IsNullOrEmpty(text) ? fallback : text;
    }

    /// <summary>
    /// A text of the game written in simplified Chinese, in the player's language (as written when
    /// the language is simplified Chinese or the catalogue has no other form).
    /// </summary>
    public static string Of(string simplified) => LayoutTexts.Tr(simplified);

    /// <summary><see cref="Of"/> of a template with its "{name}" / "{name=default}" variables filled in.</summary>
    public static string Of(string template, params (string Name, string Value)[] vars)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in vars) map[name] = value;
        return Engine.Ui.GTextField.Resolve(Of(template), map);
    }
}
