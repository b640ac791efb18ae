using Tapblade.Desktop.Rendering;
using Tapblade.Desktop.Text;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;
using Tapblade.Game;
using Tapblade.Tests.Shared;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// Lays out every label the player can meet, in each of the three languages, with the glyph
/// advances of the bundled fonts exactly as the window draws them, and names every one that does
/// not fit its box: every text of every package component as designed, and the texts the code
/// writes on the battle screen, its five tabs and the dialogs its buttons open.
/// </summary>
public class TextFitTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A caption may shrink to fit, but not below this share of its designed size.</summary>
    private const float SmallestShrink = 0.8f;

    /// <summary>A button's caption keeps about its rounded corner's width clear on each side.</summary>
    private const float CaptionMargin = 14;

    private static readonly Lazy<FontAtlas[]> Atlases = new(() =>
    {
        // The atlas the window builds: the scrambled tables are read with the data key, as the game does.
        var key = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "config.json"))).RootElement.GetProperty("dataAssetKey").GetString();
        var codepoints = GlyphSet.Collect(Assets, GlyphSet.ProgramAssemblies(AppContext.BaseDirectory), key);
        return GameFonts.Sizes.Select(size => FontAtlas.Place(FontAtlas.Rasterise(GameFonts.Sources(Assets), codepoints, size, []), default, 0)).ToArray();
    });

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_label_fits_its_box(int language)
    {
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        var day = new DateTime(2026, 3, 5, 9, 0, 0);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            StartTime = day,
            Settings = GameStarter.Settings(),
            HttpHandler = GameStarter.TimeAnswer(day, new FakeHttpHandler()),
        });
        // Boxes drawn around texts (tooltips, message panels) are sized by the fonts, as in the window.
        GRoot.TextMeasurer = Atlases.Value[0].Width;
        var main = StartBattle(host, language);

        var package = UIPackage.GetByName("Game")!;
        foreach (var name in package.ItemNames.Order(StringComparer.Ordinal))
        {
            if (UIPackage.CreateObject("Game", name) is not { } o) continue;
            Measure(o, name, problems);
            o.Dispose();
        }

        // The fight's floating texts (coins, drops, the skills' banners) and the gates' refusals.
        FloatingFor(host, 20, "battle", problems);
        var level = PlayerDate.Instance.Level;
        PlayerDate.Instance.Level = 1;
        foreach (var gate in new[] { "guangBtn", "chongBtn", "fuwenBtn", "levelReward", "shopbtn" })
            if (FindButton(main.MainView, gate) is { } b) GRoot.Inst.Click(b);
        FloatingFor(host, 2, "refusals", problems);
        PlayerDate.Instance.Level = level;

        for (var tab = 0; tab < 5; tab++)
        {
            GRoot.Inst.Click(main.MainView.GetChild("tab" + tab)!);
            Measure(main.MainView, "battle screen, tab " + tab, problems);
        }
        var battle = GRoot.Inst.Children.ToHashSet();
        var dialogs = MainScreens.Openers
            .Append(new("AutoSolveView", _ => new AutoSolveView().CreateView()))
            .Append(new("PlayerInfoView", m => { var v = new PlayerInfoView(); v.SetMainCom(m.MainView, m); v.CreateView(); }))
            .Append(new("SkillInfoView", _ => new SkillInfoView().CreateView()))
            .Append(new("WeaponInfoView", m =>
            {
                GRoot.Inst.Click(m.MainView.GetChild("tab0")!);
                var row = (GComponent)m.MainView.GetChild<GComponent>("tabContent").GetChild<GComponent>("weapon").GetChild<GList>("weaponList").GetChildAt(0);
                GRoot.Inst.Click(row.GetChild("n11")!);
            }));
        foreach (var (name, open) in dialogs)
        {
            open(main);
            FloatingFor(host, 0.5, name, problems);
            foreach (var dialog in GRoot.Inst.Children.Where(c => !battle.Contains(c) && c.Name != "tooltip").ToList())
            {
                Measure(dialog, name, problems);
                dialog.Dispose();
            }
        }
        GRoot.TextMeasurer = null;
        Assert.True(problems.Count == 0, $"{problems.Count} labels do not fit ({Language(language)}):\n" + string.Join("\n", problems));
    }

    /// <summary>Runs the game for <paramref name="seconds"/>, laying out every floating text as it shows.</summary>
    private static void FloatingFor(HeadlessHost host, double seconds, string where, ISet<string> problems)
    {
        var om = ObjectEmitManager.Instance;
        for (var t = 0.0; t < seconds; t += 0.1)
        {
            host.Frame(0.1);
            foreach (var layer in new[] { om.battleView, om.view })
                if (layer is { IsDisposed: false })
                    foreach (var text in layer.Children.OfType<ObjectEmitComponent>())
                        Measure(text, "floating text (" + where + ")", problems);
        }
    }

    private static GButton? FindButton(GComponent root, string name)
    {
        for (var i = 0; i < root.NumChildren; i++)
        {
            var c = root.GetChildAt(i);
            if (c is GButton b && b.Name == name) return b;
            if (c is GComponent sub && FindButton(sub, name) is { } found) return found;
        }
        return null;
    }

    private static string Language(int language) => language switch { 0 => "simplified Chinese", 1 => "traditional Chinese", _ => "English" };

    /// <summary>The battle screen of a player well into the game, so that every feature has its texts.</summary>
    private static Main StartBattle(HeadlessHost host, int language) => GameStarter.ToBattle(host, pd =>
    {
        pd.SelectLanguage = language;
        pd.Level = 300;
        pd.Coin = 123456789;
        pd.Diamond = 98765;
    }).Main;

    private static void Measure(GObject o, string where, ISet<string> problems)
    {
        if (o.IsDisposed) return;
        if (!string.IsNullOrEmpty(o.Tooltip) && TooltipOverflow(o.Tooltip) is { } spill)
            problems.Add($"{where} {NamePath(o)} tooltip: \"{o.Tooltip.Replace("\n", "\\n")}\" {spill}");
        if (o is GTextField t && t.Text.Length > 0 && t.Width > 0 && Overflow(t) is { } what)
            problems.Add($"{where} {NamePath(o)}: \"{t.Text.Replace("\n", "\\n")}\" {what}");
        if (o is GComponent c)
            for (var i = 0; i < c.NumChildren; i++) Measure(c.GetChildAt(i), where, problems);
    }

    /// <summary>
    /// A wrapped line never splits a word at a sign inside it: whatever the width, the glyphs of
    /// "1.052E+8" stay on one line (it used to break before the "+", leaving "+8" alone below).
    /// </summary>
    [Fact]
    public void A_wrapped_number_stays_whole()
    {
        const string text = "ATK 876272→1.052E+8";
        const int tail = 8;   // "1.052E+8", spaces take no glyph
        var atlas = Atlases.Value.First(a => a.BaseSize == GameFonts.SizeFor(24));
        var field = new GTextField { Text = text, FontSize = 24, SingleLine = false, Width = 2000, Height = 400 };
        var layout = new TextLayout();
        layout.Build(text, field, atlas, null);
        var full = layout.WidestLine;
        // Each glyph's height on one line: a wrapped glyph sits whole lines below it.
        var oneLine = layout.Dst.Take(layout.Count).Select(d => d.Y).ToArray();
        // Down to the width of the word "876272→1.052E+8" itself (glyphs after "ATK").
        var word = full - layout.Dst[3].X + 2;
        for (var width = full - 1; width >= word; width -= 3)
        {
            field.Width = width;
            layout.Build(text, field, atlas, null);
            var down = Enumerable.Range(layout.Count - tail, tail).Select(i => MathF.Round(layout.Dst[i].Y - oneLine[i])).Distinct();
            Assert.True(down.Count() == 1, $"\"1.052E+8\" split over lines at width {width}");
        }
    }

    /// <summary>How a tooltip's text leaves the box the root draws for it, or null when it fits.</summary>
    private static string? TooltipOverflow(string tip)
    {
        var (w, h) = GRoot.MeasureTooltip(tip);
        var field = new GTextField { Text = tip, FontSize = GRoot.TooltipFontSize, SingleLine = false, Width = w, Height = h };
        return Overflow(field);
    }

    /// <summary>How the text leaves its box, or null when it fits.</summary>
    private static string? Overflow(GTextField t)
    {
        var atlas = Atlases.Value.First(a => a.BaseSize == GameFonts.SizeFor(t.FontSize));
        var layout = new TextLayout();
        layout.Build(t.Text, t, atlas, null);
        if (layout.Replaced.Count > 0)
            return "draws " + string.Join(" ", layout.Replaced.Distinct().Select(cp => $"U+{cp:X4}")) + " as the replacement \"?\"";
        // Punctuation may hang past the end of a wrapped line, as in print; nothing else may.
        var widest = layout.WidestLine - layout.Hanging;
        if (widest > t.Width + 0.5f) return $"is {widest:0} wide in {t.Width:0}";
        if (t.Parent is GButton button && t.Name == "title")
        {
            var left = t.X + t.Align switch
            {
                AlignType.Center => (t.Width - widest) / 2,
                AlignType.Right => t.Width - widest,
                _ => 0,
            };
            if (left < CaptionMargin - 0.5f || left + widest > button.Width - CaptionMargin + 0.5f)
                return $"is {widest:0} wide, closer than {CaptionMargin} to the sides of its {button.Width:0} wide button";
        }
        if (layout.Size < t.FontSize * SmallestShrink) return $"shrinks to {layout.Size:0.#} px of {t.FontSize:0}";
        var height = (layout.LineCount - 1) * layout.LineHeight + layout.Size;
        if (height > t.Height + 0.5f) return $"takes {layout.LineCount} lines, {height:0} high in {t.Height:0}";
        return null;
    }

    private static string NamePath(GObject o)
    {
        var names = new List<string>();
        for (var p = o; p != null && p.Parent != null; p = p.Parent) names.Add(p.Name ?? "?");
        names.Reverse();
        return string.Join("/", names);
    }
}
