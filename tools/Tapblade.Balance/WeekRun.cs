using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;
using Tapblade.Game;

namespace Tapblade.Balance;

/// <summary>
/// The player's days: <see cref="Plan.Sessions"/> sessions of <see cref="Plan.SessionMinutes"/>
/// minutes, each a start of the game on the same stores at its time of day, with
/// <see cref="Plan.BreakMinutes"/> minutes away between them and the night away after the last,
/// so that he is away 16 hours of every 24. Time away is never ticked: the next start pays it
/// through the game's own offline earnings, and the first start of a day brings the daily resets.
/// </summary>
public static class WeekRun
{
    /// <summary>The week's shape; <paramref name="WearsEquipment"/> false makes a player who dismantles every item instead.</summary>
    public readonly record struct Plan(int Days, int Sessions, double SessionMinutes, double BreakMinutes, double VideoSeconds, bool WearsEquipment = true)
    {
        /// <summary>Seven days of sixteen half-hour sessions half an hour apart: 8 h of play and 16 h away a day.</summary>
        public static Plan Week => new(7, 16, 30, 30, 30);

        public double DaySeconds => 24 * 3600;
    }

    public static readonly DateTime FirstMorning = new(2026, 3, 2, 7, 0, 0);

    /// <summary>Plays <paramref name="plan"/>; <paramref name="tablesDir"/> replaces the weapon and pet tables being tuned.</summary>
    public static WeekLog Play(Plan plan, int seed, string? tablesDir, Action<string>? progress = null)
    {
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        var log = new WeekLog();
        var session = 0;
        var weapons = 1;
        var pets = 0;
        for (var day = 0; day < plan.Days; day++)
        {
            log.StartDay(day + 1);
            for (var s = 0; s < plan.Sessions; s++)
            {
                var start = FirstMorning.AddDays(day).AddMinutes(s * (plan.SessionMinutes + plan.BreakMinutes));
                PlaySession(plan, seed + session++, tablesDir, secure, plain, start, log, out weapons, out pets);
            }
            var today = log.Today;
            today.NewWeapons = weapons - (log.Days.Count > 1 ? log.Days[^2].WeaponsOwned : 1);
            today.NewPets = pets - (log.Days.Count > 1 ? log.Days[^2].PetsOwned : 0);
            today.WeaponsOwned = weapons;
            today.PetsOwned = pets;
            progress?.Invoke($"day {day + 1}: level {today.HighestLevel}, {today.Rebirths} rebirths, {weapons} weapons, {pets} pets, longest dry {today.LongestDry / 60:0.0} min");
        }
        return log;
    }

    private static void PlaySession(Plan plan, int seed, string? tablesDir, MemorySecureStore secure, MemoryPlainStore plain,
        DateTime start, WeekLog log, out int weapons, out int pets)
    {
        using var host = new HeadlessHost(new HeadlessOptions { SecureStore = secure, PlainStore = plain, Seed = seed, StartTime = start });
        EngineContext.Current.Settings.Set("adVideoSeconds", plan.VideoSeconds);
        var dm = new GameObject("DataManager").AddComponent<DataManager>();
        if (!dm.LoadAllTables()) throw new InvalidOperationException(dm.LoadError?.Message);
        if (tablesDir != null) Program.ReloadTuned(tablesDir);
        _ = GameStartManager.Instance;
        var pd = PlayerDate.Instance;
        // The network time answers at every start, so each first start of a day resets the daily lists.
        // The start-up path of a start with network time: the clock, then the load and the offline measurement.
        TimeManager.Instance.SetTimeNow(start.Ticks);
        pd.dateTimeGet = start;
        pd.isGetTimeSuccess = true;
        pd.OfflineTimeAfterLoad = pd.GetOfflineTime;
        pd.LoadPlayerState();
        // The battle screen would open the offline result itself; opening it here, right after, keeps
        // hold of it so that its worker can be awaited (see WeekPlayer.Start).
        var offlineDue = pd.IsShowOfflineView;
        pd.IsShowOfflineView = false;
        var main = new Main();
        UpdateManager.Instance.AddUpdateView(main);
        main.CreateView(-1);
        ObjectEmitManager.Instance.Init();
        var offline = offlineDue ? OfflineView.Open(pd.TimeSpanOffline) : null;

        log.Attach(host.Clock);
        var end = log.Played + plan.SessionMinutes * 60;
        var player = new WeekPlayer(pd, new Hands(host, main), log, plan.WearsEquipment);
        player.Start(offline);
        while (log.Played < end)
        {
            host.Frame(EngineRun.FrameSeconds);
            player.Frame();
        }
        log.Dry(log.Played);
        log.Today.PlayedSeconds += plan.SessionMinutes * 60;
        log.Today.TreasureBase = pd.StoreMin;
        log.Today.EquipLevel = pd.EquipLv;
        log.Today.Attack = pd.ATK;
        weapons = pd.GetWeaponInfoList().Count(w => w.isUnlock);
        pets = pd.GetPetList().Count;
        host.Quit();
        log.Detach();
    }
}
