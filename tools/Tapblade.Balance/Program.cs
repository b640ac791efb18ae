/*
 * Runs simulated players through the game's rules and prints a balance report. Main reads the
 * options, plays the week with WeekRun, and writes the optional figure, event and level files.
 * Unless only the week is wanted, it then calls Play for the greedy run and for three what-if
 * runs. Play builds a headless engine, loads the tables and hands the player to EngineRun or
 * Simulation. Summary turns the resulting RunResult values into Markdown, to which Main appends
 * the goals, the week's report and a comparison with a player wearing no equipment.
 */
using System.Globalization;
using System.Text;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;
using Tapblade.Game;

namespace Tapblade.Balance;

/// <summary>
/// The report goes to standard output, while progress, usage and load errors go to standard error,
/// so the report can be redirected to a file on its own.
/// </summary>
public static class Program
{
    /// <summary>
    /// Keeps the decimal point in the options whatever the machine's locale, so "--growth 0.3"
    /// reads as 0.3 even where people write 0,3.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 after a report, 1 for an unknown option or one whose value is missing, and 2 when
    /// the tables do not load for the greedy run.
    /// </summary>
    public static int Main(string[] args)
    {
        double hours = 16;
        string? outDir = null;
        string? tablesDir = null;
        // A fixed default, so that runs without --seed start from the same seed and stay
        // comparable.
        var seed = 20240101;
        // A fraction per weapon level, 0.3 being 30 %. Null leaves the player's stored growth
        // alone. Like --hours and --no-stones it reaches only the greedy runs; the week gets just
        // the days, the seed and the tables.
        double? growth = null;
        var stones = true;
        // True plays the greedy runs on the battle screen through EngineRun, false replays the
        // kill loop with Simulation.Run.
        var engine = true;
        var days = 7;
        var greedy = true;
        string? figuresOut = null, beforeFile = null, eventsFile = null, saveInto = null, levelsFile = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Each option with a value is guarded by i + 1 < args.Length and takes that value with
            // ++i. With "--seed" as the last argument the guard fails, the default case prints the
            // usage and nothing is played. A value that is not a number makes Parse throw.
            switch (args[i])
            {
                case "--hours" when i + 1 < args.Length: hours = double.Parse(args[++i], Inv); break;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--tables" when i + 1 < args.Length: tablesDir = args[++i]; break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], Inv); break;
                // What-if switches for studying the rules themselves; the report says when they are used.
                case "--growth" when i + 1 < args.Length: growth = double.Parse(args[++i], Inv); break;
                case "--no-stones": stones = false; break;
                case "--replay": engine = false; break;
                case "--days" when i + 1 < args.Length: days = int.Parse(args[++i], Inv); break;
                case "--week-only": greedy = false; break;
                // The figures of a run, and those of a run before the tuning to set beside them.
                case "--figures-out" when i + 1 < args.Length: figuresOut = args[++i]; break;
                case "--before" when i + 1 < args.Length: beforeFile = args[++i]; break;
                case "--events" when i + 1 < args.Length: eventsFile = args[++i]; break;
                case "--save-into" when i + 1 < args.Length: saveInto = args[++i]; break;
                case "--levels" when i + 1 < args.Length: levelsFile = args[++i]; break;
                default:
                    Console.Error.WriteLine("Usage: Tapblade.Balance [--hours H] [--out DIR] [--tables DIR] [--seed N] [--growth G] [--no-stones] [--replay] [--days N] [--week-only] [--save-into DATADIR]");
                    return 1;
            }
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var week = WeekRun.Play(WeekRun.Plan.Week with { Days = days }, seed, tablesDir, Console.Error.WriteLine,
            saveInto == null ? null : secure => WeekRun.SaveInto(secure, saveInto));
        Console.Error.WriteLine($"week played in {watch.Elapsed.TotalSeconds:0} s");
        // The plan given here must equal the one just played, so a change to one of the two
        // expressions belongs in the other as well.
        var weekReport = WeekReport.Write(week, WeekRun.Plan.Week with { Days = days });
        if (figuresOut != null) WriteFigures(week, figuresOut);
        // Every purchase, claim, rank, rebirth and hunt with its minute of play, for tuning.
        if (eventsFile != null)
            File.WriteAllLines(eventsFile, week.Events.Select(e => $"{e.Played / 60:0.0} {e.What}"));
        // The highest level at every minute of play, to place rewards in time.
        if (levelsFile != null) File.WriteAllLines(levelsFile, WeekReport.LevelByMinute(week).Select(l => l.ToString(CultureInfo.InvariantCulture)));
        // The goals come first; the figures of the run before the tuning are read only now, so that
        // both runs may be started together.
        string Goals()
        {
            // A file that does not exist gives null, and so does a file without the
            // first-15-minutes entry, so the goal table is still built, with null in place of the
            // earlier figures.
            var before = beforeFile != null ? ReadFigures(beforeFile) : null;
            return "## The week's goals, before and after the tuning\n\n" + WeekReport.GoalTable(week, before, before?.GetValueOrDefault(First15Key)) +
                   "\n" + WeekReport.TableNotes;
        }
        if (!greedy)
        {
            Console.WriteLine(Goals() + weekReport);
            if (outDir != null)
            {
                Directory.CreateDirectory(outDir);
                WeekChart.Draw(week, Path.Combine(outDir, "balance-week.png"));
            }
            return 0;
        }
        // All four greedy runs share the seed, the tables and the hours, so they differ only by
        // growth and options. The first what-if keeps --growth and --no-stones. The other two put
        // 0.3 in place of --growth and fix the stones themselves, so with "--growth 0.3" the
        // second what-if repeats this run.
        var result = Play(seed, tablesDir, growth, hours, new Simulation.Options(stones, true), engine);
        // Play gives null only when the tables fail to load. Checking it here is what lets the
        // what-if runs below use "!" on the same load.
        if (result == null) return 2;
        // What the rules themselves allow: no later weapon, a steeper price growth, no stones.
        var whatIfs = new List<(string, RunResult)>
        {
            ("first weapon only", Play(seed, tablesDir, growth, hours, new Simulation.Options(stones, false), engine)!),
            ("price growth 30 % per level", Play(seed, tablesDir, 0.3, hours, new Simulation.Options(stones, true), engine)!),
            ("price growth 30 %, stones not spent", Play(seed, tablesDir, 0.3, hours, new Simulation.Options(false, true), engine)!),
        };
        var summary = Summary(result, whatIfs, hours);
        if (growth != null || !stones)
            summary += $"\nWhat-if run: price growth {growth?.ToString(Inv) ?? "as stored"} per level, stones {(stones ? "spent" : "not spent")}.\n";
        // The same player wearing nothing, two days: how much of the week the equipment carries.
        var bare = WeekRun.Play(WeekRun.Plan.Week with { Days = Math.Min(2, days), WearsEquipment = false }, seed, tablesDir);
        summary += "\n" + Goals() + weekReport + "\n" + WeekReport.Bare(week, bare);
        Console.WriteLine(summary);
        if (outDir != null)
        {
            Directory.CreateDirectory(outDir);
            Chart.Draw(result, hours, Path.Combine(outDir, "balance.png"));
            WeekChart.Draw(week, Path.Combine(outDir, "balance-week.png"));
            File.WriteAllText(Path.Combine(outDir, "balance.md"), summary);
        }
        return 0;
    }

