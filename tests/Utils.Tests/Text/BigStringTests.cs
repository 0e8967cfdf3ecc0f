/*
 * Checks that BigString divides a value by a base while it is above that base, cuts the resulting
 * text and returns it with the number of divisions. The cut depends on the decimal separator, so
 * each test runs under en-US unless it sets another culture itself.
 */
using Vantor.Utils;

namespace Utils.Tests.Text;

public sealed class BigStringTests : IDisposable
{
    private readonly CultureScope _culture = new("en-US");

    public void Dispose() => _culture.Dispose();

    /// <summary>
    /// 1000 with base 1000 is not above the base and stays whole with count 0, while 1536 with base
    /// 2 is halved ten times to 1.5. Digits are dropped, not rounded: 1999999 becomes 1.999999 and
    /// then 1.999.
    /// </summary>
    [Theory]
    [InlineData(1234567, 1000, 2, "1.23", 2)]
    [InlineData(1000, 1000, 2, "1000", 0)]
    [InlineData(1500, 1000, 0, "1", 1)]
    [InlineData(999, 1000, 2, "999", 0)]
    [InlineData(-5000, 1000, 2, "-5000", 0)]
    [InlineData(1999999, 1000, 3, "1.999", 2)]
    [InlineData(1500, 1000, 5, "1.5", 1)]
    [InlineData(1536, 2, 1, "1.5", 10)]
    [InlineData(12345.678, 10000, -1, "", 1)]
    public void Values_are_cut_in_units_of_the_base(double value, int unit, int points, string text, int count)
    {
        Assert.Equal((text, count), Vantor.Utils.String.BigString(value, unit, points));
    }

    [Fact]
    public void Negative_point_count_cuts_before_the_point()
    {
        // The point stands at index 3, and -1 takes one more character off before it, which leaves
        // 12.
        Assert.Equal(("12", 0), Vantor.Utils.String.BigString(123.456, 1000, -1));
    }

    [Fact]
    public void Under_a_decimal_comma_the_text_is_kept_whole()
    {
        using var _ = new CultureScope("fr-FR");
        // The value is still divided twice, but the text holds no point to cut at.
        Assert.Equal(("1,234567", 2), Vantor.Utils.String.BigString(1234567, 1000, 2));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-10)]
    public void A_base_below_two_is_refused(int unit)
    {
        // Dividing 5000 by 1 would never bring it down to the base, so the call has to refuse.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Vantor.Utils.String.BigString(5000, unit, 2));
        Assert.Equal("decimalValue", e.ParamName);
    }

    [Fact]
    public void A_point_count_that_gives_a_negative_length_is_refused()
    {
        // The point stands at index 1, and 1 - 3 gives a length of -2.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Vantor.Utils.String.BigString(1.5, 1000, -3));
        Assert.Equal("pointCount", e.ParamName);
    }
}
