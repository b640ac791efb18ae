/*
 * Checks how PlayerDate derives the player's attack and crit figures, how hit points depend on the
 * position in a stage, and when changes reach storage. A test starts a game on in-memory Stores,
 * edits weapons, pets or worn items directly and calls RefreshAtk, because such edits alone do not
 * update the totals. Stored text is then read from Secure, where Live holds what was written and
 * Committed what a commit has made final.
 */
using Tapblade.Game.Tests.State;

namespace Tapblade.Game.Tests.Battle;

public class PlayerStatsTests
{
    private static GameStart NewGame(Stores stores) => stores.Start();

    [Fact]
    public void Attack_of_a_new_game_is_the_sum_of_the_bought_weapons()
    {
        var stores = new Stores();
        using var g = NewGame(stores);
        var weapons = g.Pd.GetWeaponInfoList();
        weapons[0].attackAll = 600;
        weapons[1].attackAll = 400;
        // Attack counts bought weapons only, so the second one must be unlocked before its 400
        // joins the 600.
        weapons[1].isUnlock = true;
        g.Pd.RefreshAtk();
        Assert.Equal(1000, g.Pd.ATK);
        Assert.Equal(3, g.Pd.Crit);
        Assert.Equal(1, g.Pd.CritAtk);
        Assert.Equal(0, g.Pd.CoinTimes);
        Assert.Contains("\"crit\":3,\"critAtk\":1,", stores.Secure.Live["PLAYER"]);
    }

    /// <summary>
    /// Both 2.5 and 1000.5 go down and 3.5 goes up, each to the even neighbour; rounding halves up
    /// would fail the first and last case.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(1000.5, 1000)]
    public void Attack_rounds_half_to_even(double attackAll, double expected)
    {
        var stores = new Stores();
        using var g = NewGame(stores);
        g.Pd.GetWeaponInfoList()[0].attackAll = attackAll;
        g.Pd.RefreshAtk();
        Assert.Equal(expected, g.Pd.ATK);
    }

    [Fact]
    public void Pets_skills_and_worn_items_enter_in_their_order()
    {
        var stores = new Stores();
        // The pets must be in storage before the game starts, as they are loaded then.
        stores.Secure.SetString("PET", """{"petNum":2,"level":[1,1,0,0,0,0,0,0,0,0,0,0],"levelUp":[0,0,0,0,0,0,0,0,0,0,0,0],"costDiamond":[100,100,0,0,0,0,0,0,0,0,0,0],"arr1":[0,7,0,0,0,0,0,0,0,0,0,0],"arr2":[4,0,0,0,0,0,0,0,0,0,0,0]}""");
        using var g = NewGame(stores);
        // pet 0: weapon bonus from the level table (3 × row 1 = 3 %), gold 4 kept; pet 1: crit 7 kept, crit damage = row 1 = 1.
        Assert.Equal(3, g.Pd.GetPetList()[0].Attr1);
        Assert.Equal(4, g.Pd.GetPetList()[0].Attr2);
        Assert.Equal(1, g.Pd.GetPetList()[1].Attr2);
        // Twelve pets less the two owned.
        Assert.Equal(10, g.Pd.GetBuyPetList().Count);

        g.Pd.GetWeaponInfoList()[0].attackAll = 1000;
        g.Pd.IsShowTwo = 2;
        // Percentages of worn items are added before they apply: 50 + 10 gives × 1.6. Applied one
        // after the other they would give × 1.65.
        g.Pd.Get_clothUseDics()[0] = new PlayerDate.ClothItem { atkPercent = 50, critPercent = 2, critAtkPercent = 0.5 };
        g.Pd.Get_clothUseDics()[3] = new PlayerDate.ClothItem { atkPercent = 10, critPercent = 1, critAtkPercent = 1 };
        g.Pd.RefreshAtk();

        // 1000 × 1.03 × 2 = 2060, + 60 % = 3296.
        Assert.Equal(3296, g.Pd.ATK);
        Assert.Equal(7 + (3 + 3), g.Pd.Crit);
        Assert.Equal(1 + (1 + 0.5 + 1), g.Pd.CritAtk);
        Assert.Equal(4, g.Pd.CoinTimes);
    }

    [Theory]
    [InlineData(1, 0.125)]
    [InlineData(4, 0.125)]
    [InlineData(5, 1.0 / 6)]
    [InlineData(9, 1.0 / 6)]
    [InlineData(10, 1)]
    public void Monster_hit_points_by_position(int levelSmall, double share)
    {
        // Positions 1 to 4 have an eighth of the boss's hit points, 5 to 9 a sixth and 10 all of
        // them. At 4812 an eighth is 601.5, which rounds to the even 602.
        Assert.Equal(Math.Round(4812 * share, MidpointRounding.ToEven), PlayerDate.MonsterBloodAt(4812, levelSmall));
        Assert.Equal(2, PlayerDate.MonsterBloodAt(20, 2)); // 2.5 → 2
        Assert.Equal(4, PlayerDate.MonsterBloodAt(28, 3)); // 3.5 → 4
    }

    [Fact]
    public void Lost_boss_fight_goes_back_to_the_first_monster_with_a_fifth_of_the_boss()
    {
        var stores = new Stores();
        using var g = NewGame(stores);
        g.Pd.MonsterMaxBlood = 500;
        g.Pd.LevelSmall = 10;
        g.Pd.PlayBossFail(7, 1);
        Assert.Equal(1, g.Pd.LevelSmall);
        Assert.Equal(7, g.Pd.Level);
        // A fifth of 500, not the eighth that MonsterBloodAt gives for position 1.
        Assert.Equal(100, g.Pd.MonsterBlood);
        Assert.Contains("\"monsterBlood\":100,\"monsterMaxBlood\":500,\"getCoinNum\":20,\"level\":7,\"levelSmall\":1,", stores.Secure.Live["PLAYER"]);
    }

    [Fact]
    public void Setters_write_their_document_and_the_commit_point_commits_them_together()
    {
        var stores = new Stores();
        using var g = NewGame(stores);
        var commits = stores.Secure.CommitCount;
        g.Pd.Coin = 42;
        Assert.Contains("\"coinNum\":42,", stores.Secure.Live["PLAYER"]);
        g.Pd.Diamond = 7;
        // Two setters have written to Live, yet nothing is committed until the end of the frame,
        // which then makes a single commit for both.
        Assert.Equal(commits, stores.Secure.CommitCount);
        g.Host.EndOfFrameCommit();
        Assert.Equal(commits + 1, stores.Secure.CommitCount);
        Assert.Contains("\"coinNum\":42,\"coinTimes\":0,\"diamond\":7,", stores.Secure.Committed["PLAYER"]);
        g.Pd.SetDiamond(9);
        Assert.Equal(9, g.Pd.GetPlayer().diamond);
        // SetDiamond changes the record in memory without writing it, so the stored text keeps 7.
        Assert.Contains("\"diamond\":7,", stores.Secure.Live["PLAYER"]);
    }
}
