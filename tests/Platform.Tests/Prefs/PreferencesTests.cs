/*
 * Tests the static Preferences front, whose store depends on which engine host is current. One
 * test writes through the static calls, quits the host and reads the file directly, then starts a
 * second host to show that nothing carries over. The other puts a file where the folder should be,
 * so that every save fails, and follows the error log and the values in memory.
 */
using Platform.Prefs;

namespace Platform.Tests.Prefs;

public sealed class PreferencesTests
{
    [Fact]
    public void The_static_store_belongs_to_the_current_host_and_is_saved_when_it_quits()
    {
        string appFiles;
        using (var engine = new EngineFixture())
        {
            appFiles = engine.Host.App.AppFilesPath;
            Preferences.SetInt("LanguageType", 2);
            Preferences.SetString("PlayerUID", "p1");
            Assert.True(Preferences.HasKey("LanguageType"));
            Assert.Same(Preferences.Store, Preferences.For(engine.Host));
            // Save is never called here; quitting alone has to write the file.
            engine.Host.Quit();
            Assert.True(File.Exists(Path.Combine(appFiles, "preferences.json")));

            // Reads the file through a separate store, so values held in memory by the static one
            // cannot hide a missing write.
            var reopened = new PreferenceStore(Path.Combine(appFiles, "preferences.json"));
            Assert.Equal(2, reopened.GetInt("LanguageType"));
        }

        // The same static calls now reach the new host's store, which knows nothing of the first
        // one's values.
        using var other = new EngineFixture();
        Assert.False(Preferences.HasKey("LanguageType"));
        Assert.Equal(9, Preferences.GetInt("LanguageType", 9));
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_with_its_path_and_the_values_stay_in_memory()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prefs-blocked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // A file where the app's folder should be: no preference file can be made under it.
        string blocked = Path.Combine(folder, "app");
        File.WriteAllText(blocked, "in the way");
        try
        {
            using var engine = new EngineFixture(new Platform.Engine.App.AppSettings { PersistentDataPath = Path.Combine(folder, "persistent"), AppFilesPath = blocked });
            Preferences.SetInt("LanguageType", 2);
            // The failure goes to the log and is not thrown, so the game code that called Save
            // carries on.
            Preferences.Save();

            Assert.Equal(2, Preferences.GetInt("LanguageType"));
            Assert.True(Preferences.Store.HasUnsavedChanges);
            string error = Assert.Single(engine.Host.Log.Messages(Platform.Engine.Logging.LogLevel.Error));
            Assert.StartsWith($"Saving the preferences to {Path.Combine(blocked, "preferences.json")} failed, they are kept in memory: ", error);
            engine.Host.Quit();
            // Quitting tries to save again because the changes are still pending, which adds the
            // second error.
            Assert.Equal(2, engine.Host.Log.Messages(Platform.Engine.Logging.LogLevel.Error).Count);
        }
        finally
        {
            // The engine is declared inside the try block, so it is disposed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
