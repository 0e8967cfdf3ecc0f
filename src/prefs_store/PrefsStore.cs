using Platform.Prefs;

/// <summary>A pass-through to the engine's preference store: no key prefix, no cache, no checks of its own.</summary>
public static class PrefsStore
{
    /// <summary>Sets an integer preference.</summary>
    public static void SetInt(string key, int value) => Preferences.SetInt(key, value);
    /// <summary>The integer preference, or the store's default for a missing key.</summary>
    public static int GetInt(string key) => Preferences.GetInt(key);
    /// <summary>The integer preference, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);
    /// <summary>Sets a float preference.</summary>
    public static void SetFloat(string key, float value) => Preferences.SetFloat(key, value);
    /// <summary>The float preference, or the store's default for a missing key.</summary>
    public static float GetFloat(string key) => Preferences.GetFloat(key);
    /// <summary>The float preference, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);
    /// <summary>Sets a string preference.</summary>
    public static void SetString(string key, string value) => Preferences.SetString(key, value);
    /// <summary>The string preference, or the store's default for a missing key.</summary>
    public static string GetString(string key) => Preferences.GetString(key);
    /// <summary>The string preference, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue) => Preferences.GetString(key, defaultValue);
    /// <summary>Whether a preference of any kind exists at the key.</summary>
    public static bool HasKey(string key) => Preferences.HasKey(key);
    /// <summary>Removes a preference.</summary>
    public static void DeleteKey(string key) => Preferences.DeleteKey(key);
    /// <summary>Removes every preference.</summary>
    public static void DeleteAll() => Preferences.DeleteAll();
    /// <summary>Writes the store to disk now.</summary>
    public static void Save() => Preferences.Save();
}
