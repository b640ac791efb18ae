/*
 * Plays the fight through a full BattleKit and reads the outcome from the player state and the
 * screen texts. Tests shape level, position, attack and critical values in the kit's callback,
 * before the screen exists, then strike through a tap on "n34", a direct PlayerAttack, or
 * simulated time that lets the hero hit by himself. A level has ten positions and the tenth is the
 * boss, which runs against a 30 second clock. The second class feeds items straight to the player
 * state and checks whether they are kept or turned into diamonds.
 */
using Tapblade.Engine.Ui;

namespace Tapblade.Game.Tests.Battle;

/// <summary>The fight: hits, critical rolls, kills, bosses, fast replay and drops.</summary>
public class CombatTests
{
    /// <summary>
    /// Puts up a monster that survives the test's ordinary blows, so lost hit points can be read as
    /// damage dealt. The maximum must be raised after Place, which sets it from the level.
    /// </summary>
    private static void Sturdy(PlayerDate pd, double level, int position)
    {
        BattleKit.Place(pd, level, position);
        pd.MonsterMaxBlood = 1e12;
    }

    [Fact]
    public void A_tap_at_level_7_deals_14_and_is_never_critical()
    {
        // Crit 1000 makes each PlayerAttack critical in the next test, so a plain 14 here shows
        // that a tap does not take that roll. The damage is twice the level, as with the 10 of a
        // tap at level 5.
        using var k = new BattleKit(pd => { Sturdy(pd, 7, 3); pd.Crit = 1000; });
        var before = k.Pd.MonsterBlood;
        k.Click("n34");
        Assert.Equal(before - 14, k.Pd.MonsterBlood);
        Assert.Equal(0, k.Main._atkCritType);
        Assert.Equal(["14"], k.HitNumbers);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1000, true)]
    public void The_critical_roll_follows_Crit(double crit, bool always)
    {
        using var k = new BattleKit(pd => { Sturdy(pd, 5, 2); pd.ATK = 100; pd.Crit = crit; pd.CritAtk = 50; });
        for (var i = 0; i < 50; i++)
        {
            var before = k.Pd.MonsterBlood;
            // With -1 for the damage the blow uses the hero's own attack: ATK 100 takes 100, or
            // 150 when critical with CritAtk 50.
            k.Main.PlayerAttack(-1, true);
            Assert.Equal(always ? 1 : 0, k.Main._atkCritType);
            Assert.Equal(always ? 150 : 100, before - k.Pd.MonsterBlood);
        }
        Assert.Equal(always ? "暴击:150" : "100", k.HitNumbers[^1]);
    }

    [Fact]
    public void Damage_equal_to_the_hit_points_kills()
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, 3, 2));
        var coins = k.Coin;
        // The blow matches the remaining hit points exactly, so this is the boundary: reaching
        // zero already counts as a kill.
        k.Main.PlayerAttack(k.Pd.MonsterBlood, true);
        Assert.Equal(3, k.Pd.LevelSmall);
        Assert.True(k.Coin > coins);
    }

    [Fact]
    public void The_boss_of_level_10_killed_with_a_jump_of_3_pays_levels_10_to_12_and_lands_on_13()
    {
        using var k = new BattleKit(pd => { BattleKit.Place(pd, 10, 10); pd.FuwenSpeedJumpLevel = 3; pd.EquipLv = 1; pd.Coin = 0; });
        var m10 = k.Pd.MonsterMaxBlood;
        // F(level) is the growth from that level to the next, so each level's hit points are the
        // previous ones times F of the previous level.
        var m11 = m10 * MonsterBloodGrowth.F(10);
        var m12 = m11 * MonsterBloodGrowth.F(11);
        Assert.True(k.Main.isBoss);
        k.Main.PlayerAttack(1e30, true);
        // Each level's pay is rounded by itself before adding; rounding the sum instead could
        // differ by a coin or more.
        Assert.Equal(Math.Round(m10) + Math.Round(m11) + Math.Round(m12), k.Coin);
        Assert.Equal(13, k.Pd.Level);
        Assert.Equal(1, k.Pd.LevelSmall);
        Assert.False(k.Main.isBoss);
        Assert.Equal(m12 * MonsterBloodGrowth.F(12), k.Pd.MonsterMaxBlood);
        Assert.Equal("第13关", k.Text("level"));
        Assert.Equal("1/10", k.Text("levelSmall"));
    }

    [Fact]
    public void A_lost_boss_returns_to_position_1_of_the_same_level()
    {
        // ATK 0 keeps the hero's automatic blows from hurting the boss, so the clock alone decides
        // the fight.
        using var k = new BattleKit(pd => { Sturdy(pd, 12, 10); pd.ATK = 0; pd.LevelMax = 1; });
        var bossText = ((GComponent)k.Child("n43")).GetChild<GTextField>("n2");
        k.Host.Advance(1);
        Assert.StartsWith("29.", bossText.Text);
        // Together with the first second this makes 30.5 s, just past the boss's 30.
        k.Host.Advance(29.5);
        Assert.Equal(12, k.Pd.Level);
        Assert.Equal(1, k.Pd.LevelSmall);
        Assert.False(k.Main.isBoss);
        Assert.Equal("", bossText.Text);
        Assert.Equal(1, k.Pd.LevelMax);
        // The monster at position 1 has an eighth of the level's maximum: a maximum of 1e12 would
        // give 1.25e11.
        Assert.Equal(Math.Round(k.Pd.MonsterMaxBlood * 0.125, MidpointRounding.ToEven), k.Pd.MonsterBlood);
        Assert.Equal("1/10", k.Text("levelSmall"));
    }

    [Fact]
    public void A_rebirth_or_reward_resets_the_monster_to_position_1()
    {
        using var k = new BattleKit(pd => Sturdy(pd, 40, 10));
        Assert.True(k.Main.isBoss);
        EventManager.DispatchEvent(EventID.REFRESHCHONGMAINVIEW);
        Assert.False(k.Main.isBoss);
        Assert.Equal((40d, 1), (k.Pd.Level, k.Pd.LevelSmall));
        Assert.Equal(Math.Round(k.Pd.MonsterMaxBlood * 0.125, MidpointRounding.ToEven), k.Pd.MonsterBlood);
        k.Host.Advance(31);
        Assert.Equal(1, k.Pd.LevelSmall);
    }

    [Fact]
    public void Fast_replay_keeps_position_10_and_pays_tenfold()
    {
        // LevelMax 20 lies above level 10, which turns on the replay. It has to be set after
        // Place, which puts LevelMax back to 1.
        using var k = new BattleKit(pd => { BattleKit.Place(pd, 10, 10); pd.LevelMax = 20; pd.Coin = 0; pd.FuwenSpeedJumpLevel = 1; pd.EquipLv = 1; });
        var m10 = k.Pd.MonsterMaxBlood;
        k.Main.PlayerAttack(1e30, true);
        Assert.Equal(Math.Round(m10) * 10, k.Coin);
        Assert.Equal(11, k.Pd.Level);
        Assert.Equal(10, k.Pd.LevelSmall);
        Assert.True(k.Main.isBoss);
        Assert.Equal(30, k.Main._bossTime);
        // The next fight is again a boss, so it starts with the full maximum and not with the
        // eighth of position 1.
        Assert.Equal(Math.Round(k.Pd.MonsterMaxBlood), k.Pd.MonsterBlood);
    }

    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    public void Kills_roll_drops_from_level_16_on(double level, bool drops)
    {
        using var k = new BattleKit(pd => BattleKit.Place(pd, level, 1));
        // Drops are a matter of chance, so one kill proves little; 300 kills on the kit's default
        // seed give the roll many tries.
        for (var i = 0; i < 300; i++)
        {
            // Ordinary monsters only, always on the same level.
            if (k.Pd.LevelSmall == 10) k.Pd.LevelSmall = 1;
            k.Main.PlayerAttack(1e30, false);
            // A kill may move the player on, so the level is put back to keep each roll on the
            // level under test.
            k.Pd.Level = level;
        }
        var bag = k.Pd.Get__allBagList();
        if (!drops)
        {
            Assert.Empty(bag);
            Assert.Equal(0, k.Pd.GetClothNum());
            return;
        }
        Assert.NotEmpty(bag);
        Assert.All(bag, b => Assert.InRange(b.id, 10001, 10017));
    }

    [Theory]
    [InlineData(0, 10, 10)]
    [InlineData(3600, 19, 20)]
    public void The_hero_strikes_once_per_play_of_his_animation_and_twice_as_often_at_double_speed(int speedSeconds, int min, int max)
    {
        // One play is 37 frames of 0.02 s: ten blows take a little over 7.4 s at 60 frames per second.
        using var k = new BattleKit(pd => { Sturdy(pd, 5, 2); pd.ATK = 1; pd.Crit = 0; pd.DoubleSpeedPlayTime = speedSeconds; });
        var start = k.Pd.MonsterBlood;
        k.Host.Advance(7.6);
        Assert.InRange(start - k.Pd.MonsterBlood, min, max);
    }

    [Fact]
    public void Double_speed_ends_with_its_last_second()
    {
        using var k = new BattleKit(pd => { pd.DoubleSpeedPlayTime = 2; pd.IsSpeedSuccess = true; });
        Assert.Equal(2, k.Main.HeroSpeed);
        Assert.Equal("00:00:02", k.Text("n80"));
        k.Host.Advance(2.5);
        Assert.Equal(1, k.Main.HeroSpeed);
        Assert.False(k.Pd.IsSpeedSuccess);
        Assert.Equal("00:00:00", k.Text("n80"));
    }

    [Fact]
    public void A_tap_restarts_the_animation_and_so_delays_the_automatic_blow()
    {
        using var k = new BattleKit(pd => { Sturdy(pd, 5, 2); pd.ATK = 1000; pd.Crit = 0; });
        var start = k.Pd.MonsterBlood;
        k.Host.Advance(0.5);
        // The tap takes 10 and starts the 0.74 s play again. At 1.0 s only 0.5 s of it has run, so
        // no automatic blow has landed; at 1.3 s it has run 0.8 s and the blow of 1000 is in.
        k.Click("n34");
        k.Host.Advance(0.5);
        Assert.Equal(10, start - k.Pd.MonsterBlood);
        k.Host.Advance(0.3);
        Assert.Equal(1010, start - k.Pd.MonsterBlood);
    }
}

