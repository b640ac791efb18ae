/*
 * Drives the rebirth dialog as a player does, through clicks and key input on the battle screen,
 * and checks both what it shows and what it does to the player. Nearly every test builds a
 * BattleKit with the player placed at a chosen level, opens the dialog through OpenAt, types a
 * depth and presses n54. That depth is the number of levels to go back, not the level to land on.
 * Two tests skip the dialog and call SetGuankaChongZhi, which takes the level to land on. UI root,
 * player and event manager are shared, so each test builds its own kit first.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Rewards;

public class ChongShengTests
{
    private static GComponent? Dialog(string name) => GRoot.Inst.GetChild(name) as GComponent;

    /// <summary>
    /// Opens the dialog by its battle-screen button. A refused opening, such as below level 260,
    /// leaves no child of that name, so the throw stops the test here with a clear message instead
    /// of a later null error.
    /// </summary>
    private static GComponent OpenAt(BattleKit k)
    {
        k.Click("chongBtn");
        return Dialog("ChongShengView") ?? throw new InvalidOperationException("the rebirth dialog did not open");
    }

    private static GTextInput Input(GComponent d) => d.GetChild<GTextInput>("n56");

    /// <summary>Types <paramref name="text"/> and confirms; a rebirth that went through leaves its summary open.</summary>
    private static void Confirm(GComponent d, string text)
    {
        Input(d).Text = text;
        GRoot.Inst.Click(d.GetChild("n54")!);
    }

    /// <summary>Confirms, then closes the summary the rebirth shows.</summary>
    private static void Reborn(GComponent d, string text)
    {
        // n54 has two jobs: the first press confirms the rebirth and turns the dialog into its
        // summary, the second closes it. Without the second press the old dialog would still be
        // open when a test rebirths again.
        Confirm(d, text);
        Assert.True(d.GetChild("resultText")!.Visible, "the rebirth shows what it gave");
        GRoot.Inst.Click(d.GetChild("n54")!);
        Assert.Null(Dialog("ChongShengView"));
    }

    private static string Shown(GComponent d, string child) => d.GetChild<GTextField>(child).Text;

    private static string Lang(int id) => DataManager.Instance.GetLanguageText(id, PlayerDate.Instance.SelectLanguage);

    /// <summary>
    /// 259 and 260 sit on either side of the unlock level. At 259 the press opens nothing and
    /// floats exactly one refusal; at 260 it opens the screen and floats nothing.
    /// </summary>
    [Theory]
    [InlineData("chongBtn", "ChongShengView", 259, "重生功能260关开启")]
    [InlineData("chongBtn", "ChongShengView", 260, null)]
    [InlineData("fuwenBtn", "FuwenView", 259, "符文功能260关开启")]
    [InlineData("fuwenBtn", "FuwenView", 260, null)]
    public void The_rebirth_and_rune_buttons_open_their_screens_from_level_260(string button, string screen, double level, string? refusal)
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, level, 1));
        // Texts already queued when the kit starts are skipped by this count, so the check sees
        // only what the click added.
        var before = k.Pending.Count;
        k.Click(button);
        Assert.Equal(refusal == null, Dialog(screen) != null);
        Assert.Equal(refusal == null ? [] : [refusal], k.Pending.Skip(before));
    }

    [Fact]
    public void A_rebirth_from_300_goes_back_the_proposed_200_levels_and_pays_for_it()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 300, 4));
        var pd = k.Pd;
        var bonusBefore = pd.WeaponUpPlusChonsSheng;
        var weaponListRefreshed = 0;
        Action onRefresh = () => weaponListRefreshed++;
        EventManager.AddEvent(EventID.REFRESHWEAPONVIEW, onRefresh);
        var d = OpenAt(k);
        // The proposed depth is 200, and 300 - 200 = 100 is the level the gain text names. The
        // weapon bonus rises by 80 to 129, so a bonus of ×1 becomes ×81 to ×130.
        Assert.Equal("200", Input(d).Text);
        Assert.Contains("200", d.GetChild<GTextField>("n53").Text);
        // Before the press the dialog says what the rebirth gives and where it takes the hero.
        Assert.Equal("本次重生获得100符文点，武器加成×1→×81～×130；回到第100关，之后首领连战至第300关，每个首领金币十倍", Shown(d, "gainText"));
        Assert.Equal("", Shown(d, "inputHint"));
        // Attack has to be read before the press, because the rebirth multiplies it and the
        // summary prints both the old and the new value.
        var atk = pd.ATK;

        GRoot.Inst.Click(d.GetChild("n54")!);

        // One screen says what was gained; its button closes it.
        Assert.Same(d, Dialog("ChongShengView"));
        Assert.Equal("重生成功", Shown(d, "n11"));
        Assert.False(Input(d).Visible);
        // The bonus varies within its range, so the expected summary is built from the value
        // actually given; the range itself is checked further down.
        var bonus = pd.WeaponUpPlusChonsSheng;
        Assert.Equal($"回到第100关\n首领连战至第300关\n符文点+100（现有100）\n武器加成×1→×{bonus}\n攻击{NumToStringUtils.ToEString(atk, 3)}→{NumToStringUtils.ToEString(pd.ATK, 3)}\n" +
                     "离线加成0%→35%\n下次最多回退300关，今日剩余1次", Shown(d, "resultText"));
        Assert.True(pd.ATK > atk * 80);
        GRoot.Inst.Click(d.GetChild("n54")!);
        Assert.Null(Dialog("ChongShengView"));
        Assert.Equal(100, pd.Level);
        Assert.Equal(300, pd.LevelMax);
        Assert.Equal(300, pd.GuangkaNum);
        Assert.Equal(1, pd.GuangkaUseNum);
        Assert.Equal(100, pd.FuwenNum);
        Assert.InRange(pd.WeaponUpPlusChonsSheng - bonusBefore, 80, 129);
        // The weapon list hears of the new bonus.
        Assert.Equal(1, weaponListRefreshed);
        EventManager.RemoveEvent(EventID.REFRESHWEAPONVIEW, onRefresh);
        // The battle screen restarts the new level at its first monster.
        Assert.Equal(1, pd.LevelSmall);
        // These read the stored text rather than the player object, proving that the rebirth was
        // saved as well as applied in memory.
        var stored = SecurePrefs.GetString("CHONGSHENG");
        Assert.Contains("\"guangkaUseNum\":1", stored);
        Assert.Contains("\"guangkaNum\":300", stored);
        Assert.Contains("\"fuwenNum\":100", stored);
        Assert.Contains("\"level\":100", SecurePrefs.GetString("PLAYER"));
        // Having reborn closes the one-time rebirth compensation.
        Assert.Equal("chognshengxiugainew", SecurePrefs.GetString("CHOGNSHENGBUCHANGNEW"));
    }

    /// <summary>
    /// Calls the level reset directly, without the dialog's restart of the battle. That is why
    /// LevelSmall is 10 here, at the boss, while a rebirth through the dialog ends at 1.
    /// </summary>
    [Fact]
    public void The_rebirth_itself_meets_the_boss_of_the_new_level_with_a_fifth_of_its_blood()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 300, 4));
        var pd = k.Pd;
        pd.SetGuankaChongZhi(100);
        Assert.Equal(10, pd.LevelSmall);
        Assert.Equal(MonsterBloodGrowth.Compute(MonsterBloodGrowth.StartBlood, 100), pd.MonsterMaxBlood);
        Assert.Equal(pd.MonsterMaxBlood / 5, pd.MonsterBlood);
    }

    /// <summary>
    /// From level 300 the accepted depths are 1 to 200, so 0 and 201 miss by one on each side and
    /// -3 covers a negative number.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("201")]
    [InlineData("-3")]
    public void A_number_outside_the_depth_is_explained_beside_the_field_and_left_in_it(string text)
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 300, 1));
        var d = OpenAt(k);
        var before = k.Pending.Count;
        // Goes through the keyboard path instead of setting Text, so the hint must follow real
        // input. Three backspaces remove the proposed "200" before the new number is typed.
        Input(d).Focus();
        GRoot.Inst.OnKey(UiKey.Backspace);
        GRoot.Inst.OnKey(UiKey.Backspace);
        GRoot.Inst.OnKey(UiKey.Backspace);
        GRoot.Inst.OnTextInput(text);
        Assert.Equal("超出可回退范围：请输入1～200", Shown(d, "inputHint"));
        Assert.Equal("", Shown(d, "gainText"));
        GRoot.Inst.Click(d.GetChild("n54")!);
        Assert.Equal(text, Input(d).Text);
        Assert.Equal("超出可回退范围：请输入1～200", Shown(d, "inputHint"));
        // An out-of-range number is explained only by the hint beside the field; the press floats
        // no message and uses up no rebirth.
        Assert.Equal(before, k.Pending.Count);
        Assert.Equal(300, k.Pd.Level);
        Assert.Equal(2, k.Pd.GuangkaUseNum);
        Assert.Equal(0, k.Pd.FuwenNum);
    }

    [Fact]
    public void Typing_floats_nothing_the_hint_follows_the_field_and_confirming_a_non_number_changes_nothing()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 300, 1));
        var d = OpenAt(k);
        var input = Input(d);
        input.Text = "";
        input.Focus();
        // Taken before the typing, so the final comparison covers typing and press together: the
        // letters must float nothing and the press exactly one text.
        var before = k.Pending.Count;
        GRoot.Inst.OnTextInput("a");
        GRoot.Inst.OnTextInput("b");
        GRoot.Inst.OnTextInput("c");
        Assert.Empty(k.Pending.Skip(before));
        Assert.Equal(Lang(145), Shown(d, "inputHint"));
        GRoot.Inst.OnKey(UiKey.Backspace);
        GRoot.Inst.OnKey(UiKey.Backspace);
        GRoot.Inst.OnKey(UiKey.Backspace);
        GRoot.Inst.OnTextInput("5");
        GRoot.Inst.OnTextInput("0");
        Assert.Equal("", Shown(d, "inputHint"));
        // A depth of 50 from level 300 lands on 250.
        Assert.Contains("回到第250关", Shown(d, "gainText"));
        input.Text = "abc";
        // One press, one message.
        GRoot.Inst.Click(d.GetChild("n54")!);
        Assert.Equal([Lang(145)], k.Pending.Skip(before));
        Assert.Equal(300, k.Pd.Level);
        Assert.Equal(2, k.Pd.GuangkaUseNum);
    }

    [Fact]
    public void Going_back_as_far_as_the_level_or_further_lands_on_level_1()
    {
        using var k = new BattleKit(pd =>
        {
            BattleKit.Place(pd, 300, 1);
            // Raises the allowed depth above the level. The proposal is then capped at 299, since
            // 300 - 299 = 1, yet a typed 350 is still within the allowed 400 and is accepted; 300
            // - 350 would be below 1, so the player lands on level 1.
            pd.GuangkaNum = 400;
        });
        var d = OpenAt(k);
        // A depth beyond the level proposes going back to level 1.
        Assert.Equal("299", Input(d).Text);
        Reborn(d, "350");
        Assert.Equal(1, k.Pd.Level);
        Assert.Equal(300, k.Pd.LevelMax);
    }

    [Fact]
    public void The_offline_bonus_grows_by_035_up_to_1()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 900, 1));
        var pd = k.Pd;
        var seen = new List<double>();
        for (var i = 0; i < 4; i++)
        {
            // Refills the daily uses before each pass, so four rebirths can run in a row without
            // the limit playing a part.
            pd.GuangkaUseNum = 2;
            pd.SetGuankaChongZhi(500);
            seen.Add(pd.ChongShengAddOfflineNum);
        }
        // The steps are 0.35, 0.70, then 1.05 held at 1, and 1 again. Rounding removes the binary
        // error of repeated addition, which would break an exact comparison.
        Assert.Equal([0.35, 0.7, 1, 1], seen.Select(v => Math.Round(v, 10)));
    }

    [Fact]
    public void After_the_second_rebirth_of_the_day_the_marker_is_off_and_the_button_disabled()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 900, 1));
        var pd = k.Pd;
        var tips = new List<(int, bool)>();
        Action<int, bool> onTip = (id, show) => tips.Add((id, show));
        EventManager.AddEvent(EventID.TIPSHOW, onTip);
        // The marker event must stay silent while a use remains and fire once, as (1, false), when
        // the second rebirth takes the last one. Two depths of 100 bring level 900 to 700.
        Reborn(OpenAt(k), "100");
        Assert.Empty(tips);
        Reborn(OpenAt(k), "100");
        Assert.Equal([(1, false)], tips);

        Assert.Equal(700, pd.Level);
        Assert.False(pd.GetTipShowDataDic()[1]);
        var d = OpenAt(k);
        Assert.False(d.GetChild<GButton>("n54").Enabled);
        Assert.Equal("今日重生次数已用完，明天再来", Shown(d, "inputHint"));
        // Even a press that gets through does nothing without uses left.
        var view = new ChongShengView();
        view.CreateView();
        view.SureGuangBtn();
        Assert.Equal(700, pd.Level);
        Assert.Equal(0, pd.GuangkaUseNum);
    }
}
