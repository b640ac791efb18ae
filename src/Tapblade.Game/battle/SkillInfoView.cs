using System.Globalization;
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The skill screen: the four skills' levels and descriptions, upgraded with diamonds.</summary>
public sealed class SkillInfoView
{
    /// <summary>Daily task counted by every press of an upgrade button.</summary>
    public const int SkillTask = 4;

    private GComponent? _view;
    private GComponent _skillCom = null!;
    private readonly GTextField[] _levelTexts = new GTextField[4];
    private readonly GTextField[] _describeTexts = new GTextField[4];
    private readonly GButton[] _upBtns = new GButton[4];

    public void CreateView()
    {
        _view = Dialogs.Open("SkillInfo");
        _view.GetChild<GTextField>("n11").Text = Texts.Lang(153);
        _skillCom = _view.GetChild<GComponent>("skillCom");
        for (var i = 0; i < 4; i++)
        {
            var k = i + 1;
            _levelTexts[i] = _skillCom.GetChild<GTextField>("skill" + k + "level");
            _describeTexts[i] = _skillCom.GetChild<GTextField>("skill" + k + "Describe");
            _upBtns[i] = _skillCom.GetChild<GButton>("upSkill" + k + "Btn");
            _upBtns[i].Title = Texts.Lang(138);
            // The handler needs its own copy: the loop variable is shared by all the lambdas and
            // would be 4 by the time of a click, outside the arrays.
            var index = i;
            _upBtns[i].Clicked += _ => UpSkill(index);
            _skillCom.GetChild<GLoader>("skill" + k + "Loader").Url = ResourcePaths.SkillIcon(k);
            // Comes last because it writes to the row's texts and button, which must already be in
            // the arrays.
            RefreshSkill(i);
        }
        _view.GetChild("n7")!.Clicked += _ => CloseView();
        _view.GetChild("close")!.Clicked += _ => CloseView();
    }

    public void CloseView()
    {
        // A second call does nothing, as the field is null by then.
        _view?.Dispose();
        _view = null;
    }


    private static string Num(float v) => NumToStringUtils.Stat(v);

    private static ProtectedFloatArray? Skill(int i)
    {
        var pd = PlayerDate.Instance;
        // Any index other than 0 to 2 yields skill four. The result is null until the player's
        // skills are loaded.
        return i switch { 0 => pd.SkillOne, 1 => pd.SkillTwo, 2 => pd.SkillThree, _ => pd.SkillFour };
    }

    /// <summary>Skill <paramref name="i"/>'s description (language rows 149 … 152) with its current values.</summary>
    public static string Describe(int i)
    {
        var s = Skill(i);
        if (s == null) return "";
        var vars = new List<(string, string)> { ("num", Num(s[1])), ("cd", Num(s[2])) };
        if (i == 3) vars.Add(("time", PlayerDate.Instance.SkillFourTime.ToString(CultureInfo.InvariantCulture)));
        return Texts.Fill(149 + i, [.. vars]);
    }

    private void RefreshSkill(int i)
    {
        var pd = PlayerDate.Instance;
        var s = Skill(i);
        if (s == null) return;
        _levelTexts[i].Text = Texts.Lang(148);
        _levelTexts[i].SetVar("num", Num(s[0])).FlushVars();
        _describeTexts[i].Text = Describe(i);
        var btn = _upBtns[i];
        var c1 = btn.GetController("c1");
        if (s[0] < pd.Skill1Max)
        {
            if (c1 != null) c1.SelectedIndex = 0;
            if (btn.GetChild("n6") is GTextField price) price.Text = Num(s[0] * pd.Skill1Diamond);
            // Grayed while the diamonds do not pay it; a press still says the price and the diamonds held.
            btn.Grayed = pd.Diamond < (double)s[0] * pd.Skill1Diamond;
        }
        else
        {
            if (c1 != null) c1.SelectedIndex = 1;
            btn.Grayed = false;
        }
    }

    /// <summary>An upgrade when affordable and below the top level; every press counts the daily task.</summary>
    private void UpSkill(int i)
    {
        var pd = PlayerDate.Instance;
        var s = Skill(i);
        if (s != null)
        {
            var level = s[0];
            var price = (double)level * pd.Skill1Diamond;
            if (level < pd.Skill1Max && pd.Diamond >= price)
            {
                pd.Diamond -= price;
                pd.SkillUp(i);
                // The diamonds went down: every price is measured again.
                for (var k = 0; k < 4; k++) RefreshSkill(k);
                EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
            }
            else if (level < pd.Skill1Max) GearScreens.NotEnoughDiamonds(price);
        }
        pd.SetTask(SkillTask);
    }
}
