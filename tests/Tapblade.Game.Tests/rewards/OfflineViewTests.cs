using System.Diagnostics;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Rewards;

public class OfflineViewTests
{
    /// <summary>Frames until the result page shows (the worker runs in real time beside the frames).</summary>
    private static void Settle(BattleKit k, OfflineView view)
    {
        var watch = Stopwatch.StartNew();
        // Page 0 of the controller is the result and page 1 the wait. The time limit is real time,
        // so a worker that never finishes fails the test instead of hanging it.
        while (view.View!.GetController("c1")!.SelectedIndex != 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the offline result never showed");
            k.Host.Frame(1 / 60.0);
        }
    }

    /// <summary>The player on a level and position; one level per beaten boss.</summary>
    private static BattleKit Kit(double level, int position, Action<PlayerDate>? more = null, int seed = 12345) => new(pd =>
    {
        BattleKit.Place(pd, level, position);
        pd.EquipLv = 1;
        // Runs last, so the settings of a single test win over the level, position and equipment
        // level given here.
        more?.Invoke(pd);
    }, seed);

    /// <summary>
    /// Sets the player up before opening, since opening uses up the double-speed seconds, and
    /// returns only when the totals are there to read.
    /// </summary>
    private static OfflineView Run(BattleKit k, double atk, double seconds, int doubleSpeedSeconds = 0)
    {
        k.Pd.DoubleSpeedOfflinePlayTime = doubleSpeedSeconds;
        k.Pd.ATK = atk;
        var view = OfflineView.Open(TimeSpan.FromSeconds(seconds));
        Settle(k, view);
        return view;
    }

    /// <summary>
    /// An attack takes 0.74 seconds, or half of that under double speed. In the second row, 1800
    /// seconds give 2432.4 normal attacks and the other 1800 give 4864.9, cut to 4864. In the last
    /// row the 39600 seconds of double speed are limited to the 36000 that count, which gives 36000
    /// × 200 / 74 = 97297 whole attacks.
    /// </summary>
    [Theory]
    [InlineData(36000, 0, 48648.648648648646, 0)]
    [InlineData(3600, 1800, 1800 * 100 / 74.0 + 4864, 4864)]
    [InlineData(61, 61, 164, 164)]
    // Twelve hours away with eleven hours of double speed: the cap holds for the double-speed share too.
    [InlineData(36000, 39600, 97297, 97297)]
    public void The_time_away_turns_into_attacks_with_double_speed_counting_twice(double seconds, int speed, double attacks, double speedAttacks)
    {
        using var k = Kit(1, 1);
        k.Pd.DoubleSpeedOfflinePlayTime = speed;
        var view = OfflineView.Open(TimeSpan.FromSeconds(seconds));
        // Read without waiting for the result: the numbers of attacks are fixed on opening, while
        // the page is still the waiting one.
        Assert.Equal(attacks, view.NumAtk, 6);
        Assert.Equal(speedAttacks, view.DoubleSpeedAttacks);
        Assert.Equal(0, k.Pd.DoubleSpeedOfflinePlayTime);
        Assert.Equal(1, view.View!.GetController("c1")!.SelectedIndex);
    }

    [Fact]
    public void Ten_levels_of_one_hit_kills_pay_every_monster_and_drop_nothing_below_level_16()
    {
        // 74 s = 100 attacks: nine monsters and a boss per level, one level per boss.
        using var k = Kit(1, 1);
        var view = Run(k, 1e30, 74);
        double coins = 0, max = MonsterBloodGrowth.StartBlood;
        for (var level = 1; level <= 10; level++)
        {
            // A monster pays its health rounded to a whole number, and ten of them fall per level.
            // Only the pay is rounded; the running health keeps its fraction for the next level.
            coins += 10 * Math.Round(max, MidpointRounding.ToEven);
            max *= MonsterBloodGrowth.F(level);
        }
        Assert.Equal(coins, view.CoinNum);
        // 100 attacks at one kill each make ten levels of nine monsters and a boss.
        Assert.Equal(10, view.AddLevel);
        Assert.Equal(90, view.AddSmallLevel);
        Assert.Equal(0, view.EquipNum);
        Assert.Equal(0, view.ClothNum);
        Assert.Equal(0, view.DiamondNum);
        // The result moves the player at once; the battle screen restarts at the first monster.
        Assert.Equal(11, k.Pd.Level);
        Assert.Equal(1, k.Pd.LevelSmall);
        Assert.Equal(max, k.Pd.MonsterMaxBlood);
    }

