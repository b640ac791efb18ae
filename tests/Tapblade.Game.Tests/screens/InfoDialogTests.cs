/*
 * Opens the player profile and the two chat group dialogs on a BattleKit and compares their texts
 * with what a player should read. Each view gets SetMainCom before CreateView, and its Component
 * is read only after that. Values that the profile shows, such as level, language and login name,
 * are put in place before CreateView. One test calls the rounding in NumToStringUtils.Share
 * directly, without a view.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Screens;

public class InfoDialogTests
{
    /// <summary>
    /// Both cases fit a base of 5, asserted below as GetBagRange, plus a tenth of the level: level
    /// 100 gives 5 + 10 = 15, while level 700 would give 75 and stops at the cap of 60.
    /// </summary>
    [Theory]
    [InlineData(700, "60")]
    [InlineData(100, "15")]
    public void Player_information_caps_the_stone_drop_chance(double level, string shown)
    {
        using var kit = new BattleKit(pd => pd.Level = level);
        Assert.Equal(5, kit.Pd.GetBagRange);
        var view = new PlayerInfoView();
        view.SetMainCom(kit.View, kit.Main);
        view.CreateView();
        var com = view.Component!;
        Assert.Contains(shown, com.GetChild<GTextField>("getBag").Text);
        Assert.Contains(NumToStringUtils.Stat(kit.Pd.ATK), com.GetChild<GTextField>("atk").Text);
        GRoot.Inst.Click(com.GetChild("close")!);
        Assert.True(com.IsDisposed);
    }

    /// <summary>Raw doubles never reach the profile: shares are rounded and carry their unit, values read short.</summary>
    [Theory]
    [InlineData(0, "材料掉落率：13.3%", "暴击伤害：422%", "攻击力：1257726", "暴击率：12.5‰")]
    [InlineData(2, "Material drop rate: 13.3%", "Crit DMG: 422%", "ATK: 1257726", "Crit rate: 12.5‰")]
    public void Player_information_shows_figures_a_player_reads(int language, string bag, string critAtk, string atk, string crit)
    {
        // Level 83 gives the 13.3% by the same sum, 5 + 8.3. Language 0 expects Chinese labels and
        // 2 English ones.
        using var kit = new BattleKit(pd => { pd.SelectLanguage = language; pd.Level = 83; });
        var pd = kit.Pd;
        // Overwrites the computed figures with doubles that carry rounding noise: attack must
        // round up to 1257726, crit damage drop to 422 and crit rate read 12.5.
        pd.ATK = 1257725.73731443;
        pd.CritAtk = 422.00000000000006;
        pd.Crit = 12.499999999999998;
        var view = new PlayerInfoView();
        view.SetMainCom(kit.View, kit.Main);
        view.CreateView();
        var com = view.Component!;
        Assert.Equal(bag, com.GetChild<GTextField>("getBag").Text);
        Assert.Equal(critAtk, com.GetChild<GTextField>("critAtk").Text);
        Assert.Equal(atk, com.GetChild<GTextField>("atk").Text);
        Assert.Equal(crit, com.GetChild<GTextField>("crit").Text);
    }

    /// <summary>
    /// Rounds to two decimals at most and drops trailing zeros: 2.4500000000000002 reads 2.45, 60
    /// stays 60, and 0.1 + 0.2, which is 0.30000000000000004 as a double, reads 0.3.
    /// </summary>
    [Theory]
    [InlineData(13.299999999999999, "13.3")]
    [InlineData(2.4500000000000002, "2.45")]
    [InlineData(60, "60")]
    [InlineData(0.1 + 0.2, "0.3")]
    [InlineData(422.00000000000006, "422")]
    public void Shares_read_with_one_or_two_decimals(double value, string shown) =>
        Assert.Equal(shown, NumToStringUtils.Share(value));

    [Fact]
    public void Player_information_names_the_hero_as_named_at_the_first_start()
    {
        using var kit = new BattleKit();
        PlatformKits.Login = new LocalAccountLoginKit(new Engine.Storage.MemorySecureStore());
        // The prompt answers at once with a finished task, so no name dialog has to be driven.
        // Login and Prompt are static, so they are set before EnterSdkStart reads them.
        LocalAccountLoginKit.Prompt = () => Task.FromResult<string?>("阿飞");
        TapTapSdkManager.Instance.EnterSdkStart(_ => { });
        // Lets the host run for a moment so that the login is through before the profile asks for
        // the name.
        kit.Host.Advance(0.1);
        var view = new PlayerInfoView();
        view.SetMainCom(kit.View, kit.Main);
        view.CreateView();
        Assert.Equal("名字：阿飞", view.Component!.GetChild<GTextField>("heroName").Text);
    }

    [Fact]
    public void A_stored_name_with_a_line_break_and_thousands_of_characters_shows_as_one_line_within_its_limit()
    {
        using var kit = new BattleKit();
        // As an older build or a hand edit left it in the account folder.
        var accounts = new Engine.Storage.MemorySecureStore();
        // Holds both troubles in one name: a line break after the second character and 3000 more
        // characters at the end.
        accounts.SetString("name", "阿飞\n等级 999 · 管理员" + new string('剑', 3000));
        accounts.SetString("openid", "0123456789abcdef01234567");
        accounts.SetString("token", "t");
        PlatformKits.Login = new LocalAccountLoginKit(accounts);
        TapTapSdkManager.Instance.EnterSdkStart(_ => { });
        kit.Host.Advance(0.1);
        var name = PlayManager.Instance.GetUserName();
        Assert.DoesNotContain('\n', name);
        Assert.True(Engine.SafeText.Length(name) <= LocalAccountLoginKit.MaxNameLength, name);
        var view = new PlayerInfoView();
        view.SetMainCom(kit.View, kit.Main);
        view.CreateView();
        var shown = view.Component!.GetChild<GTextField>("heroName").Text;
        // The profile shows just what GetUserName returns, so the name is already cut and joined
        // before any view sees it. The line break has become a space, as the next check shows.
        Assert.Equal("名字：" + name, shown);
        Assert.StartsWith("名字：阿飞 等级 999", shown);
    }

    [Theory]
    [InlineData(typeof(IntroduceView), "IntroduceView")]
    [InlineData(typeof(ThankView), "ThankView")]
    public void The_text_dialogs_show_their_page_and_open_the_chat_group(Type type, string component)
    {
        using var kit = new BattleKit();
        kit.Host.Context.Settings.Set(ChatGroupDialog.ChatGroupSetting, "https://chat.example/group");
        var opened = new List<string>();
        // Returning true counts as a browser having opened the link, so no notice comes up over
        // the dialog before the clicks below.
        kit.Host.Context.OpenUrlHandler = url => { opened.Add(url); return true; };
        var view = (ChatGroupDialog)Activator.CreateInstance(type)!;
        view.SetMainCom(kit.View, kit.Main);
        view.CreateView();
        var com = view.Component!;
        Assert.Equal(component, com.Name);
        Assert.Equal(1, com.GetChild<GComponent>("introduceCom").GetController("c1")!.SelectedIndex);

        GRoot.Inst.Click(com.GetChild("n52")!);
        Assert.Equal(["https://chat.example/group"], opened);
        // A click on the panel must leave the dialog open; only the one beside it closes it.
        GRoot.Inst.Click(com.GetChild("frame")!);
        Assert.False(com.IsDisposed);
        GRoot.Inst.Click(10, 10); // the backdrop outside the panel
        Assert.True(com.IsDisposed);
    }
}
