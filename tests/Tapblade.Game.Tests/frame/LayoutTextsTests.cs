/*
 * Guards the translation of on-screen text. One test gathers the Chinese labels of the layout
 * files and the Chinese literals passed to Texts.Of in the source, then looks each up in the
 * shipped catalogue. The others check which language is chosen, by device on a first start and by
 * the player's setting later, and when a text is left as designed. Languages are numbered 0
 * simplified, 1 traditional and 2 English, while a catalogue entry holds only the last two, so
 * language i sits at index i - 1.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Frame;

public partial class LayoutTextsTests
{
    /// <summary>
    /// One ideograph anywhere is enough to match, so mixed text such as a label with digits counts
    /// as Chinese.
    /// </summary>
    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs}")]
    private static partial Regex Chinese();

    /// <summary>
    /// Matches a variable together with its default, such as {n=5}; a bare {n} does not match. A
    /// translation must therefore keep the default value as well as the name.
    /// </summary>
    [GeneratedRegex(@"\{\w+=[^}]*\}")]
    private static partial Regex TemplateVar();

    /// <summary>
    /// Finds only a plain string literal as the first argument. A variable, a verbatim string or an
    /// interpolated string there is not seen, so its text goes unchecked.
    /// </summary>
    [GeneratedRegex(@"Texts\.Of\(\s*""((?:[^""\\]|\\.)*)""")]
    private static partial Regex CodeText();

    /// <summary>Every text the code looks up by its simplified Chinese, with the source file it is in.</summary>
    private static IEnumerable<(string Text, string File)> CodeTexts()
    {
        var src = Path.Combine(Data.TableTestSupport.RepoRoot, "src");
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
            foreach (Match m in CodeText().Matches(File.ReadAllText(file)))
            {
                // The capture is source text, where a line break is a backslash and an n.
                // Unescaping gives the string the program has at run time, which is what the
                // catalogue is keyed by.
                var text = Regex.Unescape(m.Groups[1].Value);
                if (Chinese().IsMatch(text)) yield return (text, Path.GetFileName(file));
            }
    }

    private static string AssetsDir => DataPaths.DefaultAssets();

    private static IReadOnlyDictionary<string, string[]> Catalogue() =>
        LayoutTexts.Load(File.ReadAllText(Path.Combine(AssetsDir, "ui", "Game.texts.json")));

    /// <summary>Every designer label of every layout, with the file it is in.</summary>
    private static IEnumerable<(string Text, string File)> Labels()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(AssetsDir, "ui", "Game"), "*.json"))
        {
            // An explicit stack walks the whole tree, so labels come out in no useful order. Null
            // and plain values are pushed too, but match neither case and drop out.
            var stack = new Stack<JsonNode?>([JsonNode.Parse(File.ReadAllText(file))]);
            while (stack.Count > 0)
            {
                switch (stack.Pop())
                {
                    case JsonObject o:
                        foreach (var (key, value) in o)
                        {
                            if (key is "text" or "title" or "prompt" && value is JsonValue v && v.TryGetValue(out string? s) && Chinese().IsMatch(s))
                                yield return (s, Path.GetFileName(file));
                            stack.Push(value);
                        }
                        break;
                    case JsonArray a:
                        foreach (var n in a) stack.Push(n);
                        break;
                }
            }
        }
    }

    [Fact]
    public void Every_label_and_every_text_the_code_looks_up_has_both_translations_with_its_template_variables()
    {
        // Proves that the source scan finds something. With a wrong folder or a pattern that no
        // longer matches, the loop below would have no code texts to check and would still pass.
        Assert.Contains(CodeTexts(), t => t.File == "StartFailureView.cs");
        var map = Catalogue();
        var problems = new List<string>();
        // Pairs are made distinct by text and file together, so a text missing from two files is
        // reported for both.
        foreach (var (text, file) in Labels().Concat(CodeTexts()).Distinct())
        {
            if (!map.TryGetValue(text, out var forms)) { problems.Add($"{file}: no translation of \"{text}\""); continue; }
            // Sorting lets a translation place its variables in another order, while a lost, added
            // or repeated one still shows as a difference.
            var vars = TemplateVar().Matches(text).Select(m => m.Value).Order().ToArray();
            foreach (var form in forms)
            {
                if (string.IsNullOrWhiteSpace(form)) problems.Add($"{file}: empty translation of \"{text}\"");
                else if (!vars.SequenceEqual(TemplateVar().Matches(form).Select(m => m.Value).Order()))
                    problems.Add($"{file}: \"{form}\" does not keep the variables of \"{text}\"");
            }
            if (Chinese().IsMatch(forms[1])) problems.Add($"{file}: the English of \"{text}\" is Chinese");
        }
        // Problems are collected and reported together, so one run lists every text that needs
        // work.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "同意")]
    [InlineData(SystemLanguage.ChineseTraditional, 1)]
    [InlineData(SystemLanguage.Other, 2)]
    public void A_first_start_shows_the_labels_in_the_devices_language(SystemLanguage language, object expected)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Language = language });
        GameBoot.Start();
        host.Frame(1.0 / 60);
        var agree = Behaviour.FindObjectOfType<StartView>()!._gcom.GetChild<GButton>("n14");
        // A number is a language, looked up at index i - 1. Simplified Chinese is the catalogue's
        // key and not one of its forms, so that row gives the text itself.
        var want = expected is int i ? Catalogue()["同意"][i - 1] : (string)expected;
        Assert.Equal(want, agree.Title);
    }

    [Fact]
    public void Screens_follow_the_players_language_not_the_devices()
    {
        using var kit = new BattleKit(pd => pd.SelectLanguage = 2);
        LayoutTexts.Install();
        var com = (GComponent)UIPackage.CreateObject("Game", "WeaponInfo");
        // Labels with template variables are passed over, because what is shown for them need not
        // equal the catalogue's string.
        var designed = Labels().First(l => l.File == "WeaponInfo.json" && !TemplateVar().IsMatch(l.Text)).Text;
        var shown = AllTexts(com);
        Assert.Contains(Catalogue()[designed][1], shown);
        Assert.DoesNotContain(designed, shown);
        com.Dispose();
    }

    [Fact]
    public void Unknown_labels_and_simplified_chinese_stay_as_designed()
    {
        var map = LayoutTexts.Load("""{ "升级": { "zh-Hant": "升級", "en": "Upgrade" } }""");
        Assert.Equal("Upgrade", LayoutTexts.Translate(map, "升级", 2));
        Assert.Equal("升級", LayoutTexts.Translate(map, "升级", 1));
        // Null means "leave the designed text alone". It is returned both for simplified Chinese
        // and, on the next line, for a text the map does not hold.
        Assert.Null(LayoutTexts.Translate(map, "升级", 0));
        Assert.Null(LayoutTexts.Translate(map, "购买", 2));
    }

    /// <summary>
    /// Collects the texts below the component, depth first. The three checks are independent, so a
    /// child that fits more than one contributes through each.
    /// </summary>
    private static List<string> AllTexts(GComponent com)
    {
        var texts = new List<string>();
        for (var i = 0; i < com.NumChildren; i++)
        {
            var c = com.GetChildAt(i);
            if (c is GButton b) texts.Add(b.Title);
            if (c is GTextField t) texts.Add(t.Text);
            if (c is GComponent sub) texts.AddRange(AllTexts(sub));
        }
        return texts;
    }
}