    [Fact]
    public void A_boss_that_survives_30_attacks_restarts_its_level_at_the_first_monster()
    {
        // An attack that needs 50 blows for the boss but only seven for the first monster.
        var maxBlood = MonsterBloodGrowth.Compute(MonsterBloodGrowth.StartBlood, 20);
        var atk = Math.Floor(maxBlood / 50);
        // Critical damage is set to zero so that the number of blows follows from the attack value
        // alone. The 28 seconds used below make 37.8 attacks, and the 31 blows on the boss and 7
        // on the first monster need 38, so the last attack counts although it is only begun.
        using var k = Kit(20, 10, pd => pd.CritAtk = 0);
        var view = Run(k, atk, 28);
        // 31 blows on the boss, then the level restarts and the first monster falls on the 7th blow.
        Assert.Equal(20, view.Monster.Level);
        Assert.Equal(2, view.Monster.SmallLevel);
        Assert.Equal(0, view.AddLevel);
        // The pay of a single monster: the boss that survived adds nothing.
        Assert.Equal(Math.Round(maxBlood, MidpointRounding.ToEven), view.CoinNum);
    }

    [Fact]
    public void The_same_seed_gives_the_same_totals()
    {
        (double, double, double, double) Once()
        {
            // Each run gets a fresh kit with the same seed, so the totals may depend on neither
            // the earlier run nor the pace of the frames.
            using var k = Kit(300, 1, seed: 99);
            var v = Run(k, 1e30, 36000);
            return (v.CoinNum, v.DiamondNum, v.EquipNum, v.AddLevel);
        }
        var first = Once();
        Assert.Equal(first, Once());
        // Rules out that the two runs agree only because nothing dropped.
        Assert.True(first.Item2 > 0 && first.Item3 > 0);
    }

    [Fact]
    public void Stone_double_doubles_diamonds_and_materials_but_not_coins()
    {
        (double Coin, double Diamond, double Equip) Once(bool stoneDouble)
        {
            // Both runs use the default seed, so the flag is the only difference between them and
            // the factor of two can be compared exactly.
            using var k = Kit(300, 1, pd => pd.IsStoneDouble = stoneDouble);
            var v = Run(k, 1e30, 3600, 600);
            return (v.CoinNum, v.DiamondNum, v.EquipNum);
        }
        var plain = Once(false);
        var doubled = Once(true);
        // Twice zero is zero, so without drops the doubling below would prove nothing.
        Assert.True(plain.Equip > 0 && plain.Diamond > 0);
        Assert.Equal(plain.Coin, doubled.Coin);
        Assert.Equal(2 * plain.Diamond, doubled.Diamond);
        Assert.Equal(2 * plain.Equip, doubled.Equip);
    }

    [Fact]
    public void Double_speed_makes_every_monster_a_boss_worth_tenfold()
    {
        // 37 s of double speed = 100 attacks, every one a boss kill of a single level.
        using var k = Kit(1, 10);
        var view = Run(k, 1e30, 37, 37);
        double coins = 0, max = MonsterBloodGrowth.StartBlood;
        for (var level = 1; level <= 100; level++)
        {
            // The last attack is no longer a double-speed one.
            coins += (level < 100 ? 10 : 1) * Math.Round(max, MidpointRounding.ToEven);
            max *= MonsterBloodGrowth.F(level);
        }
        Assert.Equal(100, view.AddLevel);
        // The sum runs over a hundred growing values in floating point, so it is compared with a
        // relative tolerance instead of exactly.
        Assert.Equal(coins, view.CoinNum, 1e-9 * coins);
    }

