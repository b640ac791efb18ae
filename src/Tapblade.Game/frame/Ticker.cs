namespace Tapblade.Game;

/// <summary>One repeating timer of <see cref="Timer"/>. Times are seconds on the timer's own clock.</summary>
public sealed class Ticker
{
    internal Ticker(int tid, float start, float interval, int count, Action<int> callBackAction)
    {
        Tid = tid;
        Start = start;
        Interval = interval;
        Count = count;
        CallBackAction = callBackAction;
    }

    public int Tid { get; }
    /// <summary>Due time on the timer's clock.</summary>
    public float Start { get; internal set; }
    /// <summary>Seconds between firings.</summary>
    public float Interval { get; internal set; }
    /// <summary>Firings left.</summary>
    public int Count { get; internal set; }
    /// <summary>A paused timer neither fires nor updates its remaining time.</summary>
    public bool IsPause { get; internal set; }
    /// <summary>A locked timer is left alone by the cancel/pause/recover-all operations.</summary>
    public bool IsLock { get; internal set; }
    /// <summary><see cref="Start"/> minus the clock, refreshed at each tick while the timer is not yet due.</summary>
    public float CurrentRemainingTime { get; internal set; }
    /// <summary>Called with <see cref="Tid"/> when the timer fires.</summary>
    public Action<int> CallBackAction { get; }
}
