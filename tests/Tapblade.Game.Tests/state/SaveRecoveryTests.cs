/*
 * Starts the game on a temporary data folder that holds a sealed save, and checks what the player
 * meets when that save does not open, when a kept-aside save opens again, and when an import
 * replaces it. Each test first seals the level 320 save, then arranges the files or the secret,
 * and only then builds a host, because building one opens the store at once. Results are read from
 * the global UI root, from SecurePrefs and from the files on disk. Hosts of one test share its
 * folder and the game's singletons, so they run one after another.
 */
using System.Text.Json.Nodes;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;

namespace Tapblade.Game.Tests.State;

/// <summary>
/// A start on a save that is there but does not open: the game stops before anything is loaded
/// or written and asks the player; a kept-aside save that opens again is offered back.
/// </summary>
public sealed class SaveRecoveryTests : IDisposable
{
    /// <summary>
    /// Sealing and opening must use the same secret, so passing another one to Config or Host is
    /// how a test gets an intact save that does not open.
    /// </summary>
    private const string Secret = "recovery-test-secret";
    /// <summary>
    /// xUnit makes a new instance per test, so each test gets a folder of its own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tapblade-recovery-" + Guid.NewGuid().ToString("N"));

    public SaveRecoveryTests() => Directory.CreateDirectory(_data);

