/*
 * Checks the text form of KeyValueCode, which keeps values by integer id in a separate map for
 * each type, and the static registry that finds stores by number. The text has seven sections,
 * "&01|" to "&07|", for int, float, double, big integer, string, bool and long, each followed by
 * entries such as "3%10|". Tests write a store and compare the text, read text and query the
 * getters, or do both in turn. Number text follows the current culture, so each test runs under
 * en-US unless it opens another scope. The registry outlives a test, so tests that use it remove
 * their ids in a finally block.
 */
using System.Numerics;
using Vantor.Utils.Data;

namespace Utils.Tests.Data;

public sealed class KeyValueCodeTests : IDisposable
{
    /// <summary>
    /// Pinned before the test method runs and restored by Dispose, which xUnit calls after each
    /// test. Without it the expected decimal points would depend on the machine.
    /// </summary>
    private readonly CultureScope _culture = new("en-US");

    public void Dispose() => _culture.Dispose();

    /// <summary>A store that counts the setter hook and exposes the maps.</summary>
    private sealed class Recording : KeyValueCode
    {
        /// <summary>
        /// Keeps the ids in the order of the hook calls, so a test can check both which setters
        /// reported and in what order.
        /// </summary>
        public List<int> Ends { get; } = new();
        protected override void SetValueEnd(int id) => Ends.Add(id);
        public int IntCount => KeyValueInt.Count + KeyValueLong.Count + KeyValueString.Count;
    }

    /// <summary>A store with its own separators and a fixed id, reached only through the getters.</summary>
    private sealed class Custom : KeyValueCode
    {
        protected override string GetTypeSplitChar => "<T>";
        protected override string GetArraySplitChar => ";";
        protected override string GetKeyValueSplitChar => "=";
        /// <summary>
        /// The number under which AddToKeyValueCodes registers this store when it is called without
        /// an argument.
        /// </summary>
        protected override int Id => 4242;
    }

    [Fact]
    public void Empty_store_writes_seven_empty_sections()
    {
        var store = new KeyValueCode();
        Assert.Equal("&01|&02|&03|&04|&05|&06|&07|", store.WriteToString());
    }

    [Fact]
    public void Store_writes_entries_in_their_sections()
    {
        var store = new KeyValueCode();
        store.SetInt(3, 10);
        store.SetString(7, "abc");
        Assert.Equal("&01|3%10|&02|&03|&04|&05|7%abc|&06|&07|", store.WriteToString());
    }

    /// <summary>
    /// One third shows the rounding: seven digits for a float, fifteen for a double. A null string
    /// is written just like an empty one, as "5%|", so the text cannot tell them apart. Bools are
    /// written as True and False.
    /// </summary>
    [Fact]
    public void Every_type_writes_its_text_form()
    {
        var store = new KeyValueCode();
        store.SetInt(-1, -5);
        store.SetFloat(2, 1.0f / 3);
        store.SetDouble(3, 1.0 / 3);
        store.SetBigInteger(4, BigInteger.Parse("-123456789012345678901234567890"));
        store.SetString(5, null);
        store.SetBool(6, true);
        store.SetBool(7, false);
        store.SetLong(8, long.MinValue);
        Assert.Equal(
            "&01|-1%-5|&02|2%0.3333333|&03|3%0.333333333333333|&04|4%-123456789012345678901234567890|&05|5%|" +
            "&06|6%True|7%False|&07|8%-9223372036854775808|", store.WriteToString());
    }

    [Fact]
    public void Written_text_reads_back_into_a_new_store()
    {
        var store = new KeyValueCode();
        store.SetInt(1, 42);
        // Id 1 is used in two maps on purpose: the same id may hold an int and a string without
        // either replacing the other.
        store.SetString(1, "same id, other map");
        // 2.5 and -0.125 have short exact forms, so the digit limits of the text lose nothing and
        // the values can be compared exactly.
        store.SetFloat(2, 2.5f);
        store.SetDouble(3, -0.125);
        store.SetBigInteger(4, BigInteger.Pow(10, 30));
        store.SetBool(5, true);
        store.SetLong(6, 1L << 40);

        var copy = new KeyValueCode();
        copy.ReadFromString(store.WriteToString());

        Assert.Equal(42, copy.GetInt(1));
        Assert.Equal("same id, other map", copy.GetString(1));
        Assert.Equal(2.5f, copy.GetFloat(2));
        Assert.Equal(-0.125, copy.GetDouble(3));
        Assert.Equal(BigInteger.Pow(10, 30), copy.GetBigInteger(4));
        Assert.True(copy.GetBool(5));
        Assert.Equal(1L << 40, copy.GetLong(6));
        Assert.Equal(store.WriteToString(), copy.WriteToString());
    }

