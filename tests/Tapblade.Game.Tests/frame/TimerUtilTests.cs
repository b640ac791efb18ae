/*
 * Checks when TimerUtil runs delayed callbacks, using a HeadlessHost whose frames are stepped by
 * hand so that each due moment is exact. xUnit builds a new instance of the class for each test,
 * so each starts on a fresh host at play time zero, and Dispose ends it. A test queues work with
 * Wait, moves play time with Frame or Advance, then reads a log or counter. Two tests instead read
 * the entry in mAdd straight after Wait, with no frame in between.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.frame;

public sealed class TimerUtilTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_zero_wait_runs_next_frame_and_one_made_inside_a_callback_a_frame_later()
    {
        var log = new List<string>();
        TimerUtil.Wait(0, () =>
        {
            log.Add("outer@" + Time.frameCount);
            TimerUtil.Wait(0, () => log.Add("inner@" + Time.frameCount));
        });
        Assert.Empty(log);
        // The scene object exists as soon as Wait returns, before a frame has run.
        Assert.NotNull(_host.Context.Scene.Find("TimerUtil"));

        _host.Frame(0.016);
        _host.Frame(0.016);
        // A third frame shows that neither callback repeats.
        _host.Frame(0.016);
        Assert.Equal(new[] { "outer@1", "inner@2" }, log);
    }

    [Fact]
    public void An_entry_fires_only_once_the_play_clock_is_past_its_due_time()
    {
        var fired = 0;
        TimerUtil.Wait(1, () => fired++);
        _host.Frame(0.5);
        // 0.5 + 0.5 is exact in binary, so this really tests equality and not a rounding error.
        _host.Frame(0.5);            // exactly at the due time: still waiting
        Assert.Equal(0, fired);
        _host.Frame(0.001);
        Assert.Equal(1, fired);
        _host.Advance(2);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Delays_run_on_play_time_whatever_the_device_clock_and_time_scale_do()
    {
        var fired = new List<int>();
        Time.timeScale = 0;
        TimerUtil.Wait(0.5, () => fired.Add(1));
        TimerUtil.Wait(30, () => fired.Add(30));
        TimerUtil.Wait(120, () => fired.Add(120));
        _host.Advance(1);
        Assert.Equal(new[] { 1 }, fired);

        // A clock set back a day neither freezes the waits nor does one set forward hurry them.
        _host.Clock.Advance(TimeSpan.FromDays(-1));
        // Play time is now 1 + 29.5 = 30.5, just past the 30 second wait.
        _host.Advance(29.5);
        Assert.Equal(new[] { 1, 30 }, fired);
        _host.Clock.Advance(TimeSpan.FromDays(2));
        _host.Frame(0.016);
        Assert.Equal(new[] { 1, 30 }, fired);
        // Play time reaches 30.516 + 90 = 120.516, past the last wait.
        _host.Advance(90);
        Assert.Equal(new[] { 1, 30, 120 }, fired);
    }

    [Fact]
    public void A_failing_callback_is_skipped_and_the_pass_goes_on()
    {
        var fired = new List<string>();
        TimerUtil.Wait(0, () => throw new InvalidOperationException("broken"));
        // A null callback is accepted here and must not stop the entry queued after it.
        TimerUtil.Wait(0, null);
        TimerUtil.Wait(0, () => fired.Add("ok"));
        _host.Frame(0.016);
        _host.Frame(0.016);
        Assert.Equal(new[] { "ok" }, fired);
        Assert.True(Log.Contains("broken"));
    }

    [Theory]
    [InlineData(9.3e11)]             // just past the largest tick count
    [InlineData(1e300)]              // the product alone is too large
    public void A_delay_too_long_to_represent_waits_for_ever(double seconds)
    {
        TimerUtil.Wait(seconds, () => { });
        // 9.3e11 seconds times 1e7 ticks is 9.3e18, above long.MaxValue at about 9.22e18, so the
        // due time is held at the maximum and does not wrap into the past.
        Assert.Equal(long.MaxValue, TimerUtil.mTimer!.mAdd.Single().time);
    }

    [Fact]
    public void The_due_time_is_now_plus_the_truncated_tick_count()
    {
        _host.Frame(0.5);
        var now = (long)(Time.unscaledTimeAsDouble * TimeSpan.TicksPerSecond);
        TimerUtil.Wait(1.23456789, () => { });
        // 1.23456789 s is 12345678.9 ticks; the fraction is dropped, where rounding would end in
        // 79.
        Assert.Equal(now + 12345678, TimerUtil.mTimer!.mAdd.Single().time);
    }

    [Fact]
    public void A_new_run_gets_its_own_host_object()
    {
        TimerUtil.Wait(0, () => { });
        var first = TimerUtil.mTimer;
        var fired = false;
        using var next = new HeadlessHost();
        TimerUtil.Wait(0, () => fired = true);
        Assert.NotSame(first, TimerUtil.mTimer);
        // Only the second host is stepped, so the callback can fire only if its timer belongs to
        // that host.
        next.Frame(0.016);
        Assert.True(fired);
    }
}
