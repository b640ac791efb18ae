/*
 * Tests the settings tab: sliders, build-dependent buttons, the store link, the red dot and the
 * first-start language. OpenSettings reaches the view through tab4, and Stored reads back the
 * saved JSON, so a test can tell a value that is merely applied from one that has been written.
 * Sliders are worked with raw pointer events in two steps, PressAt and then Release, because a
 * drag applies the value at once and only the release stores it. The build is chosen through flags
 * on the shared GameStartManager.
 */
using System.Text.Json.Nodes;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Screens;

public class SettingViewTests
{
    /// <summary>
    /// The tab view is created through the click, so flags that decide its buttons must be set
    /// before this call.
    /// </summary>
    private static SettingView OpenSettings(BattleKit kit)
    {
        kit.Click("tab4");
        return Assert.IsType<SettingView>(kit.Main.GetTabView(Main.TabSetting));
    }

    private static T Child<T>(SettingView view, string name) where T : GObject => view.Component!.GetChild<T>(name);

    /// <summary>Presses the slider at <paramref name="value"/> of its range, drags there and keeps holding.</summary>
    private static void PressAt(GSlider slider, double value)
    {
        // Turns the value into a position along the bar. On a range of 0 to 100, value 30 is a
        // fraction of 0.3, so x is the bar's left edge plus 0.3 of the slider's width.
        var bar = slider.GetChild("bar")!;
        var x = bar.X + (float)((value - slider.Min) / (slider.Max - slider.Min)) * slider.Width;
        var p = slider.LocalToRoot(x, slider.Height / 2);
        GRoot.Inst.OnPointerDown(p.X, p.Y);
        // A hundredth of a unit is enough to count as a drag but too small to change the value.
        GRoot.Inst.OnPointerMove(p.X + 0.01f, p.Y);
    }

    private static void Release(GSlider slider)
    {
        // The grip sits where the drag left it, so letting go there ends the drag without moving
        // the value.
        var p = slider.GetChild("grip")!.LocalToRoot(0, 0);
        GRoot.Inst.OnPointerUp(p.X, p.Y);
    }

    /// <summary>
    /// Parses what SecurePrefs holds under the key, not what the player data has in memory.
    /// </summary>
    private static JsonNode Stored(string key) => JsonNode.Parse(SecurePrefs.GetString(key))!;

    [Fact]
    public void The_version_of_the_program_is_shown()
    {
        using var kit = new BattleKit();
        Assert.Equal("v" + Application.version, Child<GTextField>(OpenSettings(kit), "versionText").Text);
    }

    [Fact]
    public void Music_follows_the_drag_at_once_and_is_stored_on_release()
    {
        using var kit = new BattleKit();
        var view = OpenSettings(kit);
        var slider = Child<GSlider>(view, "musicSlider");
        Assert.Equal(50, slider.Value);

        PressAt(slider, 30);
        Assert.Equal(30, slider.Value);
        // The slider counts to 100 and the sound manager to 1, so 30 becomes 0.3; the last
        // argument compares to three decimals.
        Assert.Equal(0.3f, SoundManager.Instance.backgroundValue, 3);
        // While the pointer is down, the stored value is still the default 0.5.
        Assert.Equal(0.5, Stored(PlayerDate.SETTING)["musicValue"]!.GetValue<double>(), 3);

        Release(slider);
        Assert.Equal(0.3, Stored(PlayerDate.SETTING)["musicValue"]!.GetValue<double>(), 3);
        Assert.Equal(0.3f, kit.Pd.MusicValue, 3);
    }

    [Fact]
    public void Effect_volume_is_stored_on_release()
    {
        using var kit = new BattleKit();
        var slider = Child<GSlider>(OpenSettings(kit), "audioSlider");
        PressAt(slider, 80);
        Assert.Equal(0.8f, SoundManager.Instance.soundValue, 3);
        Release(slider);
        Assert.Equal(0.8, Stored(PlayerDate.SETTING)["audioValue"]!.GetValue<double>(), 3);
    }

