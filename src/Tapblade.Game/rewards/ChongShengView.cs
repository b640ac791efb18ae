using System.Globalization;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// The rebirth dialog: how many levels to go back, at most the rebirth depth, twice a day. While
/// the player types, the line under the depth says what this rebirth gives and where it takes the
/// hero, and the line beside the field says why a number cannot be taken; nothing floats up per
/// keystroke. After the rebirth the same dialog turns into a summary of what was gained.
/// </summary>
public sealed class ChongShengView : BattleDialog
{
    /// <summary>Daily task counted by a rebirth.</summary>
    public const int ChongShengTask = 0;

    public const string PreviewText = "本次重生获得{fuwen}符文点，武器加成×{from}→×{low}～×{high}；回到第{level}关，之后首领连战至第{max}关，每个首领金币十倍";
    public const string RangeText = "超出可回退范围：请输入1～{max}";
    public const string NoUseText = "今日重生次数已用完，明天再来";
    public const string DoneTitle = "重生成功";
    public const string DoneText = "回到第{level}关\n首领连战至第{max}关\n符文点+{fuwen}（现有{total}）\n武器加成×{from}→×{to}\n攻击{atkFrom}→{atkTo}\n离线加成{offFrom}%→{offTo}%\n下次最多回退{depth}关，今日剩余{left}次";
    public const string DoneButton = "好的";

    /// <summary>The weapon bonus a rebirth adds: a whole number in [low, high].</summary>
    public const int BonusLow = 80, BonusHigh = 129;

    private GTextField _titleText = null!;
    private GTextField _guangKaNumText = null!;
    private GTextField _introText = null!;
    private GTextField _inputTitleText = null!;
    private GTextInput _guangKaInput = null!;
    private GButton _sureBtn = null!;
    private GTextField? _gainText;
    private GTextField? _hintText;
    private GTextField? _resultText;
    private int _guangKaNumInput;
    private bool _done;

    public ChongShengView() : base("ChongShengView") { }

    public GComponent? View => Component;

    /// <summary>The last number the input held.</summary>
    internal int GuangKaNumInput => _guangKaNumInput;

    /// <summary>The rebirth went through and the dialog shows what it gave.</summary>
    public bool Done => _done;

    // The battle screen (MainScreen) is all the dialog needs: it re-applies its upgrade step after a rebirth.
    protected override void OnCreated(GComponent com)
    {
        _titleText = com.GetChild<GTextField>("n11");
        _guangKaNumText = com.GetChild<GTextField>("n53");
        _introText = com.GetChild<GTextField>("n59");
        _inputTitleText = com.GetChild<GTextField>("n67");
        _guangKaInput = com.GetChild<GTextInput>("n56");
        _sureBtn = com.GetChild<GButton>("n54");
        _gainText = com.GetChild("gainText") as GTextField;
        _hintText = com.GetChild("inputHint") as GTextField;
        _resultText = com.GetChild("resultText") as GTextField;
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
        if (_resultText != null) _resultText.Visible = false;
        // Propose the deepest rebirth the level allows.
        _guangKaInput.Text = pd.Level > pd.GuangkaNum ? Num(pd.GuangkaNum) : Num(pd.Level - 1);
        if (pd.GuangkaUseNum <= 0) _sureBtn.Enabled = false;
        Explain();
    }

    /// <summary>What the field holds: a number of levels to go back, or the reason it cannot be taken.</summary>
    public enum InputState
    {
        Ok,
        NotANumber,
        OutOfRange,
        NoUseLeft,
    }