/// <summary>How a dropped item arrives: kept, or dismantled into diamonds when the store is full or a rule marks it.</summary>
public class ClothArrivalTests
{
    private static PlayerDate.ClothItem Item(int frameId, int isBest = 0) => new() { id = 10, clothId = 2, frameId = frameId, isBest = isBest };

    [Fact]
    public void A_new_item_is_kept_and_announced()
    {
        using var k = new BattleKit();
        k.Pd.AddClothItem(Item(3), false, false);
        Assert.Equal(1, k.Pd.GetClothNum());
        Assert.Single(k.Pd.Get__allClothList());
        Assert.Equal(["1"], k.Pending.TakeLast(1));
    }

    /// <summary>
    /// The rule table is keyed by quality, and key 6 holds the mark for items with isBest 1.
    /// Quality 5 with isBest 1 is kept while key 6 is unmarked, although 5 itself is marked; with
    /// both marked it is dismantled.
    /// </summary>
    [Theory]
    [InlineData(3, 0, true, true)]
    [InlineData(5, 1, false, false)]
    [InlineData(5, 1, true, true)]
    public void A_marked_quality_is_dismantled_unless_its_grade_is_spared(int frameId, int isBest, bool gradeMarked, bool dismantled)
    {
        using var k = new BattleKit(pd => { pd.GetAutoSolveClothDic()[frameId] = true; pd.GetAutoSolveClothDic()[6] = gradeMarked; pd.Diamond = 0; });
        var item = Item(frameId, isBest);
        k.Pd.AddClothItem(item, true, false);
        var sale = k.Pd.ClothSaleValue(item);
        Assert.Equal(dismantled ? 0 : 1, k.Pd.GetClothNum());
        Assert.Equal(dismantled ? sale : 0, k.Pd.Diamond);
        if (dismantled) Assert.Contains(PlayerDate.ClothFullText, k.Pending);
    }
}
