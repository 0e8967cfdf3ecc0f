using System.Globalization;
using Platform.Prefs;

namespace Pelko;

/// <summary>
/// Strings, ints, bools and floats kept as text in string preferences. Numbers follow the current culture:
/// floats are written with at most 7 significant digits; a text that does not parse reads as the default.
/// </summary>
public static class PlayerPrefHelper
{
    /// <summary>Writes <paramref name="data"/> as the string preference <paramref name="key"/>.</summary>
    public static void Set(string key, string data) => Preferences.SetString(key, data);

    /// <summary>Writes the decimal text of <paramref name="data"/> (current culture).</summary>
    public static void Set(string key, int data) => Preferences.SetString(key, ToText(data));

    /// <summary>Writes "True" or "False".</summary>
    public static void Set(string key, bool data) => Preferences.SetString(key, ToText(data));

    /// <summary>Writes <paramref name="data"/> with at most 7 significant digits (current culture).</summary>
    public static void Set(string key, float data) => Preferences.SetString(key, ToText(data));

    /// <summary>The string preference <paramref name="key"/>, or <paramref name="defaultValue"/> when it does not exist.</summary>
    public static string Get(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

    /// <summary>The preference parsed as an integer (current culture), or <paramref name="defaultValue"/>.</summary>
    public static int Get(string key, int defaultValue) =>
        int.TryParse(Preferences.GetString(key, ToText(defaultValue)), NumberStyles.Integer, CultureInfo.CurrentCulture, out int value)
            ? value : defaultValue;

    /// <summary>The preference parsed as a boolean (any letter case), or <paramref name="defaultValue"/>.</summary>
    public static bool Get(string key, bool defaultValue) =>
        bool.TryParse(Preferences.GetString(key, ToText(defaultValue)), out bool value) ? value : defaultValue;

    /// <summary>The preference parsed as a float (current culture), or <paramref name="defaultValue"/>.</summary>
    public static float Get(string key, float defaultValue) =>
        float.TryParse(Preferences.GetString(key, ToText(defaultValue)), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float value)
            ? value : defaultValue;

    /// <summary>Removes the preference <paramref name="saveKey"/>.</summary>
    public static void Delete(string saveKey) => Preferences.DeleteKey(saveKey);

    internal static string ToText(int value) => value.ToString(CultureInfo.CurrentCulture);

    internal static string ToText(bool value) => value ? "True" : "False";

    internal static string ToText(float value) => value.ToString("G7", CultureInfo.CurrentCulture);
}
