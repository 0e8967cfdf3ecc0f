/*
 * Checks how the launcher picks its UI language and looks up its texts. A test calls Start to get
 * an engine with a chosen system culture and language table, writes its preferences, calls
 * LoadLanguage and then reads the outcome. The order matters, because LoadLanguage is what reads
 * the preferences and the table. CurrentLanguage is the language chosen, while GetUsingLang tells
 * which table row is in use, and the two can differ. The last test needs no engine and inspects
 * the shipped table itself.
 */
using System.Globalization;
using System.Text.Json;
using Platform.Engine.App;
using Platform.Engine.Logging;

namespace Launcher.Tests.HotUpdate.Runtime.UI;

public sealed class HotUpdateLanauageTests : IDisposable
{
    /// <summary>
    /// The gaps are deliberate and drive the fallback tests: a5 exists only under ZH_CN, a8 is null
    /// in both rows, JA has a string where an object belongs, and the remaining languages have no
    /// row.
    /// </summary>
    private const string Table = """
        { "ZH_CN": { "a3": "检查更新", "a5": "加载数据", "a8": null },
          "EN": { "a3": "Checking", "a8": null },
          "JA": "not an object" }
        """;

    private EngineFixture? _engine;

    /// <summary>
    /// Passing null for the table leaves the table unwritten, which is the missing-table case. The
    /// engine is kept in the field so that Dispose can end it, so call this at most once per test,
    /// or the earlier engine is lost to Dispose.
    /// </summary>
    private EngineFixture Start(string culture = "zh-CN", string? table = Table)
    {
        _engine = new EngineFixture(new AppSettings { Culture = new CultureInfo(culture) });
        if (table != null) _engine.WritePackageFile(HotUpdateLanauage.TableFile, table);
        return _engine;
    }

    public void Dispose() => _engine?.Dispose();

