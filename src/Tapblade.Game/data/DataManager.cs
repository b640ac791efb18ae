using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// Loads the seventeen game tables once when the start scene starts and hands out their maps.
/// A bad table stops the start-up: the error names the table, the row and the member, and neither
/// the later tables nor the player state are loaded.
/// </summary>
public sealed class DataManager : Singleton<DataManager>
{
    /// <summary>The data assets in load order.</summary>
    public static readonly IReadOnlyList<string> AssetNames =
    [
        "weapon", "level", "equip", "sign", "task", "cloth", "redeemcode", "pet", "treasurename", "fuwen",
        "petnew", "levelreward", "newreward", "timereward", "redeemiosreward", "language", "cloudid",
    ];

    /// <summary>
    /// The next start-up step, run once every table has loaded (the player-state load). It is a hook
    /// so that the loader does not depend on the player state. It belongs to the current run.
    /// </summary>
    public static Action? AfterTablesLoaded
    {
        get => EngineContext.Current.Service<NextStep>().Action;
        set => EngineContext.Current.Service<NextStep>().Action = value;
    }

    private sealed class NextStep
    {
        public Action? Action;
    }

    private OrderedDictionary<long, WeaponNode>? _weaponNodeDic;
    private OrderedDictionary<long, LevelNode>? _levelNodeDic;
    private OrderedDictionary<long, EquipNode>? _equipNodeDic;
    private OrderedDictionary<long, SignNode>? _signNodeDic;
    private OrderedDictionary<long, TaskNode>? _taskNodeDic;
    private OrderedDictionary<long, ClothNode>? _clothNodeDic;
    private OrderedDictionary<long, RedeemCodeNode>? _redeemCodeNodeDic;
    private OrderedDictionary<long, PetNode>? _petNodeDic;
    private OrderedDictionary<long, TreasureNameNode>? _treasureNameNodeDic;
    private OrderedDictionary<long, FuwenNode>? _fuwenNodeDic;
    private OrderedDictionary<long, PetNewNode>? _petNewNodeDic;
    private OrderedDictionary<long, LevelRewardNode>? _levelRewardNodeDic;
    private OrderedDictionary<long, NewRewardNode>? _newRewardNodeDic;
    private OrderedDictionary<long, TimeRewardNode>? _timeRewardNodeDic;
    private OrderedDictionary<long, RedeemCodeIosNode>? _redeemCodeIosNodeDic;
    private OrderedDictionary<long, LanguageNode>? _languageNodeDic;
    private OrderedDictionary<long, CloudIdNode>? _cloudIdNodeDic;
    private Dictionary<string, CloudIdNode>? cloudIdNodeDic;

    private readonly List<string> _loadedAssets = new();

    /// <summary>The assets this object has loaded so far, in order.</summary>
    public IReadOnlyList<string> LoadedAssets => _loadedAssets;

    /// <summary>Why the last load stopped, or null.</summary>
    public TableLoadException? LoadError { get; private set; }

    /// <summary>
    /// The tables load over the first frames, a few a frame (<see cref="StartSteps"/>), so that the
    /// start screen keeps drawing; the player-state load follows the last of them.
    /// </summary>
    protected override void Start()
    {
        LoadError = null;
        _loadedAssets.Clear();
        var steps = new List<Func<bool>>();
        foreach (var load in TableLoads())
            steps.Add(() =>
            {
                if (TryLoad(load)) return true;
                StartUp.Current.Fail("loading the game data", LoadError!.Message);
                return false;
            });
        StartSteps.Instance.Run(steps, () => AfterTablesLoaded?.Invoke());
    }

    /// <summary>Loads every table in order, at once; false (and one error line) when one of them is bad.</summary>
    public bool LoadAllTables()
    {
        LoadError = null;
        _loadedAssets.Clear();
        foreach (var load in TableLoads())
            if (!TryLoad(load)) return false;
        return true;
    }

    /// <summary>The table loads in their order.</summary>
    private IEnumerable<Action> TableLoads() =>
    [
        () => Load<WeaponNode>("weapon"),
        () => Load<LevelNode>("level"),
        () => Load<EquipNode>("equip"),
        () => Load<SignNode>("sign"),
        () => Load<TaskNode>("task"),
        () => Load<ClothNode>("cloth"),
        () => Load<RedeemCodeNode>("redeemcode"),
        () => Load<PetNode>("pet"),
        () => Load<TreasureNameNode>("treasurename"),
        () => Load<FuwenNode>("fuwen"),
        () => Load<PetNewNode>("petnew"),
        () => Load<LevelRewardNode>("levelreward"),
        () => Load<NewRewardNode>("newreward"),
        () => Load<TimeRewardNode>("timereward"),
        () => Load<RedeemCodeIosNode>("redeemiosreward"),
        () => Load<LanguageNode>("language"),
        () => Load<CloudIdNode>("cloudid"),
    ];

    private bool TryLoad(Action load)
    {
        try
        {
            load();
            return true;
        }
        catch (TableLoadException e)
        {
            LoadError = e;
            Log.Error("Game data cannot be loaded: " + e.Message);
            return false;
        }
    }

