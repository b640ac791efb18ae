/*
 * Covers what the player is told about the save and how a save is moved between installations. The
 * first tests put a store that reports chosen problems under a battle screen and read the notices
 * that appear. The others take an exported file through SaveTransfer: it is dropped on the window,
 * confirmed, staged as a pending file in the data folder, and loaded when the next host starts.
 * Started builds such a host, and giving two hosts the same folder and store is what makes the
 * second one a restart.
 */
using System.Text.Json.Nodes;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;
using Tapblade.Game.Tests.time;

namespace Tapblade.Game.Tests.State;

public sealed class SaveGuardTests
{
    /// <summary>A memory store that reports what the real one would about the save.</summary>
    private sealed class ReportingStore : ISecureStore, IStoreHealth
    {
        private readonly MemorySecureStore _inner = new();
        public StoreStart Start { get; set; } = StoreStart.Opened;
        public string? KeptAsideFolder { get; set; }
        /// <summary>
        /// Can be changed during a run, so a test can let a problem pass and return. With the
        /// defaults, Opened and no problem, the store gives no cause for a notice.
        /// </summary>
        public StorageProblem SaveProblem { get; set; }
        public bool HasKey(string key) => _inner.HasKey(key);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void DeleteAll() => _inner.DeleteAll();
        public void Save() => _inner.Save();
        public void Flush() { }
    }

    /// <summary>
    /// Notices already disposed are left out, so a count of one means one that is open now.
    /// </summary>
    private static List<GComponent> Notices() =>
        GRoot.Inst.Children.OfType<GComponent>().Where(c => c.Name == NoticeView.ComponentName && !c.IsDisposed).ToList();

    private static string Body(GComponent notice) => notice.GetChild<GTextField>("body").Text;

    /// <summary>
    /// The first two cases concern how the save was opened and have no problem; the last two have
    /// an ordinary start and a store that cannot save. Each expects exactly one notice.
    /// </summary>
    [Theory]
    [InlineData(StoreStart.FromBackup, StorageProblem.None, "游戏已从最近的备份继续")]
    [InlineData(StoreStart.FromNothing, StorageProblem.None, "你选择了新游戏")]
    [InlineData(StoreStart.Opened, StorageProblem.ReadOnly, "数据文件夹不能写入")]
    [InlineData(StoreStart.New, StorageProblem.DiskFull, "磁盘已满")]
    public void The_player_is_told_once_how_the_save_started_and_when_saving_stops(StoreStart start, StorageProblem problem, string says)
    {
        var store = new ReportingStore { Start = start, SaveProblem = problem, KeptAsideFolder = "/data/unreadable/20261224-210000" };
        using var kit = new BattleKit(secure: store);   // the battle screen sets the guard up
        kit.Host.Advance(1);
        var notice = Assert.Single(Notices());
        Assert.Contains(says, Body(notice));
        // After a new game chosen over an unreadable save, the notice must also name the folder
        // where the old data was kept.
        if (start == StoreStart.FromNothing) Assert.Contains("20261224-210000", Body(notice));

        GRoot.Inst.Click(notice.GetChild("okBtn")!);
        kit.Host.Advance(3);
        Assert.Empty(Notices());                                                    // told once, not every frame

        if (problem == StorageProblem.None) return;
        store.SaveProblem = StorageProblem.None;
        kit.Host.Advance(1);
        // The message that saving works again may still be queued or already be on screen, so both
        // lists are searched.
        Assert.Contains("进度已重新保存", kit.Pending.Concat(kit.Floating));
        // The same problem counts as news once it has cleared, so "told once" holds for each
        // occurrence and not for the whole run.
        store.SaveProblem = problem;                                                // and again when it returns
        kit.Host.Advance(1);
        Assert.Single(Notices());
    }

    [Fact]
    public void A_quiet_start_shows_nothing()
    {
        using var kit = new BattleKit(secure: new ReportingStore());
        kit.Host.Advance(2);
        Assert.Empty(Notices());
    }