    /// <summary>
    /// Ids named in the text are overwritten or added and the others stay: 1 keeps its value, 2
    /// changes to 20 and 3 is new.
    /// </summary>
    [Fact]
    public void Reading_merges_into_the_store()
    {
        var store = new KeyValueCode();
        store.SetInt(1, 1);
        store.SetInt(2, 2);
        store.ReadFromString("&01|2%20|3%30|");
        Assert.Equal(1, store.GetInt(1));
        Assert.Equal(20, store.GetInt(2));
        Assert.Equal(30, store.GetInt(3));
    }

    /// <summary>
    /// Empty text, empty sections and bare section separators are all accepted, and none of them
    /// clears what the store already holds.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("&01|&02|&03|&04|&05|&06|&07|")]
    [InlineData("&&&")]
    public void Texts_without_entries_change_nothing(string text)
    {
        var store = new KeyValueCode();
        store.SetInt(1, 7);
        store.ReadFromString(text);
        Assert.Equal("&01|1%7|&02|&03|&04|&05|&06|&07|", store.WriteToString());
    }

    /// <summary>
    /// Only the setters call SetValueEnd. A subclass that reacts to changes through this hook hears
    /// nothing of values that come in by reading.
    /// </summary>
    [Fact]
    public void Reading_stores_without_the_setter_hook()
    {
        var store = new Recording();
        store.ReadFromString("&01|1%5|&05|2%x|");
        Assert.Empty(store.Ends);
        store.SetInt(9, 1);
        Assert.Equal(new[] { 9 }, store.Ends);
    }

