/*
 * Gives the reward tests their shared steps: open a dialog by its battle-screen button, fetch a
 * row of its list, then press or read that row.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.Gear;

namespace Tapblade.Game.Tests.Rewards;

/// <summary>The sign-in, task and reward dialogs, reached as a player reaches them.</summary>
internal static class RewardLists
{
    /// <summary>Presses a battle-screen button and gives the dialog it opened.</summary>
    public static GComponent Open(BattleKit k, string button)
    {
        k.Click(button);
        return GearTabs.Top();
    }

    public static GList List(GComponent dialog, string holder) => dialog.GetChild<GComponent>(holder).GetChild<GList>("itemGlist");

    public static GComponent Cell(GComponent dialog, string holder, int i)
    {
        var list = List(dialog, holder);
        // The row is scrolled into view before it is fetched, so that rows beyond the visible part
        // can be reached too.
        list.ScrollToView(i);
        return (GComponent)list.GetChildAt(i);
    }

    public static GButton Button(GComponent cell) => cell.GetChild<GButton>("getBtn");

    public static void Press(GComponent cell) => GRoot.Inst.Click(Button(cell));

    public static string Text(GComponent cell, string child) => cell.GetChild<GTextField>(child).Text;

    /// <summary>
    /// A disposed dialog does not count as open, even if it is still among the children.
    /// </summary>
    public static bool IsDialogOpen(string component) => GRoot.Inst.Children.Any(c => c.Name == component && !c.IsDisposed);
}