    private void Load<T>(string asset) where T : FSDataNodeBase, new()
    {
        string json;
        try
        {
            json = ResLoad.LoadJsonRes1(asset);
        }
        catch (InvalidOperationException e)
        {
            throw new TableLoadException(asset, e.Message, inner: e);
        }
        FSDataNodeTable<T>.GetSingleton().LoadJson(json, asset);
        _loadedAssets.Add(asset);
    }

    private static OrderedDictionary<long, T> Map<T>(ref OrderedDictionary<long, T>? cache) where T : FSDataNodeBase, new() =>
        cache ??= FSDataNodeTable<T>.GetSingleton().EnsureList();

    public OrderedDictionary<long, WeaponNode> GetWeaponNodeDic() => Map(ref _weaponNodeDic);
    public OrderedDictionary<long, SignNode> GetSignNodeDic() => Map(ref _signNodeDic);
    public OrderedDictionary<long, LanguageNode> GetLanguageNodeListDic() => Map(ref _languageNodeDic);
    public OrderedDictionary<long, ClothNode> GetClothNodeDic() => Map(ref _clothNodeDic);
    public OrderedDictionary<long, TaskNode> GetTaskNodeDic() => Map(ref _taskNodeDic);
    public OrderedDictionary<long, RedeemCodeNode> GetRedeemCodeNodeDic() => Map(ref _redeemCodeNodeDic);
    public OrderedDictionary<long, PetNode> GetPetNodeDic() => Map(ref _petNodeDic);
    public OrderedDictionary<long, TreasureNameNode> GetTreasureNameNodeDic() => Map(ref _treasureNameNodeDic);
    public OrderedDictionary<long, FuwenNode> GetFuwenNodeListDic() => Map(ref _fuwenNodeDic);
    public OrderedDictionary<long, PetNewNode> GetPetNewNodeListDic() => Map(ref _petNewNodeDic);
    public OrderedDictionary<long, LevelRewardNode> GetLevelRewardNodeListDic() => Map(ref _levelRewardNodeDic);
    public OrderedDictionary<long, NewRewardNode> GetNewRewardNodeListDic() => Map(ref _newRewardNodeDic);
    public OrderedDictionary<long, TimeRewardNode> GetTimeRewardNodeListDic() => Map(ref _timeRewardNodeDic);
    public OrderedDictionary<long, RedeemCodeIosNode> GetRedeemCodeIosNodeListDic() => Map(ref _redeemCodeIosNodeDic);
    public OrderedDictionary<long, CloudIdNode> GetCloudIdNodeListDic() => Map(ref _cloudIdNodeDic);

    public EquipNode? GetEquip(long id) => Map(ref _equipNodeDic).GetValueOrDefault(id);
    public SignNode? GetSign(long id) => GetSignNodeDic().GetValueOrDefault(id);
    public TaskNode? GetTaskNode(long id) => GetTaskNodeDic().GetValueOrDefault(id);

    /// <summary>The text of language row <paramref name="id"/> in language <paramref name="selectIndex"/>, or "" for an absent row.</summary>
    public string GetLanguageText(long id, int selectIndex) =>
        GetLanguageNodeListDic().GetValueOrDefault(id)?.GetLanguage(selectIndex) ?? "";

    /// <summary>Gift-code text → row, rebuilt on every call; a later row with the same code wins.</summary>
    public Dictionary<string, RedeemCodeNode> GetRedeemCodeNodeByCodeDic() => ByCode(GetRedeemCodeNodeDic().Values);

    internal static Dictionary<string, RedeemCodeNode> ByCode(IEnumerable<RedeemCodeNode> rows)
    {
        var byCode = new Dictionary<string, RedeemCodeNode>(StringComparer.Ordinal);
        foreach (var node in rows) byCode[node.code] = node;
        return byCode;
    }

    /// <summary>Account open id → row, built on the first call (a later duplicate wins) and kept.</summary>
    public Dictionary<string, CloudIdNode> GetCloudIdNodeByCodeDic()
    {
        if (cloudIdNodeDic != null) return cloudIdNodeDic;
        var byId = new Dictionary<string, CloudIdNode>(StringComparer.Ordinal);
        foreach (var node in GetCloudIdNodeListDic().Values) byId[node.cloudid] = node;
        return cloudIdNodeDic = byId;
    }

    /// <summary>
    /// Player hit points of <paramref name="level"/>: the first band (in table order) whose id is above
    /// the level gives roleblood + trunc((level − 1) ^ rolerate), the power taken in single precision;
    /// 0 when no band lies above the level.
    /// </summary>
    public double GetPlayerBlood(double level) => PlayerBlood(Map(ref _levelNodeDic), level);

    internal static double PlayerBlood(IEnumerable<KeyValuePair<long, LevelNode>> bands, double level)
    {
        foreach (var (id, node) in bands)
        {
            if (id > level)
                return node.roleblood + (double)MathF.Truncate(MathF.Pow((float)(level - 1), node.rolerate));
        }
        return 0;
    }
}