    [Fact]
    public void The_claim_waits_for_the_result_then_pays_and_closes()
    {
        using var k = Kit(300, 1);
        var pd = k.Pd;
        pd.ATK = 1e30;
        var view = OfflineView.Open(TimeSpan.FromSeconds(3600));
        var claim = view.View!.GetChild<GButton>("n57");
        Assert.False(claim.Enabled);
        // Calls the claim directly, past the disabled button: the method itself has to refuse
        // while the totals are missing, and the screen stays open.
        view.GetRewardBtn();
        Assert.NotNull(GRoot.Inst.GetChild("OfflineView"));

        Settle(k, view);
        // The battle went on meanwhile: its earnings stay.
        var (coin, diamond) = (pd.Coin, pd.Diamond);
        Assert.True(claim.Enabled);
        // A brace left in the text would be a placeholder that was never filled in.
        Assert.DoesNotContain("{", view.View.GetChild<GTextField>("coin").Text);
        Assert.Contains(NumToStringUtils.ToEString(view.CoinNum, 3), view.View.GetChild<GTextField>("coin").Text);
        Assert.Equal("离线时间 01:00:00", view.View.GetChild<GTextField>("offlineTime").Text);
        var bagBefore = pd.Get__allBagList().Sum(b => b.num);

        GRoot.Inst.Click(claim);

        // The sum of balance and reward is rounded as a whole, not the reward alone.
        Assert.Equal(Math.Round(coin + view.CoinNum, MidpointRounding.ToEven), pd.Coin);
        Assert.Equal(diamond + view.DiamondNum, pd.Diamond);
        Assert.Equal(bagBefore + view.EquipNum, pd.Get__allBagList().Sum(b => b.num));
        Assert.Null(GRoot.Inst.GetChild("OfflineView"));
        // A closed view must also leave the update list, or it would go on being updated.
        Assert.DoesNotContain(view, UpdateManager.Instance.Views);
    }

    [Fact]
    public void Absences_add_up_into_the_open_screen_before_it_shows_and_into_their_own_screen_after()
    {
        using var k = Kit(1, 1);
        k.Pd.ATK = 1e30;
        void ComeBack(DateTime serviceTime) => TimeManager.Instance.GetInternetDateTime(true, GameClock.FromServiceZone(serviceTime));
        List<GComponent> Screens() => GRoot.Inst.Children.OfType<GComponent>().Where(c => c.Name == "OfflineView" && !c.IsDisposed).ToList();

        ComeBack(BattleKit.Day1.AddSeconds(59));
        Assert.Empty(Screens());
        ComeBack(BattleKit.Day1.AddMinutes(30));
        Assert.Single(Screens());
        // Back again before the totals show: both absences in the one screen, replayed from where the first began.
        ComeBack(BattleKit.Day1.AddMinutes(70));
        var screen = Assert.Single(Screens());
        Assert.Equal("离线时间 01:09:01", screen.GetChild<GTextField>("offlineTime").Text);   // 29:01 + 40:00; the 59 s were too short
        var view = k.Pd.OpenOfflineView!;
        Settle(k, view);
        var level = k.Pd.Level;
        Assert.True(level > 1);

        // Once shown, a further absence (twelve hours, paid as ten) waits behind it: the levels moved once.
        ComeBack(BattleKit.Day1.AddMinutes(70 + 12 * 60));
        Assert.Same(screen, Assert.Single(Screens()));
        k.Host.Advance(2);
        Assert.Equal(level, k.Pd.Level);

        var coins = k.Pd.Coin;
        GRoot.Inst.Click(screen.GetChild("n57")!);
        Assert.Equal(Math.Round(coins + view.CoinNum, MidpointRounding.ToEven), k.Pd.Coin);
        // The next absence has its own screen, from the monster where the first result left the player.
        var second = Assert.Single(Screens());
        Assert.NotSame(screen, second);
        Assert.Equal("离线时间 10:00:00", second.GetChild<GTextField>("offlineTime").Text);
        var next = k.Pd.OpenOfflineView!;
        Assert.Equal(level, next.Monster.Level);
        Settle(k, next);
        Assert.Equal(level + next.AddLevel, k.Pd.Level);
        coins = k.Pd.Coin;
        GRoot.Inst.Click(second.GetChild("n57")!);
        Assert.Equal(Math.Round(coins + next.CoinNum, MidpointRounding.ToEven), k.Pd.Coin);
        Assert.Empty(Screens());
        Assert.Null(k.Pd.PendingOffline);
        Assert.False(Engine.Storage.SecurePrefs.HasKey(PlayerDate.TIMEPENDING));
    }

    [Fact]
    public void A_pending_offer_opens_the_screen_when_the_battle_starts()
    {
        // The offer is put on the player before the battle starts, and the kit is told to leave
        // the offline screen alone so that the test can find it.
        using var k = new BattleKit(pd =>
        {
            pd.IsShowOfflineView = true;
            pd.TimeSpanOffline = TimeSpan.FromMinutes(5);
        }, takeOfflineEarnings: false);
        // Opening the screen uses up the offer.
        Assert.False(k.Pd.IsShowOfflineView);
        var screen = GRoot.Inst.GetChild("OfflineView") as GComponent;
        Assert.NotNull(screen);
        Assert.Equal("离线时间 00:05:00", screen.GetChild<GTextField>("offlineTime").Text);
    }
}
