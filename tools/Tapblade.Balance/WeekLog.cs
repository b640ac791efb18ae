namespace Tapblade.Balance;

/// <summary>What one day of the week measured.</summary>
public sealed class DayStats
{
    public int Day { get; init; }
    public double HighestLevel { get; set; }
    public bool NewHighest { get; set; }
    public int Rebirths { get; set; }
    public int WeaponsOwned { get; set; }
    public int PetsOwned { get; set; }
    public int NewWeapons { get; set; }
    public int NewPets { get; set; }
    /// <summary>The longest stretch of active play with nothing new to buy, claim or unlock, in seconds.</summary>
    public double LongestDry { get; set; }
    public double LongestDryAtLevel { get; set; }
    /// <summary>The same, when neither diamond hunts nor a better item worn count as new.</summary>
    public double LongestDryNoRoutine { get; set; }
    public double PlayedSeconds { get; set; }
    /// <summary>At the end of the day: the treasure base, the equipment level it gives and the attack.</summary>
    public double TreasureBase { get; set; }
    public double EquipLevel { get; set; }
    public double Attack { get; set; }
    /// <summary>Pet steps bought (hires, levels, advances).</summary>
    public int PetSteps { get; set; }
    /// <summary>Offline results claimed at the starts of the day's sessions.</summary>
    public int OfflineClaims { get; set; }
    /// <summary>Diamonds in (positive) and out (negative) by where they came from or went.</summary>
    public SortedDictionary<string, double> Diamonds { get; } = new(StringComparer.Ordinal);
    /// <summary>Sessions of the day, and those with a stretch over <see cref="WeekLog.DryLimit"/> with nothing new (hunts and items not counted).</summary>
    public int Sessions { get; set; }
    public int DrySessions { get; set; }
    /// <summary>Pet tiers advanced (one per pet and tier) and pets hired.</summary>
    public int PetAdvances { get; set; }
    /// <summary>The equipment level at the start of the day.</summary>
    public double EquipLevelAtStart { get; set; }
    public int BossesBeaten { get; set; }
    public int BossesLost { get; set; }
}

/// <summary>One rebirth and how fast the run after it got back.</summary>
public sealed class RebirthRun
{
    public int Day { get; init; }
    public double At { get; init; }
    public double From { get; init; }
    public double To { get; init; }
    /// <summary>Play seconds from the rebirth until level 260 again (0 when it landed there or above), or null.</summary>
    public double? To260 { get; set; }
    /// <summary>Play seconds from the rebirth until the level it left, or null.</summary>
    public double? ToFrom { get; set; }
    /// <summary>Boss fights in the hour of play before the rebirth, and how many of them the player lost.</summary>
    public int BossesMetLastHour { get; init; }
    public int BossesLostLastHour { get; init; }
    public double? LostShareLastHour => BossesMetLastHour == 0 ? null : (double)BossesLostLastHour / BossesMetLastHour;
}

/// <summary>
/// The week's measurements, on the clock of active play (offline time is not play). A stretch
/// with nothing new ends at each novelty: a new weapon, a pet hired or levelled, any claim (sign-in,
/// tasks, reward lists, boxes, hunts, offline earnings, double speed), a rune, a rebirth or a better
/// item worn. Coin and stone upgrades are the routine between them and do not count.
/// </summary>
public sealed class WeekLog
{
    /// <summary>The longest stretch of a session with nothing new that still counts as lively.</summary>
    public const double DryLimit = 15 * 60;

    private double _lastNovelty, _lastBig, _sessionDry;
    private double _highest = 1;
    private readonly List<(double Played, bool Lost)> _bosses = new();

    public List<DayStats> Days { get; } = new();
    public List<RebirthRun> Rebirths { get; } = new();
    public List<(double Played, string What)> Events { get; } = new();
    /// <summary>Play seconds at which each level was first reached (index = level).</summary>
    public List<double> LevelReachedAt { get; } = new() { 0, 0 };
    private Tapblade.Engine.IWallClock? _clock;
    private DateTime _sessionStart;
    private double _playedBefore;

