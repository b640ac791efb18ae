/*
 * Tests the language dialog, which lists three languages and separates choosing from confirming. A
 * click on a row moves only the mark; n53 stores the choice and redraws the battle texts, while
 * the close button and the backdrop drop it. Open builds the view and returns its rows, whose
 * order matches the language numbers 0 to 2.
 */
using System.Text.Json.Nodes;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Screens;

public class LanguageViewTests
{
    /// <summary>
    /// The rows are copied once, so the tests keep using the same items while the marks move
    /// between them.
    /// </summary>
    private static (LanguageView View, List<LanguageItem> Items) Open(BattleKit kit)
    {
        var view = new LanguageView();
        view.SetMainCom(kit.View, kit.Main);
        view.CreateView();
        var list = view.Component!.GetChild<GComponent>("n55").GetChild<GList>("itemGlist");
        return (view, list.Children.OfType<LanguageItem>().ToList());
    }

    private static GButton Button(LanguageItem item) => item.GetChild<GButton>("n84");

    [Fact]
    public void The_rows_name_the_three_languages_and_mark_the_current_one()
    {
        using var kit = new BattleKit(pd => pd.SelectLanguage = 1);
        var (view, items) = Open(kit);
        Assert.Equal(3, items.Count);
        // The first table row holds the names of all three languages, so one record gives every
        // expected title.
        var names = FSDataNodeTable<LanguageNode>.GetSingleton().EnsureList()[0];
        Assert.Equal([names.simchinese, names.trachinese, names.english], items.Select(i => Button(i).Title));
        // Language 1 is the second row, and exactly that row may be marked.
        Assert.Equal([false, true, false], items.Select(i => Button(i).Selected));
        Assert.Equal(DataManager.Instance.GetLanguageText(124, 1), view.Component!.GetChild<GTextField>("n11").Text);
    }

    [Fact]
    public void Confirming_stores_the_choice_and_redraws_the_battle_texts()
    {
        using var kit = new BattleKit(pd => pd.SelectLanguage = 0);
        var (view, items) = Open(kit);
        var com = view.Component!;
        GRoot.Inst.Click(Button(items[2]));
        // The second click on the same row must not switch its mark off again; the rows behave
        // like a radio group.
        GRoot.Inst.Click(Button(items[2]));
        Assert.Equal([false, false, true], items.Select(i => Button(i).Selected));
        // Until the choice is confirmed, the player data keeps the old language even though the
        // mark has moved.
        Assert.Equal(0, kit.Pd.SelectLanguage);

        GRoot.Inst.Click(com.GetChild("n53")!);
        Assert.True(com.IsDisposed);
        Assert.Equal(2, kit.Pd.SelectLanguage);
        Assert.Equal(2, JsonNode.Parse(SecurePrefs.GetString(PlayerDate.LANGUAGE))!["selectLanguage"]!.GetValue<int>());
        // Text 5 in language 2 on a battle tab shows that the screen behind the dialog was redrawn
        // without a restart.
        Assert.Equal(DataManager.Instance.GetLanguageText(5, 2), kit.View.GetChild<GButton>("tab4").Title);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("n7")]
    public void Closing_keeps_the_language(string closer)
    {
        using var kit = new BattleKit(pd => pd.SelectLanguage = 0);
        var (view, items) = Open(kit);
        // Another row is marked first, so that closing has a pending choice to drop.
        GRoot.Inst.Click(Button(items[1]));
        // The backdrop closes only where the panel does not cover it.
        if (closer == "n7") GRoot.Inst.Click(10, 10);
        else GRoot.Inst.Click(view.Component!.GetChild(closer)!);
        Assert.Equal(0, kit.Pd.SelectLanguage);
        Assert.Null(GRoot.Inst.GetChild(LanguageView.ComponentName));
    }
}
