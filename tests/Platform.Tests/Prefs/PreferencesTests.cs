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
            engine.Host.Quit();
            Assert.True(File.Exists(Path.Combine(appFiles, "preferences.json")));

            var reopened = new PreferenceStore(Path.Combine(appFiles, "preferences.json"));
            Assert.Equal(2, reopened.GetInt("LanguageType"));
        }

        using var other = new EngineFixture();
        Assert.False(Preferences.HasKey("LanguageType"));
        Assert.Equal(9, Preferences.GetInt("LanguageType", 9));
    }
}
