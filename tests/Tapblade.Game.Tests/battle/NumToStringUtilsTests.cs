/*
 * Pins down how NumToStringUtils turns numbers into the text a player reads. The ToEString tests
 * pass the digit count, and where needed the notation, as arguments and need no game. Tests of
 * Stat, Amount and Price in a chosen notation start a BattleKit first, because those calls take
 * only the value and the notation is set on the player state.
 */
using System.Numerics;

namespace Tapblade.Game.Tests.Battle;

public class NumToStringUtilsTests
{
    /// <summary>
    /// Scientific form starts at 10,000,000; anything below it, negatives of any size included,
    /// keeps the plain form. Three digits means three decimals in the mantissa, with halves going
    /// away from zero: 12345000 is 1.2345 and gives 1.235, while 12344999 is 1.2344999 and gives
    /// 1.234. A carry raises the exponent, so 99995000 reads 1.000E+8 and not 10.000E+7.
    /// </summary>
    [Theory]
    [InlineData(9999999d, "9999999")]
    [InlineData(10000000d, "1.000E+7")]
    [InlineData(12345000d, "1.235E+7")]
    [InlineData(12344999d, "1.234E+7")]
    [InlineData(99999999999d, "1.000E+11")]
    [InlineData(2.5e15, "2.500E+15")]
    [InlineData(1e100, "1.000E+100")]
    [InlineData(1e308, "1.000E+308")]
    [InlineData(1234.567, "1234.567")]
    [InlineData(0.5, "0.5")]
    [InlineData(0d, "0")]
    [InlineData(-20000000d, "-20000000")]
    [InlineData(1234.5, "1234.5")]
    [InlineData(1.5e100, "1.500E+100")]
    [InlineData(1e10, "1.000E+10")]
    [InlineData(123456789012345678d, "1.235E+17")]
    [InlineData(1.2345e20, "1.235E+20")] // the 15-digit form 1.23450000000000 rounds away from zero
    [InlineData(99995000d, "1.000E+8")]
    [InlineData(9999999.5, "9999999.5")]
    public void Double_overload(double value, string expected) =>
        Assert.Equal(expected, NumToStringUtils.ToEString(value, 3));

    /// <summary>
    /// Letters start at 10,000 and keep four significant digits, with trailing zeros dropped: 12345
    /// is 12.345K and reads 12.35K, 123456 reads 123.5K, and 10000 reads 10K. Rounding comes before
    /// the final choice of letter: 999950 is 999.95K, which would round to 1000K and so reads 1M.
    /// </summary>
    [Theory]
    [InlineData(9999d, "9999")]
    [InlineData(1234.5, "1234.5")]
    [InlineData(10000d, "10K")]
    [InlineData(12345d, "12.35K")]
    [InlineData(123456d, "123.5K")]
    [InlineData(999950d, "1M")]          // the carry moves to the next letter
    [InlineData(1234567d, "1.235M")]
    [InlineData(1.5e9, "1.5B")]
    [InlineData(100e9, "100B")]
    [InlineData(123.45e12, "123.5T")]
    [InlineData(999.96e12, "1.000E+15")]  // past T the scientific form takes over
    [InlineData(2.5e15, "2.500E+15")]
    [InlineData(1e308, "1.000E+308")]
    [InlineData(-20000000d, "-20000000")]
    public void Suffix_notation(double value, string expected) =>
        Assert.Equal(expected, NumToStringUtils.ToEString(value, 3, NumberNotation.Suffix));

    /// <summary>Values a player reads: two decimals while small, whole from 100, in the chosen notation.</summary>
    [Theory]
    [InlineData(1257725.73731443, false, "1257726")]
    [InlineData(1257725.73731443, true, "1.258M")]
    [InlineData(1.7000000000000002, false, "1.7")]
    [InlineData(99.996, false, "100")]
    [InlineData(422.00000000000006, true, "422")]
    [InlineData(12345678.9, false, "1.235E+7")]
    public void Values_read_short_in_either_notation(double value, bool suffix, string shown)
    {
        // The notation must be set before Stat is called. 1257725.737 is above 100 and loses its
        // decimals, giving 1257726, or 1.258M with letters; 99.996 is still below 100, but two
        // decimals already round it to 100.
        using var kit = new BattleKit(pd => pd.Notation = suffix ? NumberNotation.Suffix : NumberNotation.Scientific);
        Assert.Equal(shown, NumToStringUtils.Stat(value));
    }

