using System.Diagnostics;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Rewards;

/// <summary>The offline summary names what it counts, and its counts agree with the level change.</summary>
public class OfflineCountsTests
{
    private static OfflineView Run(BattleKit k, double atk, double seconds)
    {
        k.Pd.ATK = atk;
        var view = OfflineView.Open(TimeSpan.FromSeconds(seconds));
        var watch = Stopwatch.StartNew();
        while (view.View!.GetController("c1")!.SelectedIndex != 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the offline result never showed");
            k.Host.Frame(1 / 60.0);
        }
        return view;
    }

    [Theory]
    // 100 one-hit attacks: nine monsters and a boss per level.
    [InlineData(1, 1e30, 100, 10, 10)]
    // Every boss jumps five levels: still ten bosses among a hundred kills, fifty stages.
    [InlineData(5, 1e30, 100, 10, 50)]
    // Too weak for the boss: the monsters before it fall again and again, no stage is gained.
    [InlineData(1, 0.5, -1, 0, 0)]
    public void Kills_bosses_and_stages_agree_with_each_other_and_with_the_level_change(int jump, double atk, double kills, double bosses, double stages)
    {
        using var k = new BattleKit(pd =>
        {
            BattleKit.Place(pd, 1, 1);
            pd.EquipLv = 1;
            pd.FuwenSpeedJumpLevel = jump;
        });
        var level = k.Pd.Level;
        var view = Run(k, atk, 74);
        if (kills >= 0) Assert.Equal(kills, view.Kills);
        else Assert.True(view.Kills > 0);
        Assert.Equal(bosses, view.Bosses);
        Assert.Equal(stages, view.AddLevel);
        Assert.Equal(level + stages, k.Pd.Level);
        var text = view.View!.GetChild<GTextField>("cloth").Text;
        Assert.Equal($"击败 {NumToStringUtils.Amount(view.Kills)} 只怪物，其中首领 {bosses} 只\n前进 {stages} 关", text);
    }

    [Fact]
    public void A_shown_result_kept_over_a_restart_shows_the_same_counts()
    {
        var secure = new Engine.Storage.MemorySecureStore();
        double kills, bosses;
        using (var k = new BattleKit(pd => { BattleKit.Place(pd, 1, 1); pd.EquipLv = 1; }, secure: secure, takeOfflineEarnings: false))
        {
            var view = Run(k, 1e30, 74);
            (kills, bosses) = (view.Kills, view.Bosses);
            k.Host.Frame(1 / 60.0);
        }
        Assert.Contains("\"kills\":100", secure.GetString(PlayerDate.TIMEPENDING));
        using (var k = new BattleKit(secure: secure, now: BattleKit.Day1.AddSeconds(30), takeOfflineEarnings: false))
        {
            var view = k.Pd.OpenOfflineView;
            Assert.NotNull(view);
            Assert.Equal((kills, bosses), (view!.Kills, view.Bosses));
        }
    }

    [Fact]
    public void A_shown_result_kept_by_an_earlier_build_opens_with_its_two_numbers_in_the_old_words()
    {
        var secure = new Engine.Storage.MemorySecureStore();
        using (new BattleKit(secure: secure, takeOfflineEarnings: false)) { }
        // As the build before wrote it: no kills, no bosses.
        secure.SetString(PlayerDate.TIMEPENDING,
            "{\"spanSeconds\":271,\"speedSeconds\":0,\"shown\":true,\"coin\":500,\"diamond\":3,\"equip\":7,\"addLevel\":35,\"addSmallLevel\":14}");
        using var k = new BattleKit(secure: secure, now: BattleKit.Day1.AddSeconds(30), takeOfflineEarnings: false);
        var view = k.Pd.OpenOfflineView!;
        Assert.Equal("击败 14 只怪物\n前进 35 关", view.View!.GetChild<GTextField>("cloth").Text);
        var coins = k.Pd.Coin;
        GRoot.Inst.Click(view.View.GetChild("n57")!);               // still paid as it was
        Assert.Equal(coins + 500, k.Pd.Coin);
    }
}
