using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Logging;
using Platform.Engine.Package;

/// <summary>The launcher's own texts by key in the player's language, from the table shipped in the app package.</summary>
public static class HotUpdateLanauage
{
    /// <summary>The language table's file in the app package.</summary>
    public const string TableFile = "HotUpdateLang.json";

    /// <summary>The string preference the game keeps its UI settings in.</summary>
    public const string UserSettingKey = "UserSetting";

    private static readonly JsonSerializerOptions SettingOptions = new() { IncludeFields = true };

    internal static Dictionary<string, JsonElement>? allLangStrings;
    private static LanguageType _lang = LanguageType.NONE;
    private static readonly LanguageType _defaultLang = LanguageType.ZH_CN;

    /// <summary>
    /// Loads the table and selects the language: the one in "UserSetting" when the game stored one, else the stored
    /// choice, else the system language's. A missing or broken table or setting is logged and never ends the
    /// start-up: without a table every text is null; a broken setting falls back to the default language.
    /// </summary>
    public static void LoadLanguage()
    {
        allLangStrings = LoadTable();
        string userSetting = PrefsStore.GetString(UserSettingKey, "");
        if (string.IsNullOrEmpty(userSetting))
        {
            SetLang(GetLanguage(LanguageHelper.GetUserLanguage()));
            return;
        }
        UISettingData? data = null;
        try
        {
            data = JsonSerializer.Deserialize<UISettingData>(userSetting, SettingOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error("[HotUpdate] \"" + UserSettingKey + "\" 无法解析，使用默认语言: " + e.Message);
        }
        if (data == null)
        {
            if (userSetting.Trim() == "null") Log.Error("[HotUpdate] \"" + UserSettingKey + "\" 为空值，使用默认语言");
            SetLang(_defaultLang);
            return;
        }
        LanguageType language = GetLanguage(data.LanType);
        LanguageHelper.SetUserLanguage(language);
        SetLang(language);
    }

    private static Dictionary<string, JsonElement>? LoadTable()
    {
        string? text;
        try
        {
            text = PackageFiles.ReadText(TableFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[HotUpdate] 语言表 " + TableFile + " 无法读取: " + e.Message);
            return null;
        }
        if (text == null)
        {
            Log.Error("[HotUpdate] 语言表 " + TableFile + " 不存在");
            return null;
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("[HotUpdate] 语言表 " + TableFile + " 不是 JSON 对象");
                return null;
            }
            var table = new Dictionary<string, JsonElement>();
            foreach (JsonProperty language in document.RootElement.EnumerateObject()) table[language.Name] = language.Value.Clone();
            return table;
        }
        catch (JsonException e)
        {
            Log.Error("[HotUpdate] 语言表 " + TableFile + " 无法解析: " + e.Message);
            return null;
        }
    }

    /// <summary>The text of <paramref name="key"/>: in the current language, else the default one, else the key itself; null before a table loaded.</summary>
    public static string? Get(string key)
    {
        if (allLangStrings == null) return null;
        return Lookup(_lang, key) ?? Lookup(_defaultLang, key) ?? key;
    }

    private static string? Lookup(LanguageType language, string key)
    {
        if (!allLangStrings!.TryGetValue(language.ToString(), out JsonElement texts) || texts.ValueKind != JsonValueKind.Object) return null;
        if (!texts.TryGetProperty(key, out JsonElement value) || value.ValueKind == JsonValueKind.Null) return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
    }

    /// <summary>Makes <paramref name="lang"/> current and reports its UI index to the launch panel.</summary>
    public static void SetLang(LanguageType lang)
    {
        int index = UIIndex(lang);
        _lang = lang;
        HotUpdateUIPanelManager.Instance.SetLanguage(index);
    }

    /// <summary>The page of a language on the panels' language controllers (ZH_TW and EN swap places).</summary>
    internal static int UIIndex(LanguageType lang) => lang switch
    {
        LanguageType.ZH_CN => 1,
        LanguageType.ZH_TW => 3,
        LanguageType.EN => 2,
        LanguageType.JA => 4,
        LanguageType.KO => 5,
        LanguageType.VI => 6,
        LanguageType.DE => 7,
        LanguageType.FR => 8,
        LanguageType.RU => 9,
        LanguageType.KS => 10,
        LanguageType.PT => 11,
        _ => 0,
    };

    /// <summary>The selected language, whether or not the table has texts for it.</summary>
    internal static LanguageType CurrentLanguage => _lang;

    /// <summary>The language whose texts <see cref="Get"/> uses; NONE without a table.</summary>
    public static LanguageType GetUsingLang()
    {
        if (allLangStrings == null) return LanguageType.NONE;
        if (allLangStrings.ContainsKey(_lang.ToString())) return _lang;
        if (allLangStrings.ContainsKey(_defaultLang.ToString())) return _defaultLang;
        return LanguageType.NONE;
    }

    /// <summary>A stored choice the launcher has texts for, kept; anything else replaced by the system language's, which is stored.</summary>
    private static LanguageType GetLanguage(LanguageType type)
    {
        if (type is >= LanguageType.ZH_CN and <= LanguageType.KO or >= LanguageType.DE and <= LanguageType.PT) return type;
        LanguageType result = EngineHost.Current.App.SystemLanguage switch
        {
            SystemLanguage.Chinese => LanguageType.ZH_TW,
            SystemLanguage.ChineseSimplified => LanguageType.ZH_CN,
            SystemLanguage.ChineseTraditional => LanguageType.ZH_TW,
            SystemLanguage.Japanese => LanguageType.JA,
            SystemLanguage.Korean => LanguageType.KO,
            SystemLanguage.French => LanguageType.FR,
            SystemLanguage.German => LanguageType.DE,
            SystemLanguage.Russian => LanguageType.RU,
            SystemLanguage.Spanish => LanguageType.KS,
            SystemLanguage.Portuguese => LanguageType.PT,
            _ => LanguageType.EN,
        };
        LanguageHelper.SetUserLanguage(result);
        return result;
    }

    /// <summary>Forgets the table and the language, as at process start.</summary>
    internal static void ResetState()
    {
        allLangStrings = null;
        _lang = LanguageType.NONE;
    }
}
