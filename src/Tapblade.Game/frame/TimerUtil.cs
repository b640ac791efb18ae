using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>One delayed call of <see cref="TimerUtil"/>: due time in ticks (100 ns) of the engine's unscaled clock, and the callback.</summary>
internal sealed class TimerDataUtil(long time, Action? func)
{
    public long time = time;
    public Action? func = func;
}

/// <summary>
/// "Call this in n seconds" on the engine's unscaled clock, which only moves forward: setting the
/// device clock back or forward neither freezes nor hurries a countdown. Its host object
/// "TimerUtil" is created on the first <see cref="Wait"/>; every frame it calls what has fallen due.
/// </summary>
public sealed class TimerUtil : Behaviour
{
    // The host object of the current run.
    internal static TimerUtil? mTimer
    {
        get => EngineContext.Current.Service<HostSlot>().Host;
        private set => EngineContext.Current.Service<HostSlot>().Host = value;
    }

    private sealed class HostSlot
    {
        public TimerUtil? Host;
    }

    internal List<TimerDataUtil> mAdd = new();
    internal List<TimerDataUtil> mWait = new();
    internal List<TimerDataUtil> mSave = new();

    /// <summary>Calls <paramref name="func"/> in the first frame whose unscaled time is later than now plus <paramref name="time"/> seconds.</summary>
    public static void Wait(double time, Action? func)
    {
        var host = Host();
        var now = Now();
        var due = unchecked(now + (long)(time * TimeSpan.TicksPerSecond));
        // A delay too long to represent means "never", not "at once".
        if (time > 0 && due < now) due = long.MaxValue;
        host.mAdd.Add(new TimerDataUtil(due, func));
    }

    private static long Now() => (long)(Time.unscaledTimeAsDouble * TimeSpan.TicksPerSecond);

    private static TimerUtil Host()
    {
        var t = mTimer;
        if (t is { IsDestroyed: false }) return t;
        var go = new GameObject("TimerUtil");
        GameObject.DontDestroyOnLoad(go);
        mTimer = go.AddComponent<TimerUtil>();
        return mTimer;
    }

    protected override void Update() => RunPass();

    /// <summary>
    /// One pass. Entries added by callbacks go to the new add list and are first looked at in the
    /// next frame, so a zero wait inside a callback still costs a frame.
    /// </summary>
    internal void RunPass()
    {
        mWait.AddRange(mAdd);
        mAdd.Clear();
        if (mWait.Count == 0) return;
        foreach (var entry in mWait)
        {
            if (entry.time >= Now())
            {
                mSave.Add(entry);
                continue;
            }
            if (entry.func == null) continue;
            try
            {
                entry.func();
            }
            catch (Exception e)
            {
                // One broken callback must not keep the others from running.
                Log.Error($"TimerUtil callback failed: {e}");
            }
        }
        // Swap rather than reallocate: the old waiting list becomes the next (empty) keep list.
        (mWait, mSave) = (mSave, mWait);
        mSave.Clear();
    }
}
