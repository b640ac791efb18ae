/*
 * Claims one fixed code with a click instead of typed input. On creation PlayerDate's
 * IsStoneDouble decides whether the button starts out spent; otherwise a click runs Confirm, which
 * checks the code's row and the redeemed list before granting.
 */
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The double-materials screen opened from the settings: one reserved code, granted once.</summary>
public sealed class LinkAgeView : BattleDialog
{
    public const string ComponentName = "LinkAgeView";
    public const string GotText = "已获得";

    public LinkAgeView() : base(ComponentName) { }

    protected override void OnCreated(GComponent com)
    {
        var state = com.GetChild<GTextField>("n68");
        var button = com.GetChild<GButton>("confirmBtn");
        state.Text = PlayerDate.Instance.IsStoneDouble ? Texts.Of(GotText) : "";
        if (PlayerDate.Instance.IsStoneDouble) ShowObtained(button);
        button.Clicked += _ => Confirm(state, button);
    }

    /// <summary>Once the privilege is held there is nothing left to claim: the button says so and rests.</summary>
    private static void ShowObtained(GButton button)
    {
        button.Title = Texts.Of(GotText);
        button.Enabled = false;
        button.Grayed = true;
    }

    private static void Confirm(GTextField state, GButton button)
    {
        var code = RedeemCodeMarkers.DoubleMaterialsCode;
        if (!DataManager.Instance.GetRedeemCodeNodeByCodeDic().TryGetValue(code, out var row)) return;
        // Only a row with hasTime 0 and type 80 passes; any other leaves without a message and the
        // button stays clickable.
        if (row.hasTime != 0 || row.type != 80) return;
        var pd = PlayerDate.Instance;
        // The redeemed list, not the flag, blocks a second grant here.
        if (pd.GetRedeemListGet().Contains(code)) return;
        // Set before SaveChongShengLocal, so that call already runs with the flag true.
        pd.IsStoneDouble = true;
        state.Text = Texts.Of(GotText);
        pd.SaveChongShengLocal();
        pd.SetRedeemListGet(code);
        ShowObtained(button);
        Engine.Log.Info("Double materials obtained");
    }
}
