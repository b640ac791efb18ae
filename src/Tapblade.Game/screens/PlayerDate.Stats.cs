using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

// The record of play ("STATS") and the player's own history ("HISTORY"), shown on the statistics
// page beside the profile. Both are documents of their own: a save of an earlier build has neither
// and starts counting from zero; both travel with the export file.
public sealed partial class PlayerDate
{
    public const string STATS = "STATS";
    public const string HISTORY = "HISTORY";

    /// <summary>Counters of play. Numbers are doubles like every other amount of the game.</summary>
    public sealed class Stats
    {
        /// <summary>Taps on the monster.</summary>
        public double taps { get; set; }
        /// <summary>Monsters killed in battle, bosses included.</summary>
        public double kills { get; set; }
        public double bossKills { get; set; }
        /// <summary>Boss fights lost to the countdown.</summary>
        public double bossFails { get; set; }
        /// <summary>Seconds the game ran (minimised time does not count).</summary>
        public double playSeconds { get; set; }
        /// <summary>Seconds of absence paid by the offline earnings (each absence counted up to its cap).</summary>
        public double awaySeconds { get; set; }
        /// <summary>The highest stage ever reached.</summary>
        public double bestLevel { get; set; }
        public double rebirths { get; set; }
        public double diamondsEarned { get; set; }
        public double diamondsSpent { get; set; }
        /// <summary>Material stones spent on weapon ranks.</summary>
        public double stonesUsed { get; set; }
    }

    /// <summary>
    /// One entry per day of play, kept as columns so that a year stays a few kilobytes: the day
    /// (the first entry counts days from <see cref="HistoryEpoch"/>, each later one the days since
    /// the entry before), the highest stage of that day, the attack as its decimal logarithm with
    /// two decimals, and the rebirths made so far.
    /// </summary>
    public sealed class History
    {
        public List<int> day { get; set; } = new();
        public List<double> stage { get; set; } = new();
        public List<double> atkLog { get; set; } = new();
        public List<double> rebirths { get; set; } = new();
    }

    /// <summary>One day of the history, decoded.</summary>
    public readonly record struct HistoryDay(int Day, double Stage, double Attack, double Rebirths);

    /// <summary>Day 0 of the history's day numbers (a date in the time service's zone).</summary>
    public static readonly DateTime HistoryEpoch = new(2020, 1, 1);

    /// <summary>Seconds of play between two writes of the counters (the frame's commit carries them later still).</summary>
    public const double StatsWriteSeconds = 1;

    private Stats _stats = new();
    private History _history = new();
    private double _playUnwritten;
    private double _historyCheckIn;

    public Stats GetStats() => _stats;
    public History GetHistory() => _history;

    private void AddStats()
    {
        if (!TryReadDoc(STATS, out _stats))
        {
            _stats = new Stats();
            WriteDoc(STATS, _stats);
        }
    }

    private void AddHistory()
    {
        if (!TryReadDoc(HISTORY, out _history) || !HistoryIsWhole(_history))
        {
            _history = new History();
            WriteDoc(HISTORY, _history);
        }
    }

    /// <summary>Columns of one length (a hand-edited or damaged document is started anew).</summary>
    private static bool HistoryIsWhole(History h) =>
        h.day != null && h.stage != null && h.atkLog != null && h.rebirths != null
        && h.stage.Count == h.day.Count && h.atkLog.Count == h.day.Count && h.rebirths.Count == h.day.Count;

    /// <summary>
    /// Counters change often (every tap): each change is written at once but rides along with the
    /// next commit instead of reaching the disk on its own.
    /// </summary>
    private void SaveStats()
    {
        using var relaxed = EngineContext.Current.Commits.Relaxed();
        WriteDoc(STATS, _stats);
    }

    internal void CountTap()
    {
        _stats.taps += 1;
        SaveStats();
    }

    internal void CountKill(bool boss)
    {
        _stats.kills += 1;
        if (boss) _stats.bossKills += 1;
        SaveStats();
        if (boss) CountLevel();
    }

    /// <summary>
    /// The highest stage takes the level (or the replay target of a rebirth, the level it left):
    /// after a boss kill, every minute of play and at load, so a save of an earlier build starts
    /// from where the player stands.
    /// </summary>
    internal void CountLevel()
    {
        var reached = Math.Max(Level, LevelMax);
        if (!(reached > _stats.bestLevel)) return;
        _stats.bestLevel = reached;
        SaveStats();
    }

    internal void CountBossFail()
    {
        _stats.bossFails += 1;
        SaveStats();
    }

