/*
 * Exercises the sealed save store on real files: commits, rolling backups, damaged or foreign
 * files, the device id, and the choice between starting anew and restoring. Tests usually commit
 * through one store, dispose it, change the folder, and open another store there as the next start
 * of the game would. What that start found is read from Start, Unopenable and Returnable, and
 * files put out of the way are looked up through KeptAside. Secret and device id must both match
 * for a save to open.
 */
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;

namespace Tapblade.Engine.Tests;

public sealed class FileSecureStoreTests : IDisposable
{
    private const string Secret = "test-secret-value";
    private const string Device = "0123456789abcdef0123456789abcdef";
    private readonly TempDir _dir = new();

    // The stores here are opened outside any run: this test's log lines go to a log of its own,
    // not among those of the tests beside it.
    private readonly IDisposable _log = Log.Scope();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Opens the shared folder anew at each call. Passing just one argument gives a store whose key
    /// differs in that part alone.
    /// </summary>
    private FileSecureStore Open(string device = Device, string secret = Secret) => new(_dir.Path, secret, device);

    private string MainFile => _dir.File(FileSecureStore.FileName);
    private string BackupFile => _dir.File(FileSecureStore.BackupFileName);

    /// <summary>
    /// Looks at the named keys only, so an empty result says nothing about other keys in the store.
    /// </summary>
    private static Dictionary<string, string> Contents(FileSecureStore s, params string[] keys) =>
        keys.Where(s.HasKey).ToDictionary(k => k, k => s.GetString(k));

    /// <summary>Commits state "A" then state "B": the main file holds B, the backup A.</summary>
    private void CommitAThenB()
    {
        using var s = Open();
        s.SetString("PLAYER", "{\"coinNum\":1}");
        s.SetString("ONLY_A", "a");
        s.Save();
        // Waits until A is on disk, so that A is there to become the backup when B is written.
        // ONLY_A exists in A alone, which lets tests tell the two states apart by a key as well as
        // by the coin number.
        s.Flush();
        s.SetString("PLAYER", "{\"coinNum\":2}");
        s.DeleteKey("ONLY_A");
        s.Save();
    }

    [Fact]
    public void Committed_values_survive_a_reopen_and_sets_without_commit_do_not()
    {
        var big = new string('x', 200_000);
        using (var s = Open())
        {
            s.SetString("PLAYER", "{\"coinNum\":1.5}");
            s.SetString("名字", "剑客 ✓");
            s.SetString("EMPTY", "");
            s.SetString("BIG", big);
            s.Save();
            s.SetString("LATER", "not committed");
            // Closing the store must not commit this or LATER: the reopened store has to show 1.5
            // and no LATER.
            s.SetString("PLAYER", "changed after the commit");
            Assert.Equal("changed after the commit", s.GetString("PLAYER"));   // memory sees the set at once
        }
        using var again = Open();
        Assert.Equal("{\"coinNum\":1.5}", again.GetString("PLAYER"));
        Assert.Equal("剑客 ✓", again.GetString("名字"));
        // An empty text is a stored value, not an absent key.
        Assert.True(again.HasKey("EMPTY"));
        Assert.Equal(big, again.GetString("BIG"));
        Assert.False(again.HasKey("LATER"));
        Assert.Equal("dflt", again.GetString("LATER", "dflt"));
        Assert.DoesNotContain("coinNum", File.ReadAllText(MainFile));           // not in the clear
    }

    [Fact]
    public void Delete_key_and_delete_all_take_effect_at_the_commit()
    {
        using (var s = Open())
        {
            s.SetString("A", "1");
            s.SetString("B", "2");
            s.Save();
            s.DeleteKey("A");
            s.Save();
        }
        using (var s = Open())
        {
            Assert.Equal(new Dictionary<string, string> { ["B"] = "2" }, Contents(s, "A", "B"));
            s.DeleteAll();
            // Gone from memory at once; the file follows at the Save below.
            Assert.False(s.HasKey("B"));
            s.Save();
        }
        using var last = Open();
        Assert.Empty(Contents(last, "A", "B"));
        Assert.DoesNotContain(Log.Recent, l => l.Contains("[WARN]"));             // an empty store is a valid file
    }

