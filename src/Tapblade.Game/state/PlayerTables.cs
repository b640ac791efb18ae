namespace Tapblade.Game;

/// <summary>One equipment quality's stat ranges (the re-roll repair of stored items reads them).</summary>
public readonly record struct ClothStatRange(int AtkMin, int AtkMax, int CritMin, int CritMax, int CritAtkMin, int CritAtkMax);

/// <summary>
/// What the player-state loaders read from the game tables. Kept narrow so that the store loads on
/// any table source (the shipped tables, or small fixtures in tests).
/// </summary>
public interface IPlayerTables
{
    /// <summary>Number of weapon rows (ids 0 … count − 1).</summary>
    int WeaponCount { get; }
    double WeaponCostBuy(int id);
    double WeaponAttack(int id);

    /// <summary>Pet level row k = level + 40 × tier: the weapon bonus and the critical-damage bonus.</summary>
    double PetUpAtk(int k);
    double PetUpCritAtk(int k);

    /// <summary>Pet level row k: the diamonds the next level (or the advance at level 40) costs.</summary>
    double PetNeedDiamond(int k) => 0;

    /// <summary>Number of daily-task rows.</summary>
    int TaskCount { get; }

    /// <summary>How many actions daily task <paramref name="index"/> needs, or none without that row.</summary>
    int? TaskTarget(int index) => null;

    /// <summary>Stat ranges of equipment quality <paramref name="frameId"/>, or none.</summary>
    ClothStatRange? ClothRange(int frameId);

    /// <summary>Equipment level of the treasure rank for treasure base <paramref name="storeMin"/>, or none without a table.</summary>
    double? TreasureRankLv(int storeMin);
}

/// <summary>No tables: every lookup gives zero, so a store still loads.</summary>
public sealed class EmptyPlayerTables : IPlayerTables
{
    public int WeaponCount => 0;
    public double WeaponCostBuy(int id) => 0;
    public double WeaponAttack(int id) => 0;
    public double PetUpAtk(int k) => 0;
    public double PetUpCritAtk(int k) => 0;
    public int TaskCount => 0;
    public ClothStatRange? ClothRange(int frameId) => null;
    public double? TreasureRankLv(int storeMin) => null;
}
