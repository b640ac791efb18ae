using Tapblade.Engine.Storage;

namespace Tapblade.Engine.Tests;

/// <summary>
/// Data folders written by real runs of earlier builds: "store-v1" by the store as it shipped before
/// rolling backups (format 1: "secure.dat", "secure.dat.bak" as the previous commit, "device-id");
/// "store-before-commit-policy" by the build with rolling backups and the key check, before kills
/// committed with the next change (a level-320 player after a few seconds of battle). Every later
/// build must keep opening them with the shipped settings.
/// </summary>
public sealed class OldSaveFixtureTests : IDisposable
{
    private readonly TempDir _dir = new();

    // The stores here are opened outside any run: this test's log lines go to a log of its own,
    // not among those of the tests beside it.
    private readonly IDisposable _log = Log.Scope();

    private void Copy(string fixture)
    {
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", fixture)))
            File.Copy(f, _dir.File(Path.GetFileName(f)));
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private EngineContext Run() => new(new EngineOptions { DataDir = _dir.Path, AssetsDir = DataPaths.DefaultAssets() });

    private const string Player =
        "{\"coinNum\":0,\"coinTimes\":0,\"diamond\":0,\"atk\":1,\"crit\":3,\"critAtk\":1,\"monsterBlood\":25,\"monsterMaxBlood\":25,\"getCoinNum\":20,\"level\":1,\"levelSmall\":1,\"levelMax\":1,\"chongNum\":0}";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_old_folder_opens_and_a_new_commit_keeps_it_open(bool withoutMainFile)
    {
        Copy("store-v1");
        if (withoutMainFile) File.Delete(_dir.File(FileSecureStore.FileName));
        using (var run = Run())
        {
            var s = (FileSecureStore)run.SecureStore;
            Assert.Equal("8b429d49bc3647d4ae954f1ce7f57c91", run.Device.UniqueId);
            Assert.Equal(Player, s.GetString("PLAYER"));
            if (!withoutMainFile) Assert.Equal("{\"selectLanguage\":2}", s.GetString("LANGUAGE"));
            Assert.Equal(withoutMainFile ? 8 : 9, s.LoadedCommit);
            Assert.DoesNotContain(Log.Recent, l => l.Contains("unreadable"));
            s.SetString("LATER", "1");
            s.Save();
            run.NotifyQuit();
        }
        Assert.Equal("8b429d49bc3647d4ae954f1ce7f57c91", File.ReadAllText(_dir.File("device-id")).Trim());
        using var again = Run();
        Assert.Equal(Player, again.SecureStore.GetString("PLAYER"));
        Assert.Equal("1", again.SecureStore.GetString("LATER"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_folder_of_the_build_before_the_commit_policy_opens_with_its_player(bool withoutMainFile)
    {
        Copy("store-before-commit-policy");
        if (withoutMainFile) File.Delete(_dir.File(FileSecureStore.FileName));
        string player;
        using (var run = Run())
        {
            var s = (FileSecureStore)run.SecureStore;
            Assert.Equal("3dd7d7efad7c4fcf9ca64c2fd4d0a037", run.Device.UniqueId);
            player = s.GetString("PLAYER");
            Assert.Equal(320, System.Text.Json.Nodes.JsonNode.Parse(player)!["level"]!.GetValue<double>());
            Assert.True(s.LoadedCommit > 0);
            Assert.DoesNotContain(Log.Recent, l => l.Contains("unreadable"));
            s.SetString("LATER", "1");
            s.Save();
            run.NotifyQuit();
        }
        using var again = Run();
        Assert.Equal(player, again.SecureStore.GetString("PLAYER"));
        Assert.Equal("1", again.SecureStore.GetString("LATER"));
    }
}