    // Preferences: "UserSetting" (null for none) and "LanguageType" (-1 for none).
    [Theory]
    [InlineData(null, -1, "zh-CN", LanguageType.ZH_CN, 1, 1, true)]
    [InlineData(null, 2, "en-US", LanguageType.ZH_TW, 2, 3, false)]   // a valid choice is kept and not written again
    [InlineData(null, 6, "en-US", LanguageType.EN, 3, 2, true)]       // VI has no texts: the system language decides
    [InlineData(null, 0, "zh-TW", LanguageType.ZH_TW, 2, 3, true)]
    [InlineData(null, 99, "ja-JP", LanguageType.JA, 4, 4, true)]
    [InlineData(null, -1, "es-ES", LanguageType.KS, 10, 10, true)]
    [InlineData(null, -1, "vi-VN", LanguageType.EN, 3, 2, true)]
    [InlineData(null, -1, "zh", LanguageType.ZH_TW, 2, 3, true)]
    [InlineData("{\"LanType\":4}", 1, "en-US", LanguageType.JA, 4, 4, true)]
    [InlineData("{}", 5, "en-US", LanguageType.ZH_CN, 1, 1, true)]     // the record's own default
    [InlineData("{\"LanType\":0}", -1, "fr-FR", LanguageType.FR, 8, 8, true)]
    [InlineData("{\"LanType\":6}", -1, "de-DE", LanguageType.DE, 7, 7, true)]
    public void The_language_comes_from_the_user_setting_the_stored_choice_or_the_system(string? userSetting, int stored, string culture,
        LanguageType expected, int expectedStored, int expectedIndex, bool written)
    {
        // The rows fix the order of precedence. A user setting beats the stored choice: LanType 4
        // over a stored 1 gives JA. Without a user setting, a stored language that has texts is
        // kept. If the value found is 0, out of range or has no texts, the system culture decides.
        var engine = Start(culture);
        if (userSetting != null) PrefsStore.SetString(HotUpdateLanauage.UserSettingKey, userSetting);
        // A negative number leaves the preference absent, which is a different case from a stored
        // 0.
        if (stored >= 0) PrefsStore.SetInt(LanguageHelper.PreferenceKey, stored);

        HotUpdateLanauage.LoadLanguage();

        Assert.Equal(expected, HotUpdateLanauage.CurrentLanguage);
        Assert.Equal(expectedStored, PrefsStore.GetInt(LanguageHelper.PreferenceKey));
        Assert.Equal(written ? expected : LanguageType.NONE, LanguageHelper.LastStored);
        // The UI index is a numbering of its own: EN is stored as 3 but logged as index 2, and
        // ZH_TW is stored as 2 but logged as index 3.
        Assert.Contains("[HotUpdate] UI language index: " + expectedIndex, engine.Host.Log.Messages(LogLevel.Info));
        // What was written is saved: a fresh read of the preference file sees it.
        var saved = new Platform.Prefs.PreferenceStore(Platform.Prefs.Preferences.Store.FilePath);
        // In the row that writes nothing, the 2 set by the test exists only in memory, so the
        // fresh store falls back to -1.
        Assert.Equal(written ? expectedStored : -1, saved.GetInt(LanguageHelper.PreferenceKey, -1));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"LanType\": \"JA\"}")]
    [InlineData("{\"LanType\": 1.5}")]
    public void A_broken_user_setting_is_logged_and_the_default_language_is_used(string userSetting)
    {
        // The system culture and the stored 3 both point to English, so a Chinese result can come
        // only from the built-in default.
        var engine = Start("en-US");
        PrefsStore.SetString(HotUpdateLanauage.UserSettingKey, userSetting);
        PrefsStore.SetInt(LanguageHelper.PreferenceKey, 3);

        HotUpdateLanauage.LoadLanguage();

        Assert.Equal(LanguageType.ZH_CN, HotUpdateLanauage.CurrentLanguage);
        Assert.Equal("检查更新", HotUpdateLanauage.Get("a3"));
        Assert.Contains(engine.Host.Log.Messages(LogLevel.Error), m => m.Contains("\"UserSetting\""));
        Assert.Equal(3, PrefsStore.GetInt(LanguageHelper.PreferenceKey)); // the stored choice is left as it was
    }

    [Theory]
    [InlineData(null, "不存在")]
    [InlineData("{ \"ZH_CN\": ", "无法解析")]
    [InlineData("[\"ZH_CN\"]", "不是 JSON 对象")]
    [InlineData("null", "不是 JSON 对象")]
    public void A_missing_or_broken_table_is_logged_and_the_start_up_goes_on_without_texts(string? table, string logged)
    {
        var engine = Start("en-US", table);

        HotUpdateLanauage.LoadLanguage();

        // With no table loaded the lookup gives null and not the key. Falling back to the key
        // needs a loaded table.
        Assert.Null(HotUpdateLanauage.Get("a3"));
        Assert.Equal(LanguageType.NONE, HotUpdateLanauage.GetUsingLang());
        Assert.Equal(LanguageType.EN, HotUpdateLanauage.CurrentLanguage); // the language is still chosen
        Assert.Contains(engine.Host.Log.Messages(LogLevel.Error), m => m.Contains("HotUpdateLang.json") && m.Contains(logged));
    }

    [Theory]
    [InlineData("a3", "Checking")]  // the current language has it
    [InlineData("a5", "加载数据")]  // missing in EN: the default language's text
    [InlineData("a8", "a8")]        // null in both: the key itself
    [InlineData("zz", "zz")]        // absent from both
    public void Texts_fall_back_to_the_default_language_and_then_to_the_key(string key, string expected)
    {
        Start("en-US");
        HotUpdateLanauage.LoadLanguage();
        Assert.Equal(expected, HotUpdateLanauage.Get(key));
    }

    [Fact]
    public void Before_loading_every_text_is_null_and_a_language_without_a_row_reads_the_default()
    {
        Start("ja-JP");
        Assert.Null(HotUpdateLanauage.Get("a3"));
        Assert.Equal(LanguageType.NONE, HotUpdateLanauage.GetUsingLang());

        HotUpdateLanauage.LoadLanguage(); // JA's row is not an object
        // JA has an entry in the table, so it is still reported as the language in use, although
        // each text has to come from the default row. PT below has no entry, and there the
        // reported language itself changes to ZH_CN.
        Assert.Equal(LanguageType.JA, HotUpdateLanauage.GetUsingLang());
        Assert.Equal("检查更新", HotUpdateLanauage.Get("a3"));

        HotUpdateLanauage.SetLang(LanguageType.PT); // no row at all
        Assert.Equal(LanguageType.ZH_CN, HotUpdateLanauage.GetUsingLang());
    }

    /// <summary>
    /// The shipped table is checked for these keys alone, so a new launcher key is covered only
    /// once it is added here.
    /// </summary>
    private static readonly string[] LauncherKeys = { "a1", "a2", "a3", "a4", "a5", "a6", "a7", "a8", "a107340", "a107521", "a107522" };

    [Fact]
    public void The_shipped_table_has_a_text_for_every_launcher_key_in_every_language()
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "lang", "HotUpdateLang.json")));
        var languages = Enum.GetValues<LanguageType>().Where(l => l is not (LanguageType.NONE or LanguageType.End));
        foreach (LanguageType language in languages)
        {
            Assert.True(document.RootElement.TryGetProperty(language.ToString(), out JsonElement texts), $"no row for {language}");
            foreach (string key in LauncherKeys)
            {
                // Blank text and JSON null count as missing. At run time a null would not raise an
                // error but quietly show the default language's text or the bare key.
                Assert.True(texts.TryGetProperty(key, out JsonElement text) && text.ValueKind == JsonValueKind.String
                    && text.GetString()!.Trim().Length > 0, $"{language} lacks {key}");
            }
        }
        // Every language reads differently from the default one somewhere, so no row is a forgotten copy.
        string Default(string key) => document.RootElement.GetProperty("ZH_CN").GetProperty(key).GetString()!;
        // One differing key is enough to pass, since a few texts may rightly be the same in two
        // languages.
        foreach (LanguageType language in languages.Where(l => l != LanguageType.ZH_CN))
            Assert.Contains(LauncherKeys, k => document.RootElement.GetProperty(language.ToString()).GetProperty(k).GetString() != Default(k));
    }
}
