/*
 * Checks that the game's static entry points, such as DataManager.Instance, EventManager,
 * Timer.Instance, GRoot.Inst and Log, answer for one run and not for the whole process. The first
 * test keeps two hosts on one thread and switches between them with MakeCurrent, giving the second
 * a changed weapon table. The second test plays a full battle on each of two threads, held in step
 * by a barrier, and compares what each saw. Start prepares a host for the first test, while
 * BattleKit does so for the second.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.Data;

namespace Tapblade.Game.Tests.startup;

/// <summary>Two runs alive in one process at once never see each other's tables, events or timers.</summary>
public class RunIsolationTests
{
    [Fact]
    public void Two_runs_with_different_tables_see_only_their_own_tables_events_and_timers()
    {
        var assets = TableTestSupport.CopyAssets();
        try
        {
            using var a = new HeadlessHost();
            var weapon = TableTestSupport.ParseSource("weapon");
            weapon["0"]!["name"] = "Practice Stick";
            // The renamed table goes into the copied assets folder, scrambled with the key that
            // ResLoad gives. Host b is pointed at that folder and a is not, so the name of weapon
            // 0 tells whose table was read.
            File.WriteAllBytes(Path.Combine(assets, "jsondata", "weapon"), TableTestSupport.Scramble(weapon.ToJsonString(), ResLoad.DataAssetKey()));

            var aHeard = new List<string>();
            var aFired = 0;
            Start(a, () => aHeard.Add("a"), () => aFired++);

            using var b = new HeadlessHost(new HeadlessOptions { AssetsDir = assets });
            var bHeard = new List<string>();
            var bFired = 0;
            Start(b, () => bHeard.Add("b"), () => bFired++);

            // The static calls below act on the current context, and Start(b) left b current, so
            // the switch must come before them.
            a.Context.MakeCurrent();
            Assert.Equal("木剑", DataManager.Instance.GetWeaponNodeDic()[0].name);
            EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
            // Just over a second of a's frames lets its one-second timer fire once. b's host is
            // not advanced, so its count must stay at 0.
            a.Advance(1.05);

            b.Context.MakeCurrent();
            Assert.Equal("Practice Stick", DataManager.Instance.GetWeaponNodeDic()[0].name);
            // Reads the same row by a second route, the node table's own singleton, which could
            // leak between runs even if DataManager did not.
            Assert.Equal("Practice Stick", FSDataNodeTable<WeaponNode>.GetSingleton().EnsureList()[0].name);
            EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);

            Assert.Equal(["a"], aHeard);
            Assert.Equal(["b"], bHeard);
            Assert.Equal((1, 0), (aFired, bFired));   // b's frames have not run: its timer waits

            // The first run's tables did not change under it.
            a.Context.MakeCurrent();
            Assert.Equal("木剑", FSDataNodeTable<WeaponNode>.GetSingleton().EnsureList()[0].name);
        }
        finally
        {
            // Both hosts are declared inside the try block, so they are disposed before their
            // folder is deleted.
            Directory.Delete(assets, recursive: true);
        }
    }

    /// <summary>What one of two games side by side saw of itself.</summary>
    private sealed record Seen(GRoot Root, string[] Screens, string Level, string FirstWeapon, int Refreshes, double CoinsGained, bool SignOpen, int LogHits);

    [Fact]
    public void Two_games_on_two_threads_at_once_each_keep_their_own_screens_tables_and_events()
    {
        // Each thread starts a whole game, then both play at the same moments: taps on the monster,
        // a screen opened, events sent and frames run, the other thread doing the same in between.
        using var step = new Barrier(2);
        // Runs wholly on the calling thread, from building the kit to reading the results, so that
        // each thread has a game of its own.
        Seen Play(double level, bool openSign, string tag)
        {
            using var k = new BattleKit(pd => BattleKit.Place(pd, level, 1));
            var root = GRoot.Inst;
            var refreshes = 0;
            EventManager.AddEvent(EventID.REFRESHPETVIEW, () => refreshes++);
            step.SignalAndWait(TimeSpan.FromSeconds(60));

            var coins = k.Coin;
            for (var i = 0; i < 20; i++)
            {
                k.Click("n34");                              // a tap on the monster
                EventManager.DispatchEvent(EventID.REFRESHPETVIEW);
                k.Host.Frame(1.0 / 60);
                // Opened at round 5 just before the meeting of that round, so b still has 14
                // rounds to play while a's screen is open.
                if (i == 5 && openSign) k.Click("signBtn");
                // The threads meet at rounds 0, 5, 10 and 15, and once more before and after the
                // loop. Both must make the same number of waits, or one would be left waiting for
                // the other.
                if (i % 5 == 0) step.SignalAndWait(TimeSpan.FromSeconds(60));
            }
            Log.Info("run " + tag);
            k.Host.Advance(0.5);
            // Both games have written their "run" line before either counts such lines, so a
            // shared log would show 2 where 1 is expected.
            step.SignalAndWait(TimeSpan.FromSeconds(60));

            return new Seen(GRoot.Inst, root.Children.Select(c => c.Name).ToArray(), k.Text("level"),
                DataManager.Instance.GetWeaponNodeDic()[0].name, refreshes, k.Coin - coins,
                root.GetChild("SignView") != null, Log.Recent.Count(l => l.Contains("run ", StringComparison.Ordinal)));
        }

        Seen? a = null, b = null;
        Exception? failure = null;
        // An exception that escaped a plain thread would end the test process, so it is kept and
        // reported after the joins. Leaving the barrier lets the other game go on alone instead of
        // waiting for a partner that has stopped.
        Thread Run(Func<Seen> play, Action<Seen> keep) => new(() =>
        {
            try { keep(play()); }
            catch (Exception e)
            {
                failure ??= e;
                step.RemoveParticipant();
            }
        });
        var ta = Run(() => Play(7, openSign: true, "a"), s => a = s);
        var tb = Run(() => Play(31, openSign: false, "b"), s => b = s);
        ta.Start();
        tb.Start();
        Assert.True(ta.Join(TimeSpan.FromSeconds(120)) && tb.Join(TimeSpan.FromSeconds(120)), "the games did not finish");
        if (failure != null) throw new Xunit.Sdk.XunitException("a game failed: " + failure);

        Assert.NotSame(a!.Root, b!.Root);
        Assert.Equal(("第7关", "第31关"), (a.Level, b.Level));
        // One event is sent in each of the 20 rounds; events crossing over from the other game
        // would push the count higher.
        Assert.Equal((20, 20), (a.Refreshes, b.Refreshes));       // each heard its own events only
        Assert.True(a.SignOpen);
        Assert.False(b.SignOpen);                                  // the screen opened in a is not in b
        Assert.Contains("SignView", a.Screens);
        Assert.DoesNotContain("SignView", b.Screens);
        Assert.Equal(("木剑", "木剑"), (a.FirstWeapon, b.FirstWeapon));
        Assert.True(a.CoinsGained > 0 && b.CoinsGained > 0, $"taps paid {a.CoinsGained} and {b.CoinsGained}");
        Assert.Equal((1, 1), (a.LogHits, b.LogHits));             // each run's log has its own line only
    }

    private static void Start(HeadlessHost host, Action onRefresh, Action onTimer)
    {
        // Has to come first, since the objects, events and timers created below go to the current
        // run. The host is still current on return.
        host.Context.MakeCurrent();
        var dm = new GameObject("DataManager").AddComponent<DataManager>();
        host.Frame(0.02);
        Assert.Null(dm.LoadError);
        EventManager.AddEvent(EventID.REFRESHMAINVIEW, onRefresh);
        Timer.Instance.Init();
        Timer.Instance.AddScaleTimer(1, 1, 1, _ => onTimer());
        new GameObject("GameStartManager").AddComponent<GameStartManager>();
    }
}
