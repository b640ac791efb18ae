using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;

namespace Tapblade.Game.Tests.State;

/// <summary>Small tables: 47 weapons, a pet level table, nine tasks, six qualities, three ranks.</summary>
public sealed class FixtureTables : IPlayerTables
{
    public int WeaponCount => 47;
    public double WeaponCostBuy(int id) => 100 * (id + 1);
    public double WeaponAttack(int id) => 10 * (id + 1);
    public double PetUpAtk(int k) => 3 * k;
    public double PetUpCritAtk(int k) => k;
    public int TaskCount { get; set; } = 9;
    public ClothStatRange? ClothRange(int frameId) => new(1 + frameId, 10 + frameId, 1, 5, 2, 8);
    public double? TreasureRankLv(int storeMin) => storeMin < 100 ? 1 : storeMin < 1000 ? 2 : 3;
}

/// <summary>Records every write and commit, in order, over an in-memory store.</summary>
public sealed class RecordingSecureStore : ISecureStore
{
    public MemorySecureStore Inner { get; } = new();
    public List<string> Ops { get; } = new();
    public bool HasKey(string key) => Inner.HasKey(key);
    public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
    public void SetString(string key, string value) { Ops.Add(key); Inner.SetString(key, value); }
    public void DeleteKey(string key) => Inner.DeleteKey(key);
    public void DeleteAll() => Inner.DeleteAll();
    public void Save() { Ops.Add("<commit>"); Inner.Save(); }
    public void Flush() { }
}

/// <summary>One start of the game on given stores: host, player state, load.</summary>
public sealed class GameStart : IDisposable
{
    public static readonly DateTime Day1 = new(2023, 1, 15, 12, 0, 0);

    public GameStart(ISecureStore secure, IPlainStore plain, DateTime? now = null, bool netTime = true, bool load = true, int seed = 12345)
    {
        Host = new HeadlessHost(new HeadlessOptions { SecureStore = secure, PlainStore = plain, Seed = seed });
        Pd = PlayerDate.Instance;
        Pd.Tables = new FixtureTables();
        // The kits' times are wall times of the service zone.
        Pd.dateTimeGet = GameClock.FromServiceZone(now ?? Day1);
        Pd.isGetTimeSuccess = netTime;
        if (!load) return;
        Pd.LoadPlayerState();
        Host.EndOfFrameCommit(); // the game loads inside a frame, whose end commits what the load wrote
    }

    public HeadlessHost Host { get; }
    public PlayerDate Pd { get; }

    public void Dispose() => Host.Dispose();
}

public sealed class Stores
{
    public MemorySecureStore Secure { get; } = new();
    public MemoryPlainStore Plain { get; } = new();

    public GameStart Start(DateTime? now = null, bool netTime = true, bool load = true) => new(Secure, Plain, now, netTime, load);

    public Dictionary<string, string> Snapshot() => Secure.Live.ToDictionary(kv => kv.Key, kv => kv.Value);
}
