/*
 * Drives the game's screens without a player and checks the texts met there for simplified Chinese
 * that a reader of another language should not see. A Walker presses buttons, lets frames run and
 * hands each text with its place to a callback. A Judge, built from the game's own translation
 * tables, decides whether that text is simplified only. The tests gather the offending texts first
 * and assert afterwards, so one failure lists them together. A kit or host must be running before
 * a Judge is built or a walk starts, because both reach the game through singletons such as
 * GRoot.Inst and PlayManager.Instance.
 */
using System.Text.RegularExpressions;
using Tapblade.Engine;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Screens;

/// <summary>
/// Walks the game as a player in English or traditional Chinese: every tab, every button of the
/// battle screen and of each dialog it opens (a newcomer, so the gates refuse, and a veteran, so
/// they open), with the floating texts that rise meanwhile, and names every text that is still
/// in simplified Chinese.
/// </summary>
public partial class TranslationWalkTests
{
    /// <summary>
    /// Matches one character of the basic CJK block, U+4E00 to U+9FFF. Chinese punctuation and
    /// full-width forms lie outside it, so a text made only of those does not count as Chinese.
    /// </summary>
    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs}")]
    private static partial Regex Han();

    /// <summary>
    /// These numbers serve both as values of SelectLanguage and as row positions in the language
    /// picker; 0 is simplified Chinese.
    /// </summary>
    private const int Traditional = 1, English = 2;

    [Theory]
    [InlineData(Traditional)]
    [InlineData(English)]
    public void No_screen_dialog_or_message_shows_simplified_chinese(int language)
    {
        // Keyed by the text, with the place as value: TryAdd keeps the first place where a text
        // turned up, so a text repeated on many screens is listed once.
        var untranslated = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var seen = 0;
        foreach (var veteran in new[] { false, true })
        {
            // Each player gets a fresh kit, disposed at the end of the loop body, so the
            // newcomer's game is gone before the veteran's starts.
            using var k = new BattleKit(pd =>
            {
                pd.SelectLanguage = language;
                if (veteran) Veteran(pd);
                LayoutTexts.Install();
            });
            var judge = new Judge(language, k.Pd);
            new Walker(k, (where, text) =>
            {
                seen++;
                if (judge.SimplifiedOnly(text)) untranslated.TryAdd(text, where);
            }).Run();
        }
        // Guards against an empty success: if the walk stopped reaching the screens, no
        // untranslated text would be found either. The count is of reports from both players
        // together, repeats included, not of distinct texts.
        Assert.True(seen > 1000, "the walk saw only " + seen + " texts");
        Assert.True(untranslated.Count == 0,
            untranslated.Count + " simplified-only texts:\n" + string.Join("\n", untranslated.Select(u => $"{u.Value}: \"{u.Key}\"")));
    }

    [Theory]
    [InlineData(Traditional)]
    [InlineData(English)]
    public void The_first_start_and_the_naming_of_the_hero_speak_the_devices_language(int language)
    {
        // No kit here, because the saved language choice must not decide: only the device language
        // is given. The English case uses SystemLanguage.Other, so a device language that is not
        // named must lead to English texts.
        using var host = new Engine.Hosting.HeadlessHost(new Engine.Hosting.HeadlessOptions
        {
            Language = language == English ? SystemLanguage.Other : SystemLanguage.ChineseTraditional,
        });
        GameBoot.Start();
        host.Frame(1.0 / 60);
        var seen = new List<(string, string)>();
        // Texts are only recorded during the visit and judged at the end, when the Judge can be
        // built from the running game.
        void Look(string where) => Walker.VisitShown(GRoot.Inst, where, (w, t) => seen.Add((w, t)));
        Look("privacy page");
        GRoot.Inst.Click(Behaviour.FindObjectOfType<StartView>()!._gcom.GetChild("n14")!);
        host.Advance(2);
        Look("after consent");

        // The result is dropped, not waited for, because the dialog has to stay open while the
        // test presses its buttons.
        _ = LoginView.Ask();
        var dialog = (GComponent)GRoot.Inst.Children.Last(c => c.Name == LoginView.ComponentName);
        Look("name dialog");
        GRoot.Inst.Click(dialog.GetChild("okBtn")!);          // no name typed
        Look("name dialog, empty name");
        GRoot.Inst.Click(dialog.GetChild("cancelBtn")!);
        Look("name dialog, leaving");

        var judge = new Judge(language, PlayerDate.Instance);
        var untranslated = seen.Where(s => judge.SimplifiedOnly(s.Item2)).Select(s => $"{s.Item1}: \"{s.Item2}\"").Distinct().ToList();
        Assert.True(untranslated.Count == 0, string.Join("\n", untranslated));
        // Proves that the empty name really brought up its tip, in translation; without this the
        // test would also pass if the tip never appeared. The place is the step's name plus the
        // field's name in brackets, as Visit builds it.
        Assert.Contains(seen, s => s.Item1 == "name dialog, empty name [tip]" && s.Item2 == LayoutTexts.Tr(LoginView.EmptyNameTip));
    }

    [Theory]
    [InlineData(Traditional)]
    [InlineData(English)]
    public void Choosing_in_the_settings_redraws_every_open_screen_at_once(int language)
    {
        // Starts in simplified Chinese on purpose: the pages are then built with the texts that
        // the switch must replace, and a page that is not redrawn gives itself away.
        using var k = new BattleKit(pd =>
        {
            pd.SelectLanguage = 0;
            Veteran(pd);
            LayoutTexts.Install();
        });
        for (var tab = 0; tab < 5; tab++) k.Click("tab" + tab);     // every tab page built in simplified Chinese
        GRoot.Inst.Click(k.View.GetChild<GComponent>("tabContent").GetChild<GComponent>("setting").GetChild("languageBtn")!);
        var dialog = GRoot.Inst.GetChild<GComponent>(LanguageView.ComponentName);
        // The rows stand in the order of the language numbers, so rows[1] is traditional Chinese
        // and rows[2] English.
        var rows = dialog.GetChild<GComponent>("n55").GetChild<GList>("itemGlist").Children.OfType<LanguageItem>().ToList();
        GRoot.Inst.Click(rows[language].GetChild("n84")!);
        GRoot.Inst.Click(dialog.GetChild("notationSuffix")!);
        GRoot.Inst.Click(dialog.GetChild("n53")!);

        Assert.Equal(language, k.Pd.SelectLanguage);
        Assert.Equal(NumberNotation.Suffix, k.Pd.Notation);
        // The veteran's 1e12 coins read "1T" in suffix notation. The test runs no frame between
        // the last click and this check, so the counter must have been redrawn by the click
        // itself.
        Assert.Equal("1T", k.Text("coinNum"));
        var judge = new Judge(language, k.Pd);
        var untranslated = new SortedSet<string>(StringComparer.Ordinal);
        // VisitAll and not VisitShown, because only one tab page is selected at a time and the
        // hidden ones must have changed too.
        Walker.VisitAll(GRoot.Inst, (where, text) =>
        {
            if (judge.SimplifiedOnly(text)) untranslated.Add($"{where}: \"{text}\"");
        });
        Assert.True(untranslated.Count == 0, "still simplified after the switch:\n" + string.Join("\n", untranslated));
    }

    [Fact]
    public void The_choices_are_kept_for_the_next_start()
    {
        // The one thing both kits share; whatever the second kit knows of the choices has come
        // through this store.
        var secure = new Engine.Storage.MemorySecureStore();
        // The block disposes the first kit before the second is built, as when the game is closed
        // and started again.
        using (var k = new BattleKit(pd => pd.SelectLanguage = 0, secure: secure))
        {
            var view = new LanguageView();
            view.SetMainCom(k.View, k.Main);
            view.CreateView();
            // RefreshItem and SelectNotation make the two choices and SureView confirms them, so
            // it has to come last.
            view.RefreshItem(English);
            view.SelectNotation(NumberNotation.Suffix);
            view.SureView();
        }
        // No setup callback this time: the language and notation checked below are not set by the
        // test.
        using var again = new BattleKit(secure: secure);
        Assert.Equal(English, again.Pd.SelectLanguage);
        Assert.Equal(NumberNotation.Suffix, again.Pd.Notation);
    }

    [Fact]
    public void The_judge_knows_simplified_from_traditional_and_english()
    {
        // The Judge reads its tables and the player's name from a running game, so even this test
        // needs a kit.
        using var k = new BattleKit(pd => pd.SelectLanguage = Traditional);
        var trad = new Judge(Traditional, k.Pd);
        // One tell-tale character is enough: 关 and 开 are written 關 and 開 in the traditional form
        // checked below.
        Assert.True(trad.SimplifiedOnly("重生功能260关开启"));
        Assert.True(trad.SimplifiedOnly("获得武器材料:12"));
        Assert.False(trad.SimplifiedOnly("重生功能260關開啟"));
        Assert.False(trad.SimplifiedOnly("重生"));           // the same in both scripts
        // Without a Chinese character a text is cleared at once, whatever the language.
        Assert.False(trad.SimplifiedOnly("1.235E+7"));
        var en = new Judge(English, k.Pd);
        // The same word passes for traditional Chinese above but not for English, where any
        // Chinese character counts as untranslated.
        Assert.True(en.SimplifiedOnly("重生"));
        Assert.False(en.SimplifiedOnly("Rebirth 12"));
        Assert.False(en.SimplifiedOnly("简体中文"));          // a language's own name in the picker
    }

    /// <summary>Level 300 with plenty to spend: every gate opens and every shop can sell.</summary>
    private static void Veteran(PlayerDate pd)
    {
        BattleKit.Place(pd, 300, 1);
        pd.Coin = 1e12;
        pd.Diamond = 1e6;
        pd.FuwenNum = 1000;
    }

    /// <summary>Which texts a player of <c>language</c> should not be reading.</summary>
    private sealed class Judge
    {
        private readonly int _language;
        /// <summary>
        /// Compared with the whole text, so a longer message that merely contains such a name is
        /// still judged.
        /// </summary>
        private readonly HashSet<string> _ownNames = new(StringComparer.Ordinal);
        private readonly HashSet<char> _simplifiedOnly = [];

        public Judge(int language, PlayerDate pd)
        {
            _language = language;
            var rows = FSDataNodeTable<LanguageNode>.GetSingleton().EnsureList();
            // The picker names each language in that language; the hero is called what the player typed.
            if (rows.GetValueOrDefault(0) is { } names) _ownNames.UnionWith([names.simchinese, names.trachinese]);
            _ownNames.Add(PlayManager.Instance.GetUserName());

            // A character that some simplified text writes where its traditional form writes another
            // one, and that no traditional form uses, is simplified only.
            var pairs = rows.Values.Select(r => (r.simchinese, r.trachinese))
                .Concat(LayoutTexts.Load(File.ReadAllText(Path.Combine(DataPaths.DefaultAssets(), "ui", "Game.texts.json")))
                    .Select(e => (e.Key, e.Value[0])))
                .ToList();
            // Gathered from all pairs, also those of unequal length, before any character is
            // judged. A character used in just one traditional text is thereby kept out of the
            // simplified set.
            var traditionalChars = new HashSet<char>(pairs.SelectMany(p => p.Item2));
            // Comparing position by position needs equal lengths. For 重生功能260关开启 against
            // 重生功能260關開啟 the first seven positions agree and are skipped; positions 7 to 9 differ,
            // so 关, 开 and 启 are added, provided no traditional text uses them.
            foreach (var (s, t) in pairs.Where(p => p.Item1.Length == p.Item2.Length))
                for (var i = 0; i < s.Length; i++)
                    if (s[i] != t[i] && Han().IsMatch(s[i].ToString()) && !traditionalChars.Contains(s[i]))
                        _simplifiedOnly.Add(s[i]);
        }

        /// <summary>
        /// For English, any Chinese character gives a text away. For traditional Chinese at least
        /// one character must be in the simplified set, so a wording that is the same in both
        /// scripts passes, and so does a simplified character that the tables do not reveal.
        /// </summary>
        public bool SimplifiedOnly(string text)
        {
            if (!Han().IsMatch(text) || _ownNames.Contains(text)) return false;
            return _language == English || text.Any(_simplifiedOnly.Contains);
        }
    }

    /// <summary>Clicks through the game and reports every text on screen and every floating text.</summary>
    private sealed class Walker(BattleKit k, Action<string, string> see)
    {
        private const double Settle = 3.0;   // long enough for reveals, countdowns and the first floating texts

        /// <summary>
        /// Goes from the outside in: the battle screen alone, then each screen opened directly,
        /// then each tab with its buttons. Each step clears its dialogs away, so the next one
        /// starts from the bare battle screen.
        /// </summary>
        public void Run()
        {
            Look("battle screen");
            Advance(20);                       // the skills cast and announce themselves
            Look("battle screen, skills cast");
            // Screens the game opens by itself (the offline earnings) or behind a gate, opened directly.
            var battle = GRoot.Inst.Children.ToHashSet();
            foreach (var (name, open) in MainScreens.Openers)
            {
                open(k.Main);
                Advance(Settle);
                Look(name);
                CloseAllBut(battle);
            }
            for (var tab = 0; tab < 5; tab++)
            {
                k.Click("tab" + tab);
                Look("tab " + tab);
                // Buttons returns a finished list, so the clicks in the loop cannot disturb it.
                // Buttons outside the tab page are found, and walked, again under each tab.
                foreach (var (path, name) in Buttons(k.View))
                {
                    // A tab button would leave the page being walked; the outer loop presses
                    // those.
                    if (name.StartsWith("tab", StringComparison.Ordinal)) continue;
                    WalkButton(tab, path, name);
                }
            }
        }

        /// <summary>
        /// Presses one button and, if a dialog opens, each button inside it. It goes one level
        /// deep: a dialog opened from the dialog has its texts read, but its buttons are not
        /// pressed.
        /// </summary>
        private void WalkButton(int tab, int[] path, string name)
        {
            var where = $"tab {tab} > {name}";
            var before = GRoot.Inst.Children.ToHashSet();
            if (!Press(k.View, path)) return;
            Look(where);
            // The dialog is the last child of the root that was not there before the click and was
            // built from a resource; null means that the button opened none.
            var dialog = GRoot.Inst.Children.LastOrDefault(c => !before.Contains(c) && c is GComponent { ResourceUrl: not null }) as GComponent;
            if (dialog != null)
            {
                // Paths are noted rather than the buttons themselves, because a dialog that is
                // closed and reopened consists of new objects. The same path then finds the
                // matching button again.
                var inner = Buttons(dialog).ToList();
                foreach (var (p, n) in inner)
                {
                    // The previous button, a close button for instance, may have closed the
                    // dialog. It is reopened the way it was first reached; if that no longer
                    // works, say because the button is now disabled, the remaining inner buttons
                    // are skipped.
                    if (dialog.IsDisposed)
                    {
                        CloseAllBut(before);
                        k.Click("tab" + tab);
                        if (!Press(k.View, path)) break;
                        dialog = GRoot.Inst.Children.LastOrDefault(c => !before.Contains(c) && c is GComponent { ResourceUrl: not null }) as GComponent;
                        if (dialog == null) break;
                    }
                    if (Press(dialog, p)) Look($"{where} > {dialog.Name} > {n}");
                }
            }
            CloseAllBut(before);
            // The button may have led to another tab, so the walked one is selected again for the
            // next button.
            k.Click("tab" + tab);
        }

        /// <summary>
        /// Follows the child indices down from the given component: [2, 0] means the first child of
        /// its third child. Returns false without clicking when the path leads nowhere any more or
        /// ends at something the player could not press, since earlier clicks may have changed the
        /// screen.
        /// </summary>
        private bool Press(GComponent within, int[] path)
        {
            GObject? o = within;
            foreach (var i in path)
            {
                if (o is not GComponent c || c.IsDisposed || i >= c.NumChildren) return false;
                o = c.GetChildAt(i);
            }
            if (o is not GButton { IsDisposed: false, Enabled: true, Touchable: true } b || !b.IsShownInTree) return false;
            GRoot.Inst.Click(b);
            Advance(Settle);
            return true;
        }

        private void Advance(double seconds)
        {
            // Small steps, about thirty frames for the usual 3 seconds, with the floating texts
            // read after each one. A text that rises and fades within the wait would be missed by
            // looking only at the end.
            for (var t = 0.0; t < seconds; t += 0.1)
            {
                k.Host.Frame(0.1);
                foreach (var s in ObjectEmitManager.Instance.PendingTexts) see("floating text", s);
                foreach (var s in k.Floating.Concat(k.HitNumbers)) see("floating text", s);
            }
        }

        private static void CloseAllBut(HashSet<GObject> keep)
        {
            // Closes dialogs the game's own way first. The guard ends the loop after ten rounds,
            // in case closing reports success while something stays open.
            for (var guard = 0; guard < 10 && GRoot.Inst.Children.Any(c => !keep.Contains(c) && c is GComponent { ResourceUrl: not null, IsDisposed: false }); guard++)
                if (!GRoot.Inst.CloseTopDialog()) break;
            // Whatever would not close is disposed directly. ToList takes a copy, so that
            // disposing does not change the collection being looped over.
            foreach (var extra in GRoot.Inst.Children.Where(c => !keep.Contains(c) && c is GComponent { ResourceUrl: not null }).ToList())
                extra.Dispose();
        }

        /// <summary>Every text of the root now shown.</summary>
        private void Look(string where)
        {
            // Some looks follow a click with no frame in between, so the texts still waiting to
            // rise are read here as well as in Advance.
            foreach (var s in ObjectEmitManager.Instance.PendingTexts) see("floating text", s);
            Visit(GRoot.Inst, where);
        }

        /// <summary>Every text shown under <paramref name="root"/>.</summary>
        public static void VisitShown(GObject root, string where, Action<string, string> see) => Visit(root, where, see, hiddenToo: false);

        /// <summary>Every text under <paramref name="root"/>, shown or on a page not selected now.</summary>
        public static void VisitAll(GObject root, Action<string, string> see) => Visit(root, root.Name ?? "root", see, hiddenToo: true);

        private void Visit(GObject o, string where) => Visit(o, where, see, hiddenToo: false);

        private static void Visit(GObject o, string where, Action<string, string> see, bool hiddenToo)
        {
            // A hidden component ends the visit for its whole subtree, unless hidden pages are
            // wanted too.
            if (o.IsDisposed || (!hiddenToo && !o.IsShown)) return;
            switch (o)
            {
                case GTextInput input:
                    // An empty input shows its prompt, so that is the text to judge.
                    see($"{where} [{o.Name}]", input.Text.Length > 0 ? input.Text : input.PromptText);
                    break;
                case GTextField t:
                    see($"{where} [{o.Name}]", t.Text);
                    break;
                case GComponent c:
                    // When hidden pages are included the place grows by each component's name, to
                    // tell the pages apart; otherwise it stays the name of the walk's step.
                    for (var i = 0; i < c.NumChildren; i++) Visit(c.GetChildAt(i), hiddenToo ? where + "/" + c.Name : where, see, hiddenToo);
                    break;
            }
        }

        /// <summary>The shown buttons inside <paramref name="root"/>, each by its path of child indices.</summary>
        private static IEnumerable<(int[] Path, string Name)> Buttons(GComponent root)
        {
            var found = new List<(int[], string)>();
            void Walk(GComponent c, List<int> path)
            {
                // One list serves as the path for the whole recursion: the index is added before
                // going down and taken off afterwards. A find therefore needs its own copy, hence
                // ToArray.
                for (var i = 0; i < c.NumChildren; i++)
                {
                    var child = c.GetChildAt(i);
                    if (!child.IsShown) continue;
                    path.Add(i);
                    // The search does not go inside a button, even a disabled one, so buttons
                    // nested in buttons are not found.
                    if (child is GButton b) { if (b.Enabled && b.Touchable) found.Add((path.ToArray(), b.Name)); }
                    else if (child is GComponent sub) Walk(sub, path);
                    path.RemoveAt(path.Count - 1);
                }
            }
            Walk(root, []);
            return found;
        }
    }
}
