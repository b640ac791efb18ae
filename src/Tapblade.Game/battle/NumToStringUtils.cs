using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tapblade.Game;

/// <summary>How big numbers read.</summary>
public enum NumberNotation
{
    /// <summary>Plain digits below ten million, then 1.235E+7.</summary>
    Scientific = 0,
    /// <summary>Plain digits below ten thousand, then 12.35K, 1.235M, 12.35B, 123.5T, then 1.235E+15.</summary>
    Suffix = 1,
}

/// <summary>
/// Display text of amounts: plain digits below ten million, from there scientific notation with a
/// fixed number of mantissa decimals and an exponent without leading zeros (1.235E+7). A player
/// who chose the suffix notation reads thousands, millions, billions and trillions as K, M, B, T.
/// </summary>
public static class NumToStringUtils
{
    public const double Threshold = 10000000;
    public const double SuffixThreshold = 10000;

    private static readonly string[] Suffixes = ["", "K", "M", "B", "T"];

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The notation the player chose (scientific before the player's state is loaded).</summary>
    public static NumberNotation Current =>
        Engine.EngineContext.HasCurrent && PlayerDate.Registered is { } pd ? pd.Notation : NumberNotation.Scientific;

    /// <summary>What the player holds or gains (coins, diamonds, stones): whole, never a raw fraction.</summary>
    public static string Amount(double value) => ToEString(Math.Floor(value), 3);

    /// <summary>What something costs: whole, rounded up so that showing it never promises a cheaper price.</summary>
    public static string Price(double value) => ToEString(Math.Ceiling(value), 3);

    /// <summary>
    /// A preview of what a press adds (attack): at most two decimals while small, whole from 100 up,
    /// so the hint stays a few characters long beside the value it adds to.
    /// </summary>
    public static string Gain(double value) => Stat(value);

    /// <summary>
    /// A value the player reads rather than pays (attack, critical damage, a multiplier): at most two
    /// decimals while small, whole from 100 up, in the player's notation. Never the sixteen digits of
    /// a raw double (1257725.73731443 reads 1257726, or 1.258M).
    /// </summary>
    public static string Stat(double value) => ToEString(Readable(value), 3);

    /// <summary><paramref name="value"/> rounded as <see cref="Stat"/> shows it.</summary>
    public static double Readable(double value) =>
        Math.Abs(value) >= 100 ? Math.Round(value, MidpointRounding.AwayFromZero) : Math.Round(value, 2, MidpointRounding.AwayFromZero);

    /// <summary>
    /// A share (percent or per mille, the unit written by the text around it): one decimal from 10
    /// up, two below, trailing zeros dropped (13.3, 2.45, 60); a big one in the player's notation.
    /// </summary>
    public static string Share(double value) =>
        Math.Abs(value) >= 100 ? Stat(value)
        : General(Math.Round(value, Math.Abs(value) >= 10 ? 1 : 2, MidpointRounding.AwayFromZero));

    public static string ToEString(BigInteger bigInteger, int youxiaoshuzi)
    {
        if (Current == NumberNotation.Suffix && bigInteger >= new BigInteger(SuffixThreshold) && bigInteger <= new BigInteger(double.MaxValue))
            return ToEString((double)bigInteger, youxiaoshuzi, NumberNotation.Suffix);
        if (bigInteger < new BigInteger(Threshold)) return bigInteger.ToString(Inv);
        var digits = bigInteger.ToString(Inv);
        return Scientific(digits, digits.Length - 1, youxiaoshuzi);
    }

    public static string ToEString(long bigInteger, int youxiaoshuzi)
    {
        if (Current == NumberNotation.Suffix && bigInteger >= SuffixThreshold) return ToEString((double)bigInteger, youxiaoshuzi, NumberNotation.Suffix);
        if (bigInteger < Threshold) return bigInteger.ToString(Inv);
        var digits = bigInteger.ToString(Inv);
        return Scientific(digits, digits.Length - 1, youxiaoshuzi);
    }

    public static string ToEString(int bigInteger, int youxiaoshuzi) => ToEString((long)bigInteger, youxiaoshuzi);

    public static string ToEString(double bigInteger, int youxiaoshuzi) => ToEString(bigInteger, youxiaoshuzi, Current);

    public static string ToEString(double bigInteger, int youxiaoshuzi, NumberNotation notation)
    {
        var suffix = notation == NumberNotation.Suffix;
        if (bigInteger < (suffix ? SuffixThreshold : Threshold)) return General(bigInteger);
        if (double.IsNaN(bigInteger) || double.IsInfinity(bigInteger)) return bigInteger.ToString(Inv);
        // The 15-significant-digit form, "d.ddddddddddddddE+xxx", is what the mantissa is rounded from.
        var e14 = bigInteger.ToString("E14", Inv);
        var ePos = e14.IndexOf('E');
        var digits = e14[0] + e14.Substring(2, ePos - 2);
        var exponent = int.Parse(e14.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, Inv);
        return suffix ? WithSuffix(digits, exponent, youxiaoshuzi) : Scientific(digits, exponent, youxiaoshuzi);
    }

    /// <summary>
    /// <paramref name="decimals"/> + 1 significant digits before K, M, B or T, trailing zeros dropped
    /// (12.35K, 1.5M, 100B); from a thousand trillion on, the scientific form.
    /// </summary>
    private static string WithSuffix(string digits, int exponent, int decimals)
    {
        var keep = Math.Max(decimals, 0) + 1;
        var mantissa = RoundDigits(digits, keep, ref exponent);
        var unit = exponent / 3;
        if (unit >= Suffixes.Length) return Scientific(digits, exponent - (mantissa.Carried ? 1 : 0), decimals);
        var whole = exponent % 3 + 1;
        var sb = new StringBuilder(keep + 3);
        for (var i = 0; i < whole; i++) sb.Append((char)('0' + (i < keep ? mantissa.Digits[i] : 0)));
        var last = keep - 1;
        while (last >= whole && mantissa.Digits[last] == 0) last--;
        if (last >= whole)
        {
            sb.Append('.');
            for (var i = whole; i <= last; i++) sb.Append((char)('0' + mantissa.Digits[i]));
        }
        return sb.Append(Suffixes[unit]).ToString();
    }

    /// <summary>The first <paramref name="keep"/> digits rounded half away from zero; a carry past the first digit raises the exponent.</summary>
    private static (int[] Digits, bool Carried) RoundDigits(string digits, int keep, ref int exponent)
    {
        var mantissa = new int[keep];
        for (var i = 0; i < keep; i++) mantissa[i] = i < digits.Length ? digits[i] - '0' : 0;
        if (keep >= digits.Length || digits[keep] < '5') return (mantissa, false);
        var j = keep - 1;
        while (j >= 0 && ++mantissa[j] == 10)
        {
            mantissa[j] = 0;
            j--;
        }
        if (j >= 0) return (mantissa, false);
        // 9.9996 → 10.000: the carry moves into the exponent.
        mantissa[0] = 1;
        exponent++;
        return (mantissa, true);
    }

    /// <summary>
    /// The general number format of the game: at most 15 significant digits, "." as decimal point,
    /// no trailing zeros (so 0.1 + 0.2 reads 0.3, not the round-trip 0.30000000000000004).
    /// </summary>
    public static string General(double value)
    {
        if (value == 0) return "0";
        return value.ToString("G15", Inv);
    }

    /// <summary>
    /// "d.ddd" + "E+" + exponent, the mantissa rounded half away from zero from <paramref name="digits"/>
    /// (the significant digits, first one non-zero) to <paramref name="decimals"/> decimals.
    /// </summary>
    private static string Scientific(string digits, int exponent, int decimals)
    {
        if (decimals < 0) decimals = 0;
        var keep = decimals + 1;
        var mantissa = RoundDigits(digits, keep, ref exponent).Digits;

        var sb = new StringBuilder(keep + 8);
        sb.Append((char)('0' + mantissa[0]));
        if (decimals > 0)
        {
            sb.Append('.');
            for (var i = 1; i < keep; i++) sb.Append((char)('0' + mantissa[i]));
        }
        sb.Append('E').Append(exponent < 0 ? '-' : '+').Append(Math.Abs(exponent).ToString("000", Inv));
        return sb.ToString().Replace("E+00", "E+").Replace("E+0", "E+");
    }
}
