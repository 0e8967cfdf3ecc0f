/// <summary>Version information of the build; this build carries none.</summary>
public static class PelkoVersionHelper
{
    /// <summary>Whether the build carries a value for <paramref name="key"/>: never.</summary>
    public static bool HasKey(string key) => false;

    /// <summary>The value of <paramref name="key"/>: none in this build.</summary>
    public static bool TryGetValue(string key, out string? value)
    {
        value = null;
        return false;
    }
}
