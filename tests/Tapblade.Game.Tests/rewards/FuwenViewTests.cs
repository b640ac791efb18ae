/*
 * Checks the rune screen, where rune points buy rune levels and a one-time speed rune. Each test
 * starts from At260, which places the player at the level where the screen opens and sets the
 * points, then opens the screen and presses a row's getBtn. Results are read from the player, the
 * row's texts and the saved data. Button state differs between a purchase made on the open screen
 * and a screen opened afterwards, so several tests cover just one of the two.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Rewards;

public class FuwenViewTests
{
    private static GComponent Open(BattleKit k)
    {
        k.Click("fuwenBtn");
        return GRoot.Inst.GetChild("FuwenView") as GComponent ?? throw new InvalidOperationException("the rune screen did not open");
    }

    /// <summary>
    /// Rows are children of the container n69, not of the screen itself, so a lookup on the view
    /// directly would not find them.
    /// </summary>
    private static GComponent Item(GComponent view, string name) => view.GetChild<GComponent>("n69").GetChild<GComponent>(name);

    private static GButton Btn(GComponent view, string item) => Item(view, item).GetChild<GButton>("getBtn");

    private static string Lang(int id) => DataManager.Instance.GetLanguageText(id, PlayerDate.Instance.SelectLanguage);

    /// <summary>
    /// The extra setup runs last, so it can override the level or points set before it.
    /// </summary>
    private static BattleKit At260(int points, Action<PlayerDate>? more = null) => new(pd =>
    {
        BattleKit.Place(pd, 260, 1);
        pd.FuwenNum = points;
        more?.Invoke(pd);
    });

    [Fact]
    public void The_screen_shows_points_names_costs_and_levels()
    {
        using var k = At260(250, pd => pd.FuwenBaoxianLevel = 7);
        var v = Open(k);
        Assert.Contains("250", v.GetChild<GTextField>("n53").Text);
        Assert.Equal(Lang(14), v.GetChild<GTextField>("n11").Text);
        var box = Item(v, "FuwenBaoxianItem");
        Assert.Equal(Lang(128), box.GetChild<GTextField>("taskShowText").Text);
        Assert.Contains("7", box.GetChild<GTextField>("levelText").Text);
        Assert.Contains("100", box.GetChild<GTextField>("taskCostText").Text);
        Assert.Contains("300", Item(v, "speedfuwen").GetChild<GTextField>("taskCostText").Text);
        // The speed rune is bought once and has no levels, so its row carries no level text.
        Assert.Null(Item(v, "speedfuwen").GetChild("levelText"));
    }

    [Theory]
    [InlineData("FuwenDiamondEquipItem")]
    [InlineData("FuwenBaoxianItem")]
    [InlineData("FuwenSpeedLevelItem")]
    public void Exactly_the_cost_buys_a_level_and_leaves_no_points(string item)
    {
        var row = item switch { "FuwenDiamondEquipItem" => 1, "FuwenBaoxianItem" => 2, _ => 4 };
        int cost;
        // The price comes from the game's table, and the points must be known before the real kit
        // is built. A short-lived kit loads the table and is disposed before the next one starts.
        using (var probe = new BattleKit()) cost = DataManager.Instance.GetFuwenNodeListDic()[row].cost;
        using var k = At260(cost);
        var v = Open(k);
        GRoot.Inst.Click(Btn(v, item));
        var pd = k.Pd;
        Assert.Equal(0, pd.FuwenNum);
        var level = item switch
        {
            "FuwenDiamondEquipItem" => pd.DiamondXunbaoFuwenLevel,
            "FuwenBaoxianItem" => pd.FuwenBaoxianLevel,
            _ => pd.FuwenSpeedJumpLevel,
        };
        // One purchase ends at 2, so these runes start at level 1.
        Assert.Equal(2, level);
        Assert.Contains("2", Item(v, item).GetChild<GTextField>("levelText").Text);
        Assert.Contains("\"fuwenNum\":0", SecurePrefs.GetString("CHONGSHENG"));
        Assert.Contains(":2", SecurePrefs.GetString("FUWEN"));
        // Running out of points does not disable the button; the press itself has to refuse, which
        // the second click checks.
        Assert.True(Btn(v, item).Enabled);

        // With no points left a further press changes nothing.
        GRoot.Inst.Click(Btn(v, item));
        Assert.Equal(0, pd.FuwenNum);
    }

    [Fact]
    public void The_last_level_shows_full_and_further_presses_do_nothing()
    {
        // Starts one level below the maximum of 30 with points for five purchases. Only the first
        // press may charge: 500 - 100 = 400, and the second must leave both level and points
        // alone.
        using var k = At260(500, pd => pd.FuwenBaoxianLevel = 29);
        var v = Open(k);
        var btn = Btn(v, "FuwenBaoxianItem");
        GRoot.Inst.Click(btn);
        Assert.Equal(30, k.Pd.FuwenBaoxianLevel);
        Assert.Equal("已满级", btn.Title);
        // Reaching the maximum changes the title at once but leaves the button enabled; it is
        // disabled only when the screen opens with the rune already at 30.
        Assert.True(btn.Enabled);
        GRoot.Inst.Click(btn);
        Assert.Equal(30, k.Pd.FuwenBaoxianLevel);
        Assert.Equal(400, k.Pd.FuwenNum);
    }

    [Fact]
    public void A_rune_at_its_maximum_opens_with_its_button_disabled()
    {
        using var k = At260(500, pd => pd.FuwenBaoxianLevel = 30);
        var btn = Btn(Open(k), "FuwenBaoxianItem");
        Assert.False(btn.Enabled);
        Assert.Equal(Lang(139), btn.Title);
    }

    /// <summary>
    /// 299 is one point short, so nothing is charged and the button stays usable. 300 is the exact
    /// price and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    public void The_speed_rune_is_bought_once_for_its_cost(int points, bool bought)
    {
        using var k = At260(points);
        var v = Open(k);
        var btn = Btn(v, "speedfuwen");
        GRoot.Inst.Click(btn);
        Assert.Equal(bought, k.Pd.BuySpeedFuwen);
        Assert.Equal(bought ? 0 : points, k.Pd.FuwenNum);
        // Unlike the levelled runes, this button is disabled as soon as the purchase goes through.
        Assert.Equal(!bought, btn.Enabled);
        if (!bought) return;
        Assert.Equal("已购买", btn.Title);
        Assert.Contains("\"buySpeedFuwen\":true", SecurePrefs.GetString("FUWEN"));
        Assert.Contains("0", v.GetChild<GTextField>("n53").Text);

        // Opened again, the rune shows as owned.
        GRoot.Inst.Click(v.GetChild("close")!);
        // The second screen is built from the player's state, so this shows that ownership
        // outlives the view that sold the rune.
        var again = Btn(Open(k), "speedfuwen");
        Assert.False(again.Enabled);
        Assert.Equal(Lang(137), again.Title);
    }
}