    /// <summary>
    /// Key of an extra entry in the figures file, written by WriteFigures and looked up by Goals.
    /// If it changes, figures files saved earlier no longer supply this value.
    /// </summary>
    private const string First15Key = "first 15 minutes";

    private static void WriteFigures(WeekLog week, string path)
    {
        var map = WeekReport.Figures(week).ToDictionary(f => f.Goal, f => f.Result);
        map[First15Key] = WeekReport.First15(week);
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(map, new System.Text.Json.JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
    }

    private static Dictionary<string, string>? ReadFigures(string path) =>
        File.Exists(path) ? System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) : null;

    /// <summary>One run on a fresh engine and a new player; null when the tables do not load.</summary>
    private static RunResult? Play(int seed, string? tablesDir, double? growth, double hours, Simulation.Options options, bool engine = false)
    {
        // Memory stores keep a run from reading or leaving a save on disk. The host is disposed
        // when Play returns, before the next run creates its own.
        using var host = new HeadlessHost(new HeadlessOptions
        {
            SecureStore = new MemorySecureStore(),
            PlainStore = new MemoryPlainStore(),
            Seed = seed,
        });
        var dm = new GameObject("DataManager").AddComponent<DataManager>();
        // The full load has to come first, because ReloadTuned only replaces tables by name and
        // the player state is loaded after both.
        if (!dm.LoadAllTables())
        {
            Console.Error.WriteLine(dm.LoadError?.Message);
            return null;
        }
        // Table sources being tuned replace the shipped assets (same rows, plain JSON).
        if (tablesDir != null) ReloadTuned(tablesDir);
        var pd = PlayerDate.Instance;
        pd.LoadPlayerState();
        if (growth is { } g) pd.WeaponUpPlus = g;
        // Both paths take seconds of play but differ greatly in work: 16 hours are 57,600 s, which
        // is about 3,456,000 frames on the engine or about 77,838 hits at 0.74 s each in the
        // replay.
        if (engine) return EngineRun.Play(host, pd, hours * 3600, options);
        return new Simulation(pd, options).Run(hours * 3600);
    }

