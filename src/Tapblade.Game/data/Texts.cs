namespace Tapblade.Game;

/// <summary>Rows of the text table in the player's language.</summary>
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
}
