/*
 * Starts an engine host on a throwaway data folder and checks where the files in it end up. In the
 * old layout everything lies directly in that folder; the new one keeps hot-update files under
 * persistent and the app's own files, such as preferences and logs, under app. The tests lay files
 * down, start a host, which makes any move as it starts, and then compare folder listings. The
 * saved preferences, with LanguageType 3, show whether the player's data came through.
 */
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Logging;
using Platform.Prefs;
using Tests.Shared;

namespace Platform.Tests.Engine;

public sealed class DataLayoutTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "data-layout-" + Guid.NewGuid().ToString("N"));

    public DataLayoutTests() => Directory.CreateDirectory(_data);

    /// <summary>
    /// Also removes the sibling folder ending in -app, which a host uses when only the persistent
    /// folder is chosen. An IOException is swallowed, so a folder still in use does not fail a test
    /// that passed.
    /// </summary>
    public void Dispose()
    {
        foreach (string folder in new[] { _data, _data + "-app" })
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string Persistent => Path.Combine(_data, "persistent");
    private string AppFiles => Path.Combine(_data, "app");

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void WritePlayerPreferences(string folder)
    {
        var store = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
        store.SetInt("LanguageType", 3);
        store.SetString("PlayerUID", "player-7");
        store.Save();
    }

    /// <summary>
    /// Only DataPath is set, which leaves the host to work out the persistent and app folders and
    /// to move an old layout.
    /// </summary>
    private EngineHost Start() => new(new EngineOptions { App = new AppSettings { DataPath = _data } });

    /// <summary>
    /// Lists files and folders one level deep in ordinal order, so the expected arrays have to be
    /// written in that order too.
    /// </summary>
    private static string[] Names(string folder) =>
        Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void An_old_layout_is_moved_over_keeping_the_players_preferences_and_the_hot_update_files()
    {
        WritePlayerPreferences(_data);
        Write("app.log", "old log\n");
        Write("device-id", "0123456789abcdef0123456789abcdef");
        Write("analytics-received.jsonl", "{\"id\":\"1\"}\n");
        Write("asset-cache/ab.bundle", "cached bundle");
        Write("analytics/game/pending.jsonl", "{\"id\":\"2\"}\n");
        Write("catalog.json", "catalogue");
        Write("core.bytes", "code");
        // Listed files were free to take the names the new folders have.
        Write("persistent", "a listed file called persistent");
        Write("app", "a listed file called app");

        using (var host = Start())
        {
            Assert.Equal((Persistent, AppFiles), (host.App.PersistentDataPath, host.App.AppFilesPath));
            Assert.Equal(3, Preferences.For(host).GetInt("LanguageType"));
            Assert.Equal("player-7", Preferences.For(host).GetString("PlayerUID"));
            // Ten counts top-level entries, a folder as one: six of the app's own, including the
            // analytics and asset-cache folders, and four hot-update files, two of them named app
            // and persistent.
            Assert.Contains(host.Log.Messages(LogLevel.Info), m => m.StartsWith("Moved 10 entries of the old data layout", StringComparison.Ordinal));
        }

        // Both names are folders now. The files that had them moved inside persistent, so the file
        // app became persistent/app.
        Assert.Equal(new[] { "app", "persistent" }, Names(_data));
        Assert.Equal(new[] { "app", "catalog.json", "core.bytes", "persistent" }, Names(Persistent));
        Assert.Equal("a listed file called persistent", File.ReadAllText(Path.Combine(Persistent, "persistent")));
        Assert.Equal("a listed file called app", File.ReadAllText(Path.Combine(Persistent, "app")));
        Assert.Equal("code", File.ReadAllText(Path.Combine(Persistent, "core.bytes")));
        Assert.Equal(new[] { "analytics", "analytics-received.jsonl", "app.log", "asset-cache", "device-id", "preferences.json" }, Names(AppFiles));
        Assert.Equal("old log\n", File.ReadAllText(Path.Combine(AppFiles, "app.log")));
        Assert.Equal("cached bundle", File.ReadAllText(Path.Combine(AppFiles, "asset-cache", "ab.bundle")));
        Assert.Equal("{\"id\":\"2\"}\n", File.ReadAllText(Path.Combine(AppFiles, "analytics", "game", "pending.jsonl")));
    }

    [Fact]
    public void A_listed_file_that_took_an_app_folder_name_goes_with_the_hot_update_files()
    {
        WritePlayerPreferences(_data);
        // The app's own asset-cache is a folder, so a file of that name counts as a hot-update
        // file and goes to persistent.
        Write("asset-cache", "a listed file called asset-cache");

        using (var host = Start()) Assert.Equal(3, Preferences.For(host).GetInt("LanguageType"));

        Assert.Equal("a listed file called asset-cache", File.ReadAllText(Path.Combine(Persistent, "asset-cache")));
        Assert.Equal(new[] { "preferences.json" }, Names(AppFiles));
    }

    [Fact]
    public void The_lock_file_of_the_folders_owner_stays_in_the_data_folder_while_an_old_layout_moves_over()
    {
        WritePlayerPreferences(_data);
        Write("core.bytes", "code");
        // The lock file is held open with no sharing while the host starts. It must stay put and
        // not be taken for a hot-update file.
        using var owner = new FileStream(Path.Combine(_data, DataLayout.LockFile), FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);

        using (Start()) { }

        Assert.Equal(new[] { DataLayout.LockFile, "app", "persistent" }, Names(_data));
        Assert.Equal(new[] { "core.bytes" }, Names(Persistent));
    }

    [Fact]
    public void A_move_cut_short_is_finished_by_the_next_start()
    {
        // The state a start killed between two renames leaves: the app's files moved, some hot-update files not yet.
        WritePlayerPreferences(AppFiles);
        // This marker tells an unfinished move from a finished one. Without it, a data folder that
        // has app and persistent is taken as the new layout and loose files stay, as the test with
        // notes.txt shows. It must be gone once the move is done.
        Write("app/.moving-old-layout", "");
        Write("persistent/catalog.json", "catalogue");
        Write("core.bytes", "code");
        Write("settings.json", "settings");

        using (var host = Start()) Assert.Equal(3, Preferences.For(host).GetInt("LanguageType"));

        Assert.Equal(new[] { "app", "persistent" }, Names(_data));
        Assert.Equal(new[] { "catalog.json", "core.bytes", "settings.json" }, Names(Persistent));
        Assert.Equal(new[] { "preferences.json" }, Names(AppFiles));
    }

    [TmpfsFact]
    public void A_move_that_cannot_be_made_keeps_the_old_layout_for_that_run_with_the_players_preferences()
    {
        // The files have to be written before the mount turns read-only. The host is declared
        // after the mount, so it is disposed first and the file system is not taken away under it.
        using var disk = TmpfsMount.Over(_data, 1024 * 1024);
        WritePlayerPreferences(_data);
        Write("catalog.json", "catalogue");
        disk.MakeReadOnly();

        using var host = Start();

        Assert.Equal((_data, _data), (host.App.PersistentDataPath, host.App.AppFilesPath));
        Assert.Equal(3, Preferences.For(host).GetInt("LanguageType"));
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.StartsWith($"Could not move the old data layout in {_data} over, this run keeps it: ", StringComparison.Ordinal));
        // Both files are still in place and no app or persistent folder was added, so nothing was
        // moved in part.
        Assert.Equal(new[] { "catalog.json", "preferences.json" }, Names(_data));
    }

    [Fact]
    public void An_entry_whose_new_place_is_taken_stays_where_it_is_and_nothing_is_lost()
    {
        WritePlayerPreferences(_data);
        Directory.CreateDirectory(AppFiles);
        // The app folder already has preferences with 5, against 3 in the old file. The ones in
        // the app folder must win, and the old file must stay, neither overwriting them nor being
        // deleted.
        var newer = new PreferenceStore(Path.Combine(AppFiles, PreferenceStore.FileName));
        newer.SetInt("LanguageType", 5);
        newer.Save();

        using (var host = Start())
        {
            Assert.Equal(5, Preferences.For(host).GetInt("LanguageType"));
            Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("stays where it is", StringComparison.Ordinal));
        }
        Assert.Equal(3, new PreferenceStore(Path.Combine(_data, PreferenceStore.FileName)).GetInt("LanguageType"));
    }

    [Fact]
    public void A_new_layout_and_a_folder_the_app_never_used_are_left_alone()
    {
        Write("persistent/catalog.json", "catalogue");
        Write("app/preferences.json", "{}");
        // A loose file beside the two new folders is no sign of an old layout, so it is not swept
        // into persistent.
        Write("notes.txt", "the player's own file");

        using (Start()) { }
        Assert.Equal(new[] { "app", "notes.txt", "persistent" }, Names(_data));
        Assert.Equal(new[] { "catalog.json" }, Names(Persistent));
    }

    [Fact]
    public void Chosen_folders_are_taken_as_they_are_and_never_moved_into()
    {
        WritePlayerPreferences(_data);
        Write("catalog.json", "catalogue");
        // The folder is given as PersistentDataPath and not as DataPath, so the preferences and
        // catalogue at its top are not treated as an old layout, and the app's files get a sibling
        // folder.
        using (var host = new EngineHost(new EngineOptions { App = new AppSettings { PersistentDataPath = _data } }))
            Assert.Equal(_data + "-app", host.App.AppFilesPath);
        Assert.Equal(new[] { "catalog.json", "preferences.json" }, Names(_data));
    }
}
