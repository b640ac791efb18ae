using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// How a reward rolls one equipment item. The variants differ in whether the quality is rolled
/// (else always red), how often a red item gets a rare bonus, where the bonus tiers split, and up
/// to which level the attack keeps growing tenfold per level.
/// </summary>
public sealed record ClothRoll(bool RollQuality, int RareChance, bool AlwaysTier2, int Tier1From, int UpperBound)
{
    /// <summary>The diamond box: 95 in 100 red items get a bonus; tiers 3 / 2 / 1 at t = 0 / 1…19 / 20…49.</summary>
    public static readonly ClothRoll Diamond = new(true, 95, false, 20, 150);

    /// <summary>The treasure hunt: 80 in 100; tiers at t = 0 / 1…9 / 10…49.</summary>
    public static readonly ClothRoll Treasure = new(true, 80, false, 10, 150);

    /// <summary>Level and newcomer rewards: always red, always tier 2.</summary>
    public static readonly ClothRoll Reward = new(false, 100, true, 0, 130);

    /// <summary>A new item of level <paramref name="level"/>, not yet handed to the equipment store.</summary>
    public PlayerDate.ClothItem Roll(PlayerDate pd, double level)
    {
        var rows = DataManager.Instance.GetClothNodeDic();
        var item = new PlayerDate.ClothItem
        {
            isUse = false,
            isBest = 0,
            id = pd.idClothStart + pd.GetClothNum(),
            clothId = Random.Range(0, ResourcePaths.ClothSlotCount),
        };
        item.frameId = !RollQuality ? 5 : rows.GetValueOrDefault(item.clothId) is { } slot ? PlayerDate.GetRandFrame(slot) : 0;
        var q = rows.GetValueOrDefault(item.frameId);
        double a = q == null ? 0 : Random.Range(q.addAtkMin, q.addAtkMax);
        double c = q == null ? 0 : Random.Range(q.addCritMin, q.addCritMax);
        double k = q == null ? 0 : Random.Range(q.addCritAtkMin, q.addCritAtkMax);
        if (item.frameId == 5 && (AlwaysTier2 || Random.Range(0, 100) < RareChance))
        {
            var tier = 2;
            if (!AlwaysTier2)
            {
                var t = Random.Range(0, 50);
                tier = t == 0 ? 3 : t < Tier1From ? 2 : 1;
            }
            switch (tier)
            {
                case 3:
                    a *= Random.Range(50, 360);
                    k *= Random.Range(80, 360);
                    break;
                case 2:
                    a *= Random.Range(10, 30);
                    k *= Random.Range(5, 15);
                    break;
                default:
                    a *= Random.Range(5, 10);
                    k *= Random.Range(2, 5);
                    break;
            }
            item.isBest = tier;
        }
        var f = level + 1;
        item.lv = level;
        item.critPercent = c;
        item.critAtkPercent = k * f;
        item.atkPercent = level > 0 && level < 3 ? a * f * 50
            : level >= 3 && level < UpperBound ? a * f * 50 * Math.Pow(10, level - 2)
            : a;
        return item;
    }

    /// <summary>
    /// Rolls an item and hands it to the equipment store, which keeps or dismantles it; either way
    /// the reward then shows the item it paid.
    /// </summary>
    public PlayerDate.ClothItem Give(PlayerDate pd, double level)
    {
        var item = Roll(pd, level);
        pd.AddClothItem(item, true, true);
        PlayerDate.EmitCloth(item);
        return item;
    }
}
