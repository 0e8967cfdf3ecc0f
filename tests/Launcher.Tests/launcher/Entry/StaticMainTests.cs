using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Threading;
using Launcher.Tests.HotUpdate.Runtime.Stages;
using Launcher.Tests.Servers;
using Pelko;
using Platform.DebugPanel;
using Platform.Engine.App;
using Platform.Engine.Objects;
using Platform.UI;
using Servers.AnalyticsReceiver;
using Platform.Web;
using Servers.Cdn;
using Tests.Shared;

namespace Launcher.Tests.launcher.Entry;

/// <summary>The entry component's road on a manual clock against the packed demo content on the local CDN.</summary>
public sealed class StaticMainTests : IClassFixture<PackedCdnFixture>, IDisposable
{
    private readonly PackedCdnFixture _packed;
    /// <summary>
    /// Worlds are collected here so that Dispose also releases them when a test fails halfway.
    /// </summary>
    private readonly List<StageWorld> _worlds = new();
    private readonly List<Uri> _opened = new();

    public StaticMainTests(PackedCdnFixture packed)
    {
        _packed = packed;
        // The fixture outlives a single test and ServeVersionWithCatalogue moves its version
        // marker, so each test first sets it to folder 1.
        _packed.Prepare("1");
    }

    public void Dispose()
    {
        foreach (StageWorld w in _worlds) w.Dispose();
    }

    private sealed class UrlRecorder(List<Uri> opened) : IUrlOpener
    {
        /// <summary>
        /// Keeps the Uri itself, so that its OriginalString can be compared with the exact text of
        /// the version table.
        /// </summary>
        public void Open(Uri url) => opened.Add(url);
    }

    /// <summary>A world whose package ships the metadata images of the modules the launcher lists, and the UI packages.</summary>
    private StageWorld World(string appVersion = "1.0.2", string? persistent = null)
    {
        var world = new StageWorld(_packed, persistent, appVersion: appVersion);
        _worlds.Add(world);
        world.Engine.ShipUiPackages();
        foreach (string name in AOTGenericReferences.PatchedAOTAssemblyList)
        {
            string image = Path.Combine(world.Package, "hotcode", Path.GetFileNameWithoutExtension(name) + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(image)!);
            File.Copy(Path.Combine(AppContext.BaseDirectory, name), image, overwrite: true);
        }
        world.Engine.Host.App.UrlOpener = new UrlRecorder(_opened);
        return world;
    }

    private static (StaticMain Main, UIPanel Panel) Enter()
    {
        var panel = SceneObject.Create("LaunchLoadPanel").AddComponent<UIPanel>();
        panel.PackageName = "UI_Load";
        panel.ComponentName = "LaunchPanel";
        var main = SceneObject.Create("StaticMain").AddComponent<StaticMain>();
        // The component already exists at this point, so callers must not run a frame before Enter
        // returns, or it could start without its panel.
        main.launchLoadPanel = panel;
        return (main, panel);
    }

    /// <summary>
    /// Also false while no scene is active, so it can be polled from the first frame.
    /// </summary>
    private static bool InGame(StageWorld world) => world.Engine.Host.Scenes.ActiveScene?.Name == "MainScene";

    /// <summary>
    /// The number of log entries that contain the text serves as proof of how often a stage ran or
    /// failed.
    /// </summary>
    private int Count(StageWorld world, string message) => world.Log().Count(m => m.Contains(message, StringComparison.Ordinal));

    // Four seconds on the manual clock instead of fifteen: every other read of the road ends well within four.
    private static void UseQuickLowSpeedRule(StageWorld world) =>
        LowSpeedLimits.Use(world.Engine.Host, new LowSpeedLimits { LowSpeedTime = TimeSpan.FromSeconds(4) });