    [Fact]
    public void Many_quick_commits_end_with_the_newest_state_on_disk()
    {
        using (var s = Open())
        {
            // No Flush between the saves, so they may come faster than the disk takes them. How
            // many files get written is left open; what counts is that the last state wins.
            for (var i = 1; i <= 500; i++)
            {
                s.SetString("N", i.ToString());
                s.Save();
            }
            s.Flush();
            // Opened while the first store is still in use, so it is Flush and not Dispose that
            // must have put 500 on disk.
            using var reader = Open();                                              // a second reader sees the flushed state
            Assert.Equal("500", reader.GetString("N"));
        }
        using var again = Open();
        Assert.Equal("500", again.GetString("N"));
    }

    /// <summary>
    /// Each entry turns the bytes of a valid save into a damaged one. Offsets 8 and 30 must lie in
    /// the fields their entries name, so a change of the file layout has to move them here too. The
    /// garbage has the original length and is the same at each run (3, 10, 17 and so on, wrapping
    /// at 256). The plain JSON is well formed but unsealed, and must not be accepted for that.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", b => b[..(b.Length / 2)] },
        { "header only", b => b[..20] },
        { "empty", _ => Array.Empty<byte>() },
        { "ciphertext byte flipped", b => Flip(b, b.Length - 5) },
        { "commit number edited", b => Flip(b, 8) },
        { "tag edited", b => Flip(b, 30) },
        { "garbage", b => Enumerable.Range(0, b.Length).Select(i => (byte)(i * 7 + 3)).ToArray() },
        { "plain json", _ => "{\"PLAYER\":\"{\\\"coinNum\\\":1e300}\"}"u8.ToArray() },
    };

    /// <summary>
    /// Works on a copy because the test applies the same change twice, once to damage the file and
    /// once to get the expected bytes; done in place, the second call would flip the bit back. The
    /// XOR changes one bit, so the result differs from the input whatever the byte was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    /// <summary>
    /// Like Open, but takes the folder and a clock, so a test can decide on which day a commit
    /// falls.
    /// </summary>
    private static FileSecureStore Reopen(string dir, Func<DateTime>? now = null, string secret = Secret) =>
        new(dir, secret, [Device], now);

    /// <summary>
    /// Bare file names from all kept-aside events together, for checks that do not care which event
    /// holds a file.
    /// </summary>
    private string[] KeptFiles() => KeptAside.Events(_dir.Path).SelectMany(Directory.GetFiles).Select(Path.GetFileName).ToArray()!;

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_edited_file_is_kept_aside_and_the_newest_backup_is_used(string damage, Func<byte[], byte[]> change)
    {
        CommitAThenB();
        var original = File.ReadAllBytes(MainFile);
        File.WriteAllBytes(MainFile, change(original));

        using var s = Open();
        // Coin number 1 and ONLY_A belong to state A, so the values came from the backup and
        // nothing of the damaged B was used.
        Assert.Equal("{\"coinNum\":1}", s.GetString("PLAYER"));
        Assert.Equal("a", s.GetString("ONLY_A"));
        Assert.Equal(StoreStart.FromBackup, s.Start);
        Assert.True(Log.Contains("secure.dat: "), damage);                         // names the file and why
        var kept = Assert.Single(KeptAside.Events(_dir.Path));
        // What is kept must be the damaged file byte for byte, with a note beside it that names
        // the file.
        Assert.Equal(change(original), File.ReadAllBytes(Path.Combine(kept, FileSecureStore.FileName)));
        Assert.Contains("secure.dat", File.ReadAllText(Path.Combine(kept, KeptAside.WhyFile)));
        Assert.DoesNotContain(Log.Recent, l => l.Contains(Secret) || l.Contains("coinNum"));

        // The first commit writes the state back as the live file, even though it did not change.
        s.Save();
        // Opened at the next start, in place of FromBackup, shows that the live file is whole
        // again.
        s.Dispose();
        Log.ClearRecent();
        using var again = Open();
        Assert.Equal(StoreStart.Opened, again.Start);
        Assert.Equal("{\"coinNum\":1}", again.GetString("PLAYER"));
    }

    /// <summary>Every file of the folder with its bytes: what "nothing was touched" is checked against.</summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFileSystemEntries(_dir.Path, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(_dir.Path, f), f => File.Exists(f) ? Convert.ToBase64String(File.ReadAllBytes(f)) : "(folder)");

    [Fact]
    public void With_every_copy_unusable_nothing_is_touched_until_the_player_starts_a_new_game_and_the_old_files_stay()
    {
        CommitAThenB();
        // The pattern catches the live file, the rolling backups and the daily copies, so no
        // usable copy is left once all of them are overwritten.
        var saves = Directory.GetFiles(_dir.Path, "secure.dat*");
        Assert.True(saves.Length >= 3, string.Join(",", saves));                   // live, previous commit, today's
        foreach (var f in saves) File.WriteAllText(f, "edited by hand");
        var before = Snapshot();

        using (var s = Open())
        {
            Assert.False(s.HasKey("PLAYER"));
            Assert.Equal(StoreStart.Unopened, s.Start);
            Assert.Equal(saves.Order(), s.Unopenable.Select(u => u.Path).Order());
            Assert.All(s.Unopenable, u => Assert.Contains("cut short", u.Reason));
            s.SetString("PLAYER", "new");
            // Save and Flush on an unopened store must return without an error and still leave
            // each file as it was.
            s.Save();
            s.Flush();
            Assert.Equal(before, Snapshot());                                       // no commit lands over them
            Assert.False(s.Retry());                                                // nothing mended: still unopened
            Assert.True(s.StartNew());
            Assert.Equal(StoreStart.FromNothing, s.Start);
            s.SetString("PLAYER", "new");
            s.Save();
        }
        // Each old copy must turn up by name among the kept files, not just the live one.
        Assert.Equal(saves.Select(Path.GetFileName).Order(), KeptFiles().Where(f => f!.StartsWith("secure")).Order());
        using var again = Open();
        Assert.Equal("new", again.GetString("PLAYER"));
    }

    /// <summary>
    /// The first case changes the device id alone and the second the secret alone; either is enough
    /// to stop the save from opening.
    /// </summary>
    [Theory]
    [InlineData("fedcba9876543210fedcba9876543210", Secret)]
    [InlineData(Device, "another build's secret")]
    public void A_file_from_another_device_or_secret_stops_the_store_untouched_and_opens_when_the_key_is_right(string device, string secret)
    {
        CommitAThenB();
        var before = Snapshot();
        using (var s = Open(device, secret))
        {
            Assert.Equal(StoreStart.Unopened, s.Start);
            Assert.Contains(s.Unopenable, u => u.Reason.Contains("sealed with another device id or settings secret"));
            s.Save();
            Assert.Equal(before, Snapshot());
        }
        // The key put right: the save opens as it was, nothing was lost in between.
        using (var right = Open())
        {
            Assert.Equal(StoreStart.Opened, right.Start);
            Assert.Equal("{\"coinNum\":2}", right.GetString("PLAYER"));
            Assert.Null(right.Returnable);
        }
        // The player chose a new game under the wrong key and played on it; with the key right
        // again, the old save is the one that opens (and the other game is kept in turn).
        using (var s = Open(device, secret))
        {
            // From here the folder's live file is sealed with the wrong key, and the older save
            // lies among the kept files.
            Assert.True(s.StartNew());
            s.SetString("PLAYER", "progress under the other key");
            s.Save();
        }
        using (var back = Open())
        {
            // The live file cannot be opened with the right key, so the older save is taken at
            // once, counted as a backup, and not merely offered through Returnable.
            Assert.Equal(StoreStart.FromBackup, back.Start);
            Assert.Equal("{\"coinNum\":2}", back.GetString("PLAYER"));
            Assert.Null(back.Returnable);
        }
        // One event comes from StartNew, the other from setting aside the game played under the
        // other key.
        Assert.Equal(2, KeptAside.Events(_dir.Path).Count);
    }

    [Fact]
    public void A_save_kept_aside_for_a_new_game_is_offered_at_a_later_start_and_comes_back_whole()
    {
        CommitAThenB();
        using (var wrong = Open(secret: "another"))
            Assert.True(wrong.StartNew());                                          // the live files went aside with the new game
        using (var s = Open())
        {
            // Nothing was saved after StartNew, so there is no live file to fail on. The start
            // counts as new, and the old save is offered and not opened by itself.
            Assert.Equal(StoreStart.New, s.Start);
            var offer = Assert.IsType<KeptSave>(s.Returnable);
            Assert.Equal("{\"coinNum\":2}", offer.Map["PLAYER"]);
            // The values are there as soon as Restore returns. No Save follows, yet the next start
            // must find them in the live file.
            Assert.True(s.Restore(offer));
            Assert.Equal("{\"coinNum\":2}", s.GetString("PLAYER"));
        }
        using var restored = Open();
        Assert.Equal(StoreStart.Opened, restored.Start);
        Assert.Equal("{\"coinNum\":2}", restored.GetString("PLAYER"));
        Assert.Null(restored.Returnable);                                           // brought back once, not offered again
    }

    [Fact]
    public void A_kept_save_turned_down_is_not_offered_again()
    {
        CommitAThenB();
        using (var s = Open(secret: "another"))
            Assert.True(s.StartNew());
        using (var s = Open())
        {
            Assert.Equal(StoreStart.New, s.Start);                                  // the live files went aside with the new game
            var offer = Assert.IsType<KeptSave>(s.Returnable);
            // The refusal has to be remembered on disk, since the check is made by a store opened
            // later.
            s.Decline(offer);
        }
        using var later = Open();
        Assert.Null(later.Returnable);
        Assert.Contains(KeptFiles(), f => f!.StartsWith("secure"));                // turned down, still kept
    }

    [Fact]
    public void A_missing_main_file_falls_back_to_the_backup()
    {
        CommitAThenB();
        // A folder that lacks its live file but has a backup must not pass for a new game.
        File.Delete(MainFile);
        using var s = Open();
        Assert.Equal("a", s.GetString("ONLY_A"));
        Assert.Equal(StoreStart.FromBackup, s.Start);
        Assert.True(Log.Contains("secure.dat is missing"));
    }

    [Fact]
    public void Backups_roll_by_commit_and_by_day_and_an_unchanged_save_writes_nothing()
    {
        // The clock moves one day per commit, so commit i holds N = i and falls on December i.
        var now = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        using (var s = Reopen(_dir.Path, () => now))
        {
            for (var i = 1; i <= 12; i++)
            {
                s.SetString("N", i.ToString());
                s.Save();
                s.Save();                                                           // same state: nothing written
                // Ends the write before the clock moves on, so it cannot be dated a day late.
                s.Flush();
                now = now.AddDays(1);
            }
            // 24 calls of Save, but 12 states.
            Assert.Equal(12, s.WriteCount);
        }
        // Copies one file into an otherwise empty folder under the live name and opens it there,
        // so no other backup can stand in for it. The folder is rebuilt at each call.
        string Open1(string name)
        {
            var d = Path.Combine(_dir.Path, "only");
            if (Directory.Exists(d)) Directory.Delete(d, true);
            Directory.CreateDirectory(d);
            File.Copy(_dir.File(name), Path.Combine(d, FileSecureStore.FileName));
            using var one = Reopen(d);
            return one.GetString("N");
        }
        Assert.Equal("12", Open1("secure.dat"));
        Assert.Equal("11", Open1("secure.dat.bak"));
        Assert.Equal("10", Open1("secure.dat.bak.2"));
        Assert.Equal("9", Open1("secure.dat.bak.3"));
        var days = Directory.GetFiles(_dir.Path, "secure.dat.day-*").Select(Path.GetFileName).Order().ToArray();
        // Twelve days were written and the newest seven stay: Range(6, 7) gives 6 to 12, so the
        // copies of December 1 to 5 are gone.
        Assert.Equal(Enumerable.Range(6, 7).Select(d => $"secure.dat.day-2026-12-{d:D2}"), days);
        Assert.Equal("6", Open1(days[0]!));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));

        using var reopened = Reopen(_dir.Path);
        reopened.Save();                                                            // opened and unchanged
        reopened.Flush();
        // WriteCount belongs to the store object and starts at 0, so the twelve writes above do
        // not count here.
        Assert.Equal(0, reopened.WriteCount);
    }

    /// <summary>
    /// Each entry damages the id file at the given path, and in the last two cases also removes its
    /// .bak mirror. The flag tells whether the save must still open afterwards.
    /// </summary>
    public static TheoryData<string, Action<string>, bool> IdDamages => new()
    {
        { "upper case", p => File.WriteAllText(p, Device.ToUpperInvariant() + "\r\n"), true },
        { "byte-order mark and spaces", p => File.WriteAllText(p, "\uFEFF  " + Device + "  \n"), true },
        { "missing, mirror present", File.Delete, true },
        { "damaged, mirror present", p => File.WriteAllText(p, "not an id"), true },
        { "a folder, mirror present", p => { File.Delete(p); Directory.CreateDirectory(p); }, true },
        { "missing, no mirror", p => { File.Delete(p); File.Delete(p + ".bak"); }, false },
        { "damaged, no mirror", p => { File.WriteAllText(p, "0123"); File.Delete(p + ".bak"); }, false },
    };

    [Theory]
    [MemberData(nameof(IdDamages))]
    public void The_device_id_is_normalised_repaired_from_its_copy_and_never_replaced_under_a_live_save(string damage, Action<string> change, bool opens)
    {
        var settings = Settings.Empty();
        // No device info is passed to Open below, so the id has to come from the files in the
        // folder.
        settings.Set(FileSecureStore.SecretSetting, Secret);
        var idFile = _dir.File(DeviceIdFiles.FileName);
        using (var first = FileSecureStore.Open(_dir.Path, settings))
        {
            first.SetString("PLAYER", "level 40");
            first.Save();
        }
        var id = File.ReadAllText(idFile);
        var before = File.Exists(idFile) ? File.ReadAllBytes(idFile) : null;
        change(idFile);
        // Null when the id file is gone or a folder stands in its place, because File.Exists is
        // false for a folder.
        var damagedId = File.Exists(idFile) ? File.ReadAllBytes(idFile) : null;

        using (var s = FileSecureStore.Open(_dir.Path, settings))
        {
            Assert.Equal(opens, s.HasKey("PLAYER"));
            if (opens)
            {
                Assert.Equal(id, s.DeviceId);
                Assert.Equal(id, File.ReadAllText(idFile + ".bak"));
                // Where a folder has taken the file's name the id is still found through the
                // mirror, but the file's text is not checked.
                if (!Directory.Exists(idFile)) Assert.Equal(id, File.ReadAllText(idFile));   // repaired in its one spelling
            }
            else
            {
                // No id opens the save: nothing is replaced, the save and its id file stay as they are.
                Assert.Equal(StoreStart.Unopened, s.Start);
                Assert.Empty(KeptAside.Events(_dir.Path));
                Assert.Equal(damagedId, File.Exists(idFile) ? File.ReadAllBytes(idFile) : null);
                // Chosen by the player: the save and the id file it sat beside are kept together; only then a new id is made.
                Assert.True(s.StartNew());
                var kept = Assert.Single(KeptAside.Events(_dir.Path));
                Assert.True(File.Exists(Path.Combine(kept, FileSecureStore.FileName)), damage);
                // With the id file deleted there is nothing to keep, so this applies to the
                // damaged one alone.
                if (damagedId != null) Assert.Equal(damagedId, File.ReadAllBytes(Path.Combine(kept, DeviceIdFiles.FileName)));
                Assert.True(Log.Contains("\"device-id\""), damage);
            }
        }
        Assert.NotNull(before);
    }

    [Fact]
    public void The_quit_path_commits_what_changed_and_waits_for_the_disk()
    {
        using (var host = new HeadlessHost(new HeadlessOptions { DataDir = _dir.Path, SecureStore = Open() }))
        {
            SecurePrefs.SetString("PLAYER", "at quit");
            // Neither a frame nor a Save comes between the write and this call, so Quit has to
            // commit and wait for the disk by itself.
            host.Quit();
            using var reader = Open();                                              // on disk before the host is gone
            Assert.Equal("at quit", reader.GetString("PLAYER"));
        }
    }

    [Fact]
    public void The_secret_comes_from_the_settings_and_the_id_from_the_folder()
    {
        var settings = Settings.Empty();
        settings.Set(FileSecureStore.SecretSetting, Secret);
        using (var s = FileSecureStore.Open(_dir.Path, settings, new DeviceInfo(Device, SystemLanguage.Other, "1")))
        {
            s.SetString("K", "v");
            s.Save();
        }
        // Built straight from the two constants. It can read K only if the store above took its
        // secret from the settings and its id from the device info.
        using var same = Open();
        Assert.Equal("v", same.GetString("K"));
    }

    [Fact]
    public void A_run_without_given_stores_keeps_both_in_the_data_folder()
    {
        // Names no stores, so the context makes its own in the data folder. Both runs use the same
        // assets and device id, and so arrive at the same key.
        EngineContext Run() => new(new EngineOptions
        {
            DataDir = _dir.Path,
            AssetsDir = DataPaths.DefaultAssets(),
            Device = new DeviceInfo(Device, SystemLanguage.Other, "1"),
        });
        using (var run = Run())
        {
            // Needed before the writes, because SecurePrefs and PlainPrefs go to the current run.
            run.MakeCurrent();
            SecurePrefs.SetString("PLAYER", "kept");
            PlainPrefs.SetInt("GAME_IS_FIRST", 20);
            run.NotifyQuit();
        }
        // Not made current: its stores are read directly, so the values can come only from the
        // files.
        using var next = Run();
        Assert.IsType<FileSecureStore>(next.SecureStore);
        Assert.Equal("kept", next.SecureStore.GetString("PLAYER"));
        Assert.Equal(20, next.PlainStore.GetInt("GAME_IS_FIRST"));
        Assert.False(Log.Contains("is empty"));                                     // the shipped settings carry the secret
    }
}
