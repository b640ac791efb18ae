using System.Globalization;
using System.Reflection;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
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
    public static WeekLog Play(Plan plan, int seed, string? tablesDir, Action<string>? progress = null, Action<MemorySecureStore>? after = null)
    {
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        var log = new WeekLog();
        var session = 0;
        var weapons = 1;
        var pets = 0;
        for (var day = 0; day < plan.Days; day++)
        {
            log.StartDay(day + 1, log.Days.Count > 0 ? log.Today.EquipLevel : 1);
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
        after?.Invoke(secure);
        return log;
    }

    private static void PlaySession(Plan plan, int seed, string? tablesDir, MemorySecureStore secure, MemoryPlainStore plain,
        DateTime start, WeekLog log, out int weapons, out int pets)
    {
        var settings = Settings.Load(DataPaths.DefaultAssets(), Path.GetTempPath());
        settings.Set("timeSourceDateUrl", TimeAnswer.DateUrl);
        settings.Set("timeSourceStampUrl", TimeAnswer.StampUrl);
        settings.Set("isOpenTapTapSdk", false);
        settings.Set("adVideoSeconds", plan.VideoSeconds);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            SecureStore = secure, PlainStore = plain, Seed = seed, StartTime = start, Settings = settings,
            HttpHandler = new TimeAnswer(new ManualWallClock(start).UtcNow, new FakeHttpHandler()),
        });
        var startUp = GameBoot.Start();
        PlatformKits.Login = new SilentLogin();
        if (tablesDir != null)
        {
            var load = DataManager.AfterTablesLoaded;
            DataManager.AfterTablesLoaded = () =>
            {
                Program.ReloadTuned(tablesDir);
                load?.Invoke();
            };
        }
        var loaded = false;
        startUp.PlayerStateReady += _ => loaded = true;
        var view = Behaviour.FindObjectOfType<StartView>()!;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (startUp.State == StartUpState.Starting && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            // The time sources answer on a worker: until the state has loaded only empty frames run,
            // so the run does not depend on the machine's speed. A new player agrees on the privacy box.
            if (!loaded)
            {
                host.Frame(0);
                Thread.Sleep(1);
                continue;
            }
            host.Frame(EngineRun.FrameSeconds);
            if (loaded && Internal<Controller>(view, "_tabController").SelectedIndex == 0)
                GRoot.Inst.Click(Internal<GButton>(view, "_agreePrivacyBtn"));
        }
        if (startUp.State != StartUpState.Running)
            throw new InvalidOperationException("the game did not start: " + startUp.Failure);
        var pd = PlayerDate.Instance;
        var main = view.MainScreen!;
        var offline = typeof(PlayerDate).GetProperty("OpenOfflineView", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(pd) as OfflineView;

        log.Attach(host.Clock);
        var end = log.Played + plan.SessionMinutes * 60;
        var player = new WeekPlayer(pd, new Hands(host, main), log, plan.WearsEquipment);
        player.Start(offline);
        while (log.Played < end)
        {
            host.Frame(EngineRun.FrameSeconds);
            player.Frame();
        }
        log.EndSession(log.Played);
        log.Today.PlayedSeconds += plan.SessionMinutes * 60;
        log.Today.TreasureBase = pd.StoreMin;
        log.Today.EquipLevel = pd.EquipLv;
        log.Today.Attack = pd.ATK;
        weapons = pd.GetWeaponInfoList().Count(w => w.isUnlock);
        if (Environment.GetEnvironmentVariable("TAPBLADE_WEEK_DEBUG") != null)
        {
            var ws = pd.GetWeaponInfoList().Where(w => w.isUnlock).ToList();
            var worn = pd.Get_clothUseDics().Values;
            Console.Error.WriteLine($"  session end {log.Played / 60:0}: level {pd.Level} atk {pd.ATK:E2} weapons {ws.Sum(w => w.attackAll):E2} " +
                $"mult {pd.WeaponUpPlusChonsSheng} star {ws.Max(w => w.star)} strong {ws.Max(w => w.strong)} casting {ws.Max(w => w.casting)} " +
                $"wlevel {ws.Max(w => w.level)} equipAtk% {worn.Sum(c => c.atkPercent):E2} crit {pd.Crit} critAtk {pd.CritAtk} jump {pd.FuwenSpeedJumpLevel} equipLv {pd.EquipLv} diamonds {pd.Diamond:E2} coins {pd.Coin:E2}");
        }
        pets = pd.GetPetList().Count;
        host.Quit();
        log.Detach();
    }

    /// <summary>
    /// Puts the player's stored documents into the data folder <paramref name="dir"/>, over what is
    /// there (a folder the game has started in before keeps its account and consent), so the
    /// desktop game opens on the week's player: his statistics and history pages, for a look.
    /// </summary>
    public static void SaveInto(MemorySecureStore secure, string dir)
    {
        Directory.CreateDirectory(dir);
        using var ctx = new EngineContext(new EngineOptions { DataDir = dir, AssetsDir = DataPaths.DefaultAssets() });
        ctx.MakeCurrent();
        foreach (var (key, value) in secure.Live) ctx.SecureStore.SetString(key, value);
        ctx.SecureStore.Save();
        ctx.SecureStore.Flush();
    }

    private static T Internal<T>(object o, string field) =>
        (T)o.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(o)!;

    /// <summary>Both time sources answer with the session's start, <paramref name="utc"/>; everything else goes on to <paramref name="inner"/>.</summary>
    private sealed class TimeAnswer(DateTime utc, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public const string DateUrl = "http://date.invalid/";
        public const string StampUrl = "http://stamp.invalid/rest/api3.do?api=mtop.common.getTimestamp";

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var url = request.RequestUri!.AbsoluteUri;
            if (url == DateUrl)
            {
                var answer = new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("<html></html>") };
                answer.Headers.TryAddWithoutValidation("Date", utc.ToString("ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture));
                return Task.FromResult(answer);
            }
            if (url == StampUrl)
            {
                var ms = new DateTimeOffset(utc).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
                return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK)
                {
                    Content = new StringContent("{\"api\":\"mtop.common.getTimestamp\",\"v\":\"*\",\"ret\":[\"SUCCESS::ok\"],\"data\":{\"t\":\"" + ms + "\"}}"),
                });
            }
            return base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>An account service that never answers: the week is played without a signed-in player.</summary>
    private sealed class SilentLogin : ILoginKit
    {
        public void Init(string clientId) { }
        public Task<AccessToken> GetCurrentAccessToken() => new TaskCompletionSource<AccessToken>().Task;
        public Task<AccessToken> Login() => new TaskCompletionSource<AccessToken>().Task;
        public Task<TapProfile> FetchProfile() => new TaskCompletionSource<TapProfile>().Task;
    }
}
