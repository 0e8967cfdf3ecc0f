/*
 * Compares the digits that BigIntegerText.TryAppend writes with BigInteger's own ToString, for
 * values of one digit up to 40,000. Text already in the builder must survive, whether the value is
 * written or refused.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor.Utils.Data;

namespace Utils.Tests.Data;

public sealed class BigIntegerTextTests
{
    // Digit counts around the lengths at which the writer cuts a value into halves and pieces.
    public static readonly int[] DigitCounts = { 1, 1_999, 2_000, 2_001, 3_000, 4_001, 7_999, 16_001, 40_000 };

    /// <summary>
    /// Pairs every digit count with every shape and both cultures, 9 × 6 × 2 = 108 cases. The
    /// culture matters for the negative shape, because it supplies the minus sign.
    /// </summary>
    public static TheoryData<int, string, string> Shapes()
    {
        var data = new TheoryData<int, string, string>();
        foreach (int digits in DigitCounts)
        foreach (string shape in new[] { "ten to the power", "nines", "ones at both ends", "zeros in the middle", "random", "random, negative" })
        foreach (string culture in new[] { "en-US", "fa-IR" })
            data.Add(digits, shape, culture);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Digits_are_those_of_the_value_s_own_text(int digits, string shape, string culture)
    {
        var c = CultureInfo.GetCultureInfo(culture);
        // The smallest number with that many digits; ten times it less one is the largest. With
        // one digit the shapes give 1, 9, 2 and 9 + 7 + 3 = 19.
        var ten = BigInteger.Pow(10, digits - 1);
        BigInteger value = shape switch
        {
            "ten to the power" => ten,
            "nines" => ten * 10 - 1,
            "ones at both ends" => ten + 1,
            "zeros in the middle" => ten * 9 + BigInteger.Pow(10, digits / 3) * 7 + 3,
            _ => Random(digits),
        };
        if (shape.EndsWith("negative")) value = -value;

        var sb = new StringBuilder("before|");
        Assert.True(BigIntegerText.TryAppend(sb, value, c));
        Assert.Equal("before|" + value.ToString(c), sb.ToString());
    }

    [Fact]
    public void A_refused_value_appends_nothing()
    {
        var sb = new StringBuilder("before|");
        // Ten to the power MaxDigits has MaxDigits + 1 digits, one more than the limit.
        Assert.False(BigIntegerText.TryAppend(sb, -BigInteger.Pow(10, BigIntegerText.MaxDigits), CultureInfo.InvariantCulture));
        Assert.Equal("before|", sb.ToString());
    }

    private static BigInteger Random(int digits)
    {
        // Seeding with the digit count gives the same value in each run, so a failure can be
        // repeated.
        var random = new Random(digits);
        var chars = new char[digits];
        for (int i = 0; i < digits; i++) chars[i] = (char)('0' + random.Next(10));
        // A leading zero would shorten the number below the digit count asked for.
        chars[0] = '8';
        return BigInteger.Parse(chars, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
