using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Gear;

/// <summary>The battle screen with its weapon, bag and pet tabs, reached by child name.</summary>
internal static class GearTabs
{
    public static GComponent Page(BattleKit k, string name) =>
        k.View.GetChild<GComponent>("tabContent").GetChild<GComponent>(name);

    public static GList List(BattleKit k, string page, string list) => Page(k, page).GetChild<GList>(list);

    public static T Row<T>(BattleKit k, string page, string list, int i) where T : GObject => (T)List(k, page, list).GetChildAt(i);

    public static string Text(GComponent com, string child) => com.GetChild<GTextField>(child).Text;

    public static void Click(GComponent com, string child) => GRoot.Inst.Click(com.GetChild(child)!);

    /// <summary>Selects a bottom tab as a player does.</summary>
    public static void Tab(BattleKit k, int page) => k.Click("tab" + page);

    /// <summary>The screen on top of the root (a dialog just opened).</summary>
    public static GComponent Top() => (GComponent)GRoot.Inst.Children.Last(c => c is GComponent { ResourceUrl: not null });
}
