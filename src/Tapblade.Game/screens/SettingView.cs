using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The settings tab: volumes, the top-row offset, the version and store notice, and the buttons
/// to the information, gift-code, store and double-materials screens.
/// </summary>
public sealed class SettingView : IMainTabView
{
    public const string PageComponent = "SettingPage";
    public const string NoticeHykb = "请勿卸载游戏，否则存档数据将全部丢失安卓官方正版下载渠道：好游快爆";
    public const string Notice4399 = "请勿卸载游戏，否则存档数据将全部丢失安卓官方正版下载渠道：4399";
    public const string NoticeMomoyu = "请勿卸载游戏，否则存档数据将全部丢失安卓官方正版下载渠道：摸摸鱼";
    public const string NoticePlain = "请勿卸载游戏，否则存档数据将全部丢失";

    /// <summary>Red dot of the settings tab in the tip flags.</summary>
    public const int TipSetting = 2;

    private GComponent? _com;
    private Main? _main;
    private GComponent? _mainCom;
    private GTextField? versionText;
    private GSlider? musicSlider, audioSlider, kuanggaoSlider;
    private GTextField? n21;
    private GButton? languageBtn, strategy, redeemCode, like, playerInfo, linkAgeBtn, redeemiosCode;

    public GComponent? Component => _com;

    void IMainTabView.SetMainCom(GComponent mainView, Main main) => SetMainCom(mainView, main);

    public void SetMainCom(GComponent com, Main? main)
    {
        _mainCom = com;
        _main = main;
    }

    public void CreateView()
    {
        _com = GearScreens.TabPage(_mainCom!, _main, "setting", PageComponent, Main.TabSetting);
        var pd = PlayerDate.Instance;
        var flags = GameStartManager.Instance;

        // Opening the settings is what the red dot asked for.
        if (pd.GetTipShowDataDic().GetValueOrDefault(TipSetting)) pd.SetTipShowDataDic(TipSetting, false);
        if (_mainCom?.GetChild("settingTip") is { } dot) dot.Visible = false;

        versionText = _com.GetChild<GTextField>("versionText");
        versionText.SetVar("num", Application.version).FlushVars();

        musicSlider = _com.GetChild<GSlider>("musicSlider");
        musicSlider.Value = pd.MusicValue * 100;
        musicSlider.Changed += s => SoundManager.Instance.ChangeBackgroundMusicValue((float)(s.Value / 100));
        musicSlider.GripReleased += s =>
        {
            var v = (float)(s.Value / 100);
            SoundManager.Instance.ChangeBackgroundMusicValue(v);
            PlayerDate.Instance.SetSettingMusic(v);
        };

        audioSlider = _com.GetChild<GSlider>("audioSlider");
        audioSlider.Value = pd.AudioValue * 100;
        audioSlider.Changed += s => SoundManager.Instance.ChangeSoundValue((float)(s.Value / 100));
        audioSlider.GripReleased += s =>
        {
            var v = (float)(s.Value / 100);
            SoundManager.Instance.ChangeSoundValue(v);
            PlayerDate.Instance.SetSettingAudio(v);
        };

        n21 = _com.GetChild<GTextField>("n21");
        // Later flags win, as each channel build sets only its own.
        if (flags._isOtherTapTapSdk) n21.Text = Texts.Of(NoticeHykb);
        if (flags._isOtherYouxiHeziTapTapSdk) n21.Text = Texts.Of(Notice4399);
        if (flags._isMomoyuTapTapSdk) n21.Text = Texts.Of(NoticeMomoyu);
        if (flags._isJiuYouTapTapSdk) n21.Text = Texts.Of(NoticePlain);
        if (flags._isIosSdk) n21.Text = Texts.Of(NoticePlain);

        kuanggaoSlider = _com.GetChild<GSlider>("kuanggaoSlider");
        kuanggaoSlider.Value = pd.KuanggaoValue;
        kuanggaoSlider.Changed += s => _main?.SetDingYPosition((float)s.Value);
        kuanggaoSlider.GripReleased += s => PlayerDate.Instance.SetSettingKuang((float)s.Value);

        // What only a phone needs (the notch offset, the advice not to uninstall) stays off a window's
        // settings; the window's own choice, silence while it is in the background, takes that row.
        var phone = flags._isPhoneScreen;
        kuanggaoSlider.Visible = phone;
        if (_com.GetChild("kuanggaoLabel") is { } offsetLabel) offsetLabel.Visible = phone;
        n21.Visible = phone;
        if (_com.GetChild("muteBackground") is GButton mute)
        {
            mute.Visible = !phone;
            mute.Title = Texts.Lang(LanguageIds.MuteInBackground);
            mute.Selected = pd.MuteInBackground;
            mute.Changed += b => PlayerDate.Instance.MuteInBackground = b.Selected;
        }

        languageBtn = _com.GetChild<GButton>("languageBtn");
        languageBtn.Clicked += _ => OpenLanguage();
        // The phone builds hid the choice and followed the device; on the desktop the player picks.
        Show(languageBtn);

        strategy = _com.GetChild<GButton>("strategy");
        strategy.Clicked += _ => OpenIntroduce();
        redeemCode = _com.GetChild<GButton>("redeemCode");
        redeemCode.Clicked += _ => OpenRedeemCode();
        like = _com.GetChild<GButton>("like");
        like.Clicked += _ => OpenStorePage();
        playerInfo = _com.GetChild<GButton>("playerInfo");
        playerInfo.Clicked += _ => OpenPlayerInfo();
        linkAgeBtn = _com.GetChild<GButton>("linkAgeBtn");
        linkAgeBtn.Clicked += _ => OpenLinkAge();
        // Export and import of the save: one button, its own dialog.
        if (_com.GetChild("saveFileBtn") is GButton saveFileBtn) saveFileBtn.Clicked += _ => SaveTransferView.Open();
        redeemiosCode = _com.GetChild<GButton>("redeemiosCode");
        redeemiosCode.Clicked += _ => OpenRedeemIosReward();
        Hide(redeemiosCode);

        if (flags._isJiuYouTapTapSdk || flags._isIosSdk) Hide(linkAgeBtn);
        else Show(linkAgeBtn);
        if (flags._isIosSdk)
        {
            Hide(like);
            Hide(redeemCode);
            Hide(strategy);
            Show(redeemiosCode);
        }
    }