    /// <summary>Seconds of active play so far: the earlier sessions, and the running one by its wall clock.</summary>
    public double Played => _playedBefore + (_clock == null ? 0 : (_clock.Now - _sessionStart).TotalSeconds);

    /// <summary>A session runs on <paramref name="clock"/> from now on.</summary>
    public void Attach(Tapblade.Engine.IWallClock clock)
    {
        _playedBefore = Played;
        _clock = clock;
        _sessionStart = clock.Now;
    }

    /// <summary>The session ends; its play time is kept.</summary>
    public void Detach()
    {
        _playedBefore = Played;
        _clock = null;
    }
    public double? HuntWorth { get; set; }

    public DayStats Today => Days[^1];

    public void StartDay(int day, double equipLevel = 0)
    {
        Days.Add(new DayStats { Day = day, HighestLevel = _highest, EquipLevelAtStart = equipLevel });
    }

    /// <summary>A session begins: a stretch never runs across time away.</summary>
    public void Fresh(double now)
    {
        _lastNovelty = _lastBig = now;
        _sessionDry = 0;
    }

    /// <summary>A session ends at <paramref name="now"/>: its stretches are closed and it is judged.</summary>
    public void EndSession(double now)
    {
        Dry(now);
        Today.Sessions++;
        if (_sessionDry > DryLimit) Today.DrySessions++;
    }

    /// <summary>A boss fight ended: won, or lost to the countdown.</summary>
    public void Boss(bool lost, double now)
    {
        _bosses.Add((now, lost));
        if (lost) Today.BossesLost++;
        else Today.BossesBeaten++;
    }

    /// <summary>
    /// Something new happened. <paramref name="routine"/> marks the diamond treasure hunt and a better
    /// item worn, which come every minute or two once diamonds and drops flow; the second measure
    /// leaves them out.
    /// </summary>
    public void Novelty(double now, bool routine = false)
    {
        Dry(now);
        _lastNovelty = now;
        if (!routine) _lastBig = now;
    }

    /// <summary>Closes the stretches running at <paramref name="now"/> (end of a session) without starting new ones.</summary>
    public void Dry(double now)
    {
        var gap = now - _lastNovelty;
        if (gap > Today.LongestDry)
        {
            Today.LongestDry = gap;
            Today.LongestDryAtLevel = _highest;
        }
        Today.LongestDryNoRoutine = Math.Max(Today.LongestDryNoRoutine, now - _lastBig);
        _sessionDry = Math.Max(_sessionDry, now - _lastBig);
    }

    public void NoteLevel(double level, double now)
    {
        if (level > _highest)
        {
            _highest = level;
            Today.HighestLevel = level;
            Today.NewHighest = true;
            while (LevelReachedAt.Count <= level) LevelReachedAt.Add(now);
        }
        foreach (var r in Rebirths)
        {
            if (r.To260 == null && level >= 260) r.To260 = now - r.At;
            if (r.ToFrom == null && level >= r.From) r.ToFrom = now - r.At;
        }
    }

    public void Rebirth(double from, double to, double now)
    {
        var hour = _bosses.Where(b => b.Played > now - 3600 && b.Played <= now).ToList();
        Rebirths.Add(new RebirthRun
        {
            Day = Today.Day, At = now, From = from, To = to, To260 = to >= 260 ? 0 : null,
            BossesMetLastHour = hour.Count, BossesLostLastHour = hour.Count(b => b.Lost),
        });
        Today.Rebirths++;
        Event($"rebirth {from} -> {to}");
    }

    public void Diamonds(string what, double amount) =>
        Today.Diamonds[what] = Today.Diamonds.GetValueOrDefault(what) + amount;

    public void Event(string what) => Events.Add((Played, what));

    /// <summary>Play seconds until <paramref name="level"/> was first reached, or null.</summary>
    public double? TimeOf(int level) => level < LevelReachedAt.Count ? LevelReachedAt[level] : null;
}