    private static string[] Stalls(StageWorld world) =>
        world.Log(Platform.Engine.Logging.LogLevel.Warning).Where(m => m.StartsWith("Stalled: fewer than 1024 bytes moved in 4 s from \"", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_special_version_runs_the_road_without_the_version_table_starts_the_debug_pages_and_hands_the_panel_to_the_game()
    {
        // With 1.0.0 the launcher skips appversion.json and turns debug mode on. The other tests
        // keep 1.0.2, which is checked against the table.
        StageWorld world = World(appVersion: "1.0.0");
        // The game's rewarded ad talks to the publisher SDK, as in the app.
        using var sdk = Platform.JavaBridge.AdsSdk.AdsSdkStandIn.Install();
        // Has to be added before the launcher builds its module list, which joins these names to
        // the generated ones.
        HotUpdateConstConfig.FixAot.Add("Extra.dll");
        try
        {
            var (_, panel) = Enter();
            // The list is filled on the way, so the comparison has to wait for it.
            world.RunUntil(() => HotUpdateManager.PatchedAOTAssemblyList != null);
            Assert.Equal(AOTGenericReferences.PatchedAOTAssemblyList.Append("Extra.dll"), HotUpdateManager.PatchedAOTAssemblyList);
            Assert.Same(panel, LaunchLoadUIBridge.Panel);
            // The extra name has no image: the code stage fails until it is gone again.
            world.RunUntil(() => Count(world, "[HotUpdate] ") > 0 && world.Log().Any(m => m.Contains("Extra.bytes", StringComparison.Ordinal)));
            // Swaps the static list while the launcher is between attempts. The next attempt at
            // the code stage then finds an image for each name.
            HotUpdateManager.PatchedAOTAssemblyList = AOTGenericReferences.PatchedAOTAssemblyList.ToHashSet();

            world.RunUntil(() => InGame(world), maxFrames: 6000);
            Assert.Equal(HotUpdateCheckVersion.VersionCheckType.Run, HotUpdateCheckVersion.VersionCheck);
            Assert.DoesNotContain(_packed.Cdn.DownloadedPaths(), p => p.EndsWith("appversion.json", StringComparison.Ordinal));
            Assert.True(DebugPanelService.IsInitialized);
            Assert.Contains(DebugPanelService.Options, o => o.Name == "CDN 网络检测");
            Assert.Contains(DebugPanelService.Options, o => o.Name == "Server switch");
            Assert.True(DefaultConfig.I!.DebugMode);
            // The code stage failed after a good file stage: the file stage was not redone.
            Assert.Equal(1, Count(world, "RuntimeInitializeAsync"));
            Assert.True(Count(world, "InitializeCodeRequest Success") == 1);
            // From here on the game runs: it takes the panel and releases it, with no error on the way.
            world.Engine.Host.Log.Clear();
            // Stops at an error as well, so that the next assertion can report its text instead of
            // the wait running on to its limit.
            world.RunUntil(() => LaunchLoadUIBridge.Panel == null || world.Log(Platform.Engine.Logging.LogLevel.Error).Count > 0);
            Assert.True(world.Log(Platform.Engine.Logging.LogLevel.Error).Count == 0, string.Join("\n", world.Log(Platform.Engine.Logging.LogLevel.Error)));
            // The panel must be destroyed, not merely dropped from the bridge.
            Assert.False(EngineObject.IsAlive(panel));
        }
        finally
        {
            // The set is static, so a name left in it would make the code stage of later tests
            // fail.
            HotUpdateConstConfig.FixAot.Clear();
        }
    }

    [Fact]
    public void A_forced_update_opens_the_store_page_and_the_game_is_never_entered()
    {
        string table = Path.Combine(_packed.CdnRoot, "Config", "prod", "appversion.json");
        string original = File.ReadAllText(table);
        // The row names 1.0.2, the version World gives the app by default, and its url is the page
        // expected to open.
        _packed.WriteCdnText("Config/prod/appversion.json",
            """[ { "channel": 1, "ver": "1.0.2", "Max_ver": "1.0.2", "url": "http://127.0.0.1:9/store", "msg": "" } ]""");
        try
        {
            StageWorld world = World();
            var (main, _) = Enter();
            world.RunUntil(() => _opened.Count > 0, maxFrames: 6000);
            Assert.Equal("http://127.0.0.1:9/store", _opened.Single().OriginalString);
            Assert.Equal(StaticMain.GameProgress.ForbidRunGame, main.gameProgress);
            // Two more seconds of engine time give a launcher that wrongly went on the chance to
            // enter the game.
            world.Engine.Step(1);
            world.Engine.Step(1);
            Assert.False(InGame(world));
            Assert.False(DefaultConfig.I!.DebugMode);
        }
        finally
        {
            // The table lies on the shared CDN, so it is put back even when an assertion fails.
            _packed.WriteCdnText("Config/prod/appversion.json", original);
        }
    }

    /// <summary>
    /// A copy of version folder 2 under a fresh name (the version marker then points at it), or rewritten in
    /// <paramref name="folder"/>; its catalogue replaced by <paramref name="catalogue"/>, listed with that hash.
    /// </summary>
    private string ServeVersionWithCatalogue(byte[] catalogue, string? folder = null)
    {
        // Without a folder this is a first call, which invents a name and moves the version marker
        // at the end. With one, the files are rewritten in place and the marker is left alone.
        bool first = folder == null;
        folder ??= "heal-" + Guid.NewGuid().ToString("N")[..8];
        string from = Path.Combine(_packed.CdnRoot, PackedCdnFixture.Root, "2");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            _packed.WriteCdn(PackedCdnFixture.Root + folder + "/" + Path.GetRelativePath(from, file).Replace('\\', '/'), File.ReadAllBytes(file));
        _packed.WriteCdn(PackedCdnFixture.Root + folder + "/catalog.json", catalogue);
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(from, "updateList.json")))!;
        // The list names files by lower-case MD5. If the old hash stayed, the new catalogue would
        // not match its entry, and the test would be about a damaged download instead.
        foreach (JsonNode? entry in list["list"]!.AsArray())
            if ((string?)entry!["fileName"] == "catalog.json") entry["hash"] = Convert.ToHexStringLower(MD5.HashData(catalogue));
        _packed.WriteCdnText(PackedCdnFixture.Root + folder + "/updateList.json", list.ToJsonString());
        // The marker moves last, when the folder is complete.
        if (first) _packed.Prepare(folder);
        return folder;
    }