    [Fact]
    public void The_weapon_row_and_the_battle_screen_show_attack_rounded()
    {
        // Scientific notation leaves values below ten million in plain digits. With letters the
        // same attack would read like 1.258M, and the checks for a missing decimal point would
        // fail on a correct text.
        using var kit = new BattleKit(pd => pd.Notation = NumberNotation.Scientific);
        var w = kit.Pd.GetWeaponInfoList()[0];
        w.attack = 1257725.73731443;
        kit.Pd.WeaponUp(0);
        kit.Pd.RefreshAtk();
        // The attack was changed behind the screen's back, so both refresh events are sent before
        // any text is read: one for the weapon rows, one for the battle screen.
        EventManager.DispatchEvent(EventID.REFRESHWEAPONVIEW);
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        var row = Gear.GearTabs.Row<WeaponItem>(kit, "weapon", "weaponList", 0);
        Assert.Equal(NumToStringUtils.Stat(w.attackAll), row.GetChild<Engine.Ui.GTextField>("attackPower").Text);
        Assert.DoesNotContain(".", row.GetChild<Engine.Ui.GTextField>("attackPower").Text);
        Assert.DoesNotContain(".", kit.Text("atkNum"));
    }

    [Fact]
    public void Holdings_and_prices_are_whole_in_either_notation()
    {
        // The same value goes down as a holding and up as a price, 3676 against 3677, so in plain
        // digits the player is not shown a coin he lacks or a price that is too low.
        Assert.Equal("3676", NumToStringUtils.Amount(3676.533717));
        Assert.Equal("3677", NumToStringUtils.Price(3676.533717));
        Assert.Equal("1.235E+7", NumToStringUtils.Amount(12345678.9));
        // A gain preview stays short: two decimals while small, whole from 100 up.
        Assert.Equal(["1.7", "0.33", "2259", "1.235E+7"],
            new[] { 1.7, 1 / 3d, 2258.72573731444, 12345678.9 }.Select(NumToStringUtils.Gain));
        // Whole numbers are made before the notation applies: 9998.2 goes up to 9999, which is
        // still below 10,000 and gets no letter, while 12345.9 goes down to 12345 and reads
        // 12.35K.
        using var kit = new BattleKit(pd => pd.Notation = NumberNotation.Suffix);
        Assert.Equal("12.35K", NumToStringUtils.Amount(12345.9));
        Assert.Equal("9999", NumToStringUtils.Price(9998.2));
    }

    [Fact]
    public void General_format_has_at_most_fifteen_significant_digits()
    {
        // As a double, 0.1 + 0.2 is 0.30000000000000004, and the cut to fifteen digits hides the
        // tail. The limit counts digits on both sides of the point: 3333.33333333333 has four
        // before and eleven after. Negative zero must lose its sign.
        Assert.Equal("0.3", NumToStringUtils.ToEString(0.1 + 0.2, 3));
        Assert.Equal("3333.33333333333", NumToStringUtils.ToEString(10000.0 / 3, 3));
        Assert.Equal("-0.5", NumToStringUtils.ToEString(-0.5, 3));
        Assert.Equal("0", NumToStringUtils.ToEString(-0.0, 3));
    }

    [Fact]
    public void Integer_overloads()
    {
        // The int, long and BigInteger arguments must follow the same ten-million threshold and
        // rounding as doubles. The last line asks for one digit, so 1.23456789 is cut to 1.2.
        Assert.Equal("1.000E+7", NumToStringUtils.ToEString(10000000, 3));
        Assert.Equal("9999999", NumToStringUtils.ToEString(9999999, 3));
        Assert.Equal("-5", NumToStringUtils.ToEString(-5, 3));
        Assert.Equal("2.147E+9", NumToStringUtils.ToEString(int.MaxValue, 3));
        Assert.Equal("9.223E+18", NumToStringUtils.ToEString(long.MaxValue, 3));
        Assert.Equal("1.235E+7", NumToStringUtils.ToEString(12345000L, 3));
        Assert.Equal("1.000E+30", NumToStringUtils.ToEString(BigInteger.Pow(10, 30), 3));
        Assert.Equal("1.2E+8", NumToStringUtils.ToEString(BigInteger.Parse("123456789"), 1));
    }

    [Fact]
    public void Other_digit_counts_and_odd_values()
    {
        // The digit count sets the decimals of the mantissa; with 0 the decimal point goes too.
        // Infinity lies above the scientific threshold, yet it must come out as a word, as must
        // NaN.
        Assert.Equal("1E+7", NumToStringUtils.ToEString(12345678d, 0));
        Assert.Equal("1.23457E+7", NumToStringUtils.ToEString(12345678d, 5));
        Assert.Equal("Infinity", NumToStringUtils.ToEString(double.PositiveInfinity, 3));
        Assert.Equal("NaN", NumToStringUtils.ToEString(double.NaN, 3));
    }
}