    /// <summary>Table sources being tuned replace the loaded tables of the economy (plain JSON, as in data/tables).</summary>
    public static void ReloadTuned(string dir)
    {
        // Only the tables named here can be tuned; a file with another name in the directory is
        // ignored. A further table needs its own line with its node type and file name.
        ReloadSource<WeaponNode>(dir, "weapon");
        ReloadSource<PetNewNode>(dir, "petnew");
        ReloadSource<TreasureNameNode>(dir, "treasurename");
        ReloadSource<LevelRewardNode>(dir, "levelreward");
        ReloadSource<NewRewardNode>(dir, "newreward");
        ReloadSource<TaskNode>(dir, "task");
        ReloadSource<SignNode>(dir, "sign");
        ReloadSource<ClothNode>(dir, "cloth");
        ReloadSource<FuwenNode>(dir, "fuwen");
    }

    private static void ReloadSource<T>(string dir, string name) where T : FSDataNodeBase, new()
    {
        var path = Path.Combine(dir, name + ".json");
        // A missing file leaves the table as it was loaded, so the directory may hold just the
        // tables being tuned.
        if (File.Exists(path)) FSDataNodeTable<T>.GetSingleton().LoadJsonAgain(File.ReadAllText(path), name);
    }

    /// <summary>
    /// Drops the smaller units instead of rounding: 754 s gives "12 min 34 s" and 5,025 s gives "1
    /// h 23 min". Hours come from TotalHours, so 93,600 s reads "26 h 00 min" and does not wrap
    /// after a day.
    /// </summary>
    private static string Clock(double? seconds)
    {
        if (seconds is not { } s) return "not reached";
        var t = TimeSpan.FromSeconds(s);
        return t.TotalHours >= 1 ? $"{(int)t.TotalHours} h {t.Minutes:00} min" : $"{t.Minutes} min {t.Seconds:00} s";
    }

