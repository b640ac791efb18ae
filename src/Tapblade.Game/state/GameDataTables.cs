/*
 * Looks up single values in the loaded tables by row id, so callers get plain numbers instead of
 * node rows. Each lookup goes through Rows, which asks the table singleton for its list at call
 * time; nothing is cached here. A missing row gives 0 from the double lookups and null from the
 * nullable ones.
 */
namespace Tapblade.Game;

/// <summary>The player-state loaders' view of the loaded game tables.</summary>
public sealed class GameDataTables : IPlayerTables
{
    private static OrderedDictionary<long, T> Rows<T>() where T : FSDataNodeBase, new() => FSDataNodeTable<T>.GetSingleton().EnsureList();

    public int WeaponCount => Rows<WeaponNode>().Count;
    public double WeaponCostBuy(int id) => Rows<WeaponNode>().GetValueOrDefault(id)?.costbuy ?? 0;
    public double WeaponAttack(int id) => Rows<WeaponNode>().GetValueOrDefault(id)?.attack ?? 0;
    public double PetUpAtk(int k) => Rows<PetNewNode>().GetValueOrDefault(k)?.upatk ?? 0;
    public double PetUpCritAtk(int k) => Rows<PetNewNode>().GetValueOrDefault(k)?.upcritatk ?? 0;
    public double PetNeedDiamond(int k) => Rows<PetNewNode>().GetValueOrDefault(k)?.needdiamond ?? 0;
    public int TaskCount => Rows<TaskNode>().Count;
    public int? TaskTarget(int index) => Rows<TaskNode>().GetValueOrDefault(index)?.num;

    public ClothStatRange? ClothRange(int frameId) =>
        Rows<ClothNode>().GetValueOrDefault(frameId) is { } n
            ? new ClothStatRange(n.addAtkMin, n.addAtkMax, n.addCritMin, n.addCritMax, n.addCritAtkMin, n.addCritAtkMax)
            : null;

    /// <summary>The first rank (in table order) whose progress lies above the base; else the row with id count − 1.</summary>
    public double? TreasureRankLv(int storeMin)
    {
        var rows = Rows<TreasureNameNode>();
        if (rows.Count == 0) return null;
        // The comparison is strict: with progress 10 and 20, a base of 10 passes the first row and
        // takes the second.
        foreach (var node in rows.Values)
            if (storeMin < node.progress) return node.lv;
        // Looks up by key, not position: three rows ask for id 2, and without such a row the
        // result is null.
        return rows.GetValueOrDefault(rows.Count - 1)?.lv;
    }
}
