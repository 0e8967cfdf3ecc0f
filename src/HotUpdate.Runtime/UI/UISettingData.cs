/// <summary>The player's UI settings, kept as JSON in the string preference "UserSetting" by the game.</summary>
public class UISettingData
{
    /// <summary>The chosen language (a JSON number).</summary>
    public LanguageType LanType = LanguageType.ZH_CN;
}