    [Fact]
    public void Export_then_a_dropped_file_is_confirmed_with_its_level_and_coins_and_loaded_at_the_next_start()
    {
        var data = Path.Combine(Path.GetTempPath(), "tapblade-transfer-" + Guid.NewGuid().ToString("N"));
        var docs = Path.Combine(data, "docs");
        Directory.CreateDirectory(docs);
        // Shared by both hosts, as is the data folder, so the second one finds the save and the
        // staged file.
        var secure = new MemorySecureStore();
        try
        {
            string exported;
            using (var host = Started(data, secure))
            {
                PlayManager.Instance.SetTapProfile(new TapProfile("abc", "Ann"));
                PlayerDate.Instance.Coin = 1234.5;
                exported = SaveTransfer.Export(docs)!;
                // The file name begins with the id of the profile set above, "abc".
                Assert.Equal(Path.Combine(docs, "abcSavefile.dat"), exported);
                // The live game now differs from the export, 7 coins against 1234.5, so later
                // checks can tell which of the two was saved or loaded.
                PlayerDate.Instance.Coin = 7;
                PlayerDate.Instance.SetIsInitGame(true);

                // Garbage, a file of another game, an empty file: refused on screen, nothing changes.
                foreach (var bad in new[] { "not a save", "{\"101\":{}}", "" })
                {
                    var path = Path.Combine(docs, "bad.dat");
                    File.WriteAllText(path, bad);
                    host.Context.NotifyFilesDropped([path]);
                    var refusal = Assert.Single(Notices());
                    Assert.Contains("不是能用的存档", Body(refusal));
                    // Each refusal is closed before the next file is dropped, since Assert.Single
                    // allows one open notice.
                    GRoot.Inst.Click(refusal.GetChild("okBtn")!);
                }
                Assert.False(File.Exists(Path.Combine(data, SaveTransfer.PendingImportFile)));

                host.Context.NotifyFilesDropped([exported]);
                var confirm = Assert.Single(Notices());
                // The question shows whole coins: 1234.5 appears as 1234, while the value loaded
                // later keeps its fraction.
                Assert.Contains("关卡 1，金币 1234", Body(confirm));
                GRoot.Inst.Click(confirm.GetChild("close")!);                          // cancel: nothing staged
                Assert.False(File.Exists(Path.Combine(data, SaveTransfer.PendingImportFile)));

                host.Context.NotifyFilesDropped([exported]);
                GRoot.Inst.Click(Assert.Single(Notices()).GetChild("okBtn")!);
                // Agreeing only stages the file. The running game is not changed, and a second
                // notice then announces the closing.
                Assert.True(File.Exists(Path.Combine(data, SaveTransfer.PendingImportFile)));
                GRoot.Inst.Click(Assert.Single(Notices()).GetChild("okBtn")!);        // "the game closes now"
                Assert.True(host.QuitRequested);
                host.Quit();                                                            // the quit path saves the old live state
            }
            // The quit has written the old game's 7 coins over the store, so the 1234.5 seen below
            // can only come from the staged file.
            Assert.Equal(7, JsonNode.Parse(secure.Committed[PlayerDate.PLAYER])!["coinNum"]!.GetValue<double>());
            using (Started(data, secure))
            {
                Assert.Equal(1234.5, PlayerDate.Instance.Coin);
                // The start removes the staged file after loading it; if it stayed, each later
                // start would put the old save back over newer play.
                Assert.False(File.Exists(Path.Combine(data, SaveTransfer.PendingImportFile)));
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void An_export_written_by_the_earlier_build_is_confirmed_and_loaded_with_its_level_coins_and_gems()
    {
        // Exported by the build before the commit policy and store changes: level 57, 98765.25 coins, 321 gems.
        var data = Path.Combine(Path.GetTempPath(), "tapblade-oldexport-" + Guid.NewGuid().ToString("N"));
        var secure = new MemorySecureStore();
        try
        {
            var file = Path.Combine(AppContext.BaseDirectory, "fixtures", "export-oldbuild-level57.dat");
            using (var host = Started(data, secure))
            {
                PlayerDate.Instance.SetIsInitGame(true);
                PlayerDate.Instance.CountTap();   // this installation's own record, which the import replaces
                host.Context.NotifyFilesDropped([file]);
                var confirm = Assert.Single(Notices());
                // The exact value 98765.25 is checked after the restart; the question leaves out
                // the fraction.
                Assert.Contains("关卡 57，金币 98765", Body(confirm));
                GRoot.Inst.Click(confirm.GetChild("okBtn")!);
                GRoot.Inst.Click(Assert.Single(Notices()).GetChild("okBtn")!);
                host.Quit();
            }
            using (Started(data, secure))
            {
                var pd = PlayerDate.Instance;
                Assert.Equal((57, 98765.25, 321), (pd.Level, pd.Coin, pd.Diamond));
                // The file predates the record of play and the history: the save starts them anew.
                Assert.Equal((0, 57), (pd.GetStats().taps, pd.GetStats().bestLevel));
                // The history holds a single day, begun at the imported stage.
                Assert.Equal(57, Assert.Single(pd.HistoryDays()).Stage);
                Assert.False(File.Exists(Path.Combine(data, SaveTransfer.PendingImportFile)));
                // Retuned tables move nothing the save holds: every weapon keeps its row, level, attack and
                // price, every pet its level and tier.
                var stored = System.Text.Json.JsonSerializer.Deserialize<PlayerDate.Weapon>(SecurePrefs.GetString(PlayerDate.WEAPON))!;
                // Compares the stored document with the list the game works with after loading,
                // field by field and in order, so a value recalculated from the tables on loading
                // would show up as a difference.
                Assert.Equal(stored.weaponInfoList!.Select(w => (w.weaponId, w.level, w.attack, w.costCoin, w.star, w.isUnlock)),
                    pd.GetWeaponInfoList().Select(w => (w.weaponId, w.level, w.attack, w.costCoin, w.star, w.isUnlock)));
                // A weapon's id must equal its position in the list, so code can use either to
                // find it.
                Assert.All(pd.GetWeaponInfoList().Select((w, i) => (w, i)), p => Assert.Equal(p.i, p.w.weaponId));
                var pets = System.Text.Json.JsonSerializer.Deserialize<PlayerDate.Pet>(SecurePrefs.GetString(PlayerDate.PET))!;
                Assert.Equal(pets.petNum, pd.GetPetList().Count);
                // The stored level array may be longer than the number of pets owned, so only its
                // first petNum entries are compared.
                Assert.Equal(pets.level!.Take(pets.petNum), pd.GetPetList().Select(x => x.LV));
            }
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// Returns a running host with tables, guard and time in place; the caller disposes it. The web
    /// answer carries a fixed date, so the result does not depend on the day of the run.
    /// </summary>
    private static HeadlessHost Started(string data, MemorySecureStore secure)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = data,
            SecureStore = secure,
            HttpHandler = TimeTestKit.DateAnswer(new DateTime(2024, 6, 1, 4, 0, 0)),
        });
        _ = TimeManager.Instance;
        host.Frame(0);
        var dm = new GameObject("DataManager").AddComponent<DataManager>();
        // Loads the tables in one call instead of over frames, so they are complete before the
        // time and player state are started below.
        Assert.True(dm.LoadAllTables());
        // No battle screen is opened here to set up the guard, so it is created directly.
        SaveGuard.Create();
        Assert.True(TimeTestKit.Start(host));
        return host;
    }
}
