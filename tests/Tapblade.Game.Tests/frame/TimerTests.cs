/*
 * Pins down the rules of the Timer service, which keeps timers on two clocks, scaled game time and
 * unscaled time. Most tests step it by hand: FrameAndTick moves the host's time and then ticks
 * both clocks, and a tick fires the timers that are due. Timer belongs to the running host, so the
 * constructor makes the host first, then fetches the instance and calls Init to read the clocks.
 * Only the last test lets the entry object do the ticking.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.frame;

public sealed class TimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Timer _timer;

    public TimerTests()
    {
        _timer = Timer.Instance;
        _timer.Init();
    }

    public void Dispose() => _host.Dispose();

    // One frame of game time followed by one tick of each clock.
    private void FrameAndTick(double seconds)
    {
        // The frame has to come first, since the ticks read the time it has just moved.
        _host.Frame(seconds);
        _timer.DoScaleTimer();
        _timer.DoUnScaleTimer();
    }

    /// <summary>
    /// A negative value in any of the three places is refused, while zero is allowed. The message
    /// joins interval, count and start with nothing between them: 1.5, 2 and -3 end as "1.52-3".
    /// </summary>
    [Theory]
    [InlineData(-1f, 1, 0f, "错误的添加定时器参数:-110")]
    [InlineData(1f, -1, 0f, "错误的添加定时器参数:1-10")]
    [InlineData(0f, 0, -0.5f, "错误的添加定时器参数:00-0.5")]
    [InlineData(1.5f, 2, -3f, "错误的添加定时器参数:1.52-3")]
    [InlineData(-0.25f, -2, -100000f, "错误的添加定时器参数:-0.25-2-100000")]
    public void Bad_arguments_fail_with_the_message_and_use_no_id(float interval, int count, float start, string message)
    {
        var e1 = Assert.Throws<ArgumentException>(() => _timer.AddScaleTimer(interval, count, start, _ => { }));
        var e2 = Assert.Throws<ArgumentException>(() => _timer.AddUnScaleTimer(interval, count, start, _ => { }));
        Assert.Equal(message, e1.Message);
        Assert.Equal(message, e2.Message);

        // After two refused calls, the first good one still gets the first id, so a refusal uses
        // none up.
        var first = _timer.AddScaleTimer(1, 1, 1, _ => { });
        Assert.Equal(int.MinValue + 1, first.Tid);
        Assert.Same(first, _timer.GetTickerer(first.Tid));
    }

    [Fact]
    public void Ids_are_shared_by_both_clocks_and_a_new_run_starts_them_again()
    {
        var a = _timer.AddScaleTimer(1, 1, 1, _ => { });
        var b = _timer.AddUnScaleTimer(1, 1, 1, _ => { });
        Assert.Equal(new[] { int.MinValue + 1, int.MinValue + 2 }, new[] { a.Tid, b.Tid });

        // A newer host brings a fresh Timer with no timers and its own id counter, although the
        // earlier host is still alive.
        using var next = new HeadlessHost();
        Assert.NotSame(_timer, Timer.Instance);
        Assert.Null(Timer.Instance.GetTickerer(a.Tid));
        Assert.Equal(int.MinValue + 1, Timer.Instance.AddScaleTimer(1, 1, 1, _ => { }).Tid);
    }

    [Fact]
    public void A_long_one_shot_works_as_a_stopwatch_and_fires_once_when_due()
    {
        var fired = 0;
        // Elapsed time can be read as the start value minus the remaining time. A float near
        // 500000 moves in steps of about 0.03, hence the tolerance of 0.1.
        var t = _timer.AddScaleTimer(0, 1, 500000, _ => fired++);
        FrameAndTick(10);
        Assert.Equal(499990f, t.CurrentRemainingTime, 0.1f);
        FrameAndTick(1);
        Assert.Equal(499989f, t.CurrentRemainingTime, 0.1f);

        // This brings the clock to 10 + 1 + 499987 = 499998, just short of due; the 3 s after it
        // pass 500000.
        FrameAndTick(499987);
        Assert.Equal(0, fired);
        FrameAndTick(3);
        Assert.Equal(1, fired);
        FrameAndTick(1);
        Assert.Equal(1, fired);
        Assert.Null(_timer.GetTickerer(t.Tid));
    }

    [Fact]
    public void A_late_timer_fires_once_per_tick_and_catches_up_one_interval_at_a_time()
    {
        var fired = new List<int>();
        var t = _timer.AddScaleTimer(1, 3, 0, id => fired.Add(id));
        // The firings are due at 0, 1 and 2, and the clock jumps to 10. Each tick fires once and
        // moves the due time on by one interval, so three ticks are needed, and the fourth finds
        // the timer gone.
        _host.Frame(10);
        _timer.DoScaleTimer();
        Assert.Single(fired);
        Assert.Equal(t.Tid, fired[0]);
        _timer.DoScaleTimer();
        _timer.DoScaleTimer();
        Assert.Equal(3, fired.Count);
        _timer.DoScaleTimer();
        Assert.Equal(3, fired.Count);
        Assert.Null(_timer.GetTickerer(t.Tid));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Count_zero_or_one_fires_once(int count)
    {
        var fired = 0;
        _timer.AddScaleTimer(0.5f, count, 0.5f, _ => fired++);
        // Five seconds at an interval of 0.5 s would show up a count of zero that meant "repeat
        // forever".
        for (var i = 0; i < 10; i++) FrameAndTick(0.5);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_timer_is_due_at_start_seconds_after_the_last_reading()
    {
        var fired = 0;
        FrameAndTick(5);
        _timer.AddScaleTimer(1, 2, 2, _ => fired++);   // due at 7, then 8
        // The readings are now 6.5, 7, 7.5 and 8. A timer fires when the clock equals its due time
        // and need not be past it.
        FrameAndTick(1.5);
        Assert.Equal(0, fired);
        FrameAndTick(0.5);
        Assert.Equal(1, fired);
        FrameAndTick(0.5);
        Assert.Equal(1, fired);
        FrameAndTick(0.5);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void Locked_timers_are_exempt_from_the_all_operations()
    {
        var fired = new List<string>();
        var locked = _timer.AddScaleTimer(1, 100, 1, _ => fired.Add("locked"));
        var plain = _timer.AddUnScaleTimer(1, 100, 1, _ => fired.Add("plain"));
        var other = _timer.AddScaleTimer(1, 100, 1, _ => fired.Add("other"));
        _timer.LockTimer(locked.Tid);

        // Reaches the timers of both clocks but passes over the locked one, which alone fires in
        // the next second.
        _timer.PauseAllTimer();
        Assert.False(locked.IsPause);
        Assert.True(plain.IsPause && other.IsPause);
        FrameAndTick(1);
        Assert.Equal(new[] { "locked" }, fired);

        // The lock shields only against the operations on all timers. Pausing, recovering or
        // cancelling by id still works on a locked one.
        _timer.PauseTimer(locked.Tid);
        _timer.RecoverAllTimer();
        Assert.True(locked.IsPause);       // recover-all does not touch it either
        Assert.False(plain.IsPause || other.IsPause);
        _timer.RecoverTimer(locked.Tid);

        _timer.CancelAllTimer();
        Assert.Same(locked, _timer.GetTickerer(locked.Tid));
        Assert.Null(_timer.GetTickerer(plain.Tid));
        Assert.Null(_timer.GetTickerer(other.Tid));
        _timer.CancelTimer(locked.Tid);
        Assert.Null(_timer.GetTickerer(locked.Tid));
    }

    [Fact]
    public void A_paused_timer_neither_fires_nor_counts_down_and_fires_when_recovered()
    {
        var fired = 0;
        var t = _timer.AddUnScaleTimer(0, 1, 3, _ => fired++);   // found in the unscaled map
        FrameAndTick(1);
        Assert.Equal(2f, t.CurrentRemainingTime, 0.01f);
        _timer.PauseTimer(t.Tid);
        // The clock reaches 6, past the due time of 3, but the shown remainder stays at 2. The
        // pause does not push the due time back, so the timer fires on the first tick after
        // recovery and not 2 s later.
        FrameAndTick(5);
        Assert.Equal(0, fired);
        Assert.Equal(2f, t.CurrentRemainingTime, 0.01f);
        _timer.RecoverTimer(t.Tid);
        FrameAndTick(0.01);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Callbacks_may_add_and_cancel_timers_during_the_pass()
    {
        var fired = new List<string>();
        // Declared ahead because the first callback reads it when it runs, by which time the
        // second timer has been assigned.
        Ticker? later = null;
        _timer.AddScaleTimer(0, 1, 0, _ =>
        {
            fired.Add("first");
            // This timer is due in the same pass, and cancelling it here must still keep it from
            // firing.
            _timer.CancelTimer(later!.Tid);
            _timer.AddScaleTimer(0, 1, 0, _ => fired.Add("added"));
        });
        later = _timer.AddScaleTimer(0, 1, 0, _ => fired.Add("later"));
        FrameAndTick(0.1);
        Assert.Equal(new[] { "first" }, fired);   // the new timer is not in this pass's copy
        FrameAndTick(0.1);
        Assert.Equal(new[] { "first", "added" }, fired);
    }

    [Fact]
    public void Callbacks_run_outside_the_lock_so_another_thread_can_add_meanwhile()
    {
        bool? addedInTime = null;
        _timer.AddScaleTimer(0, 1, 0, _ =>
        {
            // Adding needs the timer's lock. If the callback ran while holding it, this task could
            // not finish, the wait would end after 5 s and the result would be false. A null
            // result would mean the callback never ran.
            var other = Task.Run(() => _timer.AddScaleTimer(1, 1, 1, _ => { }));
            addedInTime = other.Wait(TimeSpan.FromSeconds(5));
        });
        FrameAndTick(0.1);
        Assert.True(addedInTime);
    }

    [Fact]
    public void A_failing_callback_propagates_and_its_firing_still_counts()
    {
        var fired = new List<string>();
        var done = _timer.AddScaleTimer(0, 1, 0, _ => fired.Add("done"));
        var bad = _timer.AddScaleTimer(0, 1, 0, _ => throw new InvalidOperationException("bad"));
        _timer.AddScaleTimer(0, 1, 0, _ => fired.Add("after"));
        _host.Frame(0.1);
        // The exception ends the pass, so "after" has not run yet. The firings of the two timers
        // before it are already booked, the failing one's included, and both are gone.
        Assert.Throws<InvalidOperationException>(() => _timer.DoScaleTimer());
        Assert.Equal(new[] { "done" }, fired);
        Assert.Null(_timer.GetTickerer(done.Tid));
        Assert.Null(_timer.GetTickerer(bad.Tid));

        _timer.DoScaleTimer();                    // the rest run on the next tick, nothing fires twice
        Assert.Equal(new[] { "done", "after" }, fired);
    }

    [Fact]
    public void The_entry_object_ticks_game_time_every_frame_and_unscaled_time_every_fixed_step()
    {
        using var host = new HeadlessHost();
        new GameObject("GameStartManager").AddComponent<GameStartManager>();
        host.Frame(1.0 / 60);                         // start step: Init
        var scaled = 0;
        var unscaled = 0;
        Timer.Instance.AddScaleTimer(1, 100, 1, _ => scaled++);
        Timer.Instance.AddUnScaleTimer(1, 100, 1, _ => unscaled++);
        // Halves game time only, which sets the two clocks apart: the scaled timer's second
        // firing, due after 2 s of game time, is not reached, while the unscaled one passes both 1
        // s and 2 s.
        Time.timeScale = 0.5f;
        host.Advance(2.1);                            // 1.05 s of game time, 2.1 s unscaled
        Assert.Equal(1, scaled);
        Assert.Equal(2, unscaled);
    }
}
