/*
 * Checks the row of hired pets on the battle screen: where the slots stand, how a hire or a click
 * reaches them, and how they move and glow. WithPets prepares a player with the first n pets, and
 * the tests read the result from the slots of k.Main.Pets. Placement is tested by comparing
 * rectangles in root coordinates, and animation by running host frames of a sixtieth of a second
 * and watching positions and alpha.
 */
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Gear;

/// <summary>The hired pets beside the hero on the battle screen.</summary>
public class PetPartyTests
{
    /// <summary>
    /// Buys pets 0 to n - 1, so the hired ones match the first n slots. Attack is refreshed last so
    /// that it takes in the pets just bought.
    /// </summary>
    private static BattleKit WithPets(int n, double level = 20) => new(pd =>
    {
        BattleKit.Place(pd, level, 3);
        for (var i = 0; i < n; i++) pd.BuyPet(i);
        pd.RefreshAtk();
    });

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(12)]
    public void Every_hired_pet_stands_beside_the_hero_clear_of_the_monster_the_skills_and_the_hit_numbers(int n)
    {
        using var k = WithPets(n);
        var party = k.Main.Pets!;
        Assert.Equal(n, party.Shown);
        // Converts both corners to root coordinates, so boxes from different parents can be
        // compared even when one of them is scaled.
        Rect Box(GObject o) { var a = o.LocalToRoot(0, 0); var b = o.LocalToRoot(o.Width, o.Height); return new Rect(a.X, a.Y, b.X, b.Y); }
        var monster = Box(k.Child("n34"));
        var skills = Enumerable.Range(1, 4).Select(i => Box(k.Child("skill" + i))).ToList();
        // The area kept free for hit numbers: 200 to each side of the point where they appear, 150
        // above it and 40 below.
        var hits = new Rect(k.Main.AtkNumEmitPosition.X - 200, k.Main.AtkNumEmitPosition.Y - 150, k.Main.AtkNumEmitPosition.X + 200, k.Main.AtkNumEmitPosition.Y + 40);
        for (var i = 0; i < PetParty.Places; i++)
        {
            var slot = party.Slot(i);
            // The loop covers all the places, so with 3 pets it also checks that the slots from 3
            // on stay hidden.
            Assert.Equal(i < n, slot.IsShown);
            if (i >= n) continue;
            Assert.Equal(ResourcePaths.PetIcon(i), slot.GetChild<GLoader>("icon").Url);
            Assert.Contains(k.Pd.GetPetList()[i].Name, slot.Tooltip);
            var box = Box(slot);
            Assert.False(box.Overlaps(monster), $"pet {i} covers the monster");
            Assert.False(box.Overlaps(hits), $"pet {i} covers the hit numbers");
            Assert.All(skills, s => Assert.False(box.Overlaps(s), $"pet {i} covers a skill"));
        }
    }

    [Fact]
    public void A_hire_brings_the_pet_to_the_battle_at_once_and_a_click_on_it_opens_the_pets_tab()
    {
        using var k = WithPets(1);
        k.Pd.Diamond = 1000;
        k.Click("tab2");
        // Row 1 is the first pet not yet hired, because WithPets(1) bought pet 0 only.
        var row = GearTabs.Row<GComponent>(k, "pet", "petList", 1);
        GRoot.Inst.Click(row.GetChild("getPetBtn")!);
        // No frame is run between the click and this check, so the party must be updated by the
        // hire itself.
        Assert.Equal(2, k.Main.Pets!.Shown);
        k.Click("tab0");
        GRoot.Inst.Click(k.Main.Pets.Slot(1));
        Assert.Equal(2, k.View.GetController("tab")!.SelectedIndex);
    }

    [Fact]
    public void Pets_breathe_a_few_steps_a_second_and_light_up_when_their_bonus_counts()
    {
        using var k = WithPets(12);
        var party = k.Main.Pets!;
        var icon = party.Slot(0).GetChild<GLoader>("icon");
        var ys = new HashSet<float>();
        // Counts the frames in which the icon moved, while ys collects the heights it reached.
        var changes = 0;
        var last = icon.Y;
        for (var f = 0; f < 120; f++)
        {
            k.Host.Frame(1 / 60.0);
            ys.Add(icon.Y);
            if (icon.Y != last) changes++;
            last = icon.Y;
        }
        Assert.InRange(ys.Max() - ys.Min(), 1, PetParty.BobHeight);
        // 120 frames are two seconds, so at most 2 * BobRate moves are allowed. A smooth motion,
        // changing in nearly each frame, would go over that.
        Assert.InRange(changes, 2, 2 * PetParty.BobRate);

        // Critical pets (pet 1: critical chance and damage), coin pets (pet 0), attack pets on a boss.
        party.OnCrit();
        Assert.True(party.Slot(1).GetChild("glow")!.Alpha > 0.9f);
        Assert.Equal(0, party.Slot(0).GetChild("glow")!.Alpha);
        // A pet counts when either of its two attributes is type 2 or 3, and only once when both
        // are.
        var crits = k.Pd.GetPetList().Count(p => p.AttrType1 is 2 or 3 || p.AttrType2 is 2 or 3);
        Assert.Equal(crits, party.LastReacted);
        // One second later the glow must be gone, which also clears the state before the kill
        // below.
        for (var f = 0; f < 60; f++) k.Host.Frame(1 / 60.0);
        Assert.Equal(0, party.Slot(1).GetChild("glow")!.Alpha);

        // A kill's pay: the coin pets glow in gold.
        k.Pd.MonsterBlood = 1;
        k.Click("n34");
        Assert.True(party.Slot(0).GetChild("glow")!.Alpha > 0.9f);
        Assert.Equal(PetParty.CoinGlow, ((GGraph)party.Slot(0).GetChild("glow")!).FillColor);
    }

    /// <summary>
    /// Holds the four edges, not a width and height, so the right and bottom values are positions.
    /// </summary>
    private readonly record struct Rect(float L, float T, float R, float B)
    {
        /// <summary>
        /// Strict on both axes, so boxes that only touch do not overlap: one ending at 10 and one
        /// starting at 10 give false.
        /// </summary>
        public bool Overlaps(Rect o) => L < o.R && o.L < R && T < o.B && o.T < B;
    }
}