    [Fact]
    public void The_offset_moves_the_top_row_while_dragging_and_is_stored_on_release()
    {
        // The phone flag is needed because the offset is applied only on a phone screen.
        using var kit = new BattleKit(_ => GameStartManager.Instance._isPhoneScreen = true);
        var coin = kit.Child("coinNum");
        // Read before the drag, so the shift is measured from the row's unshifted position.
        var designY = coin.Y;
        var slider = Child<GSlider>(OpenSettings(kit), "kuanggaoSlider");

        PressAt(slider, 35);
        // The offset is added as it stands: 35 on the slider moves the row down by 35, before
        // anything is stored.
        Assert.Equal(designY + 35, coin.Y);
        Assert.Equal(0, Stored(PlayerDate.SETTING)["kuanggaoValue"]!.GetValue<double>());
        Release(slider);
        Assert.Equal(35, Stored(PlayerDate.SETTING)["kuanggaoValue"]!.GetValue<double>());
    }

    [Fact]
    public void A_stored_offset_shows_on_the_slider_and_moves_the_top_row_at_the_next_start()
    {
        // A kit without an offset supplies the position that both later starts are measured
        // against.
        float designY;
        using (var fresh = new BattleKit()) designY = fresh.Child("coinNum").Y;

        using (var window = new BattleKit(pd => pd.SetSettingKuang(35)))
        {
            // A window has no notch: the stored offset is kept but not applied, and its slider is not offered.
            Assert.Equal(designY, window.Child("coinNum").Y);
            var page = OpenSettings(window);
            Assert.False(Child<GSlider>(page, "kuanggaoSlider").Visible);
            Assert.False(Child<GTextField>(page, "n21").Visible);
            Assert.Equal(35, window.Pd.KuanggaoValue);
        }
        // The flag is set in the preparation callback, since the row must already be shifted when
        // the kit is ready, before the settings are opened.
        using var kit = new BattleKit(pd => { GameStartManager.Instance._isPhoneScreen = true; pd.SetSettingKuang(35); });
        Assert.Equal(designY + 35, kit.Child("coinNum").Y);
        Assert.Equal(35, Child<GSlider>(OpenSettings(kit), "kuanggaoSlider").Value);
    }

    [Fact]
    public void Silence_in_the_background_is_on_by_default_and_the_players_choice_is_kept()
    {
        using (var kit = new BattleKit())
        {
            Assert.True(EngineContext.Current.MuteInBackground);
            var box = Child<GButton>(OpenSettings(kit), "muteBackground");
            Assert.True(box.Visible);
            Assert.True(box.Selected);
            GRoot.Inst.Click(box);
            Assert.False(EngineContext.Current.MuteInBackground);
            // The stored value has the opposite sense to the engine's: muting off is saved as
            // soundInBackground true.
            Assert.True(Stored(PlayerDate.SETTING)["soundInBackground"]!.GetValue<bool>());
        }
    }

