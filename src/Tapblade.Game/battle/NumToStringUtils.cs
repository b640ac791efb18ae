using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tapblade.Game;

/// <summary>
/// Display text of amounts: plain digits below ten million, from there scientific notation with a
/// fixed number of mantissa decimals and an exponent without leading zeros (1.235E+7).
/// </summary>
public static class NumToStringUtils
{
    public const double Threshold = 10000000;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string ToEString(BigInteger bigInteger, int youxiaoshuzi)
    {
        if (bigInteger < new BigInteger(Threshold)) return bigInteger.ToString(Inv);
        var digits = bigInteger.ToString(Inv);
        return Scientific(digits, digits.Length - 1, youxiaoshuzi);
    }

    public static string ToEString(long bigInteger, int youxiaoshuzi)
    {
        if (bigInteger < Threshold) return bigInteger.ToString(Inv);
        var digits = bigInteger.ToString(Inv);
        return Scientific(digits, digits.Length - 1, youxiaoshuzi);
    }

    public static string ToEString(int bigInteger, int youxiaoshuzi) => ToEString((long)bigInteger, youxiaoshuzi);

    public static string ToEString(double bigInteger, int youxiaoshuzi)
    {
        if (bigInteger < Threshold) return General(bigInteger);
        if (double.IsNaN(bigInteger) || double.IsInfinity(bigInteger)) return bigInteger.ToString(Inv);
        // The 15-significant-digit form, "d.ddddddddddddddE+xxx", is what the mantissa is rounded from.
        var e14 = bigInteger.ToString("E14", Inv);
        var ePos = e14.IndexOf('E');
        var digits = e14[0] + e14.Substring(2, ePos - 2);
        var exponent = int.Parse(e14.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, Inv);
        return Scientific(digits, exponent, youxiaoshuzi);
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
        var mantissa = new int[keep];
        for (var i = 0; i < keep; i++) mantissa[i] = i < digits.Length ? digits[i] - '0' : 0;
        if (keep < digits.Length && digits[keep] >= '5')
        {
            var i = keep - 1;
            while (i >= 0 && ++mantissa[i] == 10)
            {
                mantissa[i] = 0;
                i--;
            }
            if (i < 0)
            {
                // 9.9996 → 10.000: the carry moves into the exponent.
                mantissa[0] = 1;
                exponent++;
            }
        }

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