    public void RefreshView()
    {
        // The sliders show live values; nothing else on this page changes elsewhere but the language.
        if (_com?.GetChild("muteBackground") is GButton mute) mute.Title = Texts.Lang(LanguageIds.MuteInBackground);
    }

    internal static void Hide(GButton b)
    {
        b.Alpha = 0;
        b.Enabled = false;
        b.Grayed = true;
    }

    internal static void Show(GButton b)
    {
        b.Alpha = 1;
        b.Enabled = true;
        b.Grayed = false;
    }

    private void OpenLanguage()
    {
        var v = new LanguageView();
        v.SetMainCom(_mainCom, _main);
        v.CreateView();
    }

    private void OpenIntroduce()
    {
        var v = new IntroduceView();
        v.SetMainCom(_mainCom, _main);
        v.CreateView();
    }

    private void OpenRedeemCode()
    {
        var v = new RedeemCodeView();
        v.SetMainCom(_mainCom, _main);
        v.CreateView();
    }

    private void OpenPlayerInfo()
    {
        var v = new PlayerInfoView();
        v.SetMainCom(_mainCom, _main);
        v.CreateView();
    }

    private void OpenLinkAge()
    {
        var v = new LinkAgeView();
        v.SetMainCom(_mainCom, _main);
        v.CreateView();
    }

    private void OpenRedeemIosReward()
    {
        var v = new RedeemIosRewardView();
        v.SetMainCom(_mainCom, _main);
        v.CreateView();
    }

    /// <summary>The game's page in the store of this build's channel, opened in the browser.</summary>
    private static void OpenStorePage()
    {
        var url = StorePageUrl();
        if (!string.IsNullOrEmpty(url)) CopyNotice.OpenLink(url);
        // The desktop download has no store page: the button says so instead of opening nothing.
        else ObjectEmitManager.Instance.Emit(ObjectEmitManager.Instance._positionVec2, ObjectEmitType.Null, Texts.Of(NoStorePageText), "", "");
    }

    /// <summary>Shown when the build has no store page to open.</summary>
    public const string NoStorePageText = "商店页面暂未开放";

    /// <summary>Null where the build has no store page to offer.</summary>
    internal static string? StorePageUrl()
    {
        var f = GameStartManager.Instance;
        var s = EngineContext.Current.Settings;
        // The 4399 game box is its own channel; the second wrapper ships through 好游快爆.
        if (f._isOtherYouxiHeziTapTapSdk) return s.GetString("storeUrl4399", "");
        if (f._isJiuYouTapTapSdk || f._isMomoyuTapTapSdk || f._isIosSdk) return null;
        if (f._isOtherTapTapSdk) return s.GetString("storeUrlHykb", "");
        return s.GetString("storeUrlTapTap", "");
    }
}
