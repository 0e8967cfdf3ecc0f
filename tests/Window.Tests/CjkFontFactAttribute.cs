using Platform.Window;

namespace Window.Tests;

/// <summary>A fact about the installed Noto CJK collection: it skips itself, saying why, when fontconfig finds none.</summary>
public sealed class CjkFontFactAttribute : FactAttribute
{
    /// <summary>The family the tests look for.</summary>
    public const string Family = "Noto Sans CJK SC";

    public CjkFontFactAttribute()
    {
        if (FontLocator.FindChineseFace(Family) is not { Family: var found } || !found.Contains("CJK", StringComparison.Ordinal))
            Skip = "No Noto CJK font is installed (apt-get install fonts-noto-cjk).";
    }
}
