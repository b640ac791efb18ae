using Tapblade.Engine;

namespace Tapblade.Game;

public sealed partial class PlayerDate
{
    /// <summary>The pet document ("PET"): one element per pet position, zeros for pets not owned.</summary>
    public sealed class Pet
    {
        public int petNum { get; set; }
        public int[]? level { get; set; }
        public int[]? levelUp { get; set; }
        public double[]? costDiamond { get; set; }
        public double[]? arr1 { get; set; }
        public double[]? arr2 { get; set; }
    }

    public const int PetCount = 12;
    public static readonly ProtectedInt PetMax = 40;

    private Pet _pets = new();
    private List<PetBase> _allPetList = new();
    private List<PetBase> _allPetOriList = new();
    private List<PetBase> _petList = new();
    private List<PetBase> _buyPetList = new();

    public Pet GetPets() => _pets;
    public List<PetBase> GetAllPetList() => _allPetList;
    public List<PetBase> GetAllPetOriList() => _allPetOriList;
    public List<PetBase> GetPetList() => _petList;
    public List<PetBase> GetBuyPetList() => _buyPetList;

    /// <summary>
    /// Names the pets in the selected language. The pets are made before the language choice is
    /// loaded, so their first names follow the default; the language load and a change call this.
    /// </summary>
    private void RenamePets()
    {
        foreach (var pet in _allPetList.Concat(_allPetOriList))
            pet.Name = PetBase.PetName(pet.NameRow);
    }

    private void AddPetList()
    {
        // A reload after an import runs the loaders again: start from empty lists, not on top of the old ones.
        _allPetList.Clear();
        _allPetOriList.Clear();
        _petList.Clear();
        _buyPetList.Clear();
        _pets = new Pet();
        _allPetList.AddRange(PetBase.CreateAll());
        _allPetOriList.AddRange(PetBase.CreateAll());
        _pets.level = new int[PetCount];
        _pets.levelUp = new int[PetCount];
        _pets.costDiamond = new double[PetCount];
        _pets.arr1 = new double[PetCount];
        _pets.arr2 = new double[PetCount];

        if (!TryReadDoc(PET, out Pet stored))
        {
            _buyPetList.AddRange(_allPetList);
            WriteDoc(PET, _pets);
            return;
        }
        // The stored arrays replace the fresh ones; a missing one keeps its zeros (levelUp is missing in older documents).
        stored.level ??= _pets.level;
        stored.levelUp ??= new int[PetCount];
        stored.costDiamond ??= _pets.costDiamond;
        stored.arr1 ??= _pets.arr1;
        stored.arr2 ??= _pets.arr2;
        _pets = stored;

        var owned = Math.Clamp(_pets.petNum, 0, PetCount);
        for (var i = 0; i < owned; i++)
        {
            var pet = _allPetList[i];
            _petList.Add(pet);
            pet.LV = At(_pets.level, i);
            pet.LVUp = At(_pets.levelUp, i);
            pet.CostDiamond_Up = At(_pets.costDiamond, i);
            pet.Attr1 = At(_pets.arr1, i);
            pet.Attr2 = At(_pets.arr2, i);
            var k = pet.LV + 40 * pet.LVUp;
            pet.Attr1 = PetBonusFromTable(pet.AttrType1, pet.Attr1, k);
            pet.Attr2 = PetBonusFromTable(pet.AttrType2, pet.Attr2, k);
        }
        for (var i = owned; i < PetCount; i++) _buyPetList.Add(_allPetList[i]);
    }

    private double PetBonusFromTable(int kind, double stored, int k) => (PetType)kind switch
    {
        PetType.Weapon => Tables.PetUpAtk(k),
        PetType.CritAtk => Tables.PetUpCritAtk(k),
        _ => stored,
    };

    // A stored array shorter than the owned count reads as zeros rather than failing the load.
    private static T At<T>(T[] values, int i) where T : struct => i < values.Length ? values[i] : default;

    /// <summary>The pet level table row of a pet's level and tier.</summary>
    public static int PetRow(PetBase pet) => pet.LV + 40 * pet.LVUp;

    /// <summary>Diamonds the next level (or, at level 40, the advance) of <paramref name="pet"/> costs.</summary>
    public double PetNeedDiamond(PetBase pet) => Tables.PetNeedDiamond(PetRow(pet));

    /// <summary>Hires the next pet of the hire list (the argument is not read). The caller takes the diamonds.</summary>
    public void BuyPet(int index)
    {
        _ = index;
        if (_buyPetList.Count == 0) return;
        _pets.petNum += 1;
        var pet = _buyPetList[0];
        _buyPetList.RemoveAt(0);
        _petList.Add(pet);
        if (_pets.levelUp == null) Log.Info("_pets.levelUp == null");
        for (var i = 0; i < _petList.Count; i++) CopyPetIntoDocument(i);
        WriteDoc(PET, _pets);
        EventManager.DispatchEvent(EventID.REFRESHPETVIEW);
    }

    /// <summary>Writes owned pet <paramref name="index"/> into the pet document (not committed).</summary>
    public void PetUp(int index)
    {
        if (index < 0 || index >= _petList.Count) return;
        CopyPetIntoDocument(index);
        WriteDoc(PET, _pets);
    }

