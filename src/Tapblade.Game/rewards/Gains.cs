using System.Globalization;

namespace Tapblade.Game;

/// <summary>
/// Says what a claim gave. The purse (coins, diamonds, rune points, treasure base and the bag) is
/// read before and after the grant, and every rise floats up over the screen: the player sees what
/// he got however the grant was made up. Equipment items announce themselves when they are added.
/// </summary>
internal static class Gains
{
    private readonly record struct Purse(double Coin, double Diamond, double Fuwen, double Store, Dictionary<int, double> Bag);

    private static Purse Read(PlayerDate pd)
    {
        var bag = new Dictionary<int, double>();
        foreach (var b in pd.Get__allBagList()) bag[b.id] = bag.GetValueOrDefault(b.id) + b.num;
        return new Purse(pd.Coin, pd.Diamond, pd.FuwenNum, pd.StoreMin, bag);
    }

    /// <summary>Runs <paramref name="grant"/> and shows what it added.</summary>
    public static void Report(Action grant)
    {
        var pd = PlayerDate.Instance;
        var before = Read(pd);
        grant();
        var after = Read(pd);
        var om = ObjectEmitManager.Instance;
        var at = om._positionVec2;
        if (after.Coin > before.Coin)
            om.Emit(at, ObjectEmitType.Coin_Diamond, "+" + NumToStringUtils.Amount(after.Coin - before.Coin), ResourcePaths.Coin, "");
        if (after.Diamond > before.Diamond)
            om.Emit(at, ObjectEmitType.Coin_Diamond, "+" + NumToStringUtils.Amount(after.Diamond - before.Diamond), ResourcePaths.Diamond, "");
        if (after.Fuwen > before.Fuwen)
            om.Emit(at, ObjectEmitType.Null, Texts.Fill(LanguageIds.GotRune, ("num", GearScreens.Fmt(after.Fuwen - before.Fuwen))), "", "");
        if (after.Store > before.Store)
            om.Emit(at, ObjectEmitType.Null, Texts.Fill(LanguageIds.GotTreasure, ("num", GearScreens.Fmt(after.Store - before.Store))), "", "");
        foreach (var (id, n) in after.Bag)
        {
            var got = n - before.Bag.GetValueOrDefault(id);
            if (got <= 0) continue;
            var icon = DataManager.Instance.GetEquip(id)?.icon.ToString(CultureInfo.InvariantCulture) ?? id.ToString(CultureInfo.InvariantCulture);
            om.Emit(at, ObjectEmitType.Bag, "+" + GearScreens.Fmt(got), icon, "");
        }
    }
}
