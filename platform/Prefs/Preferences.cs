using System.Runtime.CompilerServices;
using Platform.Engine;

namespace Platform.Prefs;

/// <summary>
/// The preference store of the current engine host, as static calls. Each host gets one store, opened on first use
/// from "preferences.json" in the app's own folder and saved when the host quits.
/// </summary>
public static class Preferences
{
    private static readonly ConditionalWeakTable<EngineHost, PreferenceStore> s_stores = new();

    /// <summary>The current host's store.</summary>
    public static PreferenceStore Store => For(EngineHost.Current);

    /// <summary>The store of <paramref name="host"/>, opened on first use.</summary>
    public static PreferenceStore For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return s_stores.GetValue(host, static h =>
        {
            var store = new PreferenceStore(Path.Combine(h.App.AppFilesPath, PreferenceStore.FileName), h.Log);
            h.Quitting += () =>
            {
                try { store.Save(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    h.Log.Error($"Saving the preferences to {store.FilePath} at quit failed: {e.Message}");
                }
            };
            return store;
        });
    }

    /// <summary>Sets an integer preference.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>The integer at <paramref name="key"/>, or 0.</summary>
    public static int GetInt(string key) => Store.GetInt(key);
    /// <summary>The integer at <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    /// <summary>Sets a float preference.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    /// <summary>The float at <paramref name="key"/>, or 0.</summary>
    public static float GetFloat(string key) => Store.GetFloat(key);
    /// <summary>The float at <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    /// <summary>Sets a string preference.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>The string at <paramref name="key"/>, or the empty string.</summary>
    public static string GetString(string key) => Store.GetString(key);
    /// <summary>The string at <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    /// <summary>Whether a preference exists at <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>Removes the preference at <paramref name="key"/>.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Removes every preference.</summary>
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// Writes the preferences to disk. A save that fails (a full or read-only disk) is logged and the values stay
    /// in memory, unsaved, so play goes on; a later save writes them once it can.
    /// </summary>
    public static void Save()
    {
        EngineHost host = EngineHost.Current;
        PreferenceStore store = For(host);
        try
        {
            store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"Saving the preferences to {store.FilePath} failed, they are kept in memory: {e.Message}");
        }
    }
}