    /// <summary>Reads the field as a number of levels back, 1 … the depth, with a rebirth left today.</summary>
    public static InputState Check(string text, PlayerDate pd, out int n)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return InputState.NotANumber;
        if (n > pd.GuangkaNum || n <= 0) return InputState.OutOfRange;
        return pd.GuangkaUseNum <= 0 ? InputState.NoUseLeft : InputState.Ok;
    }

    /// <summary>The level a rebirth of <paramref name="n"/> levels back lands on.</summary>
    public static double LandingLevel(double level, int n) => level > n ? level - n : 1;

    private void OnInputChanged()
    {
        if (_done) return;
        if (int.TryParse(_guangKaInput.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) _guangKaNumInput = n;
        Explain();
    }

    /// <summary>Fills the preview line and the hint beside the field from what the field holds now.</summary>
    private void Explain()
    {
        var pd = PlayerDate.Instance;
        var state = Check(_guangKaInput.Text, pd, out var n);
        if (_hintText != null)
            _hintText.Text = state switch
            {
                InputState.NotANumber => Texts.Lang(145),
                InputState.OutOfRange => Texts.Of(RangeText, ("max", Num(pd.GuangkaNum))),
                InputState.NoUseLeft => Texts.Of(NoUseText),
                _ => "",
            };
        if (_gainText == null) return;
        var from = pd.WeaponUpPlusChonsSheng;
        _gainText.Text = state is InputState.Ok or InputState.NoUseLeft
            ? Texts.Of(PreviewText,
                ("fuwen", Num(PlayerDate.ChongShengFuwenReward)),
                ("from", GearScreens.Fmt(from)),
                ("low", GearScreens.Fmt(from + BonusLow)),
                ("high", GearScreens.Fmt(from + BonusHigh)),
                ("level", Num(LandingLevel(pd.Level, n))),
                ("max", Num(pd.Level)))
            : "";
    }

    private void Refuse(string text) =>
        ObjectEmitManager.Instance.Emit(ObjectEmitManager.Instance._positionVec2, ObjectEmitType.Null, text, "", "");

    /// <summary>
    /// The confirm button: checks the uses left and the number, then goes back and shows what the
    /// rebirth gave. On the summary it closes the dialog.
    /// </summary>
    public void SureGuangBtn()
    {
        if (_done)
        {
            CloseView();
            return;
        }
        var pd = PlayerDate.Instance;
        if (pd.GuangkaUseNum <= 0) return;
        var state = Check(_guangKaInput.Text, pd, out var n);
        if (state == InputState.NotANumber)
        {
            // One press, one message; the field's own hint already says it while typing.
            Refuse(Texts.Lang(145));
            Explain();
            return;
        }
        _guangKaNumInput = n;
        if (state != InputState.Ok)
        {
            // Explained beside the field; what the player typed stays for him to mend.
            Explain();
            return;
        }
        var before = (Fuwen: pd.FuwenNum, Bonus: pd.WeaponUpPlusChonsSheng, Atk: pd.ATK, Offline: pd.ChongShengAddOfflineNum);
        var from = pd.Level;
        pd.LevelMax = pd.Level;
        var level = LandingLevel(pd.Level, n);
        pd.SetGuankaChongZhi(level);
        pd.SetTask(ChongShengTask);
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        EventManager.DispatchEvent(EventID.REFRESHCHONGMAINVIEW);
        MainScreen?.ChongShengSetCoin();
        ShowDone(Texts.Of(DoneText,
            ("level", Num(level)),
            ("max", Num(from)),
            ("fuwen", Num(pd.FuwenNum - before.Fuwen)),
            ("total", Num(pd.FuwenNum)),
            ("from", GearScreens.Fmt(before.Bonus)),
            ("to", GearScreens.Fmt(pd.WeaponUpPlusChonsSheng)),
            ("atkFrom", GearScreens.Fmt(before.Atk)),
            ("atkTo", GearScreens.Fmt(pd.ATK)),
            ("offFrom", NumToStringUtils.General(Math.Round(before.Offline * 100, 6))),
            ("offTo", NumToStringUtils.General(Math.Round(pd.ChongShengAddOfflineNum * 100, 6))),
            ("depth", Num(pd.GuangkaNum)),
            ("left", Num(pd.GuangkaUseNum))));
    }

    /// <summary>The summary page: the input rows give way to what the rebirth gave; the button closes.</summary>
    private void ShowDone(string summary)
    {
        _done = true;
        var com = Component;
        if (com == null) return;
        _titleText.Text = Texts.Of(DoneTitle);
        foreach (var name in new[] { "introBg", "n59", "n53", "gainText", "n67", "inputBg", "n56", "inputHint" })
            if (com.GetChild(name) is { } part) part.Visible = false;
        if (_resultText != null)
        {
            _resultText.Text = summary;
            _resultText.Visible = true;
        }
        _sureBtn.Title = Texts.Of(DoneButton);
        _sureBtn.Enabled = true;
    }

    /// <summary>The summary's text, once the rebirth went through.</summary>
    public string? Summary => _done ? _resultText?.Text : null;
}
