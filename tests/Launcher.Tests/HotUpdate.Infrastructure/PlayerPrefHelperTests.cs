/*
 * Pins how PlayerPrefHelper turns typed values into preference strings and back, and how the value
 * classes built on the same keys behave. The helper reads and writes the stored text on each call,
 * falling back to the caller's default when the text is missing or does not parse. A value class
 * reads its key once when constructed, stores its default if nothing usable is there, and from
 * then on answers from its cached value while writing changes through.
 */
using System.Globalization;
using Pelko;
using Platform.Prefs;

namespace Launcher.Tests.HotUpdate.Infrastructure;

public sealed class PlayerPrefHelperTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    /// <summary>
    /// The current culture belongs to the thread and not to the fixture, so it is saved here and
    /// put back in Dispose; otherwise later tests on that thread would format numbers differently.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _engine.Dispose();
    }

    [Theory]
    [InlineData("en-US", 1.5f, "1.5")]
    [InlineData("de-DE", 1.5f, "1,5")]
    [InlineData("fr-FR", -1234.5f, "-1234,5")]
    [InlineData("en-US", 1f / 3, "0.3333333")] // seven significant digits, not the round-trip form
    [InlineData("de-DE", 123456789f, "1,234568E+08")]
    public void Floats_are_written_in_the_current_culture_with_seven_digits_and_read_back(string culture, float value, string text)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);

        PlayerPrefHelper.Set("f", value);

        Assert.Equal(text, Preferences.GetString("f"));
        // The expected value is parsed from the text and not taken from the input, because seven
        // digits lose precision: 123456789f is stored as 1,234568E+08 and reads back as 123456800.
        Assert.Equal(float.Parse(text, CultureInfo.CurrentCulture), PlayerPrefHelper.Get("f", 0f));
    }

    /// <summary>
    /// Text written under one culture can change its value under another without failing: 1.5
    /// stored as "1,5" in de-DE reads as 15 in en-US. Only text that cannot be parsed, such as
    /// "x1", gives the default of 9.
    /// </summary>
    [Theory]
    [InlineData("en-US", "1,5", 15f)] // the comma is a group separator here
    [InlineData("de-DE", "1.5", 15f)]
    [InlineData("de-DE", "1,5", 1.5f)]
    [InlineData("en-US", "x1", 9f)]
    public void Float_text_is_parsed_in_the_culture_of_the_reader(string culture, string stored, float expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Preferences.SetString("f", stored);

        Assert.Equal(expected, PlayerPrefHelper.Get("f", 9f));
    }

    /// <summary>
    /// In the first three rows the default is the opposite of the expected value, so falling back
    /// cannot pass for parsing. "yes" is not a recognised word and returns the default, true.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("FALSE", true, false)]
    [InlineData(" True ", false, true)]
    [InlineData("yes", true, true)]
    public void Bools_read_the_words_in_any_case_else_the_default(string stored, bool defaultValue, bool expected)
    {
        Preferences.SetString("b", stored);
        Assert.Equal(expected, PlayerPrefHelper.Get("b", defaultValue));
    }

    [Fact]
    public void Bools_and_ints_are_written_as_their_plain_text()
    {
        PlayerPrefHelper.Set("b", true);
        PlayerPrefHelper.Set("i", -42);
        PlayerPrefHelper.Set("s", "text");
        Assert.Equal(("True", "-42", "text"), (Preferences.GetString("b"), Preferences.GetString("i"), Preferences.GetString("s")));
    }

    [Fact]
    public void An_int_that_does_not_parse_reads_as_the_default_and_stays_stored()
    {
        Preferences.SetString("i", "abc");

        Assert.Equal(7, PlayerPrefHelper.Get("i", 7));
        Assert.Equal("abc", Preferences.GetString("i"));

        // Unlike the plain Get above, constructing the value class overwrites the unusable "abc"
        // with its default, 7.
        var saved = new IntPlayerPreSaveData("i", 7);
        Assert.Equal(7, saved.Value);
        Assert.Equal("7", Preferences.GetString("i"));
    }

    [Fact]
    public void Missing_keys_read_as_defaults_and_delete_removes()
    {
        Assert.Equal(("d", 3, true, 2.5f), (PlayerPrefHelper.Get("none", "d"), PlayerPrefHelper.Get("none", 3), PlayerPrefHelper.Get("none", true), PlayerPrefHelper.Get("none", 2.5f)));
        // Reading with a default must not create the key; storing the default is left to the value
        // classes.
        Assert.False(Preferences.HasKey("none"));

        PlayerPrefHelper.Set("gone", 1);
        PlayerPrefHelper.Delete("gone");
        Assert.False(Preferences.HasKey("gone"));
    }

    [Fact]
    public void A_value_class_on_a_missing_key_stores_its_default_at_once_and_writes_through()
    {
        var text = new StringPlayerPreSaveData("s", "hello");
        var flag = new BoolPlayerPreSaveData("b", true);
        var number = new FloatPlayerPreSaveData("f", 0.25f);

        Assert.Equal(("hello", "True", "0.25"), (Preferences.GetString("s"), Preferences.GetString("b"), Preferences.GetString("f", "?")));
        number.Value = 2f;
        flag.Value = false;
        Assert.Equal(("2", "False"), (Preferences.GetString("f"), Preferences.GetString("b")));
        Assert.Equal("hello", text.Value);
    }

    [Fact]
    public void A_value_class_keeps_its_cached_value_when_the_preference_changes_behind_it()
    {
        Preferences.SetString("i", "5");
        var saved = new IntPlayerPreSaveData("i", 0);

        // Writes the preference without going through the saved object, which still holds the 5 it
        // read when constructed.
        PlayerPrefHelper.Set("i", 9);

        Assert.Equal(5, saved.Value);
    }
}
