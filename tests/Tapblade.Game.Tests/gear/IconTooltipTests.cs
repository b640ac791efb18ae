/*
 * Checks tooltips by moving the pointer onto an icon and comparing the root's tooltip text with
 * the text built from the same sources the game uses. Icons on the pet and bag pages are reached
 * only after their tab is selected.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using static Tapblade.Game.Tests.Gear.GearTabs;

namespace Tapblade.Game.Tests.Gear;

/// <summary>Icons explain themselves when the pointer rests on them.</summary>
public class IconTooltipTests
{
    /// <summary>
    /// Aims at the icon's centre, converted to root coordinates because OnPointerMove takes those.
    /// </summary>
    private static string? HoverOn(GObject o)
    {
        var p = o.LocalToRoot(o.Width / 2, o.Height / 2);
        GRoot.Inst.OnPointerMove(p.X, p.Y);
        return GRoot.Inst.TooltipText;
    }

    [Fact]
    public void Skill_currency_pet_and_stone_icons_have_tooltips()
    {
        // The three stones give the bag list a first row to hover over.
        using var k = new BattleKit(pd => pd.AddBagItem(10002, 3, false));
        Assert.Equal(SkillInfoView.Describe(0), HoverOn(k.Child("skill1")));
        Assert.Equal(Texts.Lang(LanguageIds.TipCoin), HoverOn(k.Child("n54")));

        Tab(k, 2);
        var pet = Row<PetItem>(k, "pet", "petList", 0);
        var petTip = HoverOn(pet.GetChild("icon")!);
        Assert.StartsWith(pet.GetChild<GTextField>("name").Text + "\n", petTip);

        Tab(k, 1);
        var stone = Row<GComponent>(k, "equip", "bagList", 0);
        Assert.Equal(Texts.Fill(LanguageIds.TipStone, ("stone", stone.GetChild<GTextField>("name").Text)), HoverOn(stone.GetChild("icon")!));
    }
}
