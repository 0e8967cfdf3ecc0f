/*
 * Checks that PrefsStore passes its calls on to the engine's Preferences. Values are written
 * through one class and read through both, so a changed key or value would show up as a
 * difference. The EngineFixture supplies the host whose store both use.
 */
using Platform.Prefs;

namespace Launcher.Tests.prefs_store;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Each_operation_reaches_the_engine_store_unchanged()
    {
        PrefsStore.SetInt("i", 3);
        PrefsStore.SetFloat("f", 1.25f);
        PrefsStore.SetString("s", "x");

        Assert.Equal((3, 1.25f, "x"), (Preferences.GetInt("i"), Preferences.GetFloat("f"), Preferences.GetString("s")));
        // The defaults 9 and "d" differ from the stored values, so a read that missed its key
        // would fail here.
        Assert.Equal((3, 1.25f, "x"), (PrefsStore.GetInt("i", 9), PrefsStore.GetFloat("f", 9), PrefsStore.GetString("s", "d")));
        Assert.True(PrefsStore.HasKey("i"));

        PrefsStore.DeleteKey("i");
        Assert.False(Preferences.HasKey("i"));
        PrefsStore.DeleteAll();
        Assert.False(Preferences.HasKey("s"));
    }

    [Fact]
    public void Reads_of_missing_keys_answer_what_the_store_answers_and_write_nothing()
    {
        Assert.Equal((Preferences.GetInt("none"), Preferences.GetFloat("none"), Preferences.GetString("none")),
            (PrefsStore.GetInt("none"), PrefsStore.GetFloat("none"), PrefsStore.GetString("none")));
        Assert.Equal(5, PrefsStore.GetInt("none", 5));
        Assert.False(Preferences.HasKey("none"));
        // Reading with a default must not store that default, or the store would now have
        // something to save.
        Assert.False(Preferences.Store.HasUnsavedChanges);
    }

    [Fact]
    public void Save_writes_the_store_file()
    {
        PrefsStore.SetString("s", "kept");
        PrefsStore.Save();
        Assert.True(File.Exists(Preferences.Store.FilePath));
    }
}
