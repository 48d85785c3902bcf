/*
 * Pins down the text forms of numbers: compact with unit letters, comma groups and plain. The
 * compact form keeps four leading digits and picks letters from an alphabet by counting groups of
 * three digits. Doubles are treated differently by each form: compact cuts them towards zero,
 * commas round them, and plain prints them as they are. The default alphabet is static state, so
 * the test that changes it has to put it back.
 */
using System.Numerics;
using static DoodleRelay.Game.Widgets.Numbers.NumUtility;

namespace DoodleRelay.Game.Tests.Widgets.Numbers;

public class NumUtilityTests
{
    /// <summary>
    /// Parsing from text allows test values beyond the range of integer literals.
    /// </summary>
    private static BigInteger Big(string digits) => BigInteger.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The smallest value with the given number of groups behind its leading digit; 1 gives 1000,
    /// the first value that gets a unit.
    /// </summary>
    private static BigInteger Pow1000(int groups) => BigInteger.Pow(1000, groups);

    /// <summary>
    /// The point moves so that four digits remain: 1.234, 12.34, 123.4. Cutting keeps 999999 at
    /// 999.9K, where rounding would jump to the next letter. Values below 1000 and negative ones
    /// carry no unit.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1.000K")]
    [InlineData("12345", "12.34K")]
    [InlineData("123456", "123.4K")]
    [InlineData("999999", "999.9K")]
    [InlineData("1234567", "1.234M")]
    // Digits are cut, never rounded up into the next unit.
    [InlineData("1999999", "1.999M")]
    [InlineData("999999999", "999.9M")]
    [InlineData("1000000000", "1.000G")]
    [InlineData("-5000", "-5000")]
    [InlineData("-123456789012345678901234567890", "-123456789012345678901234567890")]
    public void Compact_form_with_the_kmg_letters(string value, string expected) =>
        Assert.Equal(expected, MakeDispNum(Big(value), NumType.kmg));

    /// <summary>
    /// The alphabet has 8 letters, so indexes 0 to 7 use one letter and the next 64, 8 to 71, use
    /// two. Index 15 is 8 + 7, first letter K and last letter Y. Three letters begin at 72.
    /// </summary>
    [Theory]
    // The last single letter, then a second letter in front, past it three (our own extension).
    [InlineData(7, "1.000Y")]
    [InlineData(8, "1.000KK")]
    [InlineData(9, "1.000KM")]
    [InlineData(15, "1.000KY")]
    [InlineData(16, "1.000MK")]
    [InlineData(71, "1.000YY")]
    [InlineData(72, "1.000KKK")]
    [InlineData(73, "1.000KKM")]
    public void Past_the_last_letter_units_gain_letters(int groupIndex, string expected) =>
        Assert.Equal(expected, MakeDispNum(Pow1000(groupIndex + 1), unit2));

    /// <summary>
    /// 26 single letters and 26 x 26 = 676 pairs make 702 units, so index 701 is the last pair.
    /// </summary>
    [Theory]
    [InlineData(0, "1.000a")]
    [InlineData(1, "1.000b")]
    [InlineData(25, "1.000z")]
    [InlineData(26, "1.000aa")]
    [InlineData(701, "1.000zz")]
    public void Compact_form_with_the_abc_letters(int groupIndex, string expected) =>
        Assert.Equal(expected, MakeDispNum(Pow1000(groupIndex + 1), NumType.abc));

    [Fact]
    public void Compact_form_keeps_the_leading_digits_of_values_far_beyond_64_bits()
    {
        // 2^100 = 1,267,650,600,228,229,401,496,703,205,376: group index 9.
        Assert.Equal("1.267KM", MakeDispNum(BigInteger.Pow(2, 100), unit2));
        // The same group index 9 is the tenth single letter here, but the second pair in the
        // shorter alphabet above.
        Assert.Equal("1.267j", MakeDispNum(BigInteger.Pow(2, 100), unit1));
        // One more than the largest long has six groups behind its 9, so it takes the sixth
        // letter.
        Assert.Equal("9.223E", MakeDispNum(new BigInteger(long.MaxValue) + 1, unit2));
    }

