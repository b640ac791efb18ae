namespace Tapblade.Game;

/// <summary>
/// What a boss that beat the player asks of him: the attack he lacked, judged by how much of the
/// boss's hit points his 30 seconds took, and where to find it — a weapon the coins pay for now,
/// a rebirth when one is open, or else coins and pets to come.
/// </summary>
public static class BossAdvice
{
    public const string WeaponsText = "还差约{num}攻击：去升级武器";
    public const string RebirthText = "还差约{num}攻击：重生可让武器攻击至少×{factor}";
    public const string LaterText = "还差约{num}攻击：攒金币升级武器，或用钻石培养宠物";
    public const string WeaponsOnlyText = "攻击不足：去升级武器";
    public const string RebirthOnlyText = "攻击不足：重生可让武器攻击至少×{factor}";
    public const string LaterOnlyText = "攻击不足：攒金币升级武器，或用钻石培养宠物";

    /// <summary>Where the missing attack is to be found.</summary>
    public enum Help
    {
        Weapons,
        Rebirth,
        Later,
    }

    /// <summary>
    /// The attack that would have beaten a boss of <paramref name="full"/> hit points which the
    /// hero, at <paramref name="atk"/>, left at <paramref name="left"/>, above what he has; null when
    /// he dealt nothing to judge by.
    /// </summary>
    public static double? MissingAttack(double atk, double full, double left)
    {
        var dealt = full - left;
        if (!(dealt > 0) || !(atk > 0) || !(left > 0)) return null;
        return Math.Ceiling(atk * full / dealt - atk);
    }

    /// <summary>Where the player can find attack now.</summary>
    public static Help Where(PlayerDate pd)
    {
        if (pd.GetWeaponInfoList().Any(w => w.costCoin <= pd.Coin && (!w.isUnlock || w.level < PlayerDate.WeaponLevelMax)))
            return Help.Weapons;
        if (pd.Level >= PlayerDate.ChongShengOpenLevel && pd.GuangkaUseNum > 0) return Help.Rebirth;
        return Help.Later;
    }

    /// <summary>The least factor by which a rebirth raises the weapons' attack: the smallest bonus on the multiplier held.</summary>
    public static double RebirthFactor(double multiplier) =>
        multiplier > 0 ? (multiplier + ChongShengView.BonusLow) / multiplier : ChongShengView.BonusLow;

    /// <summary>The banner's second line after a lost boss fight, in the player's language.</summary>
    public static string Line(PlayerDate pd, double full, double left)
    {
        var missing = MissingAttack(pd.ATK, full, left);
        var where = Where(pd);
        var factor = Math.Floor(RebirthFactor(pd.WeaponUpPlusChonsSheng) * 100) / 100;
        var template = missing == null
            ? where switch { Help.Weapons => WeaponsOnlyText, Help.Rebirth => RebirthOnlyText, _ => LaterOnlyText }
            : where switch { Help.Weapons => WeaponsText, Help.Rebirth => RebirthText, _ => LaterText };
        return Texts.Of(template, ("num", NumToStringUtils.ToEString(missing ?? 0, 3)),
            ("factor", factor.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)));
    }
}
