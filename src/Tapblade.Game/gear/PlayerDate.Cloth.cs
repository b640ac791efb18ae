using Tapblade.Engine;
using Tapblade.Engine.Storage;


namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>One equipment item. Wearing is recorded by the slot map, not by <see cref="isUse"/>.</summary>
    public sealed class ClothItem
    {
        public int id;
        public bool isUse;
        public int clothId;
        public int frameId;
        public double atkPercent;
        public double critPercent;
        public double critAtkPercent;
        public int isBest;
        public double lv;
    }

    /// <summary>The equipment store ("CLOTH"): unworn items in arrival order and the worn item per slot.</summary>
    public sealed class Cloth
    {
        public int clothNum { get; set; }
        public List<ClothItem>? clothItems { get; set; }
        public Dictionary<int, ClothItem>? clothUseItemDics { get; set; }
    }

    /// <summary>Automatic dismantling rules ("CLOTHAUTOSOLVE"): keys 0 … 5 qualities, 6 … 8 special grades.</summary>
    public sealed class AutoSolveCloth
    {
        public Dictionary<int, bool>? autoSolveDic { get; set; }
    }

    public const int AutoSolveKeyCount = 9;
    private const int _clothMaxNum = 100;

    public int idClothStart = 10;
    private Cloth _cloth = new();
    private List<ClothItem> _allClothList = new();
    private Dictionary<int, ClothItem>? _clothUseDics;
    private AutoSolveCloth _autoSolveCloth = new();
    private Dictionary<int, bool>? _autoSolveClothDic;

    public Cloth GetCloth() => _cloth;
    public int GetClothNum() => _cloth.clothNum;
    public static int GetClothMaxNum() => _clothMaxNum;
    public List<ClothItem> Get__allClothList() => _allClothList;
    public Dictionary<int, ClothItem> Get_clothUseDics() => _clothUseDics ??= new Dictionary<int, ClothItem>();
    public Dictionary<int, bool> GetAutoSolveClothDic() => _autoSolveClothDic ??= new Dictionary<int, bool>();

    public void SaveCloth() => WriteDoc(CLOTH, _cloth);

    public void SaveAutoSolveCloth()
    {
        _autoSolveCloth.autoSolveDic = GetAutoSolveClothDic();
        WriteDoc(CLOTHAUTOSOLVE, _autoSolveCloth);
    }

    private void GetClothList()
    {
        _clothUseDics ??= new Dictionary<int, ClothItem>();
        // A reload after an import runs the loaders again: the screens' lists start empty.
        _clothUseDics.Clear();
        _allClothList.Clear();
        if (!TryReadDoc(CLOTH, out _cloth))
        {
            _cloth = new Cloth { clothNum = 0, clothItems = new List<ClothItem>(), clothUseItemDics = new Dictionary<int, ClothItem>() };
            SetMarker(CHOGNZHIXUNBAOJISHUNEW);
            SaveCloth();
            return;
        }
        _cloth.clothItems ??= new List<ClothItem>();
        _cloth.clothUseItemDics ??= new Dictionary<int, ClothItem>();
        // A map entry written as null would break every reader of worn items; drop it.
        foreach (var slot in _cloth.clothUseItemDics.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList())
            _cloth.clothUseItemDics.Remove(slot);
        _cloth.clothItems.RemoveAll(c => c == null);

        if (!SecurePrefs.HasKey(CHOGNZHIXUNBAOJISHUNEW))
        {
            foreach (var item in _cloth.clothItems) RerollLevelledItem(item);
            foreach (var item in _cloth.clothUseItemDics.Values) RerollLevelledItem(item);
            SecurePrefs.SetString(CHOGNZHIXUNBAOJISHUNEW, CHOGNZHIXUNBAOJISHUNEW);
            SaveCloth();
        }
        _allClothList.AddRange(_cloth.clothItems);
        foreach (var kv in _cloth.clothUseItemDics) _clothUseDics[kv.Key] = kv.Value;
        _cloth.clothNum = _cloth.clothItems.Count + _cloth.clothUseItemDics.Count;
    }

    // Items rolled with a level by an older build were far too strong; roll them once more at level 0.
    private void RerollLevelledItem(ClothItem item)
    {
        if (!(item.lv > 0)) return;
        item.lv = 0;
        var range = Tables.ClothRange(item.frameId) ?? default;
        double a = Random.Range(range.AtkMin, range.AtkMax);
        double c = Random.Range(range.CritMin, range.CritMax);
        double d = Random.Range(range.CritAtkMin, range.CritAtkMax);
        if (item.frameId == 5)
        {
            if (Random.Range(1, 20) < 5)
            {
                a *= Random.Range(6, 60);
                d *= Random.Range(5, 10);
                item.isBest = 2;
            }
            else
            {
                a *= Random.Range(2, 5);
                d *= Random.Range(2, 5);
                item.isBest = 1;
            }
        }
        item.atkPercent = a;
        item.critPercent = c;
        item.critAtkPercent = d;
    }

    private void AddAutoSolveCloth()
    {
        _autoSolveClothDic = new Dictionary<int, bool>();
        if (!TryReadDoc(CLOTHAUTOSOLVE, out _autoSolveCloth))
        {
            _autoSolveCloth = new AutoSolveCloth { autoSolveDic = new Dictionary<int, bool>() };
            for (var k = 0; k < AutoSolveKeyCount; k++) _autoSolveCloth.autoSolveDic[k] = false;
            _autoSolveClothDic = _autoSolveCloth.autoSolveDic;
            WriteDoc(CLOTHAUTOSOLVE, _autoSolveCloth);
            return;
        }
        _autoSolveCloth.autoSolveDic ??= new Dictionary<int, bool>();
        // Older documents know the six qualities only.
        for (var k = 6; k < AutoSolveKeyCount; k++) _autoSolveCloth.autoSolveDic.TryAdd(k, false);
        _autoSolveClothDic = _autoSolveCloth.autoSolveDic;
    }

    public const string ClothFullText = "装备已满，自动分解";

    /// <summary>Quality roll for a slot's row: the thresholds are cumulative percentages, red first.</summary>
    public static int GetRandFrame(ClothNode node)
    {
        var p = Random.Range(1, 101);
        if (p <= node.red) return 5;
        if (p <= node.orange) return 4;
        if (p <= node.purple) return 3;
        if (p <= node.blue) return 2;
        if (p <= node.green) return 1;
        return 0;
    }

    /// <summary>Diamonds that dismantling <paramref name="item"/> pays: its quality's price, doubled with double materials.</summary>
    public double ClothSaleValue(ClothItem item)
    {
        var sale = (double)(DataManager.Instance.GetClothNodeDic().GetValueOrDefault(item.frameId)?.sale ?? 0);
        return IsStoneDouble ? sale * 2 : sale;
    }

    /// <summary>
    /// The one way in for new equipment: kept and announced, or dismantled at once when the store
    /// is full or the player's rules mark its quality (a special grade may be spared by its own key).
    /// <paramref name="isMain"/> writes the dismantling diamonds at once; otherwise the caller saves.
    /// </summary>
    public void AddClothItem(ClothItem clothItem, bool isShowTipAll, bool isMain)
    {
        if (_cloth.clothNum < _clothMaxNum && !AutoSolves(clothItem))
        {
            _cloth.clothNum += 1;
            (_cloth.clothItems ??= new List<ClothItem>()).Add(clothItem);
            _allClothList.Add(clothItem);
            EmitCloth(clothItem);
            SaveCloth();
            EventManager.DispatchEvent(EventID.REFRESHCLOTHVIEW, clothItem.id);
            EventManager.DispatchEvent(EventID.REFRESHCLOTHAUTOSOLVEVIEW);
            return;
        }
        if (isShowTipAll)
        {
            var om = ObjectEmitManager.Instance;
            om.Emit(om._positionVec2, ObjectEmitType.Null, Texts.Of(ClothFullText), "", "");
        }
        var value = ClothSaleValue(clothItem);
        if (isMain)
        {
            Diamond += value;
            EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        }
        else
        {
            SetDiamond(Diamond + value);
        }
    }

    /// <summary>The floating picture of one item: its slot's picture in its quality's frame.</summary>
    public static void EmitCloth(ClothItem item)
    {
        var om = ObjectEmitManager.Instance;
        om.Emit(om._positionVec2, ObjectEmitType.Cloth, "1", item.clothId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            item.frameId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Wears an unworn item in its slot; the item worn there before goes back to the end of the
    /// store. The count does not change. An item that is not in the store (already worn, or gone)
    /// is left alone, so it can never be worn twice or come back from a dismantle.
    /// </summary>
    public void SetClothItemUse(ClothItem clothItem)
    {
        var items = _cloth.clothItems ??= new List<ClothItem>();
        if (!items.Contains(clothItem)) return;
        var slot = clothItem.clothId;
        var worn = _cloth.clothUseItemDics ??= new Dictionary<int, ClothItem>();
        var dics = Get_clothUseDics();
        if (dics.TryGetValue(slot, out var old))
        {
            _allClothList.Add(old);
            items.Add(old);
        }
        dics[slot] = clothItem;
        worn[slot] = clothItem;
        _allClothList.Remove(clothItem);
        items.Remove(clothItem);
        SaveCloth();
    }

    /// <summary>Takes an unworn item out of the store and writes it; false when the store does not hold it.</summary>
    public bool RemoveClothItem(ClothItem item)
    {
        if (!RemoveClothItemNoSave(item)) return false;
        SaveCloth();
        return true;
    }

    /// <summary>The same without writing, for sweeps that write once at the end.</summary>
    public bool RemoveClothItemNoSave(ClothItem item)
    {
        if (!(_cloth.clothItems?.Remove(item) ?? false)) return false;
        _allClothList.Remove(item);
        _cloth.clothNum -= 1;
        return true;
    }

    /// <summary>The arrival rule: a marked quality is dismantled unless the item's special grade has its key unmarked.</summary>
    public bool AutoSolves(ClothItem item)
    {
        var rules = GetAutoSolveClothDic();
        if (!rules.GetValueOrDefault(item.frameId)) return false;
        return item.isBest switch
        {
            1 => rules.GetValueOrDefault(6),
            2 => rules.GetValueOrDefault(7),
            3 => rules.GetValueOrDefault(8),
            _ => true,
        };
    }
}
