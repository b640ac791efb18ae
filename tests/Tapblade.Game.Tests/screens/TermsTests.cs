/*
 * Holds the terms table in docs/terms.md against the game's text files, in both directions.
 * Terms() parses the table and EnglishTexts() collects the English strings; one test looks for
 * replaced wordings in those strings, the other for listed names that no text contains. Both
 * gather their findings in a list and assert at the end, so a single run reports them together.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tapblade.Game.Tests.Data;

namespace Tapblade.Game.Tests.Screens;

/// <summary>One name per thing: the terms list of docs/terms.md holds against every English text.</summary>
public partial class TermsTests
{
    /// <summary>Rows of the terms table: the thing, its three names, the English wordings it replaced.</summary>
    private static List<(string Thing, string Simplified, string Traditional, string English, string[] Not)> Terms()
    {
        var rows = new List<(string, string, string, string, string[])>();
        foreach (var line in File.ReadLines(Path.Combine(TableTestSupport.RepoRoot, "docs", "terms.md")))
        {
            // A row "| a | b | c | d | e |" splits into seven cells, the first and last empty, so
            // its content sits at 1 to 5. Lines with fewer cells are skipped, and so are the
            // header and the dashed rule, by their first cell.
            var cells = line.Split('|').Select(c => c.Trim()).ToArray();
            if (cells.Length < 7 || cells[1] is "Thing" || cells[1].StartsWith("---", StringComparison.Ordinal)) continue;
            var not = cells[5].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            rows.Add((cells[1], cells[2], cells[3], cells[4], not));
        }
        return rows;
    }

    /// <summary>Every English text the game can show from the catalogue and the text table.</summary>
    private static List<string> EnglishTexts()
    {
        var texts = new List<string>();
        var root = TableTestSupport.RepoRoot;
        using (var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "assets", "ui", "Game.texts.json"))))
            foreach (var row in catalogue.RootElement.EnumerateObject())
                if (row.Value.TryGetProperty("en", out var en)) texts.Add(en.GetString()!);
        // Unlike "en" above, "english" is required: GetProperty throws for a row without it.
        using (var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "data", "tables", "language.json"))))
            foreach (var row in table.RootElement.EnumerateObject())
                texts.Add(row.Value.GetProperty("english").GetString()!);
        return texts;
    }

    [GeneratedRegex(@"\{[^}]*\}")]
    private static partial Regex Variable();

    [Fact]
    public void No_english_text_uses_a_wording_the_terms_list_replaced()
    {
        var terms = Terms();
        // Without a minimum, a table that no longer parses would give no rows and the loops below
        // would pass with nothing checked.
        Assert.True(terms.Count >= 20, "the terms table has only " + terms.Count + " rows");
        var found = new List<string>();
        foreach (var text in EnglishTexts())
        {
            var words = Variable().Replace(text, "");
            foreach (var (thing, _, _, english, not) in terms)
                foreach (var old in not)
                {
                    // Wordings match as written, whole words; "Dismantl*" is a word's beginning.
                    var stem = old.TrimEnd('*');
                    // "Dismantl*" becomes \bDismantl and finds "Dismantling"; without the star the
                    // closing \b would rule that out. Matching is case-sensitive.
                    var pattern = @"\b" + Regex.Escape(stem) + (old.EndsWith('*') ? "" : @"\b");
                    if (Regex.IsMatch(words, pattern)) found.Add($"\"{text}\" says \"{stem}\" for {thing}: write \"{english}\"");
                }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void Every_listed_name_is_one_the_game_shows()
    {
        var english = string.Join("\n", EnglishTexts());
        var chinese = File.ReadAllText(Path.Combine(TableTestSupport.RepoRoot, "data", "tables", "language.json"))
                      + File.ReadAllText(Path.Combine(TableTestSupport.RepoRoot, "assets", "ui", "Game.texts.json"));
        var missing = new List<string>();
        foreach (var (thing, simplified, traditional, en, _) in Terms())
        {
            // Each alternative between slashes is checked, without its N and only up to ×: "A×N"
            // is looked up as "A".
            foreach (var name in simplified.Split('/').Concat(traditional.Split('/')).Select(n => n.Trim().Replace("N", "")))
                if (name.Length > 0 && !chinese.Contains(name.Split('×')[0], StringComparison.Ordinal)) missing.Add($"{thing}: {name}");
            // "Level N (max) / Rank" comes down to "Level": the note, the N and the later
            // alternatives go, and the search below also stops at a colon.
            var first = Regex.Replace(Regex.Replace(en, @"\s*\(.*\)", ""), @"\bN\b", "").Split('/')[0].Trim();
            if (!english.Contains(first.Split(':')[0], StringComparison.OrdinalIgnoreCase)) missing.Add($"{thing}: {first}");
        }
        Assert.True(missing.Count == 0, "names no text uses: " + string.Join(", ", missing));
    }
}
