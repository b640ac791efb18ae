using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;

namespace Tapblade.Engine.Tests;

public sealed class FileSecureStoreTests : IDisposable
{
    private const string Secret = "test-secret-value";
    private const string Device = "0123456789abcdef0123456789abcdef";
    private readonly TempDir _dir = new();

    public FileSecureStoreTests()
    {
        Log.ToConsole = false;
        Log.ClearRecent();
    }

    public void Dispose() => _dir.Dispose();

    private FileSecureStore Open(string device = Device, string secret = Secret) => new(_dir.Path, secret, device);

    private string MainFile => _dir.File(FileSecureStore.FileName);
    private string BackupFile => _dir.File(FileSecureStore.BackupFileName);

    private static Dictionary<string, string> Contents(FileSecureStore s, params string[] keys) =>
        keys.Where(s.HasKey).ToDictionary(k => k, k => s.GetString(k));

    /// <summary>Commits state "A" then state "B": the main file holds B, the backup A.</summary>
    private void CommitAThenB()
    {
        using var s = Open();
        s.SetString("PLAYER", "{\"coinNum\":1}");
        s.SetString("ONLY_A", "a");
        s.Save();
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
            s.SetString("PLAYER", "changed after the commit");
            Assert.Equal("changed after the commit", s.GetString("PLAYER"));   // memory sees the set at once
        }
        using var again = Open();
        Assert.Equal("{\"coinNum\":1.5}", again.GetString("PLAYER"));
        Assert.Equal("剑客 ✓", again.GetString("名字"));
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
            for (var i = 1; i <= 500; i++)
            {
                s.SetString("N", i.ToString());
                s.Save();
            }
            s.Flush();
            using var reader = Open();                                              // a second reader sees the flushed state
            Assert.Equal("500", reader.GetString("N"));
        }
        using var again = Open();
        Assert.Equal("500", again.GetString("N"));
    }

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

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_edited_file_is_logged_and_the_backup_is_used(string damage, Func<byte[], byte[]> change)
    {
        CommitAThenB();
        File.WriteAllBytes(MainFile, change(File.ReadAllBytes(MainFile)));

        using var s = Open();
        Assert.Equal("{\"coinNum\":1}", s.GetString("PLAYER"));
        Assert.Equal("a", s.GetString("ONLY_A"));
        Assert.True(Log.Contains("secure.dat is unreadable"), damage);
        Assert.True(Log.Contains("Using secure.dat.bak"), damage);
        Assert.True(File.Exists(MainFile + ".unreadable"));                         // the player's file is kept aside
        Assert.DoesNotContain(Log.Recent, l => l.Contains(Secret) || l.Contains("coinNum"));

        // The next commit repairs the main file and keeps the good state as the backup.
        s.SetString("PLAYER", "{\"coinNum\":3}");
        s.Save();
        s.Dispose();
        Log.ClearRecent();
        using var again = Open();
        Assert.Equal("{\"coinNum\":3}", again.GetString("PLAYER"));
        Assert.False(Log.Contains("unreadable"));
        File.Delete(MainFile);
        using var fromBackup = Open();
        Assert.Equal("{\"coinNum\":1}", fromBackup.GetString("PLAYER"));
    }

    [Fact]
    public void With_both_files_unusable_the_store_starts_empty_and_works()
    {
        CommitAThenB();
        File.WriteAllBytes(MainFile, File.ReadAllBytes(MainFile)[..60]);
        File.WriteAllText(BackupFile, "edited by hand");

        using (var s = Open())
        {
            Assert.False(s.HasKey("PLAYER"));
            Assert.True(Log.Contains("secure.dat.bak is unreadable too"));
            s.SetString("PLAYER", "new");
            s.Save();
        }
        using var again = Open();
        Assert.Equal("new", again.GetString("PLAYER"));
    }

    [Theory]
    [InlineData("fedcba9876543210fedcba9876543210", Secret)]
    [InlineData(Device, "another build's secret")]
    public void A_file_from_another_device_or_build_does_not_open(string device, string secret)
    {
        CommitAThenB();
        using var s = Open(device, secret);
        Assert.False(s.HasKey("PLAYER"));
        Assert.True(Log.Contains("authentication failed"));
        Assert.True(Log.Contains("the store starts empty"));
    }

    [Fact]
    public void A_missing_main_file_falls_back_to_the_backup()
    {
        CommitAThenB();
        File.Delete(MainFile);
        using var s = Open();
        Assert.Equal("a", s.GetString("ONLY_A"));
        Assert.True(Log.Contains("because secure.dat is missing"));
    }

    [Fact]
    public void The_quit_path_commits_what_changed_and_waits_for_the_disk()
    {
        using (var host = new HeadlessHost(new HeadlessOptions { DataDir = _dir.Path, SecureStore = Open() }))
        {
            SecurePrefs.SetString("PLAYER", "at quit");
            host.Quit();
            using var reader = Open();                                              // on disk before the host is gone
            Assert.Equal("at quit", reader.GetString("PLAYER"));
        }
    }

    [Fact]
    public void The_secret_comes_from_the_settings()
    {
        var settings = Settings.Empty();
        settings.Set(FileSecureStore.SecretSetting, Secret);
        using (var s = FileSecureStore.Open(_dir.Path, settings, new DeviceInfo(Device, SystemLanguage.Other, "1")))
        {
            s.SetString("K", "v");
            s.Save();
        }
        using var same = Open();
        Assert.Equal("v", same.GetString("K"));
    }

    [Fact]
    public void A_run_without_given_stores_keeps_both_in_the_data_folder()
    {
        EngineContext Run() => new(new EngineOptions
        {
            DataDir = _dir.Path,
            AssetsDir = DataPaths.DefaultAssets(),
            Device = new DeviceInfo(Device, SystemLanguage.Other, "1"),
        });
        using (var run = Run())
        {
            run.MakeCurrent();
            SecurePrefs.SetString("PLAYER", "kept");
            PlainPrefs.SetInt("GAME_IS_FIRST", 20);
            run.NotifyQuit();
        }
        using var next = Run();
        Assert.IsType<FileSecureStore>(next.SecureStore);
        Assert.Equal("kept", next.SecureStore.GetString("PLAYER"));
        Assert.Equal(20, next.PlainStore.GetInt("GAME_IS_FIRST"));
        Assert.False(Log.Contains("is empty"));                                     // the shipped settings carry the secret
    }
}
