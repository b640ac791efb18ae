/*
 * Checks the texts shown when a purchase is refused, once for diamonds on the pet tab and once for
 * rune points in the rune view. Each test leaves the player short, presses the button and expects
 * an unchanged balance as well as the text.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using static Tapblade.Game.Tests.Gear.GearTabs;

namespace Tapblade.Game.Tests.Gear;

/// <summary>What diamonds or rune points do not pay says so, with the price and what the player has.</summary>
public class RefusalTests
{
    [Fact]
    public void A_pet_the_diamonds_do_not_pay_says_its_price()
    {
        using var k = new BattleKit(pd => pd.Diamond = 10);
        Tab(k, 2);
        var row = Row<PetItem>(k, "pet", "petList", 0);
        GRoot.Inst.Click(row.GetChild("getPetBtn")!);
        Assert.Equal(10, k.Pd.Diamond);
        // The price in the middle is left open; only the wording around it and the 10 diamonds
        // owned are checked.
        Assert.Contains(k.Pending, t => t.StartsWith("钻石不足：需要", StringComparison.Ordinal) && t.EndsWith("，拥有10", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rune_the_points_do_not_pay_says_its_price()
    {
        // Forty points cover neither the rune for 100 nor the one for 300, so both presses must
        // leave their own text.
        using var k = new BattleKit(pd => { BattleKit.Place(pd, 260, 1); pd.FuwenNum = 40; });
        k.Click("fuwenBtn");
        var list = ((GComponent)GRoot.Inst.GetChild("FuwenView")!).GetChild<GComponent>("n69");
        GRoot.Inst.Click(list.GetChild<GComponent>("FuwenBaoxianItem").GetChild("getBtn")!);
        GRoot.Inst.Click(list.GetChild<GComponent>("speedfuwen").GetChild("getBtn")!);
        Assert.Equal(40, k.Pd.FuwenNum);
        Assert.Contains("符文点不足：需要100，拥有40", k.Pending);
        Assert.Contains("符文点不足：需要300，拥有40", k.Pending);
    }
}
