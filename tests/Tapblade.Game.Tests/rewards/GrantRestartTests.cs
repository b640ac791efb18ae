using Tapblade.Engine;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.Services;
using Tapblade.Game.Tests.time;
using static Tapblade.Game.Tests.Rewards.RewardLists;

namespace Tapblade.Game.Tests.Rewards;

/// <summary>
/// Stores that remember every state a kill could leave: after each commit of either store, the
/// pair of committed states as they stand at that moment.
/// </summary>
internal sealed class JournalStores
{
    /// <summary>
    /// Both wrappers sit on the pair opened from one save and point back to this object, so a save
    /// of either store records the state of both.
    /// </summary>
    public JournalStores(SavedGame save)
    {
        var (secure, plain) = save.Open();
        Secure = new JournalSecure(secure, this);
        Plain = new JournalPlain(plain, this);
    }

    public JournalSecure Secure { get; }
    public JournalPlain Plain { get; }
    /// <summary>
    /// Grows by one state per save, in the order of the commits. The test clears it once the
    /// start-up is over, so that only the commits made from the grant onward remain.
    /// </summary>
    public List<SavedGame> Kills { get; } = new();

    /// <summary>
    /// Built from the inner stores, so taking a snapshot does not pass through the wrappers and
    /// record another one.
    /// </summary>
    public SavedGame Now() => SavedGame.Committed(Secure.Inner, Plain.Inner);

    internal void Committed() => Kills.Add(Now());

    internal sealed class JournalSecure(MemorySecureStore inner, JournalStores owner) : ISecureStore
    {
        public MemorySecureStore Inner => inner;
        public bool HasKey(string key) => inner.HasKey(key);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        /// <summary>
        /// The inner save comes first, because the snapshot must already contain this commit. The
        /// other way round, each recorded state would lag one commit behind.
        /// </summary>
        public void Save() { inner.Save(); owner.Committed(); }
        /// <summary>
        /// Adds no state to the journal: in this store a kill is recorded at Save alone.
        /// </summary>
        public void Flush() { }
    }

    internal sealed class JournalPlain(MemoryPlainStore inner, JournalStores owner) : IPlainStore
    {
        public MemoryPlainStore Inner => inner;
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        /// <summary>
        /// Same order as in the secure store. When a grant saves one store and then the other, the
        /// state between the two saves is recorded as well, with one store new and the other old.
        /// </summary>
        public void Save() { inner.Save(); owner.Committed(); }
    }
}

/// <summary>
/// Every grant, driven as a player drives it, with the game killed after any of its commits and
/// restarted from what was committed: the grant then taken again pays exactly once in all.
/// </summary>
public class GrantRestartTests
{
    /// <summary>A grant: how to set the player up, how to take it, and what it adds to.</summary>
    internal sealed record Grant(string Name, Action<PlayerDate> Setup, Action<BattleKit> Take, Func<PlayerDate, double> Measure);

    /// <summary>A start on the stores (the start-up reads the offline stamp and any waiting result); an offline screen is left to the grant.</summary>
    private static BattleKit Start(JournalStores stores) => new(plain: stores.Plain, secure: stores.Secure, takeOfflineEarnings: false);

    /// <summary>
    /// Picks the last child that is still alive and has a close button, and does nothing when there
    /// is none. A take can therefore end with it whether or not a dialog is open.
    /// </summary>
    private static void CloseTop()
    {
        if (GRoot.Inst.Children.OfType<GComponent>().LastOrDefault(c => !c.IsDisposed && c.GetChild("close") != null) is { } top)
            GRoot.Inst.Click(top.GetChild("close")!);
    }

