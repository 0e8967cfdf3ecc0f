/*
 * Runs the built app as a separate process against nginx and judges it from outside, by exit code,
 * printed output, files left in its data folder and nginx's access log. A test prepares or spoils
 * files on disk, starts the app through the road, and for the healing cases waits for the app to
 * report the fault before putting the good bytes back. AssertEnteredTheGame closes a successful
 * run; the log and the stored files are then compared with what the update list names.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Tests.Shared;

namespace EndToEnd.Tests;

/// <summary>
/// The app against nginx over the packer's output, as the README walks it: into the game, two apps at once, and a CDN
/// that serves damaged content until the test fixes the file on disk under the running app.
/// </summary>
public sealed class StaticServerRoadTests : IDisposable
{
    private const string GameStarted = "[DemoGame] MainScene started";
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Makes the app end by itself after the main scene, which is what lets AssertEnteredTheGame
    /// wait for an exit.
    /// </summary>
    private static readonly string[] ToGame = { "--exit-after-scene", "MainScene", "--timeout", "120" };
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share a road.
    /// </summary>
    private readonly StaticServerRoad _road = new();

    public void Dispose() => _road.Dispose();

    /// <summary>
    /// Needs both signs: exit code 0 and the scene's own line. The code is checked first so that a
    /// failure shows the whole output.
    /// </summary>
    private static void AssertEnteredTheGame(AppRun run)
    {
        int code = run.WaitForExit();
        Assert.True(code == 0, $"exit code {code}:\n{run.Output}");
        Assert.Contains(GameStarted, run.Output);
    }

    /// <summary>
    /// Lower-case hex, because the result is compared as a case-sensitive string with the hashes in
    /// the update list.
    /// </summary>
    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    [NginxFact]
    public void The_packers_output_served_by_nginx_takes_the_app_into_the_main_scene_and_a_package_without_its_launch_ui_is_refused()
    {
        // The packer's own package is the one the app's build ships.
        string built = Path.Combine(RepoBuild.Output("app"), "package");
        string[] files = FilesUnder(_road.Package);
        // Equal name lists come first, so the byte comparison below finds each file on both sides.
        Assert.Equal(FilesUnder(built), files);
        Assert.Contains("ui/UI_Load.json", files);
        Assert.All(files, f => Assert.True(File.ReadAllBytes(Path.Combine(built, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_road.Package, f))), f + " differs"));

        string data = _road.NewDataFolder("data");
        // The run is closed here, before the log is read and before the package loses a file.
        using (AppRun run = _road.Run(data, ToGame)) AssertEnteredTheGame(run);

        string served = File.ReadAllText(_road.Server.AccessLog);
        // Only the start is matched, since the timestamp's value changes from run to run.
        Assert.Contains($"\"GET /{StaticServerRoad.Root}ver.config?timestamp=", served);
        Assert.Contains($"\"GET /{StaticServerRoad.Root}2/updateList.json HTTP/1.1\" 200", served);
        Assert.Contains($"\"GET /{StaticServerRoad.Root}2/catalog.json HTTP/1.1\" 200", served);
        // The list's hash is of the stored file: for the code file the unpacked one, while nginx serves it gzipped.
        Assert.Equal(_road.ListedHash("2", "core.bytes"), Md5(AppFiles.Stored(data, "core.bytes")));
        Assert.NotEqual(_road.ListedHash("2", "core.bytes"), Md5(_road.CdnFile("2/core.bytes")));
        Assert.Equal(_road.ListedHash("2", "catalog.json"), Md5(AppFiles.Stored(data, "catalog.json")));

        // Comes after the comparison and the good run, which both need this file. The refused run
        // gets a new data folder, so nothing stored by the first run plays a part.
        File.Delete(Path.Combine(_road.Package, "ui", "UI_Load.json"));
        using AppRun refused = _road.Run(_road.NewDataFolder("data-refused"), ToGame);
        Assert.Equal(5, refused.WaitForExit());
        Assert.Contains("has no launch UI (\"ui/UI_Load.json\")", refused.Output);
    }

    [NginxFact]
    public void Two_apps_at_once_each_run_their_own_analytics_receiver_and_keep_their_events_in_their_own_data_folder()
    {
        string dataA = _road.NewDataFolder("data-a"), dataB = _road.NewDataFolder("data-b");
        const string receiverLine = "[App] analytics receiver on ";
        using AppRun a = _road.Run(dataA, ToGame);
        // The second app starts only once the first has announced its receiver, so both receivers
        // are asked for while the first app lives.
        Assert.True(a.WaitForOutput(receiverLine, Within), a.Output);
        using AppRun b = _road.Run(dataB, ToGame);
        Assert.True(b.WaitForOutput(receiverLine, Within), b.Output);
        // Without an overlap the rest of the test would say nothing about two apps at once.
        Assert.False(a.HasExited, "the first app ended before the second one started its receiver");

        AssertEnteredTheGame(a);
        AssertEnteredTheGame(b);
        Assert.NotEqual(ReceiverUrl(a.Output), ReceiverUrl(b.Output));
        IReadOnlyList<JsonElement> eventsA = AppFiles.RecordedEvents(dataA), eventsB = AppFiles.RecordedEvents(dataB);
        foreach (var (events, output) in new[] { (eventsA, a.Output), (eventsB, b.Output) })
        {
            // Also keeps the id comparison below meaningful: two empty event lists would have no
            // ids in common either.
            Assert.True(events.Any(e => e.GetProperty("event").GetString() == "cdn_probe_result"), "no cdn_probe_result recorded:\n" + output);
            Assert.DoesNotContain("sending failed", output);
        }
        // Each app's events carry its own install's ids; none of one app's reached the other's receiver.
        var idsA = eventsA.Select(e => e.GetProperty("distinct_id").GetString()).ToHashSet();
        var idsB = eventsB.Select(e => e.GetProperty("distinct_id").GetString()).ToHashSet();
        Assert.Empty(idsA.Intersect(idsB));
    }

    /// <summary>
    /// Takes the text between " on " and the next comma: "[App] analytics receiver on X, more"
    /// gives "X". First throws when the line is missing, so callers wait for it beforehand.
    /// </summary>
    private static string ReceiverUrl(string output)
    {
        var line = output.Split('\n').First(l => l.Contains("[App] analytics receiver on ", StringComparison.Ordinal));
        return line[(line.IndexOf(" on ", StringComparison.Ordinal) + 4)..].Split(',')[0];
    }

    [NginxFact]
    public void A_damaged_bundle_on_the_cdn_fixed_while_the_app_waits_lets_the_game_start_without_a_restart()
    {
        string bundle = _road.CdnFile("2/addressable/main.bundle");
        byte[] good = File.ReadAllBytes(bundle);
        byte[] damaged = (byte[])good.Clone();
        // XOR with a non-zero value changes each of the four bytes and keeps the length: in a
        // 1000-byte bundle, bytes 500 to 503. The bundle must have at least 7 bytes.
        for (int i = 0; i < 4; i++) damaged[damaged.Length / 2 + i] ^= 0x5A;
        File.WriteAllBytes(bundle, damaged);

        using AppRun run = _road.Run(_road.NewDataFolder("data"), ToGame);
        // The good bytes go back only after the damage is reported; earlier, the app might never
        // meet the damaged ones.
        Assert.True(run.WaitForOutput("Bundle \"main.bundle\" download is damaged", Within), run.Output);
        File.WriteAllBytes(bundle, good);

        AssertEnteredTheGame(run);
        // IndexOf gives -1 for a missing text, which would pass as "earlier"; the wait above has
        // already shown that the damage line is there.
        Assert.True(run.Output.IndexOf("download is damaged", StringComparison.Ordinal) < run.Output.IndexOf(GameStarted, StringComparison.Ordinal));
        Assert.True(Requests(_road, "2/addressable/main.bundle") >= 2, "the bundle was not fetched again");
    }

    [NginxFact]
    public void A_catalogue_that_fails_initialisation_fixed_on_the_cdn_with_a_new_list_heals_in_the_same_process()
    {
        string catalogue = _road.CdnFile("2/catalog.json"), list = _road.CdnFile("2/updateList.json");
        byte[] goodCatalogue = File.ReadAllBytes(catalogue);
        string goodList = File.ReadAllText(list);
        // A catalogue cut short, listed with its own hash: the file stage takes it and the asset system cannot read it.
        byte[] broken = goodCatalogue[..(goodCatalogue.Length / 2)];
        File.WriteAllBytes(catalogue, broken);
        File.WriteAllText(list, goodList.Replace(_road.ListedHash("2", "catalog.json"), Convert.ToHexStringLower(MD5.HashData(broken)), StringComparison.Ordinal));

        string data = _road.NewDataFolder("data");
        using AppRun run = _road.Run(data, ToGame);
        Assert.True(run.WaitForOutput("资源系统初始化失败", Within), run.Output);
        // Both files go back, because the good catalogue does not match the hash that the altered
        // list gives.
        File.WriteAllBytes(catalogue, goodCatalogue);
        File.WriteAllText(list, goodList);

        AssertEnteredTheGame(run);
        Assert.Contains("InitializeAssetsRequest Success", run.Output);
        // The retry asked for the list again and took the catalogue it now names.
        Assert.True(Requests(_road, "2/updateList.json") >= 2, "the update list was not fetched again");
        // The stored copy must have been replaced too, not just passed over in memory.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(goodCatalogue)), Md5(AppFiles.Stored(data, "catalog.json")));
    }

    // How many GETs of the file under the hot-update root nginx answered.
    private static int Requests(StaticServerRoad road, string relativePath)
    {
        // The pattern stops at the end of the path, so a request with a query string counts too,
        // whatever its status.
        string request = $"\"GET /{StaticServerRoad.Root}{relativePath}";
        return File.ReadLines(road.Server.AccessLog).Count(l => l.Contains(request, StringComparison.Ordinal));
    }

    /// <summary>
    /// Relative paths with forward slashes in ordinal order, so two folders can be compared entry
    /// by entry. The packer's marker is skipped only at the root, as the whole relative path is
    /// compared.
    /// </summary>
    private static string[] FilesUnder(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f != ".packer-output")
            .Order(StringComparer.Ordinal).ToArray();
}
