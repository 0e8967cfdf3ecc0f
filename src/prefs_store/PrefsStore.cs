using Platform.Prefs;

/// <summary>A pass-through to the engine's preference store: no key prefix, no cache, no checks of its own.</summary>
public static class PrefsStore
{
    public static void SetInt(string key, int value) => Preferences.SetInt(key, value);
    public static int GetInt(string key) => Preferences.GetInt(key);
    public static int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => Preferences.SetFloat(key, value);
    public static float GetFloat(string key) => Preferences.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Preferences.SetString(key, value);
    public static string GetString(string key) => Preferences.GetString(key);
    public static string GetString(string key, string defaultValue) => Preferences.GetString(key, defaultValue);
    public static bool HasKey(string key) => Preferences.HasKey(key);
    public static void DeleteKey(string key) => Preferences.DeleteKey(key);
    public static void DeleteAll() => Preferences.DeleteAll();
    public static void Save() => Preferences.Save();
}
