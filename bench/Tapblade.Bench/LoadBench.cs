/*
 * Times one thing, PlayerDate.LoadPlayerState, against in-memory stores. The global setup builds a
 * rich player once, saves it and keeps the stored documents as strings. Before each measured load
 * the iteration setup fills new stores from those strings and puts a new headless host over them,
 * so no load meets what an earlier one wrote. Building and disposing the host stay outside the
 * measured time.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

using Tapblade.Engine;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;
using Tapblade.Game;

namespace Tapblade.Bench;

/// <summary>
/// The whole player-state load on a full store: every document present, 100 equipment items,
/// 141 bag entries, 47 weapons and 12 pets, on the shipped tables.
/// Run with: dotnet run -c Release --project bench/Tapblade.Bench -- --filter '*LoadBench*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class LoadBench
{
    private Dictionary<string, string> _secure = new();
    private string _timeReward = "";
    private HeadlessHost? _host;
    private PlayerDate? _pd;

    [GlobalSetup]
    public void BuildFullStore()
    {
        // These stores are created outside the using block because they are read again after the
        // host is gone.
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        using (var host = new HeadlessHost(new HeadlessOptions { SecureStore = secure, PlainStore = plain }))
        {
            // The shipped tables; they stay loaded for every later run of the process.
            if (!new GameObject("DataManager").AddComponent<DataManager>().LoadAllTables())
                throw new InvalidOperationException("game tables cannot be loaded");
            var pd = Prepare();
            // Must come before the edits below: they write straight into lists and arrays of the
            // player state, without null checks.
            pd.LoadPlayerState();
            var weapons = pd.GetWeaponInfoList();
            weapons.Clear();
            for (var i = 0; i < 47; i++)
                weapons.Add(new PlayerDate.WeaponInfo { weaponId = i, level = 1000 + i, attack = 10 * i, costCoin = 1e9, star = 12, strong = 9, casting = 7, isUnlock = true });
            pd.GetWeapons().weaponNum = 47;
            // The remainder varies the second argument without randomness: 10001 gives 10, 10087
            // gives 96, 10088 gives 0 and 10141 gives 53.
            for (var id = 10001; id <= 10141; id++) pd.AddBagItem(id, id % 97, false);
            // 94 items here and the 6 below make the 100. Ids run from 10 to 103 here and from 200
            // to 205 there, so none repeats.
            for (var i = 0; i < 94; i++)
                pd.GetCloth().clothItems!.Add(new PlayerDate.ClothItem { id = 10 + i, clothId = i % 6, frameId = i % 6, atkPercent = 123, critPercent = 4, critAtkPercent = 56, isBest = i % 4 });
            for (var s = 0; s < 6; s++)
                pd.GetCloth().clothUseItemDics![s] = new PlayerDate.ClothItem { id = 200 + s, clothId = s, frameId = 5, atkPercent = 900, critPercent = 9, critAtkPercent = 90, isBest = 2, lv = 0 };
            var pets = pd.GetPets();
            pets.petNum = 12;
            for (var i = 0; i < 12; i++) { pets.level![i] = 30; pets.levelUp![i] = 3; pets.costDiamond![i] = 5000; pets.arr1![i] = 40; pets.arr2![i] = 20; }
            pd.SaveData(true);
            pd.GetLevelDataList().AddRange([50, 100, 150]);
            SecurePrefs.SetString(PlayerDate.TIME, PlayerDate.ToJson(new PlayerDate.TimeOffline { timeOfflineStr = 638000000000000000, clothItemsList = new() }));
        }
        // Taken after the host is disposed, so anything written to the store during disposal is in
        // the copy too.
        _secure = secure.Live.ToDictionary(kv => kv.Key, kv => kv.Value);
        _timeReward = plain.GetString(PlayerDate.TIMEREWARD);
    }

    /// <summary>
    /// Pins the clock to one fixed moment and marks the time as fetched, so each load works from
    /// the same time. Both callers create the host first and load afterwards.
    /// </summary>
    private static PlayerDate Prepare()
    {
        var pd = PlayerDate.Instance;
        pd.dateTimeGet = new DateTime(2023, 1, 15, 12, 0, 0);
        pd.isGetTimeSuccess = true;
        return pd;
    }

    /// <summary>
    /// Runs before each iteration, and with invocationCount 1 that is before each single load,
    /// warm-ups included.
    /// </summary>
    [IterationSetup]
    public void NewRun()
    {
        var secure = new MemorySecureStore();
        foreach (var (k, v) in _secure) secure.SetString(k, v);
        var plain = new MemoryPlainStore();
        plain.SetString(PlayerDate.TIMEREWARD, _timeReward);
        _host = new HeadlessHost(new HeadlessOptions { SecureStore = secure, PlainStore = plain });
        _pd = Prepare();
    }

    [Benchmark]
    public void LoadPlayerState() => _pd!.LoadPlayerState();

    [IterationCleanup]
    public void EndRun() => _host?.Dispose();
}
