using System.Buffers;
using System.Globalization;
using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// Repeating timers by id on two clocks: game time (scaled, stops while paused), ticked every
/// frame, and unscaled time, ticked at every fixed step. Each map has its own lock, so timers may
/// be added, cancelled, paused or looked up from any thread; callbacks run on the main thread
/// outside the locks. There is one registry per engine run.
/// </summary>
public sealed class Timer
{
    private readonly object _scaleLocker = new();
    private readonly object _unScaleLocker = new();

    private readonly Dictionary<int, Ticker> _scaleTickerDict = new();
    private readonly Dictionary<int, Ticker> _unScaleTickerDict = new();
    private int _tickId = int.MinValue;
    // Clock readings of the last tick (or of Init); new timers count their start delay from here.
    private float _deltaTime;
    private float _unscaledTime;

    private Timer() { }

    /// <summary>The current run's registry.</summary>
    public static Timer Instance => EngineContext.Current.Service(static () => new Timer());

    /// <summary>Records the current readings of both clocks.</summary>
    public void Init()
    {
        _deltaTime = Time.time;
        _unscaledTime = Time.unscaledTime;
    }

    /// <summary>A game-time timer due <paramref name="start"/> seconds after the last reading, firing <paramref name="count"/> times every <paramref name="interval"/> seconds.</summary>
    public Ticker AddScaleTimer(float interval, int count, float start, Action<int> callBack) =>
        Add(_scaleTickerDict, _scaleLocker, _deltaTime, interval, count, start, callBack);

    /// <summary>As <see cref="AddScaleTimer"/>, on unscaled time.</summary>
    public Ticker AddUnScaleTimer(float interval, int count, float start, Action<int> callBack) =>
        Add(_unScaleTickerDict, _unScaleLocker, _unscaledTime, interval, count, start, callBack);

    private Ticker Add(Dictionary<int, Ticker> dict, object locker, float lastReading,
        float interval, int count, float start, Action<int> callBack)
    {
        // NaN would make a timer that is never due and never leaves the map, so it counts as bad input too.
        if (interval < 0 || count < 0 || start < 0 || float.IsNaN(interval) || float.IsNaN(start))
            throw new ArgumentException("错误的添加定时器参数:"
                + interval.ToString(CultureInfo.InvariantCulture)
                + count.ToString(CultureInfo.InvariantCulture)
                + start.ToString(CultureInfo.InvariantCulture));
        ArgumentNullException.ThrowIfNull(callBack);
        var id = Interlocked.Increment(ref _tickId);
        var ticker = new Ticker(id, lastReading + start, interval, count, callBack) { CurrentRemainingTime = start };
        lock (locker) dict.Add(id, ticker);
        return ticker;
    }

    public Ticker? GetTickerer(int tickId)
    {
        lock (_scaleLocker)
            if (_scaleTickerDict.TryGetValue(tickId, out var t)) return t;
        lock (_unScaleLocker)
            return _unScaleTickerDict.TryGetValue(tickId, out var t) ? t : null;
    }

    public void LockTimer(int tickId) => WithTicker(tickId, static t => t.IsLock = true);
    public void PauseTimer(int tickId) => WithTicker(tickId, static t => t.IsPause = true);
    public void RecoverTimer(int tickId) => WithTicker(tickId, static t => t.IsPause = false);

    public void CancelTimer(int tickId)
    {
        lock (_scaleLocker)
            if (_scaleTickerDict.Remove(tickId)) return;
        lock (_unScaleLocker)
            _unScaleTickerDict.Remove(tickId);
    }

    // Looks in the game-time map first and only then in the unscaled one, one lock at a time.
    private void WithTicker(int tickId, Action<Ticker> change)
    {
        lock (_scaleLocker)
        {
            if (_scaleTickerDict.TryGetValue(tickId, out var t))
            {
                change(t);
                return;
            }
        }
        lock (_unScaleLocker)
            if (_unScaleTickerDict.TryGetValue(tickId, out var t)) change(t);
    }

    /// <summary>Cancels every timer that is not locked, on both clocks.</summary>
    public void CancelAllTimer()
    {
        CancelUnlocked(_scaleTickerDict, _scaleLocker);
        CancelUnlocked(_unScaleTickerDict, _unScaleLocker);
    }

    public void PauseAllTimer()
    {
        SetPauseUnlocked(_scaleTickerDict, _scaleLocker, true);
        SetPauseUnlocked(_unScaleTickerDict, _unScaleLocker, true);
    }

    public void RecoverAllTimer()
    {
        SetPauseUnlocked(_scaleTickerDict, _scaleLocker, false);
        SetPauseUnlocked(_unScaleTickerDict, _unScaleLocker, false);
    }

    private static void CancelUnlocked(Dictionary<int, Ticker> dict, object locker)
    {
        lock (locker)
        {
            foreach (var (id, t) in dict)
                if (!t.IsLock) dict.Remove(id);   // removal while enumerating is allowed for Dictionary
        }
    }

    private static void SetPauseUnlocked(Dictionary<int, Ticker> dict, object locker, bool pause)
    {
        lock (locker)
        {
            foreach (var t in dict.Values)
                if (!t.IsLock) t.IsPause = pause;
        }
    }

    /// <summary>The game-time tick, every frame.</summary>
    public void DoScaleTimer()
    {
        var now = Time.time;
        _deltaTime = now;
        Tick(_scaleTickerDict, _scaleLocker, now);
    }

    /// <summary>The unscaled tick, every fixed step.</summary>
    public void DoUnScaleTimer()
    {
        var now = Time.unscaledTime;
        _unscaledTime = now;
        Tick(_unScaleTickerDict, _unScaleLocker, now);
    }

    // One pass: every due timer fires once (a late timer catches up one interval per tick), the
    // others refresh their remaining time. The ids are copied first so that callbacks may add or
    // cancel timers; the lock is never held while a callback runs.
    private static void Tick(Dictionary<int, Ticker> dict, object locker, float now)
    {
        int[] ids;
        int n;
        lock (locker)
        {
            n = dict.Count;
            if (n == 0) return;
            ids = ArrayPool<int>.Shared.Rent(n);
            dict.Keys.CopyTo(ids, 0);
        }
        var done = ArrayPool<int>.Shared.Rent(n);
        var doneCount = 0;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var id = ids[i];
                Ticker? t;
                lock (locker)
                {
                    if (!dict.TryGetValue(id, out t) || t.IsPause) continue;
                    if (t.Start > now)
                    {
                        t.CurrentRemainingTime = t.Start - now;
                        continue;
                    }
                }
                try
                {
                    t.CallBackAction(id);
                }
                finally
                {
                    // The firing counts even when the callback failed; otherwise a broken timer
                    // would fire (and fail) again every tick and hold up the timers after it.
                    lock (locker)
                    {
                        t.Count -= 1;
                        if (t.Count > 0) t.Start += t.Interval;
                        else done[doneCount++] = id;
                    }
                }
            }
        }
        finally
        {
            if (doneCount > 0)
            {
                lock (locker)
                    for (var i = 0; i < doneCount; i++) dict.Remove(done[i]);
            }
            ArrayPool<int>.Shared.Return(ids);
            ArrayPool<int>.Shared.Return(done);
        }
    }
}
