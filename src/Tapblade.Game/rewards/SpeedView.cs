/*
 * Shows how many double-speed grants are left today and starts the next one. SureBtn picks one of
 * four ways: refuse at the limit, grant without a video, close because no video may be shown, or
 * start a video. The grant count is only read here; the grant itself is paid by the handlers of
 * the events that GrantWithoutVideo dispatches, or after the video.
 */
using System.Globalization;
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The double-speed dialog: two hours of double attack speed per grant, five grants a day. The
/// first two of a day need a video, the rest come with the thank-you screen.
/// </summary>
public sealed class SpeedView : BattleDialog
{
    private GButton _sureBtn = null!;

    public SpeedView() : base("DoubleSpeedView") { }

    public GComponent? View => Component;

    protected override void OnCreated(GComponent com)
    {
        var pd = PlayerDate.Instance;
        _sureBtn = com.GetChild<GButton>("n54");
        _sureBtn.Clicked += _ => SureBtn();
        if (_sureBtn.GetChild("titleOne") is { } titleOne) titleOne.Visible = false;
        if (_sureBtn.GetChild("n11") is GImage icon) icon.Src = ResourcePaths.SkillIcon(2);

        _sureBtn.Title = Texts.Lang(83);
        com.GetChild<GTextField>("n11").Text = Texts.Lang(77);
        com.GetChild<GTextField>("n58").Text = Texts.Lang(78);
        com.GetChild<GTextField>("n53").Text = Texts.Lang(79);
        var left = com.GetChild<GTextField>("n55");
        left.TemplateVars = true;
        left.Text = Texts.Lang(80);
        // With 5 allowed and 2 used, the text shows 3.
        left.SetVar("num", (pd.SpeedLookAdMaxNum - pd.SpeedLookAdNum).ToString(CultureInfo.InvariantCulture)).FlushVars();
        if (pd.SpeedLookAdNum >= pd.SpeedLookAdMaxNum) UsedUp();
    }

    private void UsedUp()
    {
        _sureBtn.Enabled = false;
        _sureBtn.Title = Texts.Lang(81);
    }

    public void SureBtn()
    {
        var pd = PlayerDate.Instance;
        // The count may have risen since OnCreated, so the limit is tested again; the dialog stays
        // open under the notice.
        if (pd.SpeedLookAdNum >= pd.SpeedLookAdMaxNum)
        {
            UsedUp();
            GearScreens.Notice(Texts.Lang(82));
            return;
        }
        // Tested before the count, so a player with this value gets even the first two grants
        // without a video.
        if (pd.GetAd == 50)
        {
            GrantWithoutVideo();
            pd.LookAdTime = pd.LookAdTimeAdStatic;
        }
        else if (pd.SpeedLookAdNum >= 2)
        {
            // The count is of grants already used: 0 and 1 go on to the video branches, and 2, the
            // third grant, is the first to land here.
            GrantWithoutVideo();
        }
        else if (!pd.MayShowVideo())
        {
            Log.Info("PlayerDate.Instance.GetSystemVersion  " + pd.GetSystemVersion.ToString(CultureInfo.InvariantCulture));
            if (MainScreen != null) MainScreen.LookAdController.SelectedIndex = 1;
            CloseView();
            return;
        }
        else
        {
            // The flag, the cleared ShowNoAdResult and the purpose are set first, because the
            // video call itself carries no arguments.
            pd.SetIsLookAd(true);
            if (MainScreen != null)
            {
                MainScreen.ShowNoAdResult = false;
                MainScreen.LookAdController.SelectedIndex = 1;
            }
            var ads = ToAnyAdManager.Instance;
            ads.IsTreasure = ToAnyAdManager.PurposeSpeed;
            ads.ShowSpeedVideoAd();
        }
        CloseView();
    }

    /// <summary>The battle screen's own video handlers pay the grant, as if a video had been watched.</summary>
    private void GrantWithoutVideo()
    {
        // Set ahead of both events, as is the purpose below, so that their handlers find them in
        // place.
        if (MainScreen != null) MainScreen.ShowNoAdResult = true;
        new ThankView().CreateView();
        ToAnyAdManager.Instance.IsTreasure = ToAnyAdManager.PurposeSpeed;
        EventManager.DispatchEvent(EventID.SHOWSPEEDADCOMPELETE, 1);
        EventManager.DispatchEvent(EventID.SHOWSPEESAD, true);
    }
}
