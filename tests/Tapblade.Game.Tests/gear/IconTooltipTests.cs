/*
 * Moves the pointer over icons and compares the tooltip text with what the game's own text helpers
 * give. The first test walks the battle, pet and bag tabs in turn, since a row can be hovered only
 * once its tab is filled. The second replays a refused purchase frame by frame and checks the
 * tooltip's rectangle against each floating message.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using static Tapblade.Game.Tests.Gear.GearTabs;

namespace Tapblade.Game.Tests.Gear;

/// <summary>Icons explain themselves when the pointer rests on them.</summary>
public class IconTooltipTests
{
    /// <summary>
    /// Points at the icon's centre, converted to root coordinates because the pointer works in
    /// those. The text is read straight after the move, with no frame run.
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
        // Puts a stone in the bag up front; without it the bag list would have no row 0 to hover.
        using var k = new BattleKit(pd => pd.AddBagItem(10002, 3, false));
        Assert.Equal(SkillInfoView.Describe(0), HoverOn(k.Child("skill1")));
        Assert.Equal(Texts.Lang(LanguageIds.TipCoin), HoverOn(k.Child("n54")));

        Tab(k, 2);
        var pet = Row<PetItem>(k, "pet", "petList", 0);
        var petTip = HoverOn(pet.GetChild("icon")!);
        Assert.StartsWith(pet.GetChild<GTextField>("name").Text + "\n", petTip);

        Tab(k, 1);
        var stone = Row<GComponent>(k, "equip", "bagList", 0);
        // The expected text is filled with the name shown in the same row, so tooltip and row must
        // agree.
        Assert.Equal(Texts.Fill(LanguageIds.TipStone, ("stone", stone.GetChild<GTextField>("name").Text)), HoverOn(stone.GetChild("icon")!));
    }

    [Fact]
    public void A_tooltip_never_covers_the_refusal_its_button_just_gave()
    {
        using var k = new BattleKit(pd => { BattleKit.Place(pd, 300, 1); pd.FuwenNum = 80; });
        MainScreens.Openers[MainScreens.Fuwen](k.Main);
        var runes = Top();
        var buy = runes.GetChild<GComponent>("n69").GetChild<GComponent>("speedfuwen").GetChild<GButton>("getBtn");
        var p = buy.LocalToRoot(buy.Width / 2, buy.Height / 2);
        GRoot.Inst.OnPointerMove(p.X, p.Y);
        // Makes sure there is a tooltip before the click, as otherwise the test could pass without
        // ever having one.
        Assert.NotNull(GRoot.Inst.TooltipText);
        GRoot.Inst.Click(buy);                      // too few rune points: the refusal floats up
        // Moves to the same point again, since a player's pointer is still on the button after the
        // click and may bring the tooltip back.
        GRoot.Inst.OnPointerMove(p.X, p.Y);
        var sawMessage = false;
        // 80 frames of a sixtieth are about 1.3 seconds, and each frame is checked because the
        // message moves.
        for (var f = 0; f < 80; f++)
        {
            k.Host.Frame(1.0 / 60);
            // Messages that are fully transparent cover nothing a player can see, so they are left
            // out.
            var messages = ObjectEmitManager.Instance.view!.Children.OfType<ObjectEmitComponent>().Where(c => c.Alpha > 0).Select(c => c.Bounds).ToList();
            sawMessage |= messages.Count > 0;
            // A frame without a tooltip cannot cover anything and passes.
            if (GRoot.Inst.TooltipText == null) continue;
            var tip = GRoot.Inst.Children.Last(c => c.Name == "tooltip");
            // Two rectangles overlap only when they do so on both axes. The comparisons are
            // strict, so a tooltip ending at x 150 beside a message starting at 150 is allowed.
            foreach (var m in messages)
                Assert.False(tip.X < m.X + m.W && m.X < tip.X + tip.Width && tip.Y < m.Y + m.H && m.Y < tip.Y + tip.Height,
                    $"frame {f}: the tooltip at {tip.X},{tip.Y} {tip.Width}x{tip.Height} covers the message at {m}");
        }
        // Without a visible message the overlap checks would pass on nothing.
        Assert.True(sawMessage, "no refusal floated");
    }
}