    /// <summary>
    /// A value that cannot be parsed, or is out of range, is stored as zero or false instead of
    /// failing the read. Anything after a second "%" is dropped, so "1%12%99" reads as 12. In the
    /// string section "1%" gives an empty string, while "1" without a separator gives null.
    /// </summary>
    public static TheoryData<string, int, object?> ValueCases => new()
    {
        // text, id to look at, the value it reads as
        { "&01|1%abc|", 1, 0 },
        { "&01|1% 12 |", 1, 12 },
        { "&01|1%12%99|", 1, 12 },
        { "&02|1%1,234.5|", 1, 1234.5f },
        { "&02|1%1e3|", 1, 1000f },
        { "&02|1%x|", 1, 0f },
        { "&03|1%-2.5E-3|", 1, -0.0025 },
        { "&04|1%-12345678901234567890|", 1, BigInteger.Parse("-12345678901234567890") },
        { "&04|1%1.5|", 1, BigInteger.Zero },
        { "&05|1%|", 1, "" },
        { "&05|1|", 1, null },
        { "&05|1%a%b|", 1, "a" },
        { "&06|1%tRuE|", 1, true },
        { "&06|1% true |", 1, true },
        { "&06|1%|", 1, false },
        { "&06|1%yes|", 1, false },
        { "&07|1%9223372036854775807|", 1, long.MaxValue },
        { "&07|1%9223372036854775808|", 1, 0L },
        // Valid numbers padded past their digits, with zeros or blanks, read as their value.
        { "&01|1%" + new string('0', 20_000) + "7|", 1, 7 },
        { "&01|1%" + new string(' ', 5_000_000) + "-7|", 1, -7 },
        { "&02|1%" + new string('0', 20_000) + "1.5|", 1, 1.5f },
        { "&03|1%2.5" + new string('0', 5_000_000) + "|", 1, 2.5 },
        { "&04|1%" + new string('0', 5_000_000) + "7|", 1, new BigInteger(7) },
        { "&04|1% -" + new string('0', 20_000) + "42 |", 1, new BigInteger(-42) },
        { "&06|1%" + new string(' ', 20_000) + "True|", 1, true },
        { "&07|1%" + new string('0', 5_000_000) + "9223372036854775807|", 1, long.MaxValue },
        // A big integer with more digits than a store text holds reads as an unparsable one.
        { "&04|1%1" + new string('0', BigIntegerText.MaxDigits) + "|", 1, BigInteger.Zero },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Values_read_as_the_table_says(string text, int id, object? expected)
    {
        var store = new KeyValueCode();
        store.ReadFromString(text);
        // The type of the expected value picks the getter. The default of -1 gives away a number
        // that was not stored, where 0 means stored but unparsable. A null expectation falls to
        // the last arm, where "absent" separates a missing id from a stored null.
        object? actual = expected switch
        {
            int => store.GetInt(id, -1),
            float => store.GetFloat(id, -1),
            double => store.GetDouble(id, -1),
            BigInteger => store.GetBigInteger(id, -1),
            bool => store.GetBool(id, true),
            long => store.GetLong(id, -1),
            _ => store.TryGetString(id, out var s) ? s : "absent",
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Unlike bad values, bad ids stop the read. The id is parsed even in a section with an unknown
    /// code, as the row for 08 shows. 2147483648 is one above int.MaxValue and so counts as an
    /// overflow, not a format error. An entry without a value is refused in the number sections
    /// listed here.
    /// </summary>
    public static TheoryData<string, Type, string> BadTexts => new()
    {
        { "&1", typeof(FormatException), "Store text has a section code of one character \"1\"; two are needed." },
        { "&01|x%1|", typeof(FormatException), "Store text id \"x\" in section 01 is not an integer." },
        { "&08|x%1|", typeof(FormatException), "Store text id \"x\" in section 08 is not an integer." },
        { "&05|%1|", typeof(FormatException), "Store text id \"\" in section 05 is not an integer." },
        { "&01|2147483648%1|", typeof(OverflowException), "Store text id \"2147483648\" in section 01 is outside the 32-bit range." },
        { "&01|5|", typeof(FormatException), "Store text entry \"5\" in section 01 has no value." },
        { "&04|5|", typeof(FormatException), "Store text entry \"5\" in section 04 has no value." },
        { "&07|5|", typeof(FormatException), "Store text entry \"5\" in section 07 has no value." },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Bad_texts_fail_with_a_clear_error(string text, Type error, string message)
    {
        var store = new KeyValueCode();
        var e = Assert.Throws(error, () => store.ReadFromString(text));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The shape of the id decides the error: digits with an optional sign are a number too large,
    /// while one stray character at the end, or signs alone, make it no number at all.
    /// </summary>
    public static TheoryData<string, Type> OverlongIds => new()
    {
        { new string('9', 5_000_000), typeof(OverflowException) },
        { "-" + new string('1', 5_000_000), typeof(OverflowException) },
        { new string('9', 4_999_999) + "x", typeof(FormatException) },
        { new string('-', 5_000_000), typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(OverlongIds))]
    public void An_overlong_id_is_refused_unparsed_with_the_error_of_its_shape_and_a_short_message(string id, Type error)
    {
        var store = new KeyValueCode();
        var e = Assert.Throws(error, () => store.ReadFromString("&01|1%1|" + id + "%2|"));
        // The message gives the length in place of the id, which keeps it under 200 characters for
        // an id of five million. The entry read before the bad one stays in the store.
        Assert.Contains($"({id.Length} characters) in section 01", e.Message);
        Assert.True(e.Message.Length < 200, e.Message);
        Assert.Equal(1, store.GetInt(1));
    }

    /// <summary>
    /// Blanks, tabs, line ends, a plus sign and leading zeros do not count against the range: five
    /// million zeros and a 7 are still 7, and a padded 2147483647 still fits.
    /// </summary>
    public static TheoryData<string, int> PaddedIds => new()
    {
        { " " + new string('0', 64) + "7 ", 7 },
        { new string('0', 5_000_000) + "7", 7 },
        { new string(' ', 5_000_000) + "-0001", -1 },
        { "\t+" + new string('0', 100) + "2147483647\n", int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(PaddedIds))]
    public void An_id_padded_past_its_digits_reads_as_its_value(string id, int expected)
    {
        var store = new KeyValueCode();
        store.ReadFromString("&01|" + id + "%5|");
        Assert.Equal(5, store.GetInt(expected));
    }

    [Fact]
    public void An_id_at_the_bound_is_still_read()
    {
        var store = new KeyValueCode();
        // 63 zeros and the 7 make 64 characters. The shortest padded id in the table above has 67.
        store.ReadFromString("&01|" + new string('0', 63) + "7%5|");
        Assert.Equal(5, store.GetInt(7));
    }

    [Fact]
    public void A_number_value_of_millions_of_digits_reads_as_unparsable_and_the_rest_of_the_text_is_read()
    {
        var store = new KeyValueCode();
        // Section 04 stands before 01 here, so reading does not depend on the written order. Both
        // huge values become 0, not the default of -1, and the entry between them is read as
        // usual.
        store.ReadFromString("&04|1%" + new string('7', 5_000_000) + "|2%12345678901234567890|&01|3%" + new string('1', 5_000_000) + "|");
        Assert.Equal(BigInteger.Zero, store.GetBigInteger(1, -1));
        Assert.Equal(BigInteger.Parse("12345678901234567890"), store.GetBigInteger(2));
        Assert.Equal(0, store.GetInt(3, -1));
    }

    /// <summary>
    /// Entries are stored one by one and nothing is rolled back: 1 and 2 are in the store when "x"
    /// fails, and 4 is never reached. A caller that catches the exception holds a partly merged
    /// store.
    /// </summary>
    [Fact]
    public void A_failed_read_keeps_what_was_merged_before_the_fault()
    {
        var store = new KeyValueCode();
        Assert.Throws<FormatException>(() => store.ReadFromString("&01|1%1|2%2|x%3|4%4|"));
        Assert.Equal(1, store.GetInt(1));
        Assert.Equal(2, store.GetInt(2));
        Assert.False(store.Exist(4));
    }

    /// <summary>
    /// Null is an error, while an empty text is a valid one without entries.
    /// </summary>
    [Fact]
    public void Null_content_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => new KeyValueCode().ReadFromString(null!));
    }

    /// <summary>
    /// An unknown code skips its whole section, whether it is letters or a number outside 01 to 07,
    /// and reading goes on with the next section.
    /// </summary>
    [Theory]
    [InlineData("&ab|1%1|&01|2%2|")]
    [InlineData("&09|1%1|&01|2%2|")]
    public void Unknown_section_codes_are_skipped(string text)
    {
        var store = new KeyValueCode();
        store.ReadFromString(text);
        Assert.False(store.Exist(1));
        Assert.Equal(2, store.GetInt(2));
    }

    /// <summary>
    /// The section separator divides sections and need not open the text, so a leading "01|" is
    /// taken as a section code too.
    /// </summary>
    [Fact]
    public void Section_without_separator_before_the_first_one_is_read_too()
    {
        var store = new KeyValueCode();
        store.ReadFromString("01|1%5|&05|2%x|");
        Assert.Equal(5, store.GetInt(1));
        Assert.Equal("x", store.GetString(2));
    }

    /// <summary>
    /// With the check off, separators inside a string are written as they are. On reading,
    /// "a|9%tail" splits into the value "a" for id 1 and a new entry 9 with "tail", and "x%y" loses
    /// everything from the "%". Two strings come back as three entries.
    /// </summary>
    [Fact]
    public void Text_holding_a_separator_is_cut_on_reading_with_the_check_off()
    {
        var store = new KeyValueCode();
        store.SetString(1, "a|9%tail");
        store.SetString(2, "x%y");
        string text = store.WriteToString();
        Assert.Equal("&01|&02|&03|&04|&05|1%a|9%tail|2%x%y|&06|&07|", text);

        var copy = new KeyValueCode();
        copy.ReadFromString(text);
        Assert.Equal("a", copy.GetString(1));
        Assert.Equal("tail", copy.GetString(9));
        Assert.Equal("x", copy.GetString(2));
    }

    [Theory]
    [InlineData("a&b")]
    [InlineData("a|b")]
    [InlineData("a%b")]
    public void Check_refuses_text_values_holding_a_separator(string value)
    {
        // The check runs when the text is written, not when the value is set, so SetString accepts
        // the value and the store still holds it after the exception.
        var store = new KeyValueCode { WriteToStringCheckSplitChar = true };
        store.SetString(12, value);
        store.SetString(13, null);
        var e = Assert.Throws<InvalidOperationException>(() => store.WriteToString());
        Assert.Equal($"KeyValueData中开启字符串检查时，字符串的值中不能包含特殊字符：&、|、% 当前键值对：12%{value}", e.Message);
        Assert.Equal(value, store.GetString(12));
    }

    [Fact]
    public void Check_passes_null_and_clean_texts()
    {
        var store = new KeyValueCode { WriteToStringCheckSplitChar = true };
        // A null has no text to search, so the check must let it through. It is then written like
        // an empty string.
        store.SetString(1, null);
        store.SetString(2, "clean");
        Assert.Equal("&01|&02|&03|&04|&05|1%|2%clean|&06|&07|", store.WriteToString());
    }

    [Fact]
    public void Subclass_separators_change_both_directions()
    {
        var store = new Custom();
        store.SetInt(1, 2);
        // With other separators in force, "&", "|" and "%" are ordinary characters and survive the
        // round trip. The section separator may be longer than one character.
        store.SetString(3, "a&b|c%d");
        string text = store.WriteToString();
        Assert.Equal("<T>01;1=2;<T>02;<T>03;<T>04;<T>05;3=a&b|c%d;<T>06;<T>07;", text);
        var copy = new Custom();
        copy.ReadFromString(text);
        Assert.Equal(2, copy.GetInt(1));
        Assert.Equal("a&b|c%d", copy.GetString(3));
    }

    [Fact]
    public void Public_separators_are_read_at_each_call()
    {
        // The initializer assigns these after the constructor has run, so separators captured at
        // construction would be missed.
        var store = new KeyValueCode { TypeSplitChar = "#", ArraySplitChar = ",", KeyValueSplitChar = ":" };
        store.SetInt(1, 2);
        Assert.Equal("#01,1:2,#02,#03,#04,#05,#06,#07,", store.WriteToString());
    }

    /// <summary>
    /// The text form is lossy: the float 3.14159274 comes back as 3.141593, and pi is cut to
    /// fifteen digits. The copy is therefore compared with the rounded values, not with those that
    /// were set.
    /// </summary>
    [Fact]
    public void Floats_keep_seven_digits_and_doubles_fifteen()
    {
        var store = new KeyValueCode();
        store.SetFloat(1, 3.14159274f);
        store.SetDouble(2, System.Math.PI);
        Assert.Equal("&01|&02|1%3.141593|&03|2%3.14159265358979|&04|&05|&06|&07|", store.WriteToString());
        var copy = new KeyValueCode();
        copy.ReadFromString(store.WriteToString());
        Assert.Equal(3.141593f, copy.GetFloat(1));
        Assert.Equal(3.14159265358979, copy.GetDouble(2));
    }

    [Fact]
    public void Number_text_follows_the_current_culture_both_ways()
    {
        var store = new KeyValueCode();
        store.SetFloat(1, 1.5f);
        string text;
        // Only the write runs under the German culture, and en-US is back when the using ends. A
        // text must be read under the culture that wrote it: "1,5" gives 1.5 under de-DE but 15
        // under en-US.
        using (new CultureScope("de-DE")) text = store.WriteToString();
        Assert.Equal("&01|&02|1%1,5|&03|&04|&05|&06|&07|", text);

        var commaReader = new KeyValueCode();
        using (new CultureScope("de-DE")) commaReader.ReadFromString(text);
        Assert.Equal(1.5f, commaReader.GetFloat(1));

        // Read under a decimal point, the comma is a group separator.
        var pointReader = new KeyValueCode();
        pointReader.ReadFromString(text);
        Assert.Equal(15f, pointReader.GetFloat(1));
    }

    [Fact]
    public void SetValue_dispatches_on_the_run_time_type()
    {
        var store = new Recording();
        store.SetValue(1, 5);
        // The type argument is object here, yet the value lands in the long map, so the boxed
        // value's own type decides and not the static one.
        store.SetValue<object>(2, 6L);
        store.SetValue(3, "t");
        store.SetValue(4, 1.5f);
        store.SetValue(5, 2.5);
        store.SetValue(6, new BigInteger(7));
        store.SetValue(7, true);
        store.SetValue<string?>(8, null);
        store.SetValue(9, 5u);
        store.SetValue(10, (short)5);
        // Null, uint and short have no map to go to. They are dropped without an exception and
        // without a hook call, so ids 8 to 10 are missing both here and in the store.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, store.Ends);
        Assert.Equal(5, store.GetInt(1));
        Assert.Equal(6L, store.GetLong(2));
        Assert.Equal("t", store.GetString(3));
        Assert.Equal(1.5f, store.GetFloat(4));
        Assert.Equal(2.5, store.GetDouble(5));
        Assert.Equal(new BigInteger(7), store.GetBigInteger(6));
        Assert.True(store.GetBool(7));
        Assert.False(store.Exist(8) || store.Exist(9) || store.Exist(10));
    }

    /// <summary>
    /// Id 1 is set only as an int, so looking it up as a string or long misses. Get then returns
    /// the caller's default, while TryGet returns false and leaves null or 0 in its out value.
    /// </summary>
    [Fact]
    public void Getters_give_defaults_and_try_getters_zero_values()
    {
        var store = new KeyValueCode();
        store.SetInt(1, 1);
        Assert.Equal(9, store.GetInt(2, 9));
        Assert.Equal("d", store.GetString(1, "d"));
        Assert.False(store.TryGetString(1, out var s));
        Assert.Null(s);
        Assert.False(store.TryGetLong(1, out var l));
        Assert.Equal(0, l);
        Assert.True(store.TryGetInt(1, out var i));
        Assert.Equal(1, i);
        Assert.True(store.Exist(1));
        Assert.False(store.Exist(2));
    }

    [Fact]
    public void Registry_hands_out_registered_stores_and_the_default_otherwise()
    {
        var a = new KeyValueCode();
        var b = new KeyValueCode();
        try
        {
            KeyValueCode.AddKeyValueCode(9101, a);
            Assert.Same(a, KeyValueCode.GetValueCode(9101));
            // Registering under a number already taken replaces the earlier store without an
            // error.
            b.AddToKeyValueCodes(9101);
            Assert.Same(b, KeyValueCode.GetValueCode(9101));
            KeyValueCode.RemoveKeyValueCode(9101);
            Assert.Same(KeyValueCode.KeyValueCodeDefaultGet, KeyValueCode.GetValueCode(9101));
            // Removing a number that is no longer registered must not throw; the finally block
            // relies on that as well.
            KeyValueCode.RemoveKeyValueCode(9101);
        }
        finally { KeyValueCode.RemoveKeyValueCode(9101); }
    }

    [Fact]
    public void Subclass_with_a_fixed_id_registers_under_it()
    {
        var store = new Custom();
        try
        {
            store.AddToKeyValueCodes();
            Assert.Same(store, KeyValueCode.GetValueCode(4242));
            // Disposing a registered store also unregisters it, so lookups fall back to the
            // default store.
            store.Dispose();
            Assert.Same(KeyValueCode.KeyValueCodeDefaultGet, KeyValueCode.GetValueCode(4242));
        }
        finally { KeyValueCode.RemoveKeyValueCode(4242); }
    }

    [Fact]
    public void Dispose_removes_only_its_own_registration()
    {
        var first = new KeyValueCode();
        var second = new KeyValueCode();
        try
        {
            first.AddToKeyValueCodes(9102);
            second.AddToKeyValueCodes(9102);
            // The first store was already replaced under 9102. Its Dispose must leave the entry
            // alone, or it would unregister the second store, which is still in use.
            first.Dispose();
            Assert.Same(second, KeyValueCode.GetValueCode(9102));

            second.SetInt(1, 3);
            second.Dispose();
            Assert.Same(KeyValueCode.KeyValueCodeDefaultGet, KeyValueCode.GetValueCode(9102));
            // Dispose ends the registration but does not clear the values, so a caller still
            // holding the store can read them.
            Assert.Equal(3, second.GetInt(1));
        }
        finally { KeyValueCode.RemoveKeyValueCode(9102); }
    }
}
