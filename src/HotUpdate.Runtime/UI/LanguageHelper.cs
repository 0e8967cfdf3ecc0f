/// <summary>The player's stored language choice: the integer preference "LanguageType".</summary>
public class LanguageHelper
{
    /// <summary>The preference that holds the choice.</summary>
    public const string PreferenceKey = "LanguageType";

    private static LanguageType LanType;

    /// <summary>Stores <paramref name="lanType"/> as the choice and saves the preferences.</summary>
    public static void SetUserLanguage(LanguageType lanType)
    {
        LanType = lanType;
        PrefsStore.SetInt(PreferenceKey, (int)lanType);
        PrefsStore.Save();
    }

    /// <summary>The stored choice; NONE when there is none.</summary>
    public static LanguageType GetUserLanguage() => (LanguageType)PrefsStore.GetInt(PreferenceKey, 0);

    /// <summary>The last choice stored through <see cref="SetUserLanguage"/> in this process.</summary>
    internal static LanguageType LastStored => LanType;

    /// <summary>Forgets the last stored choice, as at process start.</summary>
    internal static void ResetState() => LanType = LanguageType.NONE;
}
