using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Services;

/// <summary>The gift-code screen on top of a running battle screen, driven as the player drives it.</summary>
internal sealed class GiftCodeScreen
{
    public GiftCodeScreen(BattleKit kit)
    {
        View = new RedeemCodeView();
        View.SetMainCom(kit.View, kit.Main);
        View.CreateView();
    }

    public RedeemCodeView View { get; }
    public GTextInput Input => View.Component!.GetChild<GTextInput>("n50");
    public GButton Confirm => View.Component!.GetChild<GButton>("confirmBtn");

    /// <summary>Types <paramref name="code"/> into the emptied input and presses the confirm button; returns what the input shows then.</summary>
    public string Enter(string code)
    {
        GRoot.Inst.Click(Input);
        Input.Text = "";
        GRoot.Inst.OnTextInput(code);
        Assert.Equal(code, View._redeemCode);
        GRoot.Inst.Click(Confirm);
        return Input.Text;
    }

    public bool ConfirmShown => Confirm.Alpha == 1 && Confirm.Enabled && !Confirm.Grayed;
    public bool ConfirmHidden => Confirm.Alpha == 0 && !Confirm.Enabled && Confirm.Grayed;
}