    private void CopyPetIntoDocument(int i)
    {
        var pet = _petList[i];
        _pets.level = Grown(_pets.level, i);
        _pets.levelUp = Grown(_pets.levelUp, i);
        _pets.costDiamond = Grown(_pets.costDiamond, i);
        _pets.arr1 = Grown(_pets.arr1, i);
        _pets.arr2 = Grown(_pets.arr2, i);
        _pets.level[i] = pet.LV;
        _pets.levelUp[i] = pet.LVUp;
        _pets.costDiamond[i] = pet.CostDiamond_Up;
        _pets.arr1[i] = pet.Attr1;
        _pets.arr2[i] = pet.Attr2;
    }

    // An older or hand-made document may hold short arrays; grow them rather than fail the write.
    private static T[] Grown<T>(T[]? values, int i)
    {
        values ??= new T[PetCount];
        if (values.Length <= i) Array.Resize(ref values, Math.Max(PetCount, i + 1));
        return values;
    }

    /// <summary>The text naming a kind of pet bonus, with its "num" variable, in the selected language.</summary>
    public string GetPetAttStr(int petType) => petType switch
    {
        (int)PetType.Weapon => Texts.Lang(215),
        (int)PetType.Gold => Texts.Lang(216),
        (int)PetType.Crit => Texts.Lang(217),
        (int)PetType.CritAtk => Texts.Lang(218),
        _ => "",
    };


    /// <summary>
    /// One paid level of owned pet <paramref name="index"/> below level 40: the table gives the
    /// weapon and critical-damage bonuses, coin and critical bonuses grow by their increments.
    /// False (and nothing changes) at a tier end or without the diamonds.
    /// </summary>
    public bool PetLevelUp(int index)
    {
        if (index < 0 || index >= _petList.Count || _petList[index].LV >= PetMax) return false;
        if (!PayPetStep(index, out var pet)) return false;
        pet.LV += 1;
        var k = PetRow(pet);
        pet.Attr1 = PetBonusAfterLevel(pet.AttrType1, pet.Attr1, pet.AttrNext1, k);
        pet.Attr2 = PetBonusAfterLevel(pet.AttrType2, pet.Attr2, pet.AttrNext2, k);
        AfterPetChange(index);
        return true;
    }

    /// <summary>Pays the price of owned pet <paramref name="index"/>'s current row, if the diamonds suffice.</summary>
    private bool PayPetStep(int index, out PetBase pet)
    {
        pet = null!;
        if (index < 0 || index >= _petList.Count) return false;
        pet = _petList[index];
        var need = PetNeedDiamond(pet);
        if (need > Diamond) return false;
        pet.CostDiamond_Up = need;
        Diamond -= need;
        return true;
    }

    private double PetBonusAfterLevel(int kind, double value, int next, int k) => (PetType)kind switch
    {
        PetType.Weapon => Tables.PetUpAtk(k),
        PetType.CritAtk => Tables.PetUpCritAtk(k),
        PetType.Gold or PetType.Crit => value + next,
        _ => value,
    };

    /// <summary>
    /// The advance of owned pet <paramref name="index"/> from level 40 to level 1 of the next tier,
    /// paid with the price of its level-40 row. Coin and critical bonuses restart from the pet's own
    /// start value plus a tier bonus; the increments of the finished tier are dropped.
    /// </summary>
    public bool PetAdvance(int index)
    {
        if (!PayPetStep(index, out var pet)) return false;
        pet.LV = 1;
        pet.LVUp += 1;
        var k = PetRow(pet);
        var ori = _allPetOriList[index];
        pet.Attr1 = PetBonusAfterAdvance(pet.AttrType1, ori.Attr1, pet.LVUp, k);
        pet.Attr2 = PetBonusAfterAdvance(pet.AttrType2, ori.Attr2, pet.LVUp, k);
        AfterPetChange(index);
        return true;
    }

    private double PetBonusAfterAdvance(int kind, double start, int tier, int k) => (PetType)kind switch
    {
        PetType.Weapon => Tables.PetUpAtk(k),
        PetType.Gold => start + 50 * tier,
        PetType.Crit => start + 2 * tier,
        PetType.CritAtk => Tables.PetUpCritAtk(k),
        _ => start,
    };

    private void AfterPetChange(int index)
    {
        PetUp(index);
        RefreshAtk();
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        SetTask(1);
    }

    /// <summary>
    /// Whether owned pet <paramref name="index"/> may advance: all twelve must be owned; a pet behind
    /// the leading tier may catch up once at level 40; otherwise every pet must stand at level 40 of
    /// the leading tier. While any pet lags two tiers or more, only such laggards may advance.
    /// </summary>
    public bool PetCanAdvance(int index)
    {
        if (index < 0 || index >= _petList.Count) return false;
        var p = _petList[index];
        var c = 0;
        foreach (var pet in _petList) c = Math.Max(c, pet.LVUp);
        var allReady = _petList.TrueForAll(pet => pet.LVUp >= c && pet.LV > 39);
        var withinOne = _petList.TrueForAll(pet => pet.LVUp >= c - 1);
        var canUp = p.LVUp < c && p.LV == 40 || allReady && p.LVUp == c;
        if (!withinOne && p.LVUp >= c - 1) canUp = false;
        if (_petList.Count < PetCount) canUp = false;
        return canUp;
    }
}
