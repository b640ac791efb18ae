/*
 * Checks the Escape key by sending it to the UI root and comparing the root's children before and
 * after. With a dialog open, Escape disposes it and leaves the battle screen alone; with only the
 * battle screen left, it does nothing.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.Gear;

namespace Tapblade.Game.Tests.Screens;

public class EscapeKeyTests
{
    /// <summary>
    /// Copies the names into an array, so the snapshot taken before the dialog opens does not
    /// change with the root.
    /// </summary>
    private static string[] RootNames() => GRoot.Inst.Children.Select(c => c.Name).ToArray();

    [Theory]
    [InlineData("signBtn", "SignView")]
    [InlineData("taskbtn", "TaskView")]
    [InlineData("diamondXunbao", "DiamondEquipView")]
    [InlineData("skillDetail", "SkillInfo")]
    public void Escape_closes_the_dialog_over_the_battle_screen_and_then_does_nothing(string button, string dialog)
    {
        using var k = new BattleKit();
        var battle = RootNames();
        k.Click(button);
        var view = GearTabs.Top();
        Assert.Equal(dialog, view.Name);

        GRoot.Inst.OnKey(UiKey.Escape);

        Assert.True(view.IsDisposed);
        Assert.Equal(battle, RootNames());
        // Closing the dialog must not take the battle screen underneath with it.
        Assert.False(k.View.IsDisposed);

        GRoot.Inst.OnKey(UiKey.Escape);   // only the battle screen: nothing to close
        Assert.Equal(battle, RootNames());
        Assert.True(k.View.IsShown);
    }

    [Fact]
    public void Escape_runs_the_dialogs_own_close_so_it_can_be_opened_again()
    {
        using var k = new BattleKit();
        k.Click("signBtn");
        GRoot.Inst.OnKey(UiKey.Escape);
        // The second press opens a dialog only if the first close also reset the state that the
        // button depends on, not just the component.
        k.Click("signBtn");
        var again = GearTabs.Top();
        Assert.Equal("SignView", again.Name);
        Assert.False(again.IsDisposed);
        GRoot.Inst.OnKey(UiKey.Escape);
        Assert.True(again.IsDisposed);
    }
}