    public static string Summary(RunResult r, IReadOnlyList<(string Name, RunResult Run)> whatIfs, double hours)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Balance report");
        sb.AppendLine();
        sb.AppendLine($"A greedy player, {hours.ToString(Inv)} hours of play (generated by `tools/Tapblade.Balance`; chart: `balance.png`).");
        sb.AppendLine(r.OnBattleScreen
            ? "The real battle screen runs on a headless engine at 60 frames per second of game time: the hero's animation, the skills casting themselves, bosses and drops as in the game."
            : "The kill loop is replayed without the battle screen (no skills).");
        sb.AppendLine("The player never taps, buys whatever raises the attack most per coin as soon as he can afford it,");
        sb.AppendLine("and spends every stone his weapons can use. He wears no equipment, hires no pets (no diamond income");
        sb.AppendLine("is modelled), has no offline earnings and never reborns, so a real player is faster.");
        sb.AppendLine();
        sb.AppendLine("| Target | Reached after | Goal |");
        sb.AppendLine("|---|---|---|");
        sb.AppendLine($"| Level 30 | {Clock(r.TimeOf(30))} | within 15 min |");
        sb.AppendLine($"| Level 50 | {Clock(r.TimeOf(50))} | within 1 h |");
        sb.AppendLine($"| Level 100 | {Clock(r.TimeOf(100))} | |");
        sb.AppendLine($"| Level 200 | {Clock(r.TimeOf(200))} | |");
        sb.AppendLine($"| Level 260 (rebirth) | {Clock(r.TimeOf(260))} | 8 … 15 h |");
        // When the run ends before level 260, the time since the last level reached counts as a
        // wait too, so a player who is stuck shows up here.
        var (stall, at) = r.LongestStall(260);
        sb.AppendLine($"| Longest wait for a level before 260 | {Clock(stall)} (at level {at}) | at most 30 min |");
        sb.AppendLine();
        // Weapons lists only purchases made during the run, hence the added one for the weapon
        // owned from the start. Kills and lost boss fights are printed for the replay alone, since
        // EngineRun does not count them.
        sb.AppendLine($"End of the run: level {r.FinalLevel.ToString(Inv)}, attack {NumToStringUtils.ToEString(r.FinalAtk, 3)}, " +
                      $"{r.Weapons.Count + 1} weapons owned, {r.CoinUpgrades} coin upgrades, {r.StatUpgrades} stone upgrades" +
                      (r.OnBattleScreen ? "." : $", {r.Kills} kills, {r.BossFails} lost boss fights."));
        sb.AppendLine();
        sb.AppendLine("Weapons bought (weapon id: time, level): " +
                      string.Join(", ", r.Weapons.Select(p => $"{p.WeaponId}: {Clock(p.Seconds)}, {p.Level.ToString(Inv)}")) + ".");
        sb.AppendLine();
        sb.AppendLine("## Why level 260 comes within the first hour");
        sb.AppendLine();
        // "The last two" relies on the order in which Main fills whatIfs, so reordering or adding
        // runs there means rewording this line.
        sb.AppendLine("The same greedy player under changed conditions (the last two change rules, not tables):");
        sb.AppendLine();
        sb.AppendLine("| Run | Level 30 | Level 50 | Level 260 | Level after the run |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var (name, w) in whatIfs)
            sb.AppendLine($"| {name} | {Clock(w.TimeOf(30))} | {Clock(w.TimeOf(50))} | {Clock(w.TimeOf(260))} | {w.FinalLevel.ToString(Inv)} |");
        sb.AppendLine();
        // This explanation is constant text. None of its numbers are computed from the runs, so
        // after a change to tables or rules it has to be checked by hand against the rows above.
        sb.AppendLine("With the first weapon alone the player is as fast as with all of them, so no price or attack of the later");
        sb.AppendLine("rows can delay level 260: a player is free not to buy them. A weapon's total attack is its attack times its");
        sb.AppendLine("level, and both grow with every press, so one weapon's attack grows with the square of the presses while");
        sb.AppendLine("its price grows 5 % per press; every monster pays the boss's hit points in coins, which keeps the income in");
        sb.AppendLine("step with the monsters' 4 % per level; and the stones multiply a weapon by star × strong × casting, each");
        sb.AppendLine("raised for 1 … 5 stones a level. Until about level 250 most monsters fall to one hit, so the attack");
        sb.AppendLine("animation (about 7 s per level) sets the pace, not the tables. The first row's price only moves the start:");
        sb.AppendLine("a price high enough to delay level 260 by hours leaves a new player stuck at level 4 for hours. Reaching");
        sb.AppendLine("260 after 8 … 15 hours needs a rule change: the price growth alone is not enough while stones are spent.");
        return sb.ToString();
    }
}