    private static void SettleOffline(BattleKit k)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (k.Pd.OpenOfflineView is { } v && v.View is { } view && !view.GetChild<GButton>("n57").Enabled)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the offline result never showed");
            // The battle goes on (and pays) in every frame: wait for the worker without frames, so
            // that every run plays the same frames whatever the machine's load.
            v.Worker?.Wait(TimeSpan.FromSeconds(30));
            k.Host.Frame(1 / 60.0);
        }
    }

    /// <summary>
    /// Each take is called twice in one run and once after every restart, so it must be harmless
    /// when the grant is spent. Each measure is compared for equality, so it has to stay still
    /// apart from the grant. Double speed counts down, hence its rounding up: 7190 seconds left
    /// count as 1, and a second grant on top, 14390 seconds, as 2.
    /// </summary>
    private static readonly Grant[] All =
    {
        new Grant("sign-in", _ => { },
            k => { var view = Open(k, "signBtn"); Press(Cell(view, "signC", k.Pd.SignDayNum)); CloseTop(); },
            pd => pd.Coin),
        new Grant("level reward", pd => BattleKit.Place(pd, 120, 1),
            k => { Press(Cell(Open(k, "levelReward"), "levelRewardComponent", 1)); CloseTop(); },
            pd => pd.Diamond),
        new Grant("newcomer reward", pd => BattleKit.Place(pd, 45, 1),
            k => { Press(Cell(Open(k, "guangBtn"), "NewRewardComponent", 1)); CloseTop(); },
            pd => pd.Diamond),
        new Grant("daily task", pd => { for (var i = 0; i < 5; i++) pd.SetTask(6); },
            k => { Press(Cell(Open(k, "taskbtn"), "taskC", 6)); CloseTop(); },
            pd => pd.StoreMin),
        new Grant("diamond box by video", _ => { },
            k =>
            {
                // A video of one second ends within the 1.2 seconds advanced below, before the
                // close button is clicked.
                EngineContext.Current.Settings.Set("adVideoSeconds", 1);
                k.Click("tab3");
                var box = ((BoxView)k.Main.GetTabView(Main.TabBox)!).View!;
                // A running wait ends the take before any click, so a repeat adds nothing.
                if (k.Pd.LookAdTime > 0) return;
                GRoot.Inst.Click(box.GetChild("diamondBtn")!);
                if (!k.Host.RunUntil(() => GRoot.Inst.GetChild(OverlayRewardVideo.Component) != null, 1)) return;
                k.Host.Advance(1.2);
                GRoot.Inst.Click(((GComponent)GRoot.Inst.GetChild(OverlayRewardVideo.Component)!).GetChild("close")!);
            },
            pd => pd.Diamond),
        new Grant("timed reward (recorded in the plain store)", _ => { },
            k => { GameStartManager.Instance._isIosSdk = true; Press(Cell(Open(k, "shopbtn"), "TimeRewardComponent", 0)); CloseTop(); },
            pd => pd.Diamond),
        new Grant("gift code of the table", pd => { pd.DiamondBoxAddNum = 10; pd.FuwenBaoxianLevel = 0; },
            k => new GiftCodeScreen(k).Enter("wjjt666"),
            pd => pd.Diamond),
        new Grant("gift code of sign-in diamonds", pd => { pd.DiamondBoxAddNum = 10; pd.FuwenBaoxianLevel = 0; },
            k => new GiftCodeScreen(k).Enter("qiandaozuanshi"),
            pd => pd.Diamond),
        new Grant("gift code of stones", pd => { pd.DiamondBoxAddNum = 10; pd.FuwenBaoxianLevel = 0; },
            k => new GiftCodeScreen(k).Enter("wjjtcailiao"),
            pd => pd.GetBags().bagItems?.Sum(b => b.num) ?? 0),
        new Grant("gift code of runes", pd => { pd.DiamondBoxAddNum = 10; pd.FuwenBaoxianLevel = 0; },
            k => new GiftCodeScreen(k).Enter("fuwendali"),
            pd => pd.FuwenNum),
        new Grant("double speed without a video", pd => { pd.AddSpeedAdNum(); pd.AddSpeedAdNum(); },
            k =>
            {
                if (k.Pd.LookAdTime > 0) return;
                k.Click("speedbtn");
                if (GRoot.Inst.GetChild("DoubleSpeedView") is GComponent d) GRoot.Inst.Click(d.GetChild("n54")!);
                if (GRoot.Inst.GetChild("ThankView") is GComponent thanks) thanks.Dispose();
            },
            // Grants of double speed: each adds two hours, the countdown takes seconds off.
            pd => Math.Ceiling(pd.DoubleSpeedPlayTime / 7200.0)),
        new Grant("rebirth", pd => { BattleKit.Place(pd, 300, 4); pd.SavePlayJsonToLocal(); },
            k =>
            {
                // The setup places the player on level 300. Once the level is under 260 the take
                // stops here, so a repeat does not ask for a second rebirth.
                if (k.Pd.Level < 260) return;
                k.Click("chongBtn");
                if (GRoot.Inst.GetChild("ChongShengView") is GComponent d) GRoot.Inst.Click(d.GetChild("n54")!);
            },
            pd => pd.FuwenNum),
        new Grant("offline earnings", pd => { pd.ATK = 1e30; pd.SaveOfflineTimeIEnumerator(pd.GetDateTimeGet().Ticks); },
            k =>
            {
                // One fixed return, 134 s after the first start: a restart's clock never runs behind the stamp, so the same return pays nothing twice.
                if (k.Pd.PendingOffline == null) TimeManager.Instance.GetInternetDateTime(true, GameClock.FromServiceZone(BattleKit.Day1).AddSeconds(74 + 60));
                // The claim button is disabled until the result shows, so a click without this
                // wait would claim nothing.
                SettleOffline(k);
                if (k.Pd.OpenOfflineView?.View is { } view) GRoot.Inst.Click(view.GetChild("n57")!);
            },
            pd => pd.Coin),
    };

    /// <summary>
    /// Only the names reach the theory, since delegates cannot be serialized as test data. The
    /// lookup by Single needs each name to be unique.
    /// </summary>
    public static TheoryData<string> Grants => new(All.Select(g => g.Name));

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_kill_after_any_commit_of_a_grant_neither_loses_it_nor_pays_it_twice(string name)
    {
        var grant = All.Single(g => g.Name == name);
        // The player as the grant needs them, committed.
        var setup = new JournalStores(new SavedGame());
        double before, once;
        SavedGame ready;
        using (var k = new BattleKit(grant.Setup, plain: setup.Plain, secure: setup.Secure))
        {
            k.Pd.SaveData(true);
            k.Host.Frame(1 / 60.0);
            // Taken while the kit still runs, so its disposal has no part in the starting state.
            ready = setup.Now();
        }
        var stores = new JournalStores(ready);
        using (var k = Start(stores))
        {
            k.Host.Frame(1 / 60.0);
            // Read after the start-up and one frame, so that whatever these add is not counted as
            // part of the grant.
            before = grant.Measure(k.Pd);
            stores.Kills.Clear();
            grant.Take(k);
            k.Host.Advance(0.2);
            once = grant.Measure(k.Pd) - before;
            // Guards the checks below: with a gain of zero, the balances before and after would be
            // equal and a grant that does nothing would pass.
            Assert.True(once > 0, grant.Name + " paid nothing");
            // Taking it again in the same run pays nothing either.
            grant.Take(k);
            k.Host.Advance(0.2);
            Assert.Equal(before + once, grant.Measure(k.Pd));
        }
        // Without a recorded commit, the loop below would try nothing but the starting state.
        Assert.NotEmpty(stores.Kills);

        // The starting state stands for a kill before the first commit of the grant.
        foreach (var killed in stores.Kills.Prepend(ready))
        {
            var after = new JournalStores(killed);
            using var k = Start(after);
            k.Host.Frame(1 / 60.0);
            var found = grant.Measure(k.Pd);
            // With 100 before and a gain of 50, a restart may show 100 or 150. A balance of 125
            // would be a half-paid grant, and 200 a double one.
            Assert.True(found == before || found == before + once, $"{grant.Name}: a kill left {found}, neither {before} nor {before + once}");
            grant.Take(k);
            k.Host.Advance(0.2);
            // From the unpaid state the take has to pay, and from the paid state it has to refuse,
            // so both end on the same balance.
            Assert.Equal(before + once, grant.Measure(k.Pd));
        }
    }
}
