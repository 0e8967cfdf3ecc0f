/*
 * Writes values into a KeyValueCode store, turns it to text with WriteToString, loads that text
 * into a second store with ReadFromString and compares what comes out. Cases sit in tables keyed
 * by name; the theories receive the names, and the test body looks the values up again. Where a
 * culture is given, a CultureScope is open for both the writing and the reading. The array test
 * also registers its stores under StoreId, because its handles are given an id and not a store.
 * The last tests go up to the digit limit of a big integer and past it, where writing has to
 * throw.
 */
using System.Numerics;
using Vantor.Utils.Data;

namespace Utils.Tests.Data;

/// <summary>What a store writes, a new store reads back equal: every value type, its edge values, several cultures.</summary>
public sealed class KeyValueTextRoundTripTests
{
    private const int StoreId = 9301;

    // Cultures whose number text differs: a decimal comma, a minus sign that is not a hyphen, signs with direction
    // marks, and symbols for NaN that are words.
    public static readonly string[] Cultures = { "en-US", "de-DE", "sv-SE", "fa-IR", "ar-SA" };

    /// <summary>
    /// A 1, then 19,999 zeros, then a 7: a zero lost or added anywhere in the long run changes the
    /// value.
    /// </summary>
    private static readonly BigInteger TenPow20000Plus7 = BigInteger.Pow(10, 20_000) + 7;
    private static readonly BigInteger Nines100001 = BigInteger.Pow(10, 100_001) - 1;

    // Name, value written, value read back. Floats keep 7 significant digits and doubles 15, so a value with more
    // reads back as the nearest one to its shortened text.
    private static readonly Dictionary<string, (object? Written, object Read)> Cases = new()
    {
        ["int zero"] = (0, 0),
        ["int lowest"] = (int.MinValue, int.MinValue),
        ["int highest"] = (int.MaxValue, int.MaxValue),
        ["int minus one"] = (-1, -1),
        ["long lowest"] = (long.MinValue, long.MinValue),
        ["long highest"] = (long.MaxValue, long.MaxValue),
        ["float lowest"] = (float.MinValue, -3.402823E+38f),
        ["float highest"] = (float.MaxValue, 3.402823E+38f),
        ["float smallest above zero"] = (float.Epsilon, float.Epsilon),
        ["float negative zero"] = (-0f, -0f),
        ["float NaN"] = (float.NaN, float.NaN),
        ["float positive infinity"] = (float.PositiveInfinity, float.PositiveInfinity),
        ["float negative infinity"] = (float.NegativeInfinity, float.NegativeInfinity),
        ["float a third keeps 7 digits"] = (1f / 3, 0.3333333f),
        ["double lowest"] = (double.MinValue, double.MinValue),
        ["double highest"] = (double.MaxValue, double.MaxValue),
        ["double next below the highest"] = (BitDecrement(double.MaxValue), BitDecrement(double.MaxValue)),
        ["double smallest above zero"] = (double.Epsilon, double.Epsilon),
        ["double negative zero"] = (-0d, -0d),
        ["double NaN"] = (double.NaN, double.NaN),
        ["double positive infinity"] = (double.PositiveInfinity, double.PositiveInfinity),
        ["double negative infinity"] = (double.NegativeInfinity, double.NegativeInfinity),
        ["double pi keeps 15 digits"] = (System.Math.PI, 3.14159265358979),
        ["bool true"] = (true, true),
        ["bool false"] = (false, false),
        ["text empty"] = ("", ""),
        ["text null reads as empty"] = (null, ""),
        ["text plain"] = ("plain", "plain"),
        ["text blanks around"] = ("  padded \t", "  padded \t"),
        ["text line breaks"] = ("one\r\ntwo\nthree", "one\r\ntwo\nthree"),
        ["text beyond ASCII"] = ("é中文😀 −∞ NaN", "é中文😀 −∞ NaN"),
        ["text of digits"] = ("-0012.50", "-0012.50"),
        ["big integer zero"] = (BigInteger.Zero, BigInteger.Zero),
        ["big integer minus one"] = (BigInteger.MinusOne, BigInteger.MinusOne),
        ["big integer past 64 bits"] = (new BigInteger(ulong.MaxValue) + 1, new BigInteger(ulong.MaxValue) + 1),
        ["big integer of 20,001 digits"] = (TenPow20000Plus7, TenPow20000Plus7),
        ["big integer of 20,001 digits, negative"] = (-TenPow20000Plus7, -TenPow20000Plus7),
        ["big integer of 100,001 nines"] = (Nines100001, Nines100001),
        ["big integer of 100,001 nines, negative"] = (-Nines100001, -Nines100001),
    };

    /// <summary>
    /// Crosses 5 cultures with 39 cases into 195 rows. A row carries the case name, so a failing
    /// row can be read at a glance.
    /// </summary>
    public static TheoryData<string, string> CasesInCultures()
    {
        var data = new TheoryData<string, string>();
        foreach (string culture in Cultures)
        foreach (string name in Cases.Keys)
            data.Add(culture, name);
        return data;
    }

    public static TheoryData<string> CultureNames() => new(Cultures);

