/*
 * Checks the object that starts the game: its build flags mirror the settings, its start step
 * reads the timer's clocks, and entering the game notifies the start view if one is set. A last
 * test covers stopping coroutines together. The tests create a HeadlessHost before touching an
 * Instance and drive time by hand with Frame or Advance.
 */
using System.Collections;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.frame;

public sealed class GameStartManagerTests
{
    private sealed class FakeStartView : IStartView
    {
        public int Entered;
        public void OnEnterMain() => Entered++;
    }

    [Theory]
    [InlineData("isOpenTapTapSdk")]
    [InlineData("isOtherTapTapSdk")]
    [InlineData("isOtherYouxiHeziTapTapSdk")]
    [InlineData("isMomoyuTapTapSdk")]
    [InlineData("isJiuYouTapTapSdk")]
    [InlineData("isIosSdk")]
    public void Build_flags_come_from_the_settings(string key)
    {
        var settings = Settings.Empty();
        // The order matters for the isOpenTapTapSdk case, where the next call overwrites this
        // false with true.
        settings.Set("isOpenTapTapSdk", false);
        settings.Set(key, true);
        using var host = new HeadlessHost(new HeadlessOptions { Settings = settings });
        var g = GameStartManager.Instance;
        var flags = new Dictionary<string, bool>
        {
            ["isOpenTapTapSdk"] = g._isOpenTapTapSdk,
            ["isOtherTapTapSdk"] = g._isOtherTapTapSdk,
            ["isOtherYouxiHeziTapTapSdk"] = g._isOtherYouxiHeziTapTapSdk,
            ["isMomoyuTapTapSdk"] = g._isMomoyuTapTapSdk,
            ["isJiuYouTapTapSdk"] = g._isJiuYouTapTapSdk,
            ["isIosSdk"] = g._isIosSdk,
        };
        // Comparing the list of raised flags with the single key shows that its flag is on and the
        // other five are off.
        Assert.Equal(new[] { key }, flags.Where(f => f.Value).Select(f => f.Key));
    }

    [Fact]
    public void The_shipped_settings_are_the_standard_build()
    {
        using var host = new HeadlessHost();
        var g = GameStartManager.Instance;
        Assert.True(g._isOpenTapTapSdk);
        Assert.False(g._isOtherTapTapSdk || g._isIosSdk || g._isMomoyuTapTapSdk || g._isJiuYouTapTapSdk || g._isOtherYouxiHeziTapTapSdk);
    }

    [Fact]
    public void The_start_step_reads_the_clocks_so_delays_count_from_there()
    {
        using var host = new HeadlessHost();
        host.Frame(5);
        new GameObject("GameStartManager").AddComponent<GameStartManager>();
        host.Frame(0.1);                                  // Init at 5.1
        var fired = 0;
        // Due at 5.1 + 1 = 6.1. The next frames bring the clock to 5.9 and then 6.2. Counted from
        // zero, the timer would be due at 1 and fire in the first of them.
        Timer.Instance.AddScaleTimer(0, 1, 1, _ => fired++);
        host.Frame(0.8);
        Assert.Equal(0, fired);
        host.Frame(0.3);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Entering_the_game_tells_the_start_screen_when_there_is_one()
    {
        using var host = new HeadlessHost();
        var g = GameStartManager.Instance;
        g.EnterGame();                                    // no start screen: nothing happens
        var view = new FakeStartView();
        g._startView = view;
        g.EnterGame();
        Assert.Equal(1, view.Entered);
    }

    private static IEnumerator Steps(List<int> log)
    {
        // The loop has no end of its own, so a sequence that is not stopped keeps logging.
        for (var i = 0; ; i++)
        {
            log.Add(i);
            yield return new WaitForSeconds(1);
        }
    }

    [Fact]
    public void The_coroutine_host_stops_every_sequence_at_once()
    {
        using var host = new HeadlessHost();
        var c = CoroutineSingleton.Instance;
        var a = new List<int>();
        var b = new List<int>();
        c.StartCoroutine(Steps(a));
        c.StartCoroutine(Steps(b));
        // Each sequence logs 0 at the start and 1 after a second. The next entry would come at 2
        // s, within the 3 s that run after the stop.
        host.Advance(1.5);
        c.StopAllCoroutine();
        host.Advance(3);
        Assert.Equal(new[] { 0, 1 }, a);
        Assert.Equal(new[] { 0, 1 }, b);
    }
}
