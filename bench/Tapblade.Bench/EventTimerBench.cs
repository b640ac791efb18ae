using BenchmarkDotNet.Attributes;
using Tapblade.Engine.Hosting;
using Tapblade.Game;
using Timer = Tapblade.Game.Timer;

/// <summary>Cost of the two per-frame services: one event dispatch to ten handlers, one timer tick over a hundred timers.</summary>
[MemoryDiagnoser]
public class EventTimerBench
{
    private const string Name = "BENCH_EVENT";
    private const string NameInt = "BENCH_EVENT_INT";
    private HeadlessHost _host = null!;
    private Timer _idleTimers = null!;
    private int _hits;

    private sealed class Handler(EventTimerBench owner)
    {
        public void OnEvent() => owner._hits++;
        public void OnEventInt(int v) => owner._hits += v;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < 10; i++)
        {
            var h = new Handler(this);
            EventManager.AddEvent(Name, h.OnEvent);
            EventManager.AddEvent(NameInt, h.OnEventInt);
        }
        _idleTimers = Timer.Instance;
        _idleTimers.Init();
        // Not due during the run: every tick walks them and refreshes their remaining time.
        for (var i = 0; i < 100; i++) _idleTimers.AddScaleTimer(1, 1, 1e6f, _ => _hits++);
        // Due on every tick (interval 0, practically endless count) on the other clock.
        for (var i = 0; i < 100; i++) _idleTimers.AddUnScaleTimer(0, int.MaxValue, 0, _ => _hits++);
        _host.Frame(0.016);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Dispatch, no argument, 10 handlers")]
    public void Dispatch10() => EventManager.DispatchEvent(Name);

    [Benchmark(Description = "Dispatch, int argument, 10 handlers")]
    public void Dispatch10Int() => EventManager.DispatchEvent(NameInt, 1);

    [Benchmark(Description = "DoScaleTimer, 100 timers waiting")]
    public void Tick100Waiting() => _idleTimers.DoScaleTimer();

    [Benchmark(Description = "DoUnScaleTimer, 100 timers firing")]
    public void Tick100Firing() => _idleTimers.DoUnScaleTimer();
}
