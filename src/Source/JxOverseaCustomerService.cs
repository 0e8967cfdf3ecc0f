using Platform.Engine;
using Platform.Engine.App;

/// <summary>The customer-service pages of the overseas publisher builds, opened in the system browser.</summary>
public static class JxOverseaCustomerService
{
    /// <summary>The default customer-service page: the publisher page's chat on a messenger service.</summary>
    public const string DefaultUrl = "https://support.pelko.example/chat";

    /// <summary>The English customer-service page: an invitation to the players' group chat server.</summary>
    public const string EnglishUrl = "https://community.pelko.example/invite/en";

    /// <summary>The integer preference of the game's language setting (2 is English).</summary>
    public const string LanguageConfigKey = "LanguageConfig";

    /// <summary>Opens the English page when <paramref name="isEnglish"/>, else the default one.</summary>
    public static void Open(bool isEnglish) => EngineHost.Current.App.OpenUrl(isEnglish ? EnglishUrl : DefaultUrl);

    /// <summary>Opens the page that suits the player before login: the game's language setting, else the device language.</summary>
    public static void OpenBeforeLogin()
    {
        bool isEnglish;
        if (PrefsStore.HasKey(LanguageConfigKey)) isEnglish = PrefsStore.GetInt(LanguageConfigKey) == 2;
        else isEnglish = EngineHost.Current.App.SystemLanguage is not (SystemLanguage.Chinese or SystemLanguage.ChineseSimplified
            or SystemLanguage.ChineseTraditional or SystemLanguage.Japanese or SystemLanguage.Korean);
        Open(isEnglish);
    }
}
