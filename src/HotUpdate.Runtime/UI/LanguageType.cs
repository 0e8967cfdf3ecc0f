/// <summary>The launcher's languages; the names are the keys of the language table.</summary>
public enum LanguageType
{
    NONE = 0,
    ZH_CN = 1,
    ZH_TW = 2,
    EN = 3,
    JA = 4,
    KO = 5,
    VI = 6,
    DE = 7,
    FR = 8,
    RU = 9,
    KS = 10,
    PT = 11,
    End = 12,
}
