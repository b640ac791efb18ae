/*
 * Opens two information screens on a headless battle and presses their buttons as a player would.
 * The material screen must grant its bonus once, save it and remember it when opened again. The
 * details screen must show the version and keep its back button dead.
 */
using Tapblade.Engine;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.services;

public class InfoScreenTests
{
    [Fact]
    public void Double_materials_are_granted_once_and_a_second_press_changes_nothing()
    {
        using var kit = new BattleKit();
        var view = new LinkAgeView();
        view.SetMainCom(kit.View, kit.Main);
        view.CreateView();
        var state = view.Component!.GetChild<GTextField>("n68");
        Assert.Equal("", state.Text);

        // One press has to update the flag, the label and both saved records, so the grant
        // survives a restart.
        GRoot.Inst.Click(view.Component.GetChild("confirmBtn")!);
        Assert.True(kit.Pd.IsStoneDouble);
        Assert.Equal(LinkAgeView.GotText, state.Text);
        Assert.Contains(RedeemCodeMarkers.DoubleMaterialsCode, SecurePrefs.GetString(PlayerDate.REDEEM));
        Assert.Contains("\"isStoneDouble\":true", SecurePrefs.GetString(PlayerDate.CHONGSHENG));

        // Comparing the whole saved text catches any rewrite, not just a second entry of the code.
        var redeem = SecurePrefs.GetString(PlayerDate.REDEEM);
        GRoot.Inst.Click(view.Component.GetChild("confirmBtn")!);
        Assert.Equal(redeem, SecurePrefs.GetString(PlayerDate.REDEEM));
        Assert.Single(kit.Pd.GetRedeemListGet(), RedeemCodeMarkers.DoubleMaterialsCode);

        GRoot.Inst.Click(view.Component.GetChild("close")!);
        Assert.Null(view.Component);

        // Opened again, it shows the grant at once.
        var again = new LinkAgeView();
        // A new view starts with no state of its own, so its label has to come from the player
        // data.
        again.CreateView();
        Assert.Equal(LinkAgeView.GotText, again.Component!.GetChild<GTextField>("n68").Text);
    }

    /// <summary>
    /// The back button still exists in the layout but is invisible, disabled and greyed, and
    /// clicking it must not close the screen.
    /// </summary>
    [Fact]
    public void Game_details_show_the_version_and_offer_no_way_back()
    {
        using var kit = new BattleKit();
        var details = new GameXiangQingYe();
        details.CreateView();
        var com = details.Component!;
        Assert.EndsWith(" " + Application.version, com.GetChild<GTextField>("version").Text);
        var back = com.GetChild<GButton>("n7");
        Assert.Equal(0f, back.Alpha);
        Assert.False(back.Enabled);
        Assert.True(back.Grayed);
        GRoot.Inst.Click(back);
        Assert.False(com.IsDisposed);
    }
}