    [Theory]
    [MemberData(nameof(CasesInCultures))]
    public void A_written_value_reads_back_equal(string culture, string name)
    {
        using var scope = new CultureScope(culture);
        var (written, read) = Cases[name];
        var store = new KeyValueCode();
        // A null has no runtime type to go by, so it is stored through SetString. The others are
        // passed as object, which leaves the store their runtime type to choose by.
        if (written is null) store.SetString(-7, null);
        else store.SetValue<object>(-7, written);

        string text = store.WriteToString();
        var copy = new KeyValueCode();
        copy.ReadFromString(text);

        // The type of the expected value picks the getter. The default 1 and the text "absent"
        // equal no expected value, so an id missing from the copy fails the comparison.
        object? actual = read switch
        {
            int => copy.GetInt(-7, 1),
            long => copy.GetLong(-7, 1),
            float => copy.GetFloat(-7, 1),
            double => copy.GetDouble(-7, 1),
            bool => copy.TryGetBool(-7, out bool b) ? b : "absent",
            BigInteger => copy.GetBigInteger(-7, 1),
            _ => copy.TryGetString(-7, out string? s) ? s : "absent",
        };
        Assert.Equal(read, actual);
        // Equality takes -0 and 0 as the same number, so a lost minus sign would pass the line
        // above; the sign is compared by itself.
        if (read is float or double)
            Assert.Equal(double.IsNegative(Convert.ToDouble(read)), double.IsNegative(Convert.ToDouble(actual)));
        // Writing the copy again must give the very same text, so a second round trip loses
        // nothing more.
        Assert.Equal(text, copy.WriteToString());
    }

    [Theory]
    [MemberData(nameof(CultureNames))]
    public void An_integer_array_reads_back_equal_through_its_handle(string culture)
    {
        using var scope = new CultureScope(culture);
        int[] values = { int.MinValue, -1, 0, 1, int.MaxValue };
        // The handle's ids run from its base to base + length inclusive.
        int length = values.Length - 1;
        var store = new KeyValueCode();
        try
        {
            store.AddToKeyValueCodes(StoreId);
            // Base -2 with length 4 covers the five ids -2 to 2, so the run crosses zero. The
            // store has to be registered under StoreId before values are written through the
            // handle.
            var written = new KeyValueArrayInt(-2, length, StoreId);
            for (int i = 0; i < values.Length; i++) written[i] = values[i];

            var copy = new KeyValueCode();
            copy.ReadFromString(store.WriteToString());
            copy.AddToKeyValueCodes(StoreId);
            var read = new KeyValueArrayInt(-2, length, StoreId);

            Assert.Equal(values.Length, read.Length());
            Assert.Equal(values, Enumerable.Range(0, values.Length).Select(i => read[i]));
        }
        finally { KeyValueCode.RemoveKeyValueCode(StoreId); }
    }

    [Fact]
    public void A_big_integer_of_the_most_digits_the_text_holds_reads_back_equal()
    {
        // Subtracting a small number from the power of ten drops one digit: with 6 digits it would
        // be 1,000,000 - 12,345 = 987,655. The result has exactly MaxDigits digits, plus a minus
        // sign.
        var value = -(BigInteger.Pow(10, BigIntegerText.MaxDigits) - 12345);
        var store = new KeyValueCode();
        store.SetBigInteger(1, value);
        string text = store.WriteToString();
        // The literal is the whole text without the digits: seven section marks, with the id, the
        // % and the minus sign after the fourth.
        Assert.Equal("&01|&02|&03|&04|1%-|&05|&06|&07|".Length + BigIntegerText.MaxDigits, text.Length);

        var copy = new KeyValueCode();
        copy.ReadFromString(text);
        Assert.Equal(value, copy.GetBigInteger(1));
    }

    /// <summary>
    /// Held as functions so that the huge numbers are built when their own case runs, not when the
    /// class loads. A shift by n bits gives floor(n × 0.30103) + 1 digits: 16,609,640 bits make
    /// 5,000,000.
    /// </summary>
    private static readonly Dictionary<string, Func<BigInteger>> BigIntegersPastTheText = new()
    {
        ["one digit more than the text holds"] = () => BigInteger.Pow(10, BigIntegerText.MaxDigits),
        ["one digit more than the text holds, negative"] = () => -BigInteger.Pow(10, BigIntegerText.MaxDigits),
        ["5 million digits"] = () => BigInteger.One << 16_609_640,
        ["100 million digits, negative"] = () => BigInteger.MinusOne << 332_192_810,
    };

    public static TheoryData<string> BigIntegersPastTheTextNames() => new(BigIntegersPastTheText.Keys);

    [Theory]
    [MemberData(nameof(BigIntegersPastTheTextNames))]
    public void The_writer_refuses_a_big_integer_the_text_cannot_hold(string name)
    {
        var value = BigIntegersPastTheText[name]();
        var store = new KeyValueCode();
        store.SetInt(1, 1);
        store.SetBigInteger(33, value);
        var e = Assert.Throws<InvalidOperationException>(() => store.WriteToString());
        Assert.Equal(
            $"Store big integer under id 33 has more than {BigIntegerText.MaxDigits} digits, more than a store text holds.",
            e.Message);
        // The refused write must leave the value in the store as it was.
        Assert.Equal(value, store.GetBigInteger(33));
    }

    /// <summary>
    /// Gives the next double below. At 15 digits, double.MaxValue and its lower neighbour would
    /// both be written as 1.79769313486232E+308, which is above the highest double, so the two top
    /// cases pass only if the text carries more digits there.
    /// </summary>
    private static double BitDecrement(double value) => System.Math.BitDecrement(value);
}
