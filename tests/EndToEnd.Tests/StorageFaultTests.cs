/*
 * Starts the app as a process in an AppWorld whose storage is made difficult, and checks what it
 * prints, stores and requests. RunToGame serves both as the check and as the way to get a real
 * install, which tests then rearrange, copy to a small tmpfs disk or start again. Preferences are
 * planted before the run under test and read back from disk afterwards. Request records are
 * cleared before a second start, so that what is counted belongs to that start alone.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Platform.Prefs;
using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>The app against storage that fights it: listed names of its own files, a full disk, a read-only folder.</summary>
public sealed class StorageFaultTests : IDisposable
{
    private const string GameStarted = "[DemoGame] MainScene started";
    /// <summary>
    /// The preference the tests plant before a start and read back after it, each with its own
    /// number.
    /// </summary>
    private const string PlayerKey = "StarsCollected";
    private static readonly string[] ToGame = { "--exit-after-scene", "MainScene", "--timeout", "120" };
    private readonly AppWorld _world = new();

    /// <summary>
    /// Runs before each test, as xUnit builds a new instance for each; ListAlso edits the list of
    /// this same version.
    /// </summary>
    public StorageFaultTests() => _world.UseVersion("1");

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The run is disposed on return, so callers may move or read the data folder straight away.
    /// </summary>
    private string RunToGame()
    {
        using AppRun run = _world.Run(ToGame);
        int code = run.WaitForExit();
        Assert.True(code == 0, $"exit code {code}:\n{run.Output}");
        Assert.Contains(GameStarted, run.Output);
        return run.Output;
    }

    // Adds files of the given names to the update list of version 1, with the CDN's bytes for each.
    private Dictionary<string, byte[]> ListAlso(params string[] names)
    {
        string listPath = Path.Combine(_world.CdnRoot, AppWorld.Root, "1", "updateList.json");
        JsonNode list = JsonNode.Parse(File.ReadAllText(listPath))!;
        var bytes = new Dictionary<string, byte[]>();
        foreach (string name in names)
        {
            // The text contains the file's name, so one listed file stored in place of another
            // would be noticed.
            bytes[name] = Encoding.UTF8.GetBytes("the CDN's own " + name + "\n");
            File.WriteAllBytes(Path.Combine(_world.CdnRoot, AppWorld.Root, "1", name), bytes[name]);
            // Hashed from the same bytes that were just written, so the entry and the served file
            // agree.
            list["list"]!.AsArray().Add(new JsonObject { ["fileName"] = name, ["hash"] = Convert.ToHexStringLower(MD5.HashData(bytes[name])) });
        }
        File.WriteAllText(listPath, list.ToJsonString());
        return bytes;
    }

    [Fact]
    public void Listed_names_of_the_apps_own_files_are_stored_as_hot_update_files_and_leave_the_apps_files_and_the_players_preferences_untouched()
    {
        _world.SetPreference(PlayerKey, 7);
        // Names such as preferences.json and app.log also exist in the app's own folder, so each
        // must end up as two separate files.
        var listed = ListAlso("preferences.json", "app.log", "analytics-received.jsonl", "asset-cache", "device-id");

        // The first start downloads the listed files; the second meets them already stored.
        for (int start = 1; start <= 2; start++)
        {
            string output = RunToGame();
            foreach (var (name, bytes) in listed)
                Assert.True(File.ReadAllBytes(Path.Combine(_world.PersistentPath, name)).SequenceEqual(bytes), $"start {start}: {name} is not the listed file");
            // A new store reads the file from disk, so the value is what the app left there.
            Assert.Equal(7, new PreferenceStore(Path.Combine(_world.AppFilesPath, PreferenceStore.FileName)).GetInt(PlayerKey));
            // The listed preferences.json is plain text, not JSON; a copy set aside as corrupt
            // would mean it was taken for the player's preferences.
            Assert.Empty(Directory.GetFiles(_world.AppFilesPath, "preferences.json.corrupt-*"));
            Assert.DoesNotContain("unreadable", output);
            // The log goes on in the app's folder, while the listed app.log above still holds
            // exactly the CDN's bytes.
            Assert.Contains(GameStarted, File.ReadAllText(Path.Combine(_world.AppFilesPath, "app.log")));
        }
    }

    [Fact]
    public void An_install_laid_out_the_old_way_moves_over_keeping_the_players_preferences_and_downloads_nothing_again()
    {
        // A normal run makes a complete install, which is then taken apart into the old layout.
        RunToGame();
        _world.SetPreference(PlayerKey, 9);
        // The old layout: the app's files and the hot-update files side by side in the data folder.
        foreach (string folder in new[] { _world.PersistentPath, _world.AppFilesPath })
            foreach (string entry in Directory.EnumerateFileSystemEntries(folder))
                Move(entry, Path.Combine(_world.DataPath, Path.GetFileName(entry)));
        // A delete without recursion throws when anything is left inside, so it also proves that
        // both folders were emptied.
        Directory.Delete(_world.PersistentPath);
        Directory.Delete(_world.AppFilesPath);
        // Forgets the first run's downloads, which would otherwise fail the check below.
        _world.Cdn.ClearRequests();

        string output = RunToGame();

        Assert.Contains("Moved ", output);
        Assert.Equal(9, new PreferenceStore(Path.Combine(_world.AppFilesPath, PreferenceStore.FileName)).GetInt(PlayerKey));
        Assert.DoesNotContain(_world.Downloads(), p => p is "1/core.bytes" or "1/catalog.json" or "1/catalog.bundle" or "1/settings.json");
        // The owner's lock stays where it was taken: moved with the hot-update files it would keep no second app out.
        Assert.Equal(new[] { ".lock", "app", "persistent" }, Directory.EnumerateFileSystemEntries(_world.DataPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Files and folders need different calls. Neither replaces an existing target, so a name
    /// present in both source folders would throw instead of losing one.
    /// </summary>
    private static void Move(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
    }

    [TmpfsTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_warm_start_on_a_full_or_read_only_disk_reaches_the_main_scene(bool readOnly)
    {
        RunToGame();
        _world.SetPreference(PlayerKey, 4);
        string first = _world.DataPath + "-first";
        // The install is set aside first, because the new disk is mounted at its path and would
        // hide it.
        Directory.Move(_world.DataPath, first);
        // Rounds each file up to whole 4096-byte blocks with integer division: 1 byte counts as
        // 4096, 4097 bytes as 8192, an empty file as 0.
        long used = Directory.EnumerateFiles(first, "*", SearchOption.AllDirectories).Sum(f => (new FileInfo(f).Length + 4095) / 4096 * 4096);
        // One MiB above the files' own need, so that the copy fits.
        using var disk = TmpfsMount.Over(_world.DataPath, used + 1024 * 1024);
        CopyTree(first, _world.DataPath);
        // Only after the copy, which needs a writable disk with room on it.
        if (readOnly) disk.MakeReadOnly();
        else Assert.True(disk.Fill() > 0);
        _world.Cdn.ClearRequests();

        RunToGame();

        Assert.DoesNotContain(_world.Downloads(), p => p is "1/core.bytes" or "1/catalog.json" or "1/catalog.bundle" or "1/settings.json");
        Assert.Equal(4, new PreferenceStore(Path.Combine(_world.AppFilesPath, PreferenceStore.FileName)).GetInt(PlayerKey));
    }

    // With the persistent folder already there, the first write that fails is a stored file's; without it, the folder's.
    [TmpfsTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fresh_start_on_a_read_only_data_folder_probes_the_cdn_and_fails_the_file_stage_with_the_storage_error_at_each_attempt(bool persistentFolderThere)
    {
        using var disk = TmpfsMount.Over(_world.DataPath, 1024 * 1024);
        // Must come before the disk turns read-only, when the folder could no longer be made.
        if (persistentFolderThere) Directory.CreateDirectory(_world.PersistentPath);
        disk.MakeReadOnly();
        const string systemText = "Read-only file system";
        // Ends at the open bracket; the system's own text is looked for separately in the same
        // line.
        string failure = $"Initialize Failed with error The folder \"{_world.PersistentPath}\" cannot be written (";

        using AppRun run = _world.Run(ToGame);
        // The launcher retries a failed stage after a re-probe of the routes, a few seconds apart.
        run.WaitUntil(o => StageFailures(o, failure, systemText) >= 2, TimeSpan.FromSeconds(60));

        string output = run.Output;
        // The app must still be running: a failed stage is tried again, not answered with an exit.
        Assert.False(run.HasExited, output);
        Assert.True(StageFailures(output, failure, systemText) >= 2, output);
        Assert.Contains(_world.PersistentPath, output);
        // The version file may be requested with or without a query, so both forms count.
        Assert.Contains(_world.RequestedPaths(), p => p.EndsWith(AppWorld.Root + "ver.config", StringComparison.Ordinal) || p.Contains(AppWorld.Root + "ver.config?", StringComparison.Ordinal));
        // The preference save of the start-up failed too, and said so, without ending the start-up.
        Assert.Contains("Saving the preferences to ", output);
    }

    [TmpfsFact]
    public void A_fresh_start_on_a_full_persistent_folder_waits_longer_each_time_reports_no_cdn_failover_and_heals_once_space_is_freed()
    {
        // Only the persistent folder is on the full disk; the app's own folder stays outside it.
        using var disk = TmpfsMount.Over(_world.PersistentPath, 1024 * 1024);
        Assert.True(disk.Fill() > 0);

        using AppRun run = _world.Run(ToGame);
        // The 2 s wait is the second one, so space is freed only after two failures have been
        // reported.
        Assert.True(run.WaitForOutput("; trying again in 2 s", TimeSpan.FromSeconds(60)), run.Output);
        // Removes the file that took up the space, while the app is still running.
        File.Delete(Path.Combine(_world.PersistentPath, "filler"));
        int code = run.WaitForExit();

        string output = run.Output;
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains(GameStarted, output);
        string[] waits = output.Split('\n').Where(l => l.Contains("[HotUpdate] Storage failed: ", StringComparison.Ordinal)).ToArray();
        // Guards the two indexed checks below and keeps Assert.All from passing on an empty array.
        Assert.True(waits.Length >= 2, output);
        Assert.All(waits, l => Assert.Contains("No space left on device", l));
        Assert.All(waits, l => Assert.Contains(_world.PersistentPath, l));
        // The delay goes from 1 s to 2 s. TrimEnd drops white space left by splitting at line
        // feeds.
        Assert.EndsWith("; trying again in 1 s", waits[0].TrimEnd());
        Assert.EndsWith("; trying again in 2 s", waits[1].TrimEnd());
        // Only the start-up probe asked the routes: three HEAD requests, and no failover to report.
        Assert.Equal(3, _world.RequestedPaths().Count(p => p.StartsWith("HEAD ", StringComparison.Ordinal) && p.EndsWith("/ver.config", StringComparison.Ordinal)));
        // Waits for an event that must arrive first; without it, an empty failover list could just
        // mean that no events came through.
        Assert.True(_world.WaitForEvent("cdn_probe_result", TimeSpan.FromSeconds(10)), "the start-up probe reached no receiver");
        Assert.Empty(_world.Events("cdn_failover"));
    }

    /// <summary>
    /// Counts lines holding both texts, so a failure line with another system error does not count.
    /// </summary>
    private static int StageFailures(string output, string failure, string systemText) =>
        output.Split('\n').Count(l => l.Contains(failure, StringComparison.Ordinal) && l.Contains(systemText, StringComparison.Ordinal));

    /// <summary>
    /// Keeps the relative paths: a/b.txt under one root becomes a/b.txt under the other. Folders
    /// without files are not recreated, and an existing target file makes the copy throw.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
