using System.Globalization;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The rebirth dialog: how many levels to go back, at most the rebirth depth, twice a day.</summary>
public sealed class ChongShengView
{
    /// <summary>Daily task counted by a rebirth.</summary>
    public const int ChongShengTask = 0;

    private GComponent? _view;
    private Main? _main;
    private GTextField _titleText = null!;
    private GTextField _guangKaNumText = null!;
    private GTextField _introText = null!;
    private GTextField _inputTitleText = null!;
    private GTextInput _guangKaInput = null!;
    private GButton _sureBtn = null!;
    private int _guangKaNumInput;

    public GComponent? View => _view;

    /// <summary>The last number the input held.</summary>
    internal int GuangKaNumInput => _guangKaNumInput;

    public void SetMainCom(GComponent mainView, Main main)
    {
        // The battle screen itself is all the dialog needs: it re-applies its upgrade step after a rebirth.
        _ = mainView;
        _main = main;
    }

    public void CreateView()
    {
        _view = Dialogs.Open("ChongShengView");
        _titleText = _view.GetChild<GTextField>("n11");
        _guangKaNumText = _view.GetChild<GTextField>("n53");
        _introText = _view.GetChild<GTextField>("n59");
        _inputTitleText = _view.GetChild<GTextField>("n67");
        _guangKaInput = _view.GetChild<GTextInput>("n56");
        _sureBtn = _view.GetChild<GButton>("n54");
        _view.GetChild("n7")!.Clicked += _ => CloseView();
        _view.GetChild("close")!.Clicked += _ => CloseView();
        _guangKaInput.Changed += _ => OnInputChanged();
        _sureBtn.Clicked += _ => SureGuangBtn();
        SetView();
    }

    private static string Lang(int id) => DataManager.Instance.GetLanguageText(id, PlayerDate.Instance.SelectLanguage);

    private static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    private void SetView()
    {
        var pd = PlayerDate.Instance;
        _titleText.Text = Lang(140);
        _sureBtn.Title = Lang(59);
        _guangKaNumText.Text = Lang(141);
        _guangKaNumText.SetVar("num", Num(pd.GuangkaUseNum)).SetVar("maxNum", Num(pd.GuangkaNum)).FlushVars();
        _inputTitleText.Text = Lang(142);
        _introText.Text = Lang(144);
        // Propose the deepest rebirth the level allows.
        _guangKaInput.Text = pd.Level > pd.GuangkaNum ? Num(pd.GuangkaNum) : Num(pd.Level - 1);
        if (pd.GuangkaUseNum <= 0) _sureBtn.Enabled = false;
    }

    private void OnInputChanged()
    {
        if (int.TryParse(_guangKaInput.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) _guangKaNumInput = n;
        else Refuse(Lang(145));
    }

    private void Refuse(string text) =>
        ObjectEmitManager.Instance.Emit(ObjectEmitManager.Instance._positionVec2, ObjectEmitType.Null, text, "", "");

    /// <summary>The confirm button: checks the uses left and the number, then goes back.</summary>
    public void SureGuangBtn()
    {
        var pd = PlayerDate.Instance;
        if (pd.GuangkaUseNum <= 0) return;
        if (!int.TryParse(_guangKaInput.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            Refuse(Lang(145));
            return;
        }
        _guangKaNumInput = n;
        if (n > pd.GuangkaNum || n <= 0)
        {
            _guangKaInput.Text = Lang(146);
            return;
        }
        pd.LevelMax = pd.Level;
        var level = pd.Level > n ? pd.Level - n : 1;
        pd.SetGuankaChongZhi(level);
        pd.SetTask(ChongShengTask);
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        EventManager.DispatchEvent(EventID.REFRESHCHONGMAINVIEW);
        _main?.ChongShengSetCoin();
        CloseView();
    }

    public void CloseView()
    {
        _view?.Dispose();
        _view = null;
    }
}
