using System.Globalization;
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The double-speed dialog: two hours of double attack speed per grant, five grants a day. The
/// first two of a day need a video, the rest come with the thank-you screen.
/// </summary>
public sealed class SpeedView
{
    private GComponent? _view;
    private GComponent? _mainView;
    private Main? _main;
    private GButton _sureBtn = null!;

    public GComponent? View => _view;

    public void SetMainCom(GComponent mainView, Main main)
    {
        _mainView = mainView;
        _main = main;
    }

    public void CreateView()
    {
        var pd = PlayerDate.Instance;
        _view = Dialogs.Open("DoubleSpeedView");
        _view.GetChild("n7")!.Clicked += _ => CloseView();
        _view.GetChild("close")!.Clicked += _ => CloseView();
        _sureBtn = _view.GetChild<GButton>("n54");
        _sureBtn.Clicked += _ => SureBtn();
        if (_sureBtn.GetChild("titleOne") is { } titleOne) titleOne.Visible = false;
        if (_sureBtn.GetChild("n11") is GImage icon) icon.Src = ResourcePaths.SkillIcon(2);

        _sureBtn.Title = GearScreens.Lang(83);
        _view.GetChild<GTextField>("n11").Text = GearScreens.Lang(77);
        _view.GetChild<GTextField>("n58").Text = GearScreens.Lang(78);
        _view.GetChild<GTextField>("n53").Text = GearScreens.Lang(79);
        var left = _view.GetChild<GTextField>("n55");
        left.TemplateVars = true;
        left.Text = GearScreens.Lang(80);
        left.SetVar("num", (pd.SpeedLookAdMaxNum - pd.SpeedLookAdNum).ToString(CultureInfo.InvariantCulture)).FlushVars();
        if (pd.SpeedLookAdNum >= pd.SpeedLookAdMaxNum) UsedUp();
    }

    private void UsedUp()
    {
        _sureBtn.Enabled = false;
        _sureBtn.Title = GearScreens.Lang(81);
    }

    public void SureBtn()
    {
        var pd = PlayerDate.Instance;
        if (pd.SpeedLookAdNum >= pd.SpeedLookAdMaxNum)
        {
            UsedUp();
            GearScreens.Notice(GearScreens.Lang(82));
            return;
        }
        if (pd.GetAd == 50)
        {
            GrantWithoutVideo();
            pd.LookAdTime = pd.LookAdTimeAdStatic;
        }
        else if (pd.SpeedLookAdNum >= 2)
        {
            GrantWithoutVideo();
        }
        else if (!pd.MayShowVideo())
        {
            Log.Info("PlayerDate.Instance.GetSystemVersion  " + pd.GetSystemVersion.ToString(CultureInfo.InvariantCulture));
            if (_main != null) _main.LookAdController.SelectedIndex = 1;
            CloseView();
            return;
        }
        else
        {
            pd.SetIsLookAd(true);
            if (_main != null)
            {
                _main.ShowNoAdResult = false;
                _main.LookAdController.SelectedIndex = 1;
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
        if (_main != null) _main.ShowNoAdResult = true;
        new ThankView().CreateView();
        ToAnyAdManager.Instance.IsTreasure = ToAnyAdManager.PurposeSpeed;
        EventManager.DispatchEvent(EventID.SHOWSPEEDADCOMPELETE, 1);
        EventManager.DispatchEvent(EventID.SHOWSPEESAD, true);
    }

    public void CloseView()
    {
        _view?.Dispose();
        _view = null;
    }
}