    internal void CountAwayPaid(double seconds)
    {
        if (!(seconds > 0)) return;
        _stats.awaySeconds += Math.Min(seconds, OfflineCap.TotalSeconds);
        SaveStats();
    }

    internal void CountStonesUsed(double num)
    {
        if (!(num > 0)) return;
        _stats.stonesUsed += num;
        SaveStats();
    }

    /// <summary>Every change of the diamonds: a rise is earned, a fall is spent.</summary>
    private void CountDiamonds(double before, double after)
    {
        var d = after - before;
        if (!double.IsFinite(d) || d == 0) return;
        if (d > 0) _stats.diamondsEarned += d;
        else _stats.diamondsSpent -= d;
        SaveStats();
    }

    /// <summary>
    /// A rebirth: the day's history first takes the stage reached before it (the rebirth lowers the
    /// level), then the count rises and the day's entry is written with it.
    /// </summary>
    internal void CountRebirthBefore()
    {
        CountLevel();
        NoteHistory();
    }

    internal void CountRebirthAfter()
    {
        _stats.rebirths += 1;
        SaveStats();
        NoteHistory();
    }

    /// <summary>
    /// Time of play, from the battle screen's frame: counted every frame, written every second of
    /// play; every minute the day's history takes the stage reached (a new day of play opens a new entry).
    /// </summary>
    internal void CountPlayTime(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) return;
        _stats.playSeconds += seconds;
        _playUnwritten += seconds;
        _historyCheckIn -= seconds;
        if (_historyCheckIn <= 0)
        {
            _historyCheckIn = 60;
            CountLevel();
            NoteHistory();
        }
        if (_playUnwritten >= StatsWriteSeconds)
        {
            _playUnwritten = 0;
            SaveStats();
        }
    }

    // ---- history --------------------------------------------------------------------------------

    /// <summary>Today's day number by the game's clock, or null while no time is known.</summary>
    private int? PlayDay()
    {
        if (!isGetTimeSuccess) return null;
        var tm = TimeManager.Instance;
        var now = tm.isAddTime ? tm.GetTimeManagerTime() : dateTimeGet;
        if (now.Ticks == 0) return null;
        return (int)(GameClock.ServiceDate(now) - HistoryEpoch).TotalDays;
    }

    /// <summary>
    /// The history entry of today takes the highest stage so far, the attack and the rebirths; the
    /// first call of a day of play adds its entry. Written only when it changed, riding along with the next commit.
    /// </summary>
    internal void NoteHistory()
    {
        if (PlayDay() is not { } today) return;
        if (!NoteHistory(_history, today, Level, ATK, _stats.rebirths)) return;
        using var relaxed = EngineContext.Current.Commits.Relaxed();
        WriteDoc(HISTORY, _history);
    }

    /// <summary>The history as days, stages, attacks and rebirth counts, oldest first.</summary>
    public IReadOnlyList<HistoryDay> HistoryDays() => DecodeHistory(_history);

    internal static IReadOnlyList<HistoryDay> DecodeHistory(History h)
    {
        var list = new List<HistoryDay>(h.day.Count);
        var day = 0;
        for (var i = 0; i < h.day.Count; i++)
        {
            day = i == 0 ? h.day[0] : day + h.day[i];
            list.Add(new HistoryDay(day, h.stage[i], Math.Pow(10, h.atkLog[i]), h.rebirths[i]));
        }
        return list;
    }

    /// <summary>Records (day, stage, attack, rebirths) in <paramref name="h"/>; whether anything changed.</summary>
    internal static bool NoteHistory(History h, int today, double stage, double attack, double rebirths)
    {
        var atkLog = attack > 0 && double.IsFinite(attack) ? Math.Round(Math.Log10(attack), 2) : 0;
        if (!double.IsFinite(stage)) stage = 0;
        var n = h.day.Count;
        var lastDay = 0;
        for (var i = 0; i < n; i++) lastDay = i == 0 ? h.day[0] : lastDay + h.day[i];
        if (n > 0 && today <= lastDay)
        {
            // Today's entry (or a clock that went back: the last entry goes on, no day is written twice).
            var i = n - 1;
            var changed = false;
            if (stage > h.stage[i]) { h.stage[i] = stage; changed = true; }
            if (atkLog != h.atkLog[i]) { h.atkLog[i] = atkLog; changed = true; }
            if (rebirths != h.rebirths[i]) { h.rebirths[i] = rebirths; changed = true; }
            return changed;
        }
        h.day.Add(n == 0 ? today : today - lastDay);
        h.stage.Add(stage);
        h.atkLog.Add(atkLog);
        h.rebirths.Add(rebirths);
        return true;
    }
}