    public void Dispose()
    {
        // Clean-up is best effort: an IOException, such as from a file still in use, must not fail
        // a test that passed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static Settings Config(string secret = Secret)
    {
        var s = Settings.Load(DataPaths.DefaultAssets(), Path.GetTempPath());
        s.Set(FileSecureStore.SecretSetting, secret);
        return s;
    }

    /// <summary>A save of level 320 sealed in the data folder, with only its live file (no backups).</summary>
    private void SaveLevel320(string secret = Secret)
    {
        using (var s = FileSecureStore.Open(_data, Config(secret)))
        {
            s.SetString(PlayerDate.PLAYER, "{\"coinNum\":783,\"level\":320}");
            s.Save();
        }
        // Runs after the store is closed. With the dated copies gone, damaging the live file
        // leaves no dated backup that could be opened in its place.
        foreach (var day in Directory.GetFiles(_data, "secure.dat.day-*")) File.Delete(day);
    }

    /// <summary>
    /// The store is opened here, while the options are built, so the files and the secret must
    /// already be in the state under test.
    /// </summary>
    private HeadlessHost Host(string secret = Secret) => new(new HeadlessOptions
    {
        DataDir = _data,
        Settings = Config(secret),
        SecureStore = FileSecureStore.Open(_data, Config(secret)),
        PlainStore = new FilePlainStore(_data),
    });

    /// <summary>
    /// Fails on two matching screens as well as on none; disposed ones are left out so that a
    /// closed screen does not count.
    /// </summary>
    private static GComponent Screen(string name) => Assert.Single(GRoot.Inst.Children.OfType<GComponent>(), c => c.Name == name && !c.IsDisposed);

    private static string Text(GComponent screen, string child) => screen.GetChild<GTextField>(child).Text;

    /// <summary>
    /// Maps relative path to content as base64 text, so comparing two snapshots shows added,
    /// removed and changed files. Log paths are left out because a running host may write there.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(_data, "*", SearchOption.AllDirectories).Where(f => !f.Contains(Path.DirectorySeparatorChar + "logs"))
            .ToDictionary(f => Path.GetRelativePath(_data, f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    private static bool StartSceneBuilt => Behaviour.FindObjectOfType<StartView>() != null;

    [Fact]
    public void A_save_that_does_not_open_stops_the_start_until_it_is_mended_and_tried_again()
    {
        SaveLevel320();
        var live = Path.Combine(_data, FileSecureStore.FileName);
        File.Move(live, live + ".away");
        File.WriteAllText(live, "cut sho");
        // Taken after the damage but before the host exists, so the later comparison also covers
        // whatever opening the store might write.
        var before = Snapshot();
        using var host = Host();
        var folders = new List<string>();
        host.Context.OpenFolderHandler = f => { folders.Add(f); return true; };
        var startUp = GameBoot.Start();
        // 120 frames of 1/60 s make two seconds of game time, enough for a start that wrongly went
        // ahead to show itself.
        for (var i = 0; i < 120; i++) host.Frame(1.0 / 60);

        var screen = Screen(SaveRecoveryView.Component);
        Assert.False(StartSceneBuilt);                                              // nothing of the game is loaded
        Assert.Equal(StartUpState.Starting, startUp.State);
        Assert.Contains("secure.dat：已损坏或不完整", Text(screen, "files"));
        Assert.Contains(_data, Text(screen, "where"));
        Assert.Equal(before, Snapshot());                                           // nothing written, not even prefs

        GRoot.Inst.Click(screen.GetChild("openFolder")!);
        Assert.Equal([_data], folders);
        // The live file is still the cut one, so this retry must leave the same screen open and
        // report the failure in its status text.
        GRoot.Inst.Click(screen.GetChild("retry")!);
        Assert.Contains("仍然无法打开", Text(screen, "status"));
        Assert.False(StartSceneBuilt);

        // The player puts the file back and tries again: the game starts on the save as it was.
        File.Move(live + ".away", live, overwrite: true);
        // No frame is run after this click: closing the screen and building the start scene must
        // both happen inside the retry.
        GRoot.Inst.Click(screen.GetChild("retry")!);
        Assert.True(screen.IsDisposed);
        Assert.True(StartSceneBuilt);
        Assert.Equal(320, JsonNode.Parse(SecurePrefs.GetString(PlayerDate.PLAYER))!["level"]!.GetValue<double>());
    }

    [Fact]
    public void A_new_game_is_only_the_players_choice_and_the_old_save_is_offered_back_once_it_opens_again()
    {
        SaveLevel320();
        // A settings secret changed by hand: the save is sealed with the other one.
        using (var host = Host("a changed secret"))
        {
            GameBoot.Start();
            host.Frame(1.0 / 60);
            var screen = Screen(SaveRecoveryView.Component);
            // The message tells a wrong key from a damaged file, which the test above sees
            // reported in other words.
            Assert.Contains("用另一个设备编号或设置密钥封存", Text(screen, "files"));
            GRoot.Inst.Click(screen.GetChild("startNew")!);
            Assert.True(StartSceneBuilt);
            // Single also checks that starting anew made exactly one kept-aside event, and the old
            // file keeps its name inside it.
            Assert.Contains("secure.dat", Directory.GetFiles(KeptAside.Events(_data).Single()).Select(Path.GetFileName));
        }
        // The secret put back: the kept save opens again and is offered, with its level and coins.
        File.Delete(Path.Combine(_data, FileSecureStore.FileName));
        using (var host = Host())
        {
            GameBoot.Start();
            host.Frame(1.0 / 60);
            var offer = Screen(SaveRecoveryView.OfferComponent);
            Assert.False(StartSceneBuilt);
            Assert.Contains("关卡 320，金币 783", Text(offer, "what"));
            GRoot.Inst.Click(offer.GetChild("restore")!);
            Assert.True(StartSceneBuilt);
            Assert.Equal(320, JsonNode.Parse(SecurePrefs.GetString(PlayerDate.PLAYER))!["level"]!.GetValue<double>());
        }
        // Opened after the host is gone: the restored save is now the ordinary live one, and
        // nothing is left to offer a second time.
        using (var again = FileSecureStore.Open(_data, Config()))
        {
            Assert.Equal(StoreStart.Opened, again.Start);
            Assert.Null(again.Returnable);
        }
    }

    [Fact]
    public void An_import_keeps_the_save_it_replaces_under_its_own_name_and_says_where()
    {
        SaveLevel320();
        // An export of a newer player's save (117 coins), staged for this start as the import screen does.
        var row = new Dictionary<string, string>();
        using (var source = new HeadlessHost())
        {
            _ = TimeManager.Instance;
            source.Frame(0);
            var dm = new GameObject("DataManager").AddComponent<DataManager>();
            Assert.True(dm.LoadAllTables());
            Assert.True(time.TimeTestKit.Start(source));
            // The profile id "abc" becomes the start of the export's file name, which the copy
            // below relies on.
            PlayManager.Instance.SetTapProfile(new TapProfile("abc", "Ann"));
            PlayerDate.Instance.Coin = 117;
            Assert.NotNull(SaveTransfer.Export(source.Context.DataDir));
            File.Copy(Path.Combine(source.Context.DataDir, "abcSavefile.dat"), Path.Combine(_data, SaveTransfer.PendingImportFile));
        }
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = _data,
            Settings = Config(),
            SecureStore = FileSecureStore.Open(_data, Config()),
            HttpHandler = time.TimeTestKit.DateAnswer(new DateTime(2024, 6, 1, 4, 0, 0)),
        });
        _ = TimeManager.Instance;
        host.Frame(0);
        var loader = new GameObject("DataManager").AddComponent<DataManager>();
        Assert.True(loader.LoadAllTables());
        Assert.True(time.TimeTestKit.Start(host));
        // 117 proves the import was loaded; the replaced save would give 783.
        Assert.Equal(117, PlayerDate.Instance.Coin);
        SaveGuard.Create();                                                         // as the battle screen does
        for (var i = 0; i < 5; i++) host.Frame(1);                                   // commits land, the backups rotate

        var kept = Assert.Single(Directory.GetFiles(_data, "secure.dat.before-import-*"));
        // The kept file is opened in a folder of its own, under the live name, so the running
        // host's store is not touched. The device id file goes with it because the seal depends on
        // the device id as well as the secret.
        var copy = Path.Combine(_data, "copy");
        Directory.CreateDirectory(copy);
        File.Copy(kept, Path.Combine(copy, FileSecureStore.FileName));
        File.Copy(Path.Combine(_data, DeviceIdFiles.FileName), Path.Combine(copy, DeviceIdFiles.FileName));
        using (var old = FileSecureStore.Open(copy, Config()))
            Assert.Equal(783, JsonNode.Parse(old.GetString(PlayerDate.PLAYER))!["coinNum"]!.GetValue<double>());
        var notice = Assert.Single(GRoot.Inst.Children.OfType<GComponent>(), c => c.Name == NoticeView.ComponentName && !c.IsDisposed);
        Assert.Contains(Path.GetFileName(kept), notice.GetChild<GTextField>("body").Text);
    }
}
