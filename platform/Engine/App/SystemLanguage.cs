using System.Globalization;

namespace Platform.Engine.App;

/// <summary>The device's language as the host reports it.</summary>
public enum SystemLanguage
{
    /// <summary>A language with no member of its own.</summary>
    Unknown,
    /// <summary>Chinese with no script given.</summary>
    Chinese,
    /// <summary>Chinese in simplified script.</summary>
    ChineseSimplified,
    /// <summary>Chinese in traditional script.</summary>
    ChineseTraditional,
    /// <summary>English.</summary>
    English,
    /// <summary>Japanese.</summary>
    Japanese,
    /// <summary>Korean.</summary>
    Korean,
    /// <summary>French.</summary>
    French,
    /// <summary>German.</summary>
    German,
    /// <summary>Russian.</summary>
    Russian,
    /// <summary>Spanish.</summary>
    Spanish,
    /// <summary>Portuguese.</summary>
    Portuguese,
    /// <summary>Vietnamese.</summary>
    Vietnamese,
    /// <summary>Italian.</summary>
    Italian,
    /// <summary>Thai.</summary>
    Thai,
    /// <summary>Indonesian.</summary>
    Indonesian,
    /// <summary>Arabic.</summary>
    Arabic,
    /// <summary>Turkish.</summary>
    Turkish,
}

/// <summary>Maps a culture to the host's language value.</summary>
public static class SystemLanguages
{
    /// <summary>The language of <paramref name="culture"/>.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        string name = culture.Name;
        switch (culture.TwoLetterISOLanguageName)
        {
            case "zh":
                if (name.Contains("Hans", StringComparison.Ordinal) || name is "zh-CN" or "zh-SG") return SystemLanguage.ChineseSimplified;
                if (name.Contains("Hant", StringComparison.Ordinal) || name is "zh-TW" or "zh-HK" or "zh-MO") return SystemLanguage.ChineseTraditional;
                return SystemLanguage.Chinese;
            case "en": return SystemLanguage.English;
            case "ja": return SystemLanguage.Japanese;
            case "ko": return SystemLanguage.Korean;
            case "fr": return SystemLanguage.French;
            case "de": return SystemLanguage.German;
            case "ru": return SystemLanguage.Russian;
            case "es": return SystemLanguage.Spanish;
            case "pt": return SystemLanguage.Portuguese;
            case "vi": return SystemLanguage.Vietnamese;
            case "it": return SystemLanguage.Italian;
            case "th": return SystemLanguage.Thai;
            case "id": return SystemLanguage.Indonesian;
            case "ar": return SystemLanguage.Arabic;
            case "tr": return SystemLanguage.Turkish;
            default: return culture.Name.Length == 0 ? SystemLanguage.English : SystemLanguage.Unknown;
        }
    }
}
