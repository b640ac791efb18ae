/*
 * Holds the state of one pet: its level and advance count, two bonuses with their steps, the hire
 * price and a display name. The twelve subclasses add no members; they pass fixed starting values
 * to the base constructor, which stores them through the properties. Bonus kinds are kept as int
 * codes, which readers such as PetItem cast back to PetType.
 */
using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>Kinds of pet bonus, as stored in a pet's bonus kinds.</summary>
public enum PetType
{
    Weapon = 0,
    Gold = 1,
    Crit = 2,
    CritAtk = 3,
}

/// <summary>One pet in memory. The twelve subclasses fix each pet's bonuses and prices.</summary>
public abstract class PetBase
{
    /// <summary>
    /// A new pet is at level 1 with no advances. The constructor sets neither counter, so saved
    /// progress has to be put in afterwards.
    /// </summary>
    private ProtectedInt _lv = 1;
    private ProtectedInt _lvUp;
    private ProtectedInt _icon;
    private ProtectedInt _costDiamondGuYong;
    /// <summary>
    /// No constructor argument covers this, so each pet starts at 100; PetItem takes the upgrade
    /// price it shows from the tables instead.
    /// </summary>
    private ProtectedDouble _costDiamondUp = 100;
    private ProtectedInt _attrType1 = (int)PetType.Weapon;
    private ProtectedInt _attrType2 = (int)PetType.Gold;
    private ProtectedDouble _attr1;
    private ProtectedDouble _attr2;
    /// <summary>
    /// Step towards the next value of the first bonus. PetItem's preview adds it for Gold and Crit
    /// only; for Weapon and CritAtk it reads a table row and ignores this number.
    /// </summary>
    private ProtectedInt _attrNext1;
    private ProtectedInt _attrNext2;

    protected PetBase(int nameRow, int icon, int hirePrice, PetType kind1, double value1, int next1, PetType kind2, double value2, int next2)
    {
        NameRow = nameRow;
        Icon = icon;
        CostDiamond_GuYong = hirePrice;
        AttrType1 = (int)kind1;
        Attr1 = value1;
        AttrNext1 = next1;
        AttrType2 = (int)kind2;
        Attr2 = value2;
        AttrNext2 = next2;
        // Looked up once, in the language selected at this moment (1 when no player data is
        // registered), so a later language switch does not change Name by itself.
        Name = PetName(nameRow);
    }

    /// <summary>A pet's display name from its text row: the text table in the selected language.</summary>
    internal static string PetName(int row) =>
        FSDataNodeTable<LanguageNode>.GetSingleton().EnsureList().GetValueOrDefault(row)
            ?.GetLanguage(PlayerDate.Registered?.SelectLanguage ?? 1) ?? "";

    /// <summary>Row of the text table that names the pet.</summary>
    public int NameRow { get; }
    public string Name { get; set; }
    public int LV { get => _lv; set => _lv = value; }
    public int LVUp { get => _lvUp; set => _lvUp = value; }
    public int Icon { get => _icon; set => _icon = value; }
    public int CostDiamond_GuYong { get => _costDiamondGuYong; set => _costDiamondGuYong = value; }
    public double CostDiamond_Up { get => _costDiamondUp; set => _costDiamondUp = value; }
    public int AttrType1 { get => _attrType1; set => _attrType1 = value; }
    public int AttrType2 { get => _attrType2; set => _attrType2 = value; }
    public double Attr1 { get => _attr1; set => _attr1 = value; }
    public double Attr2 { get => _attr2; set => _attr2 = value; }
    public int AttrNext1 { get => _attrNext1; set => _attrNext1 = value; }
    public int AttrNext2 { get => _attrNext2; set => _attrNext2 = value; }

    /// <summary>The twelve pets in their fixed order.</summary>
    public static PetBase[] CreateAll() =>
    [
        new pet_mumu(), new pet_maomi(), new pet_3(), new pet_4(), new pet_5(), new pet_6(),
        new pet_7(), new pet_8(), new pet_9(), new pet_10(), new pet_11(), new pet_12(),
    ];
}

#pragma warning disable IDE1006 // the pets' class names are the game's own
/// <summary>
/// The first two pets have their name rows crossed (198, then 197); from pet_3 on the row is icon +
/// 196.
/// </summary>
public sealed class pet_mumu() : PetBase(198, 1, 100, PetType.Weapon, 3, 3, PetType.Gold, 1, 1);
public sealed class pet_maomi() : PetBase(197, 2, 200, PetType.Crit, 3, 3, PetType.CritAtk, 1, 3);
public sealed class pet_3() : PetBase(199, 3, 300, PetType.Weapon, 5, 3, PetType.CritAtk, 1, 3);
/// <summary>
/// Both kinds here preview by plain addition: Gold shows 2 + 1 = 3 and Crit 3 + 3 = 6.
/// </summary>
public sealed class pet_4() : PetBase(200, 4, 400, PetType.Gold, 2, 1, PetType.Crit, 3, 3);
public sealed class pet_5() : PetBase(201, 5, 500, PetType.Weapon, 2, 3, PetType.CritAtk, 2, 3);
public sealed class pet_6() : PetBase(202, 6, 600, PetType.Gold, 1, 1, PetType.CritAtk, 2, 3);
public sealed class pet_7() : PetBase(203, 7, 700, PetType.Crit, 3, 3, PetType.CritAtk, 1, 3);
public sealed class pet_8() : PetBase(204, 8, 800, PetType.Weapon, 10, 3, PetType.Crit, 3, 3);
public sealed class pet_9() : PetBase(205, 9, 900, PetType.Gold, 1, 1, PetType.CritAtk, 1, 3);
public sealed class pet_10() : PetBase(206, 10, 1000, PetType.Weapon, 10, 3, PetType.CritAtk, 1, 3);
public sealed class pet_11() : PetBase(207, 11, 1000, PetType.Weapon, 15, 3, PetType.Gold, 1, 1);
public sealed class pet_12() : PetBase(208, 12, 1000, PetType.Weapon, 15, 3, PetType.CritAtk, 1, 3);
#pragma warning restore IDE1006