    /// <summary>
    /// Cutting comes first, so 999.99 stays below the first unit and -0.5 becomes a plain 0 without
    /// a minus. Values with no whole part to cut, NaN and infinity, give their own names.
    /// </summary>
    [Theory]
    [InlineData(999.99, "999")]
    [InlineData(1234.9, "1.234a")]
    [InlineData(-0.5, "0")]
    [InlineData(-999.9, "-999")]
    [InlineData(-5000.7, "-5000")]
    // The double nearest 1e30 is 1,000,000,000,000,000,019,884,624,838,656.
    [InlineData(1e30, "1.000j")]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    public void Doubles_are_cut_towards_zero_before_the_compact_form(double value, string expected) =>
        Assert.Equal(expected, MakeDispNum(value, unit1));

    /// <summary>
    /// Three letters give 3 single units and 9 pairs: group 3 is the last single, group 12 the last
    /// pair, and group 13 starts the triples.
    /// </summary>
    [Fact]
    public void A_custom_alphabet_counts_the_same_way() =>
        Assert.Equal(["1.000x", "1.000z", "1.000xx", "1.000zz", "1.000xxx"], new[] { 1, 3, 4, 12, 13 }.Select(g => MakeDispNum(Pow1000(g), "xyz")));

    [Fact]
    public void A_missing_unit_falls_back_to_the_default_one()
    {
        try
        {
            // Relies on unit1 being the default at this point, which is why the finally block
            // restores it.
            Assert.Equal("1.000a", MakeDispNum(1000, (string?)null));
            SetDefaultUnit(unit2);
            Assert.Equal(unit2, defaultUnit);
            Assert.Equal("1.000K", MakeDispNum(1000, (string?)null));
            // An empty alphabet is treated like null, and the overload for doubles follows the
            // same default.
            Assert.Equal("1.000K", MakeDispNum(1000.0, ""));
            // An explicit alphabet still wins.
            Assert.Equal("1.000a", MakeDispNum(1000, NumType.abc));
        }
        finally
        {
            SetDefaultUnit(unit1);
        }
    }

    /// <summary>
    /// The smallest long has no positive counterpart in 64 bits, so its row guards against
    /// formatting by negating the value.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-1234L, "-1,234")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void Comma_form_of_whole_numbers(long value, string expected)
    {
        // The long, big integer and type-selected routes must agree on the same text.
        Assert.Equal(expected, MakeCommaNum(value));
        Assert.Equal(expected, MakeCommaNum(new BigInteger(value)));
        Assert.Equal(expected, MakeDispNum(value, NumType.comma));
    }

    /// <summary>
    /// Halves go away from zero, so 2.5 gives 3 and -2.5 gives -3, where the .NET default of
    /// rounding to even would give 2 and -2. A result of zero loses its minus, and 999.5 gains a
    /// group because rounding happens before the commas are placed.
    /// </summary>
    [Theory]
    [InlineData(2.5, "3")]
    [InlineData(-2.5, "-3")]
    [InlineData(2.49, "2")]
    [InlineData(0.5, "1")]
    [InlineData(-0.4, "0")]
    [InlineData(1234567.5, "1,234,568")]
    [InlineData(999.5, "1,000")]
    public void Comma_form_rounds_doubles_to_whole_numbers(double value, string expected)
    {
        Assert.Equal(expected, MakeCommaNum(value));
        Assert.Equal(expected, MakeDispNum(value, NumType.comma));
    }

    [Fact]
    public void Comma_form_groups_every_digit_of_huge_values() =>
        Assert.Equal("123,456,789,012,345,678,901,234,567,890", MakeCommaNum(Big("123456789012345678901234567890")));

    /// <summary>
    /// An enum value outside the defined ones falls back to the plain form instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(NumType.abc, "1.234b")]
    [InlineData(NumType.kmg, "1.234M")]
    [InlineData(NumType.comma, "1,234,567")]
    [InlineData(NumType.none, "1234567")]
    [InlineData((NumType)42, "1234567")]
    public void Number_types_pick_the_form(NumType type, string expected)
    {
        Assert.Equal(expected, MakeDispNum(Big("1234567"), type));
        Assert.Equal(expected, MakeDispNum(1234567L, type));
    }

    [Fact]
    public void Plain_form_of_a_double_is_its_own_text_whatever_the_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting swaps the point and the comma, so any use of the current culture
            // would change these texts.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            // One value shows the three treatments of a fraction: kept in the plain form, rounded
            // to 1,235 with commas, cut to 1.234a in the compact form.
            Assert.Equal("1234.5", MakeDispNum(1234.5, NumType.none));
            Assert.Equal("1,235", MakeDispNum(1234.5, NumType.comma));
            Assert.Equal("1.234a", MakeDispNum(1234.5, NumType.abc));
        }
        finally
        {
            // Later code on this thread would otherwise keep the German culture.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
