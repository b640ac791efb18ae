using Tapblade.Engine;

namespace Tapblade.Game;

// The day: one place decides that a new day has come, for every feature that starts over each day.
// Each such feature registers its reset here when it loads; the same decision runs at start-up (from
// the loader) and while the game runs (at midnight of the service zone and on every return from the
// background), so each reset runs exactly once per day, the same way wherever the day turned.
public sealed partial class PlayerDate
{
    /// <summary>One feature's daily reset: the day it last started, and how it starts over.</summary>
    private sealed record DailyReset(string Name, Func<string?> StoredDay, Action Turn);

    private readonly List<DailyReset> _dailyResets = new();

    /// <summary>The instant "today" is taken from: the start-up time during the load, the game clock afterwards.</summary>
    private DateTime _dayTime;

    /// <summary>The instant today's day key is taken from.</summary>
    public DateTime DayTime => _dayTime == default ? dateTimeGet : _dayTime;

    /// <summary>
    /// Registers (or, at a reload, replaces) a feature's daily reset and runs it at once when its
    /// stored day has passed. Called by each loader at the point where its day used to be checked.
    /// </summary>
    internal void RegisterDailyReset(string name, Func<string?> storedDay, Action turn)
    {
        var reset = new DailyReset(name, storedDay, turn);
        var at = _dailyResets.FindIndex(r => r.Name == name);
        if (at >= 0) _dailyResets[at] = reset;
        else _dailyResets.Add(reset);
        TurnIfDue(reset);
    }

    /// <summary>A new day has started while the game runs (the daily features have reset): open daily screens redraw.</summary>
    public event Action? DayTurned;

    /// <summary>The player state has loaded: its daily features are registered.</summary>
    internal bool HasDailyResets => _dailyResets.Count > 0;

    /// <summary>The names of the registered daily resets, in the order they run.</summary>
    internal IReadOnlyList<string> DailyResetNames => _dailyResets.Select(r => r.Name).ToList();

    private bool TurnIfDue(DailyReset reset)
    {
        if (!IsNewDay(reset.StoredDay())) return false;
        reset.Turn();
        return true;
    }

    /// <summary>
    /// The game clock says <paramref name="now"/>: every feature whose day has passed starts its new
    /// day, in the load order, and the open screens redraw. A feature whose day is today already
    /// (another trigger came first) does nothing. Returns whether any day turned.
    /// </summary>
    public bool TurnDayIfDue(DateTime now)
    {
        if (now < DayTime) return false;   // the day never turns back
        _dayTime = now;
        var turned = new List<string>();
        foreach (var reset in _dailyResets.ToList())
            if (TurnIfDue(reset)) turned.Add(reset.Name);
        if (turned.Count == 0) return false;
        Log.Info("New day " + TodayDayString() + ": " + string.Join(", ", turned));
        EventManager.DispatchEvent(EventID.TIPSHOW, 0, GetTipShowDataDic().GetValueOrDefault(0));
        EventManager.DispatchEvent(EventID.TIPSHOW, 1, GetTipShowDataDic().GetValueOrDefault(1));
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        EventManager.DispatchEvent(EventID.REFRESHBOXVIEW);
        EventManager.DispatchEvent(EventID.REFRESHTASKVIEW);
        DayTurned?.Invoke();
        return true;
    }
}
