using System.Globalization;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

/// <summary>The rewards that gift codes and the code-reward list hand out.</summary>
public static class RedeemGrants
{
    /// <summary>
    /// Sign-in diamonds of <paramref name="n"/> shares: the box bonus plus 100 per share, times the
    /// rune multiplier while it is in its sane range. Paid, announced and returned.
    /// </summary>
    public static double SignDiamonds(int n)
    {
        var pd = PlayerDate.Instance;
        var f = pd.FuwenBaoxianLevel;
        double bas = pd.DiamondBoxAddNum + 100;
        var amount = f > 0 && f <= 1000 ? f * bas * n : bas * n;
        pd.Diamond += amount;
        FloatDiamonds(amount);
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        return amount;
    }

    public static void FloatDiamonds(double amount)
    {
        var om = ObjectEmitManager.Instance;
        om.Emit(om._positionVec2, ObjectEmitType.Coin_Diamond, NumToStringUtils.Amount(amount), ResourcePaths.Diamond, "");
    }

    /// <summary><paramref name="n"/> random stones (the kinds grow with the level), saved once at the end.</summary>
    public static void RandomMaterials(int n)
    {
        var pd = PlayerDate.Instance;
        var m = pd.Level < 5 ? 6 : pd.Level < 50 ? 18 : 40;
        for (var i = 0; i < n; i++) pd.AddBagItemRedeemCode(10000 + Random.Range(1, m));
        pd.AddBagItemRedeemCodeSaveData();
    }

    /// <summary>Rune points, written at once (committed with the frame).</summary>
    public static void AddFuwen(int num)
    {
        var pd = PlayerDate.Instance;
        pd.FuwenNum += num;
        pd.SaveChongSheng();
    }

    /// <summary>The rolls of the red quality row: attack, critical chance, critical damage.</summary>
    public static (double a, double c, double l) RedRolls()
    {
        var q = DataManager.Instance.GetClothNodeDic().GetValueOrDefault(5);
        if (q == null) return (0, 0, 0);
        return (Random.Range(q.addAtkMin, q.addAtkMax), Random.Range(q.addCritMin, q.addCritMax), Random.Range(q.addCritAtkMin, q.addCritAtkMax));
    }

    /// <summary>A new unworn red item of grade 2 in a random slot, handed to the equipment store.</summary>
    public static PlayerDate.ClothItem AddRedItem(double atk, double crit, double critAtk, double lv)
    {
        var pd = PlayerDate.Instance;
        var item = new PlayerDate.ClothItem
        {
            id = pd.idClothStart + pd.GetClothNum(),
            isUse = false,
            clothId = Random.Range(0, 6),
            frameId = 5,
            isBest = 2,
            atkPercent = atk,
            critPercent = crit,
            critAtkPercent = critAtk,
            lv = lv,
        };
        // The store announces the item itself when it keeps it.
        pd.AddClothItem(item, true, true);
        return item;
    }

    public static string Num(double v) => NumToStringUtils.Stat(v);
}
