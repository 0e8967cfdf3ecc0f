/*
 * Tests a store of int, float and string preferences that lives in memory and reaches a JSON file
 * only through Save. Most tests change one store and then open a second on the same path, which
 * shows what is really on disk. Save completes a temporary file, calls the BeforeReplace hook and
 * then puts the file in place, so a hook that throws stands for a crash between the two steps.
 * Each test has its own folder and log.
 */
using Platform.Engine.Logging;
using Platform.Prefs;

namespace Platform.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The name is unique per test but the folder is not created here. Except in the corrupt-file
    /// test, the store has to make it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        _log.Dispose();
        // Tests that never save may leave no folder behind. The resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_of_every_kind_survive_a_save_and_a_reopen()
    {
        var store = new PreferenceStore(FilePath, _log);
        store.SetInt("LanguageType", 3);
        store.SetFloat("volume", 0.125f);
        // JSON has no number for NaN, so it needs a form of its own in the file. NaN also differs
        // from itself, hence the IsNaN check after reopening.
        store.SetFloat("nan", float.NaN);
        store.SetString("PlayerUID", "玩家-42\n\"quoted\"");
        store.SetString("empty", "");
        store.Save();

        var reopened = new PreferenceStore(FilePath, _log);
        Assert.Equal(3, reopened.GetInt("LanguageType"));
        Assert.Equal(0.125f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal("玩家-42\n\"quoted\"", reopened.GetString("PlayerUID"));
        // An empty string is a stored value and not a missing one, so the default must not replace
        // it.
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("text")]
    public void Missing_key_or_other_kind_gives_the_default(string key)
    {
        var store = new PreferenceStore(FilePath, _log);
        // The "text" row asks for a number where a string is stored: nothing is converted, and the
        // caller's default comes back as for an absent key.
        store.SetString("text", "abc");
        Assert.Equal(7, store.GetInt(key, 7));
        Assert.Equal(0, store.GetInt(key));
        Assert.Equal(1.5f, store.GetFloat(key, 1.5f));
        Assert.Equal(0f, store.GetFloat(key));
    }

    [Fact]
    public void Setting_another_kind_replaces_the_value_and_delete_removes_it()
    {
        var store = new PreferenceStore(FilePath, _log);
        store.SetInt("k", 5);
        store.SetString("k", "five");
        // A key holds one value of one kind, so the int 5 is gone once the string is set.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("five", store.GetString("k"));

        store.DeleteKey("k");
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("k"));
        Assert.Equal("none", store.GetString("k", "none"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        var store = new PreferenceStore(FilePath, _log);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        // Memory is now empty while the file still says 1. Reading 2 or the default from a new
        // store would mean that a change was written without Save.
        store.DeleteAll();
        Assert.True(store.HasUnsavedChanges);

        Assert.Equal(1, new PreferenceStore(FilePath, _log).GetInt("a"));
    }

    [Theory]
    [InlineData(false)] // the process died after the temporary file was complete
    [InlineData(true)]  // ... or halfway through writing it
    public void A_crash_between_write_and_rename_keeps_the_last_saved_preferences(bool tornTemporary)
    {
        var store = new PreferenceStore(FilePath, _log);
        store.SetString("GM_ServerOverride", "old");
        store.Save();

        store.SetString("GM_ServerOverride", "new");
        // The hook receives the path of the finished temporary file. Cutting it to half its bytes
        // imitates a process that died while still writing.
        store.BeforeReplace = temp =>
        {
            if (tornTemporary)
            {
                byte[] whole = File.ReadAllBytes(temp);
                File.WriteAllBytes(temp, whole[..(whole.Length / 2)]);
            }
            throw new SimulatedCrash();
        };
        Assert.Throws<SimulatedCrash>(store.Save);
        Assert.True(File.Exists(FilePath + ".tmp"));

        var restarted = new PreferenceStore(FilePath, _log);
        Assert.Equal("old", restarted.GetString("GM_ServerOverride"));
        // Opening the store clears the leftover temporary file, whole or torn, and never takes
        // "new" from it. This is normal recovery, so no warning is logged.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(_log.Messages(LogLevel.Warning));

        // The next save of the restarted process goes through as usual.
        restarted.SetString("GM_ServerOverride", "after");
        restarted.Save();
        Assert.Equal("after", new PreferenceStore(FilePath, _log).GetString("GM_ServerOverride"));
    }

    [Fact]
    public void A_failed_save_is_retried_by_the_next_save()
    {
        var store = new PreferenceStore(FilePath, _log);
        store.SetInt("n", 1);
        store.BeforeReplace = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(store.Save);
        store.BeforeReplace = null;
        // The changes must still count as unsaved after the failure, or a later Save could take
        // the file for up to date.
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        Assert.Equal(1, new PreferenceStore(FilePath, _log).GetInt("n"));
    }

    /// <summary>
    /// The rows cover text cut off in the middle, text that is no JSON, a root that is not an
    /// object, a value of the wrong type, an entry that is not an object, and control characters.
    /// </summary>
    [Theory]
    [InlineData("{ \"entries\": { \"a\": { \"int\": 1 ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"entries\": { \"a\": { \"int\": \"one\" } } }")]
    [InlineData("{ \"entries\": { \"a\": 5 } }")]
    [InlineData("\u0000\u0001\u0002")]
    public void A_corrupt_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);

        var store = new PreferenceStore(FilePath, _log);

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(FilePath));
        // The bad file is renamed with its content untouched, so it can still be inspected, and
        // the warning gives its new path. The usual name is then free for the next save.
        string aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("unreadable") && m.Contains(aside));

        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, new PreferenceStore(FilePath, _log).GetInt("a"));
    }

    private sealed class SimulatedCrash : Exception;
}