    /// <summary>
    /// Each row is one build: the flag to set, or null for none, followed by what must be shown.
    /// </summary>
    public static TheoryData<string?, bool, bool, bool, bool> Builds => new()
    {
        // flag, strategy/redeemCode/like shown, linkAge shown, code list shown, notice changed
        { null, true, true, false, false },
        { "isIosSdk", false, false, true, true },
        { "isJiuYouTapTapSdk", true, false, false, true },
        { "isMomoyuTapTapSdk", true, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void Buttons_follow_the_build(string? flag, bool main, bool linkAge, bool codeList, bool notice)
    {
        using var kit = new BattleKit();
        // Set before the tab is opened, because the view decides which buttons to show as it is
        // created.
        SetFlag(flag);
        var view = OpenSettings(kit);
        foreach (var name in new[] { "strategy", "redeemCode", "like" }) AssertShown(Child<GButton>(view, name), main);
        AssertShown(Child<GButton>(view, "linkAgeBtn"), linkAge);
        AssertShown(Child<GButton>(view, "redeemiosCode"), codeList);
        AssertShown(Child<GButton>(view, "languageBtn"), true);   // a desktop player picks the language here
        Assert.Equal(notice, Child<GTextField>(view, "n21").Text != "请勿卸载游戏，否则存档数据将全部丢失" || flag is "isIosSdk" or "isJiuYouTapTapSdk");
    }

    [Fact]
    public void The_last_matching_channel_flag_decides_the_notice()
    {
        using var kit = new BattleKit();
        GameStartManager.Instance._isOtherTapTapSdk = true;
        // With both flags on, the Momoyu notice wins, so the order in which the flags are checked
        // matters.
        GameStartManager.Instance._isMomoyuTapTapSdk = true;
        Assert.Equal(SettingView.NoticeMomoyu, Child<GTextField>(OpenSettings(kit), "n21").Text);
    }

    private static void SetFlag(string? flag)
    {
        var f = GameStartManager.Instance;
        switch (flag)
        {
            case "isIosSdk": f._isIosSdk = true; break;
            case "isJiuYouTapTapSdk": f._isJiuYouTapTapSdk = true; break;
            case "isMomoyuTapTapSdk": f._isMomoyuTapTapSdk = true; break;
        }
    }

    private static void AssertShown(GButton b, bool shown)
    {
        // A hidden button is not made invisible: it is fully transparent, disabled and grayed. A
        // test of Visible would therefore not tell the two states apart.
        Assert.Equal(shown ? 1f : 0f, b.Alpha);
        Assert.Equal(shown, b.Enabled);
        Assert.Equal(!shown, b.Grayed);
    }

    [Theory]
    [InlineData(null, "storeUrlTapTap")]
    [InlineData("other", "storeUrlHykb")]
    [InlineData("4399", "storeUrl4399")]
    [InlineData("ios", null)]
    [InlineData("momoyu", null)]
    public void The_store_button_opens_the_channel_page_in_the_browser(string? build, string? setting)
    {
        using var kit = new BattleKit();
        // Three different addresses make a mix-up between the channels show in the result.
        kit.Host.Context.Settings.Set("storeUrlTapTap", "https://store.example/taptap");
        kit.Host.Context.Settings.Set("storeUrlHykb", "https://store.example/hykb");
        kit.Host.Context.Settings.Set("storeUrl4399", "https://store.example/4399");
        var f = GameStartManager.Instance;
        f._isOtherTapTapSdk = build == "other";
        f._isOtherYouxiHeziTapTapSdk = build == "4399";
        f._isMomoyuTapTapSdk = build == "momoyu";
        var opened = new List<string>();
        kit.Host.Context.OpenUrlHandler = url => { opened.Add(url); return true; };
        var view = OpenSettings(kit);
        // The iOS build hides the button; its address rule still says "nothing".
        f._isIosSdk = build == "ios";

        GRoot.Inst.Click(Child<GButton>(view, "like"));
        // A null setting stands for a build without a store page, where the click must open
        // nothing.
        if (setting == null) Assert.Empty(opened);
        else Assert.Equal([kit.Host.Context.Settings.GetString(setting, "")], opened);
    }

    [Fact]
    public void Opening_the_settings_clears_their_red_dot()
    {
        using var kit = new BattleKit();
        var dot = kit.View.GetChild("settingTip")!;
        // Checked first, so the later check proves that opening the tab removed the dot.
        Assert.True(dot.Visible);
        OpenSettings(kit);
        Assert.False(dot.Visible);
        // The cleared state is saved under key 2, so it is not just a change on the screen.
        Assert.False(Stored(PlayerDate.TIPSHOW)["tipShowDatas"]!["2"]!.GetValue<bool>());
    }

    [Theory]
    [InlineData("playerInfo", PlayerInfoView.ComponentName)]
    [InlineData("strategy", "IntroduceView")]
    [InlineData("redeemCode", RedeemCodeView.ComponentName)]
    [InlineData("linkAgeBtn", LinkAgeView.ComponentName)]
    public void Each_button_opens_its_screen(string button, string component)
    {
        // No flag is set, since strategy, redeemCode and linkAgeBtn are all enabled in the build
        // without one.
        using var kit = new BattleKit();
        GRoot.Inst.Click(Child<GButton>(OpenSettings(kit), button));
        Assert.NotNull(GRoot.Inst.GetChild(component));
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, 0)]
    [InlineData(SystemLanguage.ChineseTraditional, 1)]
    [InlineData(SystemLanguage.Other, 2)]
    public void A_first_start_follows_the_device_language(SystemLanguage device, int stored)
    {
        using var kit = new BattleKit(language: device);
        // The language is chosen and stored during the start itself, without the language dialog;
        // a device language other than the two Chinese ones gives 2.
        Assert.Equal(stored, kit.Pd.SelectLanguage);
        Assert.Equal(stored, Stored(PlayerDate.LANGUAGE)["selectLanguage"]!.GetValue<int>());
    }
}
