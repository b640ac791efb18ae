using System.Globalization;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The rebirth dialog: how many levels to go back, at most the rebirth depth, twice a day.</summary>
public sealed class ChongShengView : BattleDialog
{
    /// <summary>Daily task counted by a rebirth.</summary>
    public const int ChongShengTask = 0;

    private GTextField _titleText = null!;
    private GTextField _guangKaNumText = null!;
    private GTextField _introText = null!;
    private GTextField _inputTitleText = null!;
    private GTextInput _guangKaInput = null!;
    private GButton _sureBtn = null!;
    private int _guangKaNumInput;

    public ChongShengView() : base("ChongShengView") { }

    public GComponent? View => Component;

    /// <summary>The last number the input held.</summary>
    internal int GuangKaNumInput => _guangKaNumInput;

    // The battle screen (MainScreen) is all the dialog needs: it re-applies its upgrade step after a rebirth.
    protected override void OnCreated(GComponent com)
    {
        _titleText = com.GetChild<GTextField>("n11");
        _guangKaNumText = com.GetChild<GTextField>("n53");
        _introText = com.GetChild<GTextField>("n59");
        _inputTitleText = com.GetChild<GTextField>("n67");
        _guangKaInput = com.GetChild<GTextInput>("n56");
        _sureBtn = com.GetChild<GButton>("n54");
        _guangKaInput.Changed += _ => OnInputChanged();
        _sureBtn.Clicked += _ => SureGuangBtn();
        EnterKey.Confirms(com, _guangKaInput, _sureBtn, SureGuangBtn);
        SetView();
    }


    private static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    private void SetView()
    {
        var pd = PlayerDate.Instance;
        _titleText.Text = Texts.Lang(140);
        _sureBtn.Title = Texts.Lang(59);
        _guangKaNumText.Text = Texts.Lang(141);
        _guangKaNumText.SetVar("num", Num(pd.GuangkaUseNum)).SetVar("maxNum", Num(pd.GuangkaNum)).FlushVars();
        _inputTitleText.Text = Texts.Lang(142);
        _introText.Text = Texts.Lang(144);
        // Propose the deepest rebirth the level allows.
        _guangKaInput.Text = pd.Level > pd.GuangkaNum ? Num(pd.GuangkaNum) : Num(pd.Level - 1);
        if (pd.GuangkaUseNum <= 0) _sureBtn.Enabled = false;
    }

    private void OnInputChanged()
    {
        if (int.TryParse(_guangKaInput.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) _guangKaNumInput = n;
        else Refuse(Texts.Lang(145));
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
            Refuse(Texts.Lang(145));
            return;
        }
        _guangKaNumInput = n;
        if (n > pd.GuangkaNum || n <= 0)
        {
            _guangKaInput.Text = Texts.Lang(146);
            return;
        }
        pd.LevelMax = pd.Level;
        var level = pd.Level > n ? pd.Level - n : 1;
        pd.SetGuankaChongZhi(level);
        pd.SetTask(ChongShengTask);
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        EventManager.DispatchEvent(EventID.REFRESHCHONGMAINVIEW);
        MainScreen?.ChongShengSetCoin();
        CloseView();
    }
}
