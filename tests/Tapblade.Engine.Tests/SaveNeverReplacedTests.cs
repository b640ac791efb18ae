/*
 * Builds a save in a temporary folder, makes part of it unreadable, missing or misplaced, and
 * checks that opening the store neither overwrites nor loses what was there. CommitSave leaves a
 * different level in each backup, so the level read back tells which file was opened. The
 * permission tests first split ownership with GiveToNobody, then run the store inside
 * AsAnotherUser, and they need the right to change owners, which on Linux normally means root.
 * Further tests cover settings, the folder lock, file modes and the escaping of log text.
 */
using System.Runtime.InteropServices;
using System.Text;
using Tapblade.Engine.Storage;

namespace Tapblade.Engine.Tests;

/// <summary>
/// What was there and cannot be opened is never replaced by a new player: files another user
/// owns, a folder where a save file belongs, ids that live only in other copies, settings with
/// broken bytes, and a lock that cannot be had.
/// </summary>
public sealed class SaveNeverReplacedTests : IDisposable
{
    private const string Secret = "test-secret-value";
    private const string Device = "0123456789abcdef0123456789abcdef";
    private readonly TempDir _dir = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder. The log is
    /// emptied here because later Log.Contains checks must not be met by a line from an earlier
    /// test.
    /// </summary>
    public SaveNeverReplacedTests()
    {
        Log.ToConsole = false;
        Log.ClearRecent();
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Passing another secret stands for a changed key: the files on disk stay good but no longer
    /// open.
    /// </summary>
    private Settings WithSecret(string secret = Secret)
    {
        var s = Settings.Empty();
        s.Set(FileSecureStore.SecretSetting, secret);
        return s;
    }

    /// <summary>A save of level 320 (live, three backups of the levels before, today's) with its id files and prefs.</summary>
    private string CommitSave()
    {
        using (var s = FileSecureStore.Open(_dir.Path, WithSecret()))
        {
            // Each level is flushed as a commit of its own, so the files shift by one each time:
            // at the end secure.dat holds 320, .bak 319, .bak.2 318 and .bak.3 317. The tests
            // below count on these places.
            for (var i = 317; i <= 320; i++)
            {
                s.SetString("PLAYER", $"level {i}");
                s.Save();
                s.Flush();
            }
        }
        var id = File.ReadAllText(_dir.File(DeviceIdFiles.FileName));
        // USERID begins with the device id and goes on with 13 more digits, which makes the prefs
        // a third place the id can be recovered from.
        File.WriteAllText(_dir.File(FilePlainStore.FileName), $"{{\"USERID\":\"{id}1735689600000\",\"GAME_IS_FIRST\":20}}");
        return id;
    }

    /// <summary>
    /// Maps each relative path to its content, so comparing two snapshots shows entries that were
    /// added, removed or changed. Owners and modes are not recorded. Call it outside AsAnotherUser,
    /// since it has to read the files that user cannot.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFileSystemEntries(_dir.Path, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(_dir.Path, f), f => File.Exists(f) ? Convert.ToBase64String(File.ReadAllBytes(f)) : "(folder)");

    /// <summary>
    /// Changes the user id for file access of the calling thread alone, which is why AsAnotherUser
    /// starts a fresh thread. Going from root to another id also drops the privilege of passing
    /// over file permissions.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int setfsuid(uint fsuid);

    /// <summary>
    /// Returns 0 on success and -1 on failure, hence the asserts on 0 in GiveToNobody.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int chown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int owner, int group);

    private const int Nobody = 65534;

    /// <summary>
    /// Runs <paramref name="body"/> on a thread that checks file permissions as user "nobody" (even
    /// when the tests run as root, whom permissions do not stop): files root owns with mode 0600 are
    /// then "another owner's", unreadable. The thread's credentials end with it.
    /// </summary>
    private static void AsAnotherUser(Action body)
    {
        // An exception that escapes a thread would end the whole test process, so a failed assert
        // in the body is caught, carried over the Join and thrown again on the test's thread, with
        // the inner stack trace in its text.
        Exception? failure = null;
        var t = new Thread(() =>
        {
            setfsuid(Nobody);
            try { body(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure != null) throw new Xunit.Sdk.XunitException(failure.ToString());
    }

    /// <summary>
    /// Hands the folder and its entries to "nobody", except the named files, which keep their owner
    /// and get mode 0600. The folder itself must change hands too, or the store could not create or
    /// rename anything in it. Names are compared without their path. With no arguments everything
    /// is handed over, which is how the tests put permissions right again.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private void GiveToNobody(params string[] except)
    {
        Assert.Equal(0, chown(_dir.Path, Nobody, Nobody));
        foreach (var f in Directory.GetFileSystemEntries(_dir.Path, "*", SearchOption.AllDirectories))
        {
            if (except.Contains(Path.GetFileName(f))) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            else Assert.Equal(0, chown(f, Nobody, Nobody));
        }
    }

    /// <summary>
    /// In the first set the save and its backups are unreadable while the id can be read; in the
    /// second the save files are readable but the places that hold the id are not. Neither leaves
    /// enough to open the save.
    /// </summary>
    public static TheoryData<string[]> UnreadableSets => new()
    {
        { new[] { "secure.dat", "secure.dat.bak", "secure.dat.bak.2", "secure.dat.bak.3" } },
        { new[] { DeviceIdFiles.FileName, DeviceIdFiles.MirrorName, FilePlainStore.FileName } },
    };

    [Theory]
    [MemberData(nameof(UnreadableSets))]
    public void Files_another_user_owns_stop_the_store_untouched_and_the_save_opens_once_they_can_be_read(string[] unreadable)
    {
        // chown and setfsuid are called from libc here, so on other systems the test returns early
        // and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        CommitSave();
        // Today's copy is in neither set. Left in place, it would be a readable save in the first
        // case, and the store would have something to open.
        foreach (var day in Directory.GetFiles(_dir.Path, "secure.dat.day-*")) File.Delete(day);
        GiveToNobody(unreadable);
        var before = Snapshot();

        AsAnotherUser(() =>
        {
            using var s = FileSecureStore.Open(_dir.Path, WithSecret());
            Assert.Equal(StoreStart.Unopened, s.Start);
            Assert.Contains(s.Unopenable, u => u.Kind == UnopenedKind.CannotRead && unreadable.Contains(Path.GetFileName(u.Path)));
            // When the prefs are among the unreadable files, the plain store is made to save as
            // well, and the snapshot then shows whether it replaced them.
            if (unreadable.Contains(FilePlainStore.FileName))
            {
                var plain = new FilePlainStore(_dir.Path);
                plain.SetString("USERID", "a new id");
                plain.Save();
            }
            // Saving into a store that did not open must leave the disk as it was; the snapshot
            // comparison after this block checks that.
            s.SetString("PLAYER", "a new player");
            s.Save();
            s.Flush();
        });
        // No new id, no prefs rewritten, no backup rotated away.
        Assert.Equal(before, Snapshot());

        // The permissions put right: the save of level 320 opens as it was.
        GiveToNobody();
        AsAnotherUser(() =>
        {
            using var s = FileSecureStore.Open(_dir.Path, WithSecret());
            Assert.Equal(StoreStart.Opened, s.Start);
            Assert.Equal("level 320", s.GetString("PLAYER"));
        });
    }

    [Fact]
    public void A_live_file_that_cannot_be_read_beside_backups_that_can_is_kept_aside_not_rotated_away()
    {
        if (!OperatingSystem.IsLinux()) return;
        CommitSave();
        var live = File.ReadAllBytes(_dir.File(FileSecureStore.FileName));
        // secure.dat alone stays unreadable, so the newest copy "nobody" can open is .bak, at
        // level 319.
        GiveToNobody(FileSecureStore.FileName);
        AsAnotherUser(() =>
        {
            using var s = FileSecureStore.Open(_dir.Path, WithSecret());
            Assert.Equal(StoreStart.FromBackup, s.Start);
            Assert.Equal("level 319", s.GetString("PLAYER"));
            s.Save();
        });
        // Renaming a file takes rights on its folder, not on the file, so "nobody" can move aside
        // a file it cannot read. The bytes are compared back on the test's own thread, which can
        // read them.
        var kept = Assert.Single(KeptAside.Events(_dir.Path));
        Assert.Equal(live, File.ReadAllBytes(Path.Combine(kept, FileSecureStore.FileName)));
        GiveToNobody();
        AsAnotherUser(() =>
        {
            // Each backup is copied under the live name into a folder of its own, so no neighbour
            // can stand in for it. Had the Save rotated the unreadable file in, .bak would hold
            // that file, .bak.2 level 319 and .bak.3 level 318, and level 317 would be gone.
            foreach (var (file, level) in new[] { ("secure.dat.bak", 319), ("secure.dat.bak.2", 318), ("secure.dat.bak.3", 317) })
            {
                var only = Path.Combine(_dir.Path, "only-" + file);
                Directory.CreateDirectory(only);
                File.Copy(_dir.File(file), Path.Combine(only, FileSecureStore.FileName));
                using var one = new FileSecureStore(only, Secret, File.ReadAllText(_dir.File(DeviceIdFiles.FileName)));
                Assert.Equal($"level {level}", one.GetString("PLAYER"));
            }
        });
    }

    /// <summary>
    /// Each action runs after both id files are deleted and leaves the id in the named place. The
    /// prefs row has nothing to do, because CommitSave already wrote the id into USERID; the other
    /// row deletes the prefs and puts the id into a kept-aside folder.
    /// </summary>
    public static TheoryData<string, Action<string, string>> IdCopies => new()
    {
        { "prefs.json", (_, _) => { } },
        { "kept aside", (dir, id) =>
            {
                File.Delete(Path.Combine(dir, FilePlainStore.FileName));
                var ev = Path.Combine(dir, KeptAside.FolderName, "20260101-000000");
                Directory.CreateDirectory(ev);
                File.WriteAllText(Path.Combine(ev, DeviceIdFiles.FileName), id);
            } },
    };

    [Theory]
    [MemberData(nameof(IdCopies))]
    public void With_both_id_files_gone_the_id_comes_back_from_every_other_copy_before_a_new_one_is_made(string copy, Action<string, string> keepOnlyThere)
    {
        var id = CommitSave();
        File.Delete(_dir.File(DeviceIdFiles.FileName));
        File.Delete(_dir.File(DeviceIdFiles.MirrorName));
        keepOnlyThere(_dir.Path, id);
        using var s = FileSecureStore.Open(_dir.Path, WithSecret());
        Assert.True(s.Start == StoreStart.Opened, copy);
        Assert.Equal("level 320", s.GetString("PLAYER"));
        Assert.Equal(id, s.DeviceId);
        // Both id files must be back as soon as Open returns, before anything is saved.
        Assert.Equal(id, File.ReadAllText(_dir.File(DeviceIdFiles.FileName)));
        Assert.Equal(id, File.ReadAllText(_dir.File(DeviceIdFiles.MirrorName)));
    }

    [Fact]
    public void Trying_again_reads_the_settings_again_so_a_changed_secret_put_right_opens_the_save()
    {
        CommitSave();
        var secret = "changed by a config.json";
        // The lambda captures the variable, not its value, so the assignment further down changes
        // what the next Retry reads. The first Retry still gets the wrong secret and must return
        // false.
        using var s = FileSecureStore.Open(_dir.Path, WithSecret(secret), null, () => WithSecret(secret));
        Assert.Equal(StoreStart.Unopened, s.Start);
        Assert.Contains(s.Unopenable, u => u.Kind == UnopenedKind.OtherKey);
        Assert.False(s.Retry());
        secret = Secret;                                                            // the player removed that config.json
        Assert.True(s.Retry());
        Assert.Equal(StoreStart.Opened, s.Start);
        Assert.Equal("level 320", s.GetString("PLAYER"));
    }

    [Fact]
    public void Settings_with_bytes_that_are_not_utf8_keep_the_shipped_secret_and_say_so()
    {
        CommitSave();
        var assets = Path.Combine(_dir.Path, "assets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "config.json"), $"{{\"secureStoreSecret\":\"{Secret}\",\"dataAssetKey\":\"k\"}}");
        // 0xFF and 0xFE cannot occur in UTF-8. They sit inside the string value, so the JSON
        // around them stays whole and just this member is unusable; the shipped secret must then
        // hold instead of a garbled one that would not open the save.
        File.WriteAllBytes(_dir.File("config.json"), [.. "{\"secureStoreSecret\": \""u8, 0xFF, 0xFE, .. "\", \"seconds\": 9}"u8]);
        var settings = Settings.Load(assets, _dir.Path);
        Assert.Equal(Secret, settings.GetString(FileSecureStore.SecretSetting, ""));
        Assert.Equal(9, settings.GetInt("seconds", 0));                             // the readable member beside it counts
        Assert.True(Log.Contains("not UTF-8"));
        using var s = FileSecureStore.Open(_dir.Path, settings);
        Assert.Equal("level 320", s.GetString("PLAYER"));

        // Shipped with such bytes, the installation itself is broken: the run must not go on.
        File.WriteAllBytes(Path.Combine(assets, "config.json"), [.. "{\"secureStoreSecret\": \""u8, 0xFF, 0xFE, .. "\", \"dataAssetKey\":\"k\"}"u8]);
        Assert.Contains("cannot be read", Settings.CheckShipped(assets));
    }

    [Theory]
    [InlineData("missing folder")]
    [InlineData("empty folder")]
    [InlineData("junk")]
    [InlineData("cut in half")]
    public void A_broken_assets_folder_or_shipped_settings_file_is_named_before_any_data_folder_is_opened(string damage)
    {
        var assets = Path.Combine(_dir.Path, "assets");
        if (damage != "missing folder") Directory.CreateDirectory(assets);
        if (damage == "junk") File.WriteAllText(Path.Combine(assets, "config.json"), "junk");
        // Half of the real file is a JSON object without its closing brace. "empty folder" has no
        // branch of its own: the folder is created and config.json is simply absent.
        if (damage == "cut in half")
        {
            var shipped = File.ReadAllText(Path.Combine(DataPaths.DefaultAssets(), "config.json"));
            File.WriteAllText(Path.Combine(assets, "config.json"), shipped[..(shipped.Length / 2)]);
        }
        // CheckShipped returns a message for a broken installation and null for a good one. The
        // second assert shows that it does not refuse the real assets as well.
        Assert.NotNull(Settings.CheckShipped(assets));
        Assert.Null(Settings.CheckShipped(DataPaths.DefaultAssets()));
    }

    [Fact]
    public void A_folder_in_place_of_the_save_file_is_kept_aside_and_one_that_appears_later_never_rotates_the_backups_away()
    {
        CommitSave();
        var live = _dir.File(FileSecureStore.FileName);
        File.Delete(live);
        Directory.CreateDirectory(live);
        File.WriteAllText(Path.Combine(live, "inside.txt"), "someone's");
        using (var s = FileSecureStore.Open(_dir.Path, WithSecret()))
        {
            Assert.Equal(StoreStart.FromBackup, s.Start);
            Assert.Equal("level 319", s.GetString("PLAYER"));
            var kept = Assert.Single(KeptAside.Events(_dir.Path));
            Assert.True(File.Exists(Path.Combine(kept, FileSecureStore.FileName, "inside.txt")));     // moved whole
            s.SetString("PLAYER", "level 321");
            s.Save();
        }

        // Taken after the first store is closed, as the baseline for the failed save below.
        var backups = new[] { ".bak", ".bak.2", ".bak.3" }.ToDictionary(b => b, b => File.ReadAllBytes(live + b));
        using (var s = FileSecureStore.Open(_dir.Path, WithSecret()))
        {
            // The real file is set aside under another name so that the test can put it back and
            // go on with the same open store.
            File.Move(live, live + ".moved");
            Directory.CreateDirectory(live);                                        // while the game runs
            s.SetString("PLAYER", "level 322");
            s.Save();
            s.Flush();
            // The failed save has to be reported, and it must not have shifted the backups first:
            // a rotation before the failure would show up as changed bytes.
            Assert.NotEqual(StorageProblem.None, s.SaveProblem);
            foreach (var (b, bytes) in backups) Assert.Equal(bytes, File.ReadAllBytes(live + b));
            Assert.True(Log.Contains("secure.dat is a folder"));

            // A folder in the place of a backup: the commit still lands; the chain ends at the folder.
            Directory.Delete(live);
            File.Move(live + ".moved", live);
            File.Delete(live + ".bak.2");
            Directory.CreateDirectory(live + ".bak.2");
            s.SetString("PLAYER", "level 323");
            s.Save();
            s.Flush();
            // The problem clears once a commit lands, so SaveProblem tells the present state and
            // not that something once failed.
            Assert.Equal(StorageProblem.None, s.SaveProblem);
            Assert.True(Directory.Exists(live + ".bak.2"));
        }
        // This overload throws when the folder is not empty, so it also shows that the store put
        // nothing inside.
        Directory.Delete(live + ".bak.2");
        using var again = FileSecureStore.Open(_dir.Path, WithSecret());
        Assert.Equal("level 323", again.GetString("PLAYER"));
    }

    [Fact]
    public void A_lock_that_cannot_be_taken_keeps_a_second_run_out_even_once_its_file_is_deleted()
    {
        using (var first = DataFolderLock.TryAcquire(_dir.Path))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryAcquire(_dir.Path, out var why));
            Assert.Contains("another copy", why);
            // On Unix, deleting an open file removes its name while the holder keeps the file. A
            // lock resting on the file alone could then be taken on a new one at the same path, so
            // the second run must still be refused.
            File.Delete(_dir.File(DataFolderLock.FileName));
            if (!OperatingSystem.IsWindows()) Assert.Null(DataFolderLock.TryAcquire(_dir.Path));
        }
        using (var again = DataFolderLock.TryAcquire(_dir.Path)) Assert.NotNull(again);   // freed when the first ends

        File.Delete(_dir.File(DataFolderLock.FileName));
        Directory.CreateDirectory(_dir.File(DataFolderLock.FileName));
        Assert.Null(DataFolderLock.TryAcquire(_dir.Path, out var folderWhy));
        Assert.Contains("is a folder", folderWhy);

        // A lock file of mode 000 that another user owns cannot be opened: no run either.
        if (!OperatingSystem.IsLinux()) return;
        Directory.Delete(_dir.File(DataFolderLock.FileName));
        File.WriteAllText(_dir.File(DataFolderLock.FileName), "");
        // The order matters: GiveToNobody sets mode 0600 on the excepted file, so mode 000 has to
        // be set after it.
        GiveToNobody(DataFolderLock.FileName);
        File.SetUnixFileMode(_dir.File(DataFolderLock.FileName), UnixFileMode.None);
        AsAnotherUser(() =>
        {
            Assert.Null(DataFolderLock.TryAcquire(_dir.Path, out var why));
            Assert.Contains("cannot be opened", why);
        });
    }

    [Fact]
    public void Save_files_and_the_folders_made_for_them_are_for_the_user_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Path.Combine(_dir.Path, "data");
        PrivateFiles.CreateDirectory(data);
        using (var s = FileSecureStore.Open(data, WithSecret()))
        {
            s.SetString("PLAYER", "level 1");
            s.Save();
        }
        File.WriteAllText(Path.Combine(data, FileSecureStore.FileName + ".bak"), "damaged");
        using (FileSecureStore.Open(data, WithSecret())) { }
        // The logs folder does not exist yet, so opening the log file has to create it, and its
        // mode is checked below with the rest.
        var sink = new LogSink();
        sink.OpenFile(Path.Combine(data, "logs", "tapblade.log"));
        sink.CloseFile();
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(data));
        foreach (var f in Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories))
        {
            var want = Directory.Exists(f) ? PrivateFiles.FolderMode : PrivateFiles.FileMode;
            // The test wrote secure.dat.bak itself with File.WriteAllText, so its mode says
            // nothing about the store and is left out.
            if (Path.GetFileName(f) != "secure.dat.bak") Assert.True(File.GetUnixFileMode(f) == want, $"{Path.GetRelativePath(data, f)}: {File.GetUnixFileMode(f)}");
        }
    }

    [Fact]
    public void Outside_text_in_the_log_cannot_colour_the_terminal_turn_text_around_or_forge_a_line()
    {
        var sink = new LogSink { ToConsole = false };
        sink.Write(LogLevel.Warning, "HTTP GET failed: invalid status line 'HTTP/1.1 200 \u001b[31mOK'");
        sink.Write(LogLevel.Info, "data folder games/ann/evil\n2027-01-01 00:00:00.000 [INFO] Quit\u202Etxt.exe\r\ud800");
        var text = string.Join("\n", sink.Recent);
        Assert.DoesNotContain('\u001b', text);
        Assert.DoesNotContain('\u202E', text);
        Assert.DoesNotContain('\r', text);
        Assert.Contains("\\u001b[31mOK", text);
        Assert.Contains("\\u202etxt.exe\\u000d\\ud800", text);
        // The forged line is an indented continuation of the real one, not a line of its own.
        Assert.DoesNotContain(text.Split('\n'), l => l.StartsWith("2027-01-01 00:00:00.000 [INFO] Quit", StringComparison.Ordinal));
        // Two writes give three lines of text, and the one that starts with a space is the
        // continuation, which leaves 2.
        Assert.Equal(2, text.Split('\n').Count(l => !l.StartsWith(' ')));
    }
}
