/*
 * Turns the log of a simulated week of play into Markdown text and figures for the balance report.
 * Write, GoalTable and Bare each build an independent section and return it as a string, while
 * Figures, First15 and LevelByMinute return data derived from the same log. Figures supplies the
 * rows that GoalTable sets beside an older run, matched by goal text, and First15 gives the string
 * it compares for equality. Times enter as seconds of play and become text only in Minutes, Clock
 * and First15. Nothing here changes the log or keeps state between calls, so the public methods
 * can be called in any order.
 */
using System.Globalization;
using System.Text;

namespace Tapblade.Balance;

/// <summary>The week in figures, for the balance report.</summary>
public static class WeekReport
{
    /// <summary>
    /// Keeps a point as the decimal sign on every machine. GoalTable compares First15 strings for
    /// equality, and lists are joined with commas, so a culture with decimal commas would make
    /// equal runs differ and lists hard to read.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Null is the one input that reads "not reached"; zero is a real time and prints "0.0 min".
    /// The value is seconds, shown to a tenth of a minute, so 90 gives "1.5 min".
    /// </summary>
    public static string Minutes(double? seconds) => seconds is { } s ? (s / 60).ToString("0.0", Inv) + " min" : "not reached";

    /// <summary>
    /// Appends the sections to one builder in reading order: the plan, the first session, two
    /// tables with a row for each day, the rebirths and last the goals. The log needs at least one
    /// day, because Goals picks its worst days from it.
    /// </summary>
    public static string Write(WeekLog log, WeekRun.Plan plan)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"## A week of play by a player who uses every system (chart: `balance-week.png`)");
        sb.AppendLine();
        // Hours of play are sessions times minutes over 60, and the rest of the 24 hours counts as
        // away, breaks between sessions included. Four sessions of 30 min give 2 h of play and 22
        // h away.
        sb.AppendLine($"{plan.Days} days; each day {plan.Sessions} sessions of {plan.SessionMinutes.ToString(Inv)} min, {plan.BreakMinutes.ToString(Inv)} min apart, " +
                      $"and the night away: {plan.Sessions * plan.SessionMinutes / 60:0} h of play and {24 - plan.Sessions * plan.SessionMinutes / 60:0} h away a day. " +
                      $"Videos last {plan.VideoSeconds.ToString(Inv)} s. Times below are hours and minutes of active play.");
        sb.AppendLine();
        sb.AppendLine("| First session | Reached after | Goal |");
        sb.AppendLine("|---|---|---|");
        sb.AppendLine($"| Level 30 | {Minutes(log.TimeOf(30))} | within 15 min |");
        sb.AppendLine($"| Level 50 | {Minutes(log.TimeOf(50))} | within 60 min |");
        sb.AppendLine($"| Level 260 | {Minutes(log.TimeOf(260))} | |");
        // The empty line ends the table; without it Markdown would take the next header as one
        // more row of this one.
        sb.AppendLine();
        // Eleven columns: this header, the separator below it and the row built in the loop must
        // keep the same number of cells in the same order, or the figures move under the wrong
        // headings.
        sb.AppendLine("| Day | Highest level | New highest | Rebirths | Weapons owned (new) | Pets owned (new) | Pet steps | Longest stretch with nothing new | The same, hunts and items not counted | Diamonds in | Diamonds spent |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var d in log.Days)
        {
            // Diamonds holds a signed amount for each key, so the sign decides the column:
            // positive entries go here, largest first, and a key at zero is listed in neither
            // column.
            var income = string.Join(", ", d.Diamonds.Where(kv => kv.Value > 0).OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {Num(kv.Value)}"));
            // Ascending order puts the most negative amount, the biggest expense, first: -900
            // comes before -300. The minus sign is then dropped, since the column heading already
            // says spent.
            var spent = string.Join(", ", d.Diamonds.Where(kv => kv.Value < 0).OrderBy(kv => kv.Value).Select(kv => $"{kv.Key} {Num(-kv.Value)}"));
            sb.AppendLine($"| {d.Day} | {d.HighestLevel.ToString(Inv)} | {(d.NewHighest ? "yes" : "no")} | {d.Rebirths} | {d.WeaponsOwned} (+{d.NewWeapons}) | {d.PetsOwned} (+{d.NewPets}) | {d.PetSteps} | " +
                          $"{Minutes(d.LongestDry)} (at level {d.LongestDryAtLevel.ToString(Inv)}) | {Minutes(d.LongestDryNoRoutine)} | {income} | {spent} |");
        }
        sb.AppendLine();
        sb.AppendLine("| Day | Treasure base | Equipment level | Attack |");
        sb.AppendLine("|---|---|---|---|");
        foreach (var d in log.Days)
            sb.AppendLine($"| {d.Day} | {d.TreasureBase.ToString(Inv)} | {d.EquipLevel.ToString(Inv)} | {Num(d.Attack)} |");
        sb.AppendLine();
        sb.AppendLine("| Rebirth | Day | From level | To level | Back at 260 after | Back at the level left after |");
        sb.AppendLine("|---|---|---|---|---|---|");
        // An index loop, because a rebirth is numbered by its place in the list, starting at 1,
        // and not by a field of its own.
        for (var i = 0; i < log.Rebirths.Count; i++)
        {
            var r = log.Rebirths[i];
            // To260 and ToFrom go through Minutes, so a run without such a time shows "not
            // reached" and still keeps its row.
            sb.AppendLine($"| {i + 1} | {r.Day} | {r.From.ToString(Inv)} | {r.To.ToString(Inv)} | {Minutes(r.To260)} | {Minutes(r.ToFrom)} |");
        }
        sb.AppendLine();
        Goals(sb, log);
        return sb.ToString();
    }

    /// <summary>Play seconds of the first event that starts with <paramref name="what"/>, or null.</summary>
    private static double? First(WeekLog log, string what) =>
        log.Events.Where(e => e.What == what).Select(e => (double?)e.Played).FirstOrDefault();

    /// <summary>
    /// From 3600 s on, hours and minutes are cut down and not rounded: 5430 s gives "1 h 30 min".
    /// Shorter times are left to Minutes, which rounds, so 3599 s reads "60.0 min". Null becomes
    /// "never", which fits the sentences "comes after … of play" that use it.
    /// </summary>
    private static string Clock(double? seconds) => seconds is { } s
        ? s >= 3600 ? $"{(int)(s / 3600)} h {(int)(s % 3600 / 60):00} min" : Minutes(s)
        : "never";

    /// <summary>
    /// Adds the goal table and a closing sentence to the builder of Write. GoalTable reports
    /// another set of goals through Figures, so a goal changed here does not change there.
    /// </summary>
    private static void Goals(StringBuilder sb, WeekLog log)
    {
        var days = log.Days;
        // A day counts once if any of the three is new, so a day with a new weapon and a new pet
        // still adds one.
        var newDays = days.Count(d => d.NewHighest || d.NewWeapons > 0 || d.NewPets > 0);
        // On a tie MaxBy keeps the first day. An empty list has no worst day and the method would
        // fail on the lines that read it.
        var worst = days.MaxBy(d => d.LongestDry)!;
        // Looked up apart from the worst day above, because leaving out the routine finds can move
        // the longest stretch to another day; each figure is printed with its own day.
        var worstNoRoutine = days.MaxBy(d => d.LongestDryNoRoutine)!;
        // A rebirth that puts the hero at level 260 or higher has no way back to 260, so the goal
        // row counts it as there at once instead of timing it.
        var landed = log.Rebirths.Count(r => r.To >= 260);
        sb.AppendLine("| Goal | Result |");
        sb.AppendLine("|---|---|");
        sb.AppendLine($"| Level 30 within 15 min, 50 within 60 min | {Minutes(log.TimeOf(30))} and {Minutes(log.TimeOf(50))} |");
        sb.AppendLine($"| Each rebirth run reaches 260 faster than the one before | the first run took {Minutes(log.TimeOf(260))}; " +
                      $"{landed} of {log.Rebirths.Count} rebirths land at level 260 or above, so their runs are there at once |");
        sb.AppendLine($"| Every day a new highest level, weapon or pet | {newDays} of {days.Count} days |");
        sb.AppendLine($"| No stretch of play over 15 min with nothing new | longest {Minutes(worst.LongestDry)} (day {worst.Day}); " +
                      $"{Minutes(worstNoRoutine.LongestDryNoRoutine)} (day {worstNoRoutine.Day}) when hunts and better items do not count |");
        sb.AppendLine();
        // These texts are the keys into the event log and First matches them whole: "weapon 47"
        // does not find "weapon 470". If the simulation words its events differently, the sentence
        // says "never" without any error.
        sb.AppendLine($"The 47th weapon comes after {Clock(First(log, "weapon 47"))} of play, the twelfth pet after {Clock(First(log, "pet 12"))}, " +
                      $"the first pet advance after {Clock(First(log, "pet advance 1"))}.");
    }

    /// <summary>
    /// Joins values that are already text, so callers format numbers with Inv first. It is used for
    /// lists by rebirth as well as by day.
    /// </summary>
    private static string Days(IEnumerable<string> values) => string.Join(", ", values);

    /// <summary>
    /// Turns the play time of an event into a day number. Null means the event is not in the log,
    /// which Figures words as "not in the week".
    /// </summary>
    private static int? DayOf(WeekLog log, string what)
    {
        if (First(log, what) is not { } t) return null;
        double played = 0;
        // Event times run on through the whole week while PlayedSeconds belongs to one day, so the
        // day lengths are added up until the sum reaches the event. This relies on the days being
        // in order.
        foreach (var d in log.Days)
        {
            played += d.PlayedSeconds;
            // The end of a day belongs to that day: with days of 7200 s, an event at 7200 s is on
            // the first and one at 7201 s on the second.
            if (t <= played) return d.Day;
        }
        // Reached only by an event later than the summed play time of all days; it is counted to
        // the end of the week.
        return log.Days.Count;
    }

    /// <summary>
    /// The levels reached in the first 15 minutes with their times, and every purchase, claim and
    /// rank of those minutes, to hold two builds side by side.
    /// </summary>
    public static string First15(WeekLog log) =>
        string.Join(" ", log.LevelReachedAt.Select((t, level) => (t, level)).Where(p => p.level >= 2 && p.t <= 900)
            .Select(p => p.level + "@" + p.t.ToString("0.0", Inv))) + " | " +
        string.Join(", ", log.Events.Where(e => e.Played <= 900).Select(e => e.What + "@" + e.Played.ToString("0.0", Inv)));

    /// <summary>The highest level reached by each minute of play, minute 0 first.</summary>
    public static List<double> LevelByMinute(WeekLog log)
    {
        // Only full minutes count, and minute 0 has its own entry: 150 s of play give 2 here and
        // three entries in the result.
        var minutes = (int)(log.Days.Sum(d => d.PlayedSeconds) / 60);
        var result = new List<double>(minutes + 1);
        // Kept across the minutes and only ever raised, so the times are walked once.
        // LevelReachedAt is indexed by level, and the inner loop stops at the first level reached
        // later than the minute, so the times must not fall as the level grows.
        var level = 1;
        for (var m = 0; m <= minutes; m++)
        {
            while (level + 1 < log.LevelReachedAt.Count && log.LevelReachedAt[level + 1] <= m * 60) level++;
            // One entry for each minute, also when the level stood still, so the index in the list
            // is the minute.
            result.Add(level);
        }
        return result;
    }

    /// <summary>The week's figures against the issue's goals: (goal, result), in one order for every run.</summary>
    public static List<(string Goal, string Result)> Figures(WeekLog log)
    {
        var days = log.Days;
        // The goal texts are also the keys GoalTable uses to find the older figure. Rewording one,
        // even by a space, leaves its "Before" cell at "–" until the older figures carry the same
        // text.
        var f = new List<(string, string)>();
        f.Add(("Level 30 within 15 min, level 50 within 60 min", $"{Minutes(log.TimeOf(30))}, {Minutes(log.TimeOf(50))}"));
        // Take accepts a shorter week, which then lists fewer than five values.
        f.Add(("New weapons on each of days 1 to 5", Days(days.Take(5).Select(d => "+" + d.NewWeapons))));
        f.Add(("The 47th weapon not before day 5", DayOf(log, "weapon 47") is { } w ? $"day {w}" : "not in the week"));
        f.Add(("The twelfth pet not before day 2", DayOf(log, "pet 12") is { } p ? $"day {p}" : "not in the week"));
        f.Add(("Pet tiers advancing on every day after", Days(days.Select(d => d.PetAdvances.ToString(Inv)))));
        // The gain is measured within the day, from its own starting level: a day that starts at 6
        // and ends at 8 reads "8 (+2)".
        f.Add(("Equipment level rising every day, by at most 2",
            Days(days.Select(d => $"{d.EquipLevel.ToString(Inv)} (+{(d.EquipLevel - d.EquipLevelAtStart).ToString(Inv)})"))));
        var sessions = days.Sum(d => d.Sessions);
        // DrySessions counts sessions over the limit, while the longest stretch is the maximum
        // over the days with hunts and items left out, so this needs at least one day.
        f.Add(("Every session: something new at least every 15 min (hunts, items, pet levels not counted)",
            $"{days.Sum(d => d.DrySessions)} of {sessions} sessions have a longer stretch; longest {Minutes(days.Max(d => d.LongestDryNoRoutine))}"));
        // Each day is divided by the day before it: 200 then 1000 gives 5.00. The first day has
        // none before it, so its NaN is skipped and the list is one shorter than the days. Max(1,
        // …) keeps a level below 1 from blowing up the ratio or dividing by zero.
        var ratios = days.Select((d, i) => i == 0 ? double.NaN : d.HighestLevel / Math.Max(1, days[i - 1].HighestLevel)).Skip(1).ToList();
        f.Add(("Each day's highest level above the day before, at most 10 times it",
            Days(days.Select(d => d.HighestLevel.ToString(Inv))) + " (×" + Days(ratios.Select(r => r.ToString("0.00", Inv))) + ")"));
        var runs = log.Rebirths;
        // After Skip(1) the index starts at 0 again, so runs[i] is the run before r. A pair counts
        // only if both runs got back to the level they left: times of 40, 35 and 38 s give one
        // faster run out of two.
        var faster = runs.Skip(1).Select((r, i) => r.ToFrom is { } t && runs[i].ToFrom is { } before && t < before).Count(x => x);
        // There is one pair fewer than runs; Max keeps the count at 0 instead of -1 in a week
        // without rebirths. The brackets list the time of every run, the first included.
        f.Add(("Each rebirth run back at the level it left faster than the run before",
            $"{faster} of {Math.Max(0, runs.Count - 1)} ({Days(runs.Select(r => Minutes(r.ToFrom)))})"));
        // Rebirths without a share are left out of the list, but the row below still counts them
        // in its total.
        var shares = runs.Where(r => r.LostShareLastHour != null).Select(r => r.LostShareLastHour!.Value).ToList();
        // Both ends of the band belong to it. The test uses the exact share while the text is
        // rounded to whole per cent, so 0.304 prints as "30 %" and is still outside.
        f.Add(("Last hour before each rebirth: 5 … 30 % of the bosses met beat the player",
            shares.Count == 0 ? "no rebirth" :
            $"{shares.Count(x => x is >= 0.05 and <= 0.30)} of {runs.Count} rebirths in the band ({Days(shares.Select(x => (x * 100).ToString("0", Inv) + " %"))})"));
        return f;
    }

    /// <summary>The goals with the figures of the build before the tuning beside this one's.</summary>
    public static string GoalTable(WeekLog log, IReadOnlyDictionary<string, string>? before, string? beforeFirst15)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Goal | Before | After |");
        sb.AppendLine("|---|---|---|");
        // The order and wording of the rows come from Figures. Without older figures, or with a
        // goal they do not hold, the "Before" cell shows "–".
        foreach (var (goal, result) in Figures(log))
            sb.AppendLine($"| {goal} | {(before?.GetValueOrDefault(goal) ?? "–")} | {result} |");
        // The row is left out when there is no older text to compare. The match is on the whole
        // First15 string, so one event more, another order or a shift that shows in the tenths of
        // a second makes it "not the same".
        if (beforeFirst15 != null)
            sb.AppendLine($"| The first 15 minutes as today's build | | {(beforeFirst15 == First15(log) ? "the same: every level, purchase, claim and rank at the same second" : "not the same")} |");
        return sb.ToString();
    }

    /// <summary>What was changed in each table for the week, and why (the figures are in the goal table above it).</summary>
    public const string TableNotes = """
        ### The tables changed for the week

        Every row that the first 15 minutes touch is left as it was (weapons 0 … 9, treasure ranks 1 and 2, the
        pets' first two tiers, level rewards up to level 200 and newcomer rewards up to 220), so a new player
        sees the same first quarter of an hour, to the second (the last row of the goal table checks it).
        Stored saves keep their places: no row is removed or moved, the weapon, pet level and rank tables keep
        their row counts, and the level rewards only gain rows at new levels (a claim is remembered by level).

        - **`treasurename` (treasure ranks).** From rank 3 on, every rank is 15 points of treasure base wide and
          gives one equipment level more than the rank before (before: 30 … 265 points wide, and from rank 21 on
          three equipment levels a rank). A day of tasks and treasure videos brings about 20 points, so the
          equipment level now rises by one or two every day instead of jumping to 8 on the first day.
        - **`levelreward` and `newreward`.** The rows after the first 15 minutes pay a tenth of their diamonds,
          2 … 5 treasure base points instead of 10 … 80, and items of equipment level 3 at most instead of up to
          15 (an item's attack grows tenfold per equipment level, and these items were worn all week). The level
          rewards gain 173 rows from level 18,200 to 8,110,000, each 200 diamonds and 5 rune points (text row
          160): they sit at the levels this player reaches 9 and 19 minutes into each of his sessions (from the
          tool's `--levels`), so every session has rewards to claim; before, the last reward (level 10,000) came
          on the first morning. The amounts are small, so that the rewards do not move the levels they sit at.
        - **`weapon`.** Rows 10 … 12 are spread over the first day (1.92E+19, 4.38E+31, 1.00E+44 coins), rows
          13 … 46 go from 3.98E+48 to 1.58E+54, 1.5 times dearer a row, each at least 1.55 times stronger than
          the row before it. A kill pays the boss's hit points in coins, and beyond level
          200,000 these grow by a factor of 1.000003 a level: the coins of a day of play grow about 15 times, so
          a row 1.5 times dearer brings six to nine new weapons a day instead of the whole table in two hours.
        - **`petnew` (pet levels).** The first two tiers are as they were; from the third tier on a tier's forty
          steps cost 15 % more than the tier before instead of 2.2 times as much, so that tiers keep opening in
          the later days of the week while the diamonds of a day grow slowly.
        - **`fuwen` (runes).** The speed-jump rune costs 25 rune points a level instead of 100, up to level 100
          instead of 20: every rebirth buys rune levels, and each level adds one to every boss jump, which
          shortens the way back after a rebirth.

        ### What stands in the way of the goals still missed

        - **The twelfth pet on day 1.** The hire prices (100 … 1,000 diamonds) belong to the pets' rules, and the
          first day brings diamonds the tables do not hold: 22,500 from the diamond boxes (their rule adds 200 a
          box) and some 400,000 from the offline earnings (4 to 5 diamonds per simulated item). Tried: the first
          tier's levels 11 … 39 four times dearer, so that the diamonds would go into levels first. The twelfth pet
          still came on day 1, and a pet was hired a minute earlier in the first quarter of an hour, so it was
          dropped; so was a cut of the dismantling diamonds (1 … 6 instead of 1 … 30), for the same result.
        - **Something new every 15 minutes in every session.** A session opens with its offline claim; after it
          comes mostly routine (coin and stone upgrades, hunts, items, pet levels). The boxes, tasks, sign-in and
          double speed fall into the first session of a day by their own rules, and no table is timed within a
          session. The new level rewards sit at the levels the player reached 9 and 19 minutes into his sessions
          in the run they were placed from; they are placed by level, and the player looks at the lists every 5
          minutes, so a session whose levels come a few minutes later than there can still have a longer stretch.
        - **Each rebirth run faster than the last.** A rebirth goes back 100 levels more than the one before (the
          rebirth rule), and the way back runs boss after boss, one hit a boss, each boss sending the hero J to
          J + equipment level − 1 levels on (J the speed-jump rune's level). The player now takes double speed
          before he reborns, which halves every run, and the cheaper speed-jump rune and the rising equipment
          level shorten the runs, but not by the 100 levels each rebirth adds, so the runs stay between a third
          of a minute and a minute without getting shorter. Tried: the week player spending his rune points
          evenly (the speed-jump rune then gets four levels for one of the others): the bigger boss jumps carried
          the hero to level 4,000,000 on the second day and to the 45th weapon that day, so that player was
          dropped after two days.
        - **Boss walls before a rebirth.** No boss beats the player in the last hour before a rebirth, before or
          after the tuning. Beyond level 200,000 a boss has 1.000003 times the hit points of the one before (the
          level rule), while each offline return pays all its weapon stones into one stone kind, raising one stat of
          one weapon by some 50,000 levels, and the stats multiply: the attack stays many orders of magnitude above
          what a boss needs. Walls need the bosses' growth or the stone payout changed, which are rules, not rows.

        """;

    /// <summary>The week beside the same player wearing no equipment, and what the two say.</summary>
    public static string Bare(WeekLog week, WeekLog bare)
    {
        // Takes two logs, the normal week first; swapping them swaps the meaning of every sentence
        // and column. Both need at least one day, since the first day of each is read below.
        var sb = new StringBuilder();
        var d1 = week.Days[0];
        var last = week.Days[^1];
        var b1 = bare.Days[0];
        sb.AppendLine("### What the week shows");
        sb.AppendLine();
        // Only the figures in braces follow the log. The wording around them, such as the 34 min
        // here and the "first five days" below, is fixed text and has to be read again when the
        // tables or the simulated player change.
        sb.AppendLine($"- The first session keeps the pace of the first rows of the tables: level 30 after {Minutes(week.TimeOf(30))}, 50 after " +
                      $"{Minutes(week.TimeOf(50))}, and taps, boxes and rewards bring level 260 after {Minutes(week.TimeOf(260))} instead of the greedy player's 34 min.");
        sb.AppendLine($"- The weapons come over the first five days (the 47th after {Clock(First(week, "weapon 47"))} of play) and every pet is hired " +
                      $"on the first day (the twelfth after {Clock(First(week, "pet 12"))}); from then on the pets' levels and tiers are what the diamonds buy: " +
                      $"{string.Join(", ", week.Days.Select(d => d.PetSteps.ToString(Inv)))} pet steps on days 1 … {week.Days.Count}.");
        sb.AppendLine($"- Tasks, treasure videos and the reward lists raise the treasure base to {d1.TreasureBase.ToString(Inv)} on the first day, which is " +
                      $"equipment level {d1.EquipLevel.ToString(Inv)}. An item rolled at level L gets its attack roll × 50 × L × 10^(L−3) per cent, and a " +
                      $"beaten boss sends the hero forward up to L levels; the attack is {Num(d1.Attack)} after the first day. Most of it is the weapons' " +
                      $"stone stats, which multiply: each offline return pays all its stones into one stone kind. Wearing nothing, the same player is at " +
                      $"level {b1.HighestLevel.ToString(Inv)} (attack {Num(b1.Attack)}) instead of {d1.HighestLevel.ToString(Inv)}.");
        // In a week without rebirths FirstOrDefault gives null and the first figure reads "not
        // reached". The second is the largest ToFrom of the week, which need not belong to the
        // last rebirth.
        sb.AppendLine($"- Every rebirth lands far above 260 (the depth is a few hundred levels), so the goal on the runs to 260 holds at once; the way back " +
                      $"to the level left is one boss per hit of the replay, from {Minutes(week.Rebirths.FirstOrDefault()?.ToFrom)} after the first rebirth " +
                      $"to {Minutes(week.Rebirths.Max(r => r.ToFrom))} after the longest: the depth, double speed and the speed-jump rune set it.");
        // No plan is passed in, so the length of a session is written out as 30 minutes and must
        // be kept equal to the SessionMinutes of the plan that made the log.
        sb.AppendLine($"- Boxes, videos, tasks and the sign-in are all taken in the day's first session. The later sessions bring the offline earnings at their start, " +
                      $"then diamond hunts, better items and pet steps; counting hunts and items the longest dry stretch is {Minutes(week.Days.Max(d => d.LongestDry))}, " +
                      $"without them {Minutes(week.Days.Max(d => d.LongestDryNoRoutine))} (a whole session is {Minutes(30 * 60)}).");
        sb.AppendLine();
        sb.AppendLine("The same player wearing nothing (every item dismantled for diamonds), same seed:");
        sb.AppendLine();
        sb.AppendLine("| Day | Highest level, equipment worn | Highest level, nothing worn | Attack, worn | Attack, nothing worn |");
        sb.AppendLine("|---|---|---|---|---|");
        // Runs over the days of the bare log and reads the same index from the week, so the week
        // must have at least as many days; a shorter bare run just gives fewer rows.
        for (var i = 0; i < bare.Days.Count; i++)
            sb.AppendLine($"| {i + 1} | {week.Days[i].HighestLevel.ToString(Inv)} | {bare.Days[i].HighestLevel.ToString(Inv)} | " +
                          $"{Num(week.Days[i].Attack)} | {Num(bare.Days[i].Attack)} |");
        return sb.ToString();
    }

    /// <summary>
    /// Rounds to a whole number before the game's own formatter writes it; Math.Round takes halves
    /// to the even side, so 2.5 becomes 2. Diamonds and attack use this, while levels are printed
    /// through Inv.
    /// </summary>
    public static string Num(double v) => Tapblade.Game.NumToStringUtils.ToEString(Math.Round(v), 3);
}