    /// <summary>
    /// Enters the road with the marker on a fresh version folder whose catalogue cannot be opened, and runs it up to
    /// the catalogue stage's failure; the good catalogue is handed back for mending the folder.
    /// </summary>
    private (StageWorld World, string Folder, byte[] Good) RunUntilTheCatalogueFails()
    {
        byte[] good = File.ReadAllBytes(Path.Combine(_packed.CdnRoot, PackedCdnFixture.Root, "2", "catalog.json"));
        string folder = ServeVersionWithCatalogue("{ this is not a catalogue"u8.ToArray());
        StageWorld world = World();
        Enter();
        world.RunUntil(() => Count(world, "InitializeAssetsRequest Failed with error 资源系统初始化失败: ") == 1, maxFrames: 6000);
        return (world, folder, good);
    }

    [Fact]
    public void A_catalogue_that_fails_to_open_is_fetched_again_with_a_fresh_list_and_heals_once_fixed_on_the_cdn()
    {
        var (world, folder, good) = RunUntilTheCatalogueFails();

        // Fixed on the CDN before the retry's delay is over: a new catalogue and a list naming its hash.
        ServeVersionWithCatalogue(good, folder);
        world.RunUntil(() => InGame(world), maxFrames: 6000);

        Assert.Equal(2, Count(world, "RuntimeInitializeAsync"));
        // The code of the folder is loaded by then: the folder stays, and only its list is read again.
        Assert.Equal(1, _packed.Downloads().Count(p => p == "ver.config"));
        Assert.Equal(2, _packed.Downloads().Count(p => p == folder + "/updateList.json"));
        Assert.Equal(2, _packed.Downloads().Count(p => p == folder + "/catalog.json"));
        Assert.Equal(good, File.ReadAllBytes(world.Stored("catalog.json")));
        // The code stage's finished request was handed over again: no module was loaded twice.
        Assert.Equal(HotUpdateManager.PatchedAOTAssemblyList!.Count(), Count(world, "加载aot dll "));
        Assert.Equal(1, Count(world, "InitializeAssetsRequest Success"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_catalogue_larger_than_the_text_limit_is_stored_and_loads_into_the_game(bool paddingAssets)
    {
        // Big games ship catalogues of tens of MiB. JSON whitespace pads the demo's to 20 MiB without changing it;
        // or assets do, all under one label, as a game's tagged folders are.
        byte[] good = File.ReadAllBytes(Path.Combine(_packed.CdnRoot, PackedCdnFixture.Root, "2", "catalog.json"));
        const int size = 20 << 20;
        Assert.True(Platform.Web.DownloadLimits.Default.TextBytes < size);
        (byte[] padded, int added) = Padded(good, size, paddingAssets);
        string folder = ServeVersionWithCatalogue(padded);
        StageWorld world = World();
        Enter();

        world.RunUntil(() => InGame(world) || Count(world, "InitializeAssetsRequest Failed") > 0, maxFrames: 6000);

        Assert.True(InGame(world), string.Join("\n", world.Log(Platform.Engine.Logging.LogLevel.Error)));
        Assert.Equal(padded, File.ReadAllBytes(world.Stored("catalog.json")));
        Assert.Equal(1, _packed.Downloads().Count(p => p == folder + "/catalog.json"));
        Assert.Equal(1, Count(world, "RuntimeInitializeAsync"));
        Assert.Equal(1, Count(world, "InitializeAssetsRequest Success"));
        Assert.Equal(added, Platform.Assets.AssetSystem.Runtime.Locate("padding").Count);
    }

    // The demo's catalogue grown to `size` bytes: first with as many assets as fit, in the main scene's bundle and all
    // under the label "padding" (when asked for), then with whitespace.
    private static (byte[] Catalogue, int Assets) Padded(byte[] good, int size, bool assets)
    {
        string text = System.Text.Encoding.UTF8.GetString(good);
        int count = 0;
        if (assets)
        {
            string bundle = (string)JsonNode.Parse(good)!["assets"]!.AsArray().First(a => (string?)a!["address"] == "MainScene")!["bundle"]!;
            const string list = "\"assets\": [";
            int at = text.IndexOf(list, StringComparison.Ordinal) + list.Length;
            var entries = new System.Text.StringBuilder();
            while (true)
            {
                string entry = $"{{\"address\":\"padding-asset-{count:D7}\",\"id\":\"Padding/asset-{count:D7}\",\"type\":\"text\",\"labels\":[\"padding\"],\"bundle\":\"{bundle}\"}},";
                if (good.Length + entries.Length + entry.Length >= size) break;
                entries.Append(entry);
                count++;
            }
            text = text.Insert(at, entries.ToString());
        }
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        byte[] padded = new byte[size];
        bytes.CopyTo(padded, 0);
        Array.Fill(padded, (byte)' ', bytes.Length, size - bytes.Length - 1);
        padded[^1] = (byte)'\n';
        return (padded, count);
    }

    [Fact]
    public void A_damaged_scene_bundle_is_loaded_again_with_growing_waits_and_the_game_starts_once_the_cdn_serves_it()
    {
        // The fault is set on each route, because one good route could otherwise still deliver the
        // bundle.
        foreach (CdnSite route in CdnServer.Routes)
            _packed.SetFault(route, CdnFault.WrongBody().ForPathEnding("/addressable/main.bundle"));
        StageWorld world = World();
        Enter();
        // The second failure announces 2 s after the first announced 1 s, so by now there have
        // been two attempts and two downloads.
        world.RunUntil(() => Count(world, "trying again in 2 s") == 1, maxFrames: 6000);

        Assert.Equal(1, Count(world, "trying again in 1 s"));
        Assert.Equal(2, Count(world, "[HotUpdate] MainScene did not load; trying again in "));
        Assert.Equal(2, world.Log(Platform.Engine.Logging.LogLevel.Error).Count(m =>
            m.StartsWith("Asset operation \"load scene \"MainScene\"\" failed: Bundle \"main.bundle\" download is damaged: its hash is ", StringComparison.Ordinal)));
        Assert.Equal(2, _packed.Downloads().Count(p => p.EndsWith("/addressable/main.bundle", StringComparison.Ordinal)));
        // During the waits the player sees the a8 text on the panel.
        Assert.Equal(HotUpdateLanauage.Get("a8"), HotUpdateUIPanelManager.Instance.TipText!.Text);
        Assert.False(InGame(world));

        // Passing null removes the fault. It lets the next attempt succeed and leaves the shared
        // routes as they were for other tests.
        foreach (CdnSite route in CdnServer.Routes) _packed.SetFault(route, null);
        world.RunUntil(() => InGame(world), maxFrames: 6000);
        // Two damaged downloads and the good one make 3, so the scene started from the first
        // intact bundle.
        Assert.Equal(3, _packed.Downloads().Count(p => p.EndsWith("/addressable/main.bundle", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_marker_that_moves_between_a_catalogue_failure_and_the_retry_does_not_mix_versions_and_the_next_start_takes_the_new_folder()
    {
        var (world, folder, good) = RunUntilTheCatalogueFails();

        // Before the retry the folder's catalogue is mended and the marker moves on to version 1, whose catalogue
        // belongs to other code than the one loaded.
        ServeVersionWithCatalogue(good, folder);
        _packed.WriteCdnText(PackedCdnFixture.Root + "ver.config", "1");
        world.RunUntil(() => InGame(world), maxFrames: 6000);

        Assert.Equal(folder, world.Manager.HotUpdateVer);
        Assert.Equal(2, Count(world, "RuntimeInitializeAsync"));
        Assert.Equal(1, Count(world, "热更代码已加载，沿用热更版本 " + folder));
        Assert.Equal(1, _packed.Downloads().Count(p => p == "ver.config"));
        Assert.DoesNotContain(_packed.Downloads(), p => p.StartsWith("1/", StringComparison.Ordinal));
        Assert.Equal(good, File.ReadAllBytes(world.Stored("catalog.json")));
        Assert.Equal(_packed.File(2, "core.bytes").Stored, File.ReadAllBytes(world.Stored("core.bytes")));
        world.Engine.Dispose();

        using var next = new StageWorld(_packed, world.Persistent);
        Assert.Equal(Request.Result.Success, next.RunFileStage().result);
        Assert.Equal("1", next.Manager.HotUpdateVer);
        Assert.Equal(_packed.File(1, "catalog.json").Stored, File.ReadAllBytes(next.Stored("catalog.json")));
    }

    [Fact]
    public void A_marker_served_as_a_web_page_for_five_seconds_is_read_again_until_fixed_and_the_same_process_reaches_the_main_scene()
    {
        const string page = "<html><body><h1>Warming up</h1><p>The origin has not answered yet.</p></body></html>";
        foreach (CdnSite route in CdnServer.Routes)
            _packed.SetFault(route, CdnFault.WrongBody(System.Text.Encoding.UTF8.GetBytes(page)).ForPathEnding("ver.config"));
        StageWorld world = World();
        Enter();
        world.RunUntil(() => world.Engine.Host.Time.RealtimeSinceStartup >= 5, maxFrames: 6000);
        Assert.False(InGame(world));

        foreach (CdnSite route in CdnServer.Routes) _packed.SetFault(route, null);
        world.RunUntil(() => InGame(world), maxFrames: 6000);

        Assert.Equal("1", world.Manager.HotUpdateVer);
        Assert.Equal(new[] { "获取热更版本 1" }, world.Log().Where(l => l.StartsWith("获取热更版本 ", StringComparison.Ordinal)));
        string[] refused = world.Log().Where(l => l.StartsWith("下载失败 ", StringComparison.Ordinal)).ToArray();
        // Silent retries 500 ms apart: the page was read about ten times, never built into a path.
        Assert.InRange(refused.Length, 8, 12);
        Assert.All(refused, l => Assert.EndsWith(" 版本标记不是文件夹名: \"" + page[..VersionMarkerRules.QuotedLength] + "…\" (" + page.Length + " characters)", l));
        Assert.DoesNotContain(_packed.Cdn.DownloadedPaths(), p => p.Contains("html", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(NetworkRetryPanel.Visible);
    }

    [Fact]
    public void A_marker_naming_a_folder_the_cdn_does_not_hold_for_five_seconds_is_followed_once_fixed_and_the_same_process_reaches_the_main_scene()
    {
        _packed.WriteCdnText(PackedCdnFixture.Root + "ver.config", "999");
        StageWorld world = World();
        Enter();
        world.RunUntil(() => world.Engine.Host.Time.RealtimeSinceStartup >= 5, maxFrames: 6000);
        Assert.False(InGame(world));

        _packed.WriteCdnText(PackedCdnFixture.Root + "ver.config", "1");
        world.RunUntil(() => InGame(world), maxFrames: 6000);

        Assert.Equal("1", world.Manager.HotUpdateVer);
        Assert.Equal(new[] { "获取热更版本 999", "获取热更版本 1" }, world.Log().Where(l => l.StartsWith("获取热更版本 ", StringComparison.Ordinal)));
        // Silent retries 500 ms apart, each asking the marker first: the list of the missing folder was asked for
        // about ten times, and the stage never failed.
        Assert.InRange(_packed.Downloads().Count(p => p == "999/updateList.json"), 6, 12);
        Assert.Equal(1, _packed.Downloads().Count(p => p == "1/updateList.json"));
        Assert.Equal(1, Count(world, "RuntimeInitializeAsync"));
        Assert.Empty(NetworkRetryPanel.Visible);
    }

    [TmpfsFact]
    public void A_full_persistent_folder_waits_longer_each_time_without_probing_the_cdn_or_reporting_a_failover_and_heals_once_space_is_freed()
    {
        // The app's own files go in a folder beside the persistent one: both inside a folder of the test's own.
        using var folder = new TempFolder("launcher-full-");
        string persistent = folder.Combine("persistent");
        var receiver = System.Threading.Tasks.Task.Run(() => AnalyticsReceiver.StartAsync()).GetAwaiter().GetResult();
        try
        {
            using (var disk = TmpfsMount.Over(persistent, 1024 * 1024))
            {
                Assert.True(disk.Fill() > 0);
                StageWorld world = World(persistent: persistent);
                world.Engine.WriteEndpoints(_packed.Cdn.DefaultBase, _packed.Cdn.RouteBases, receiver.Url);
                Enter();
                world.RunUntil(() => Count(world, "; trying again in 4 s") == 1, maxFrames: 6000);

                string[] waits = world.Log(Platform.Engine.Logging.LogLevel.Warning).Where(l => l.StartsWith("[HotUpdate] Storage failed: ", StringComparison.Ordinal)).ToArray();
                Assert.Equal(3, waits.Length);
                Assert.All(waits, l => Assert.Contains("No space left on device", l));
                Assert.All(waits, l => Assert.Contains(persistent, l));
                Assert.Equal(new[] { "1 s", "2 s", "4 s" }, waits.Select(l => l[(l.LastIndexOf(" in ", StringComparison.Ordinal) + 4)..]));
                Assert.Equal(3, world.Log().Count(l => l.StartsWith("Initialize Failed with error ", StringComparison.Ordinal) && l.Contains("No space left on device", StringComparison.Ordinal)));

                File.Delete(Path.Combine(persistent, "filler"));
                world.RunUntil(() => InGame(world), maxFrames: 6000);

                // The start-up probe was the only one: three HEAD requests, one "cdn_probe_result" to each project.
                Assert.Equal(3, _packed.Cdn.Requests.Count(r => r.Method == "HEAD"));
                SpinWait.SpinUntil(() => receiver.Events.Count(e => e.Name == "cdn_probe_result") >= 2, TimeSpan.FromSeconds(15));
                Assert.Equal(2, receiver.Events.Count(e => e.Name == "cdn_probe_result"));
                Assert.DoesNotContain(receiver.Events, e => e.Name == "cdn_failover");
                Assert.Equal(_packed.File(1, "core.bytes").Stored, File.ReadAllBytes(world.Stored("core.bytes")));
                world.Dispose();
            }
        }
        finally
        {
            System.Threading.Tasks.Task.Run(() => receiver.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    [TmpfsFact]
    public void A_read_only_data_folder_without_its_persistent_folder_waits_longer_each_time_without_probing_the_cdn_again()
    {
        string data = Path.Combine(Path.GetTempPath(), "launcher-read-only-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var disk = TmpfsMount.Over(data, 1024 * 1024);
            string persistent = Path.Combine(data, "persistent");
            // Ended before the mount goes, so nothing of it lands in the folder beneath.
            using StageWorld world = World(persistent: persistent);
            Directory.Delete(persistent);
            disk.MakeReadOnly();
            Enter();
            // Twenty seconds on the manual clock, a frame every 50 ms.
            while (world.Engine.Host.Time.RealtimeSinceStartup < 20)
            {
                SpinWait.SpinUntil(() => world.Engine.Host.Context.Pending > 0, TimeSpan.FromMilliseconds(20));
                world.Engine.Step(0.05);
            }

            int attempts = Count(world, "RuntimeInitializeAsync");
            Assert.InRange(attempts, 2, 7);
            string[] failures = world.Log(Platform.Engine.Logging.LogLevel.Error)
                .Where(l => l.StartsWith($"Initialize Failed with error The folder \"{persistent}\" cannot be written (", StringComparison.Ordinal)).ToArray();
            Assert.Equal(attempts, failures.Length);
            Assert.All(failures, l => Assert.Contains("Read-only file system", l));
            string[] waits = world.Log(Platform.Engine.Logging.LogLevel.Warning).Where(l => l.StartsWith("[HotUpdate] Storage failed: ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(new[] { "1 s", "2 s", "4 s", "8 s", "16 s" }.Take(waits.Length), waits.Select(l => l[(l.LastIndexOf(" in ", StringComparison.Ordinal) + 4)..]));
            Assert.Equal(attempts, waits.Length);
            // Only the start-up probe asked the routes.
            Assert.Equal(3, _packed.Cdn.Requests.Count(r => r.Method == "HEAD"));
            Assert.False(Directory.Exists(persistent));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_scene_bundle_request_that_is_never_answered_is_let_go_and_the_retry_enters_the_game()
    {
        foreach (CdnSite route in CdnServer.Routes)
            _packed.SetFault(route, CdnFault.Stall().ForPathEnding("/addressable/main.bundle").Times(1));
        StageWorld world = World();
        UseQuickLowSpeedRule(world);
        Enter();
        world.RunUntil(() => InGame(world), maxFrames: 6000);

        string stall = Assert.Single(Stalls(world));
        Assert.EndsWith("/addressable/main.bundle\" (the low-speed limit)", stall);
        Assert.Equal(1, Count(world, "[HotUpdate] MainScene did not load; trying again in 1 s"));
        Assert.Equal(2, _packed.Downloads().Count(p => p.EndsWith("/addressable/main.bundle", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_debug_list_that_drips_for_ever_counts_as_absent_and_the_game_starts()
    {
        StageWorld world = World();
        UseQuickLowSpeedRule(world);
        // Long enough to drip for hours; this device's code comes last, so only a whole list would make it a debug device.
        var lines = Enumerable.Range(0, 4000).Select(i => "device-" + i).Append(DeviceCodeUtility.GetDeviceCode());
        _packed.WriteCdnText(PackedCdnFixture.Root + "debugList.config", string.Join("\n", lines));
        foreach (CdnSite route in CdnServer.Routes)
            _packed.SetFault(route, CdnFault.Drip(TimeSpan.FromMilliseconds(500)).ForPathEnding("debugList.config"));
        Enter();
        world.RunUntil(() => InGame(world), maxFrames: 6000);

        string stall = Assert.Single(Stalls(world));
        Assert.Contains(PackedCdnFixture.Root + "debugList.config?timestamp=", stall);
        Assert.False(world.Manager.DebugUpdate);
        Assert.Equal(1, _packed.Downloads().Count(p => p == "debugList.config"));
        Assert.DoesNotContain("debugVer.config", _packed.Downloads());
    }
}
