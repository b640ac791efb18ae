/*
 * Runs two headless hosts side by side, one on the normal assets and one on a copy with a renamed
 * weapon. Static entry points such as DataManager.Instance, EventManager and Timer resolve to
 * whichever context is current, so MakeCurrent must come before each use. The test switches back
 * and forth and checks that each run sees its own data.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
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
            // The table must be scrambled with the data asset key, the form in which the game
            // reads its table files.
            File.WriteAllBytes(Path.Combine(assets, "jsondata", "weapon"), TableTestSupport.Scramble(weapon.ToJsonString(), ResLoad.DataAssetKey()));

            var aHeard = new List<string>();
            var aFired = 0;
            Start(a, () => aHeard.Add("a"), () => aFired++);

            using var b = new HeadlessHost(new HeadlessOptions { AssetsDir = assets });
            var bHeard = new List<string>();
            var bFired = 0;
            Start(b, () => bHeard.Add("b"), () => bFired++);

            a.Context.MakeCurrent();
            Assert.Equal("木剑", DataManager.Instance.GetWeaponNodeDic()[0].name);
            EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
            // Just over one second, enough for a's one-second timer to fire once.
            a.Advance(1.05);

            b.Context.MakeCurrent();
            Assert.Equal("Practice Stick", DataManager.Instance.GetWeaponNodeDic()[0].name);
            Assert.Equal("Practice Stick", FSDataNodeTable<WeaponNode>.GetSingleton().EnsureList()[0].name);
            EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);

            Assert.Equal(["a"], aHeard);
            Assert.Equal(["b"], bHeard);
            Assert.Equal((1, 0), (aFired, bFired));   // b's frames have not run: its timer waits

            // The first run's tables did not change under it.
            a.Context.MakeCurrent();
            // Asks the table singleton directly, because a cached table shared by both runs would
            // now hold b's name.
            Assert.Equal("木剑", FSDataNodeTable<WeaponNode>.GetSingleton().EnsureList()[0].name);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    /// <summary>
    /// Brings one run to a working state. The frame after adding DataManager lets it load its
    /// tables, and LoadError is checked at once so a bad asset copy fails here and not in a later
    /// assertion.
    /// </summary>
    private static void Start(HeadlessHost host, Action onRefresh, Action onTimer)
    {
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
