/*
 * Checks the pet rules from two sides: PetRuleTests calls the player data directly, while
 * PetTabTests presses buttons in the pet tab and reads back both the row texts and the player
 * data. The rule tests build a player with Owning, then bring pets into position either through
 * real level-ups (LevelTo) or by writing tier and level straight in (Stand), which skips the
 * growth that levelling gives the bonuses. The tab tests open tab 2 before they look up a row.
 * Pets are hired in index order from 0, and that index is also the one passed to the player data's
 * pet methods.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.State;
using static Tapblade.Game.Tests.Gear.GearTabs;

namespace Tapblade.Game.Tests.Gear;

public class PetRuleTests
{
    /// <summary>A player owning the first <paramref name="owned"/> pets, with diamonds to spare (the fixture's prices are zero).</summary>
    private static GameStart Owning(int owned)
    {
        // The returned start is not disposed here; each caller takes it with a using declaration.
        var start = new Stores().Start();
        for (var i = 0; i < owned; i++) start.Pd.BuyPet(i);
        return start;
    }

    /// <summary>
    /// Climbs one level at a time so that each level's bonus growth is applied. The assertion
    /// inside the loop also ends it: a refused level-up leaves LV unchanged, and without the
    /// assertion the loop would spin forever. A pet already at or above the level is left alone.
    /// </summary>
    private static void LevelTo(PlayerDate pd, int index, int level)
    {
        while (pd.GetPetList()[index].LV < level) Assert.True(pd.PetLevelUp(index));
    }

    [Fact]
    public void The_coin_bonus_of_pet_4_over_two_tiers()
    {
        using var start = Owning(4);
        var pd = start.Pd;
        var pet = pd.GetPetList()[3];
        Assert.IsType<pet_4>(pet);
        LevelTo(pd, 3, 40);
        // Level 40 is 39 level-ups after hiring, at one point each: 2 + 39 = 41.
        Assert.Equal(41, pet.Attr1);
        // Level 40 is the top of a tier, so a further level-up is refused and only an advance
        // leads on.
        Assert.False(pd.PetLevelUp(3));
        // This succeeds with four pets owned, so PetAdvance does not itself demand the twelve pets
        // that PetCanAdvance asks for; a caller who wants that rule must ask first.
        Assert.True(pd.PetAdvance(3));
        Assert.Equal((1, 1, 52.0), (pet.LV, pet.LVUp, pet.Attr1));
        LevelTo(pd, 3, 40);
        // The second tier starts at 52 and again gains one point for each of 39 levels: 52 + 39 =
        // 91.
        Assert.Equal(91, pet.Attr1);
        // Critical chance from its second bonus: 3 + 2 per tier, then +3 a level.
        Assert.Equal(5 + 3 * 39, pet.Attr2);
    }

    [Fact]
    public void The_critical_bonus_of_pet_maomi_and_its_table_bonus()
    {
        using var start = Owning(2);
        var pd = start.Pd;
        var pet = pd.GetPetList()[1];
        Assert.IsType<pet_maomi>(pet);
        LevelTo(pd, 1, 40);
        // The critical bonus starts at 3 and gains 3 a level: 3 + 3 * 39 = 120.
        Assert.Equal(120, pet.Attr1);
        Assert.Equal(pd.Tables.PetUpCritAtk(40), pet.Attr2);
        Assert.True(pd.PetAdvance(1));
        Assert.Equal(5, pet.Attr1);
        // The table is read by total level, not by level within the tier: tier 1, level 1 comes
        // after the 40 levels of tier 0, so it is entry 41. The critical bonus on the line above
        // starts over at 5 instead.
        Assert.Equal(pd.Tables.PetUpCritAtk(41), pet.Attr2);
        // The player's critical value is a base of 3 plus the pet's bonus, here 3 + 5 = 8.
        Assert.Equal(pet.Attr1, pd.Crit - 3);
    }

    [Fact]
    public void A_reload_takes_the_table_bonus_for_the_level()
    {
        var stores = new Stores();
        // The block form disposes the first run before the second one starts from the same stores,
        // so the second can know only what was saved.
        using (var first = stores.Start())
        {
            first.Pd.BuyPet(0);
            first.Pd.BuyPet(1);
            // Right after hiring: the constructor's values, whatever the table says.
            Assert.Equal(3, first.Pd.GetPetList()[0].Attr1);
            Assert.Equal(1, first.Pd.GetPetList()[1].Attr2);
            // The levels are written directly instead of through PetLevelUp, so the growing
            // bonuses stay at their hiring values. That is what lets the end of the test tell a
            // stored bonus from one looked up by level.
            first.Pd.GetPetList()[0].LV = 5;
            first.Pd.GetPetList()[1].LV = 7;
            first.Pd.PetUp(0);
            first.Pd.PetUp(1);
            first.Pd.SaveData(true);
        }
        using var again = stores.Start();
        Assert.Equal(again.Pd.Tables.PetUpAtk(5), again.Pd.GetPetList()[0].Attr1);
        Assert.Equal(again.Pd.Tables.PetUpCritAtk(7), again.Pd.GetPetList()[1].Attr2);
        // Coin and critical bonuses keep their stored values.
        Assert.Equal(1, again.Pd.GetPetList()[0].Attr2);
        Assert.Equal(3, again.Pd.GetPetList()[1].Attr1);
    }

    [Fact]
    public void Eleven_pets_never_advance()
    {
        // All eleven reach level 40, so the missing twelfth pet is the only thing left to hold
        // them back.
        using var start = Owning(11);
        for (var i = 0; i < 11; i++) LevelTo(start.Pd, i, 40);
        Assert.All(Enumerable.Range(0, 11), i => Assert.False(start.Pd.PetCanAdvance(i)));
    }

    /// <summary>Sets every owned pet's tier and level.</summary>
    private static void Stand(PlayerDate pd, params (int Tier, int Level)[] pets)
    {
        // Needs at least as many hired pets as entries, since it indexes the pet list directly.
        for (var i = 0; i < pets.Length; i++)
        {
            pd.GetPetList()[i].LVUp = pets[i].Tier;
            pd.GetPetList()[i].LV = pets[i].Level;
        }
    }

    /// <summary>
    /// Each case gives the twelve pets as (tier, level), the index of the pet that asks to advance,
    /// and the expected answer.
    /// </summary>
    public static TheoryData<(int, int)[], int, bool> GateCases()
    {
        static (int, int)[] All(int tier, int level) => Enumerable.Repeat((tier, level), 12).ToArray();
        // Changes the array it is given and returns the same one, which allows nested calls. Cases
        // do not disturb each other because All builds a new array on each call.
        static (int, int)[] With((int, int)[] pets, int i, (int, int) pet) { pets[i] = pet; return pets; }
        return new()
        {
            // All at tier 1, one at level 40, the others below: the leader may not go on.
            { With(All(1, 20), 0, (1, 40)), 0, false },
            // All at level 40 of tier 1: each may advance.
            { All(1, 40), 5, true },
            // One reached tier 2: the others at tier 1, level 40, follow one by one.
            { With(All(1, 40), 0, (2, 1)), 3, true },
            // ... but not below level 40.
            { With(With(All(1, 40), 0, (2, 1)), 3, (1, 39)), 3, false },
            // A pet two tiers behind may catch up at level 40; one tier behind may not while it lags.
            { With(With(All(2, 40), 0, (3, 1)), 1, (1, 40)), 1, true },
            { With(With(All(2, 40), 0, (3, 1)), 1, (1, 40)), 2, false },
            // The leader cannot run further ahead.
            { With(All(1, 40), 0, (2, 40)), 0, false },
        };
    }

    [Theory]
    [MemberData(nameof(GateCases))]
    public void The_advance_gate((int, int)[] pets, int index, bool allowed)
    {
        using var start = Owning(12);
        Stand(start.Pd, pets);
        Assert.Equal(allowed, start.Pd.PetCanAdvance(index));
    }
}

public class PetTabTests
{
    [Fact]
    public void First_start_offers_pet_mumu_for_100_diamonds_and_hiring_adds_a_row()
    {
        using var k = new BattleKit();
        Tab(k, 2);
        var list = List(k, "pet", "petList");
        Assert.Equal(1, list.NumItems);
        var row = (PetItem)list.GetChildAt(0);
        Assert.Equal(1, row.GetController("c1")!.SelectedIndex);
        Assert.Equal("木木", Text(row, "name"));
        Assert.Equal("100", Text(row, "getPetNeedText"));
        Assert.Equal("Image/PetIcon/0", row.GetChild<GLoader>("icon").Url);

        // No diamonds: nothing happens.
        Click(row, "getPetBtn");
        Assert.Empty(k.Pd.GetPetList());

        k.Pd.Diamond = 150;
        Click(row, "getPetBtn");
        Assert.Equal(50, k.Pd.Diamond);
        Assert.Equal(2, list.NumItems);
        // Fetched again so that the checks read whatever row now stands at index 0 after the hire.
        row = (PetItem)list.GetChildAt(0);
        Assert.Equal(0, row.GetController("c1")!.SelectedIndex);
        Assert.Equal("等级：1", Text(row, "level"));
        Assert.Equal("武器攻击+3%", Text(row, "attr1"));
        Assert.Equal("喵喵", Text((PetItem)list.GetChildAt(1), "name"));
        // The 3% bonus is a factor of 1.03 on the weapon's attack. Halves go to the even
        // neighbour, so a product of 2.5 would give 2.
        Assert.Equal(Math.Round(k.Pd.GetWeaponInfoList()[0].attackAll * 1.03, MidpointRounding.ToEven), k.Pd.ATK);
    }

    // The pets are made before the stored language is loaded: their names must still follow it.
    [Theory]
    [InlineData(0, "木木", "喵喵")]
    [InlineData(1, "木木", "喵喵")]
    [InlineData(2, "Sprout", "Meow")]
    public void Pet_names_follow_the_stored_language(int language, string first, string second)
    {
        // The store is filled before the kit starts because the language is read during start-up.
        // The doubled braces are literal ones, giving for example {"selectLanguage":2}.
        var secure = new MemorySecureStore();
        secure.SetString(PlayerDate.LANGUAGE, $"{{\"selectLanguage\":{language}}}");
        using var k = new BattleKit(pd => pd.Diamond = 100, secure: secure);
        Assert.Equal(language, k.Pd.SelectLanguage);
        Tab(k, 2);
        var row = (PetItem)List(k, "pet", "petList").GetChildAt(0);
        Assert.Equal(first, Text(row, "name"));
        Click(row, "getPetBtn");
        Assert.Equal(second, Text((PetItem)List(k, "pet", "petList").GetChildAt(1), "name"));
    }

    [Fact]
    public void Levelling_pays_the_table_price_and_shows_the_next_level()
    {
        // The diamonds are set again after the hire, so the test starts from exactly 10000
        // whatever the hire took.
        using var k = new BattleKit(pd => { pd.Diamond = 100 + 10000; pd.BuyPet(0); pd.Diamond = 10000; });
        Tab(k, 2);
        var row = Row<PetItem>(k, "pet", "petList", 0);
        // Read before the press, because the row moves on to the price of the next level
        // afterwards.
        var price = k.Pd.Tables.PetNeedDiamond(1);
        Assert.Equal(NumToStringUtils.ToEString(price, 3), Text(row, "upNeedDiamondText"));
        Click(row, "n3");
        Assert.Equal(10000 - price, k.Pd.Diamond);
        Assert.Equal("等级：2", Text(row, "level"));
        Assert.Equal($"武器攻击+{k.Pd.Tables.PetUpAtk(2)}%", Text(row, "attr1"));
        Assert.Equal($"武器攻击+{k.Pd.Tables.PetUpAtk(3)}%", Text(row, "attr1Next"));
        Assert.Equal(2, k.Pd.GetPets().level![0]);
    }

    [Fact]
    public void At_level_40_without_the_diamonds_a_floating_text_answers()
    {
        using var k = new BattleKit(pd => { pd.BuyPet(0); pd.GetPetList()[0].LV = 40; });
        Tab(k, 2);
        var row = Row<PetItem>(k, "pet", "petList", 0);
        Assert.Equal("进阶", row.GetChild<GButton>("n3").Title);
        // Counted before the press: an unchanged count afterwards shows that the refusal opened no
        // dialog.
        var before = GRoot.Inst.NumChildren;
        Click(row, "n3");
        var need = NumToStringUtils.Price(k.Pd.PetNeedDiamond(k.Pd.GetPetList()[0]));
        Assert.Contains($"钻石不足：需要{need}，拥有{NumToStringUtils.Amount(k.Pd.Diamond)}", k.Pending);   // the refusal gives both amounts
        Assert.True(row.GetChild<GButton>("n3").Grayed);
        Assert.Equal(before, GRoot.Inst.NumChildren);
    }

    [Fact]
    public void The_advance_dialog_refuses_until_all_twelve_are_ready()
    {
        // One pet at level 39 is enough to block the advance of pet 0. The large sum of diamonds
        // rules out the price as the reason for the disabled button.
        using var k = new BattleKit(pd =>
        {
            for (var i = 0; i < 12; i++) pd.BuyPet(i);
            foreach (var p in pd.GetPetList()) p.LV = 40;
            pd.GetPetList()[5].LV = 39;
            pd.Diamond = 1e9;
        });
        Tab(k, 2);
        Click(Row<PetItem>(k, "pet", "petList", 0), "n3");
        var dialog = Top();
        Assert.False(dialog.GetChild<GButton>("confirmBtn").Enabled);
        Click(dialog, "close");
        Assert.True(dialog.IsDisposed);

        // The first dialog is disposed, so the new state is checked in a freshly opened one.
        k.Pd.GetPetList()[5].LV = 40;
        var row = Row<PetItem>(k, "pet", "petList", 0);
        Click(row, "n3");
        dialog = Top();
        Assert.True(dialog.GetChild<GButton>("confirmBtn").Enabled);
        var diamonds = k.Pd.Diamond;
        Click(dialog, "confirmBtn");
        Assert.True(dialog.IsDisposed);
        Assert.Equal((1, 1), (k.Pd.GetPetList()[0].LV, k.Pd.GetPetList()[0].LVUp));
        // The advance is charged at the table price for level 40, the level the pet leaves,
        // although it stands at level 1 afterwards.
        Assert.Equal(diamonds - k.Pd.Tables.PetNeedDiamond(40), k.Pd.Diamond);
        Assert.Equal("阶：1", Text(row, "levelUp"));
    }

    [Fact]
    public void Tier_19_at_level_40_is_the_end()
    {
        // With 1e12 diamonds the price cannot be what stops the advance, so the unchanged balance
        // shows that the tier limit did.
        using var k = new BattleKit(pd => { pd.BuyPet(0); pd.GetPetList()[0].LV = 40; pd.GetPetList()[0].LVUp = 19; pd.Diamond = 1e12; });
        Tab(k, 2);
        var row = Row<PetItem>(k, "pet", "petList", 0);
        Click(row, "n3");
        Assert.Equal("已满阶", row.GetChild<GButton>("n3").Title);
        Assert.Equal(1e12, k.Pd.Diamond);
    }
}
