using Tapblade.Engine.Storage;

namespace Tapblade.Engine.Tests;

/// <summary>
/// A data folder written by the store as it shipped before rolling backups (format 1: "secure.dat",
/// "secure.dat.bak" as the previous commit, "device-id"), made by a real run of the game. Every
/// later build must keep opening it with the shipped settings.
/// </summary>
public sealed class OldSaveFixtureTests : IDisposable
{
    private readonly TempDir _dir = new();

    public OldSaveFixtureTests()
    {
        Log.ToConsole = false;
        Log.ClearRecent();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "store-v1")))
            File.Copy(f, _dir.File(Path.GetFileName(f)));
    }

    public void Dispose() => _dir.Dispose();

    private EngineContext Run() => new(new EngineOptions { DataDir = _dir.Path, AssetsDir = DataPaths.DefaultAssets() });

    private const string Player =
        "{\"coinNum\":0,\"coinTimes\":0,\"diamond\":0,\"atk\":1,\"crit\":3,\"critAtk\":1,\"monsterBlood\":25,\"monsterMaxBlood\":25,\"getCoinNum\":20,\"level\":1,\"levelSmall\":1,\"levelMax\":1,\"chongNum\":0}";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_old_folder_opens_and_a_new_commit_keeps_it_open(bool withoutMainFile)
    {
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
}
