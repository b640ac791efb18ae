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
}
