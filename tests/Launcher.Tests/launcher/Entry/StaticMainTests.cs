using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Launcher.Tests.HotUpdate.Runtime.Stages;
using Launcher.Tests.Servers;
using Pelko;
using Platform.DebugPanel;
using Platform.Engine.App;
using Platform.Engine.Objects;
using Platform.UI;
using Platform.Web;
using Servers.Cdn;

namespace Launcher.Tests.launcher.Entry;

/// <summary>The entry component's road on a manual clock against the packed demo content on the local CDN.</summary>
public sealed class StaticMainTests : IClassFixture<PackedCdnFixture>, IDisposable
{
    private readonly PackedCdnFixture _packed;
    private readonly List<StageWorld> _worlds = new();
    private readonly List<Uri> _opened = new();

    public StaticMainTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("1");
    }

    public void Dispose()
    {
        foreach (StageWorld w in _worlds) w.Dispose();
    }

    private sealed class UrlRecorder(List<Uri> opened) : IUrlOpener
    {
        public void Open(Uri url) => opened.Add(url);
    }

    /// <summary>A world whose package ships the metadata images of the modules the launcher lists, and the UI packages.</summary>
    private StageWorld World(string appVersion = "1.0.2")
    {
        var world = new StageWorld(_packed, appVersion: appVersion);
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
        main.launchLoadPanel = panel;
        return (main, panel);
    }

    private static bool InGame(StageWorld world) => world.Engine.Host.Scenes.ActiveScene?.Name == "MainScene";

    private int Count(StageWorld world, string message) => world.Log().Count(m => m.Contains(message, StringComparison.Ordinal));

    // Four seconds on the manual clock instead of fifteen: every other read of the road ends well within four.
    private static void UseQuickLowSpeedRule(StageWorld world) =>
        LowSpeedLimits.Use(world.Engine.Host, new LowSpeedLimits { LowSpeedTime = TimeSpan.FromSeconds(4) });

    private static string[] Stalls(StageWorld world) =>
        world.Log(Platform.Engine.Logging.LogLevel.Warning).Where(m => m.StartsWith("Stalled: fewer than 1024 bytes moved in 4 s from \"", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_special_version_runs_the_road_without_the_version_table_starts_the_debug_pages_and_hands_the_panel_to_the_game()
    {
        StageWorld world = World(appVersion: "1.0.0");
        // The game's rewarded ad talks to the publisher SDK, as in the app.
        using var sdk = Platform.JavaBridge.AdsSdk.AdsSdkStandIn.Install();
        HotUpdateConstConfig.FixAot.Add("Extra.dll");
        try
        {
            var (_, panel) = Enter();
            world.RunUntil(() => HotUpdateManager.PatchedAOTAssemblyList != null);
            Assert.Equal(AOTGenericReferences.PatchedAOTAssemblyList.Append("Extra.dll"), HotUpdateManager.PatchedAOTAssemblyList);
            Assert.Same(panel, LaunchLoadUIBridge.Panel);
            // The extra name has no image: the code stage fails until it is gone again.
            world.RunUntil(() => Count(world, "[HotUpdate] ") > 0 && world.Log().Any(m => m.Contains("Extra.bytes", StringComparison.Ordinal)));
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
            world.RunUntil(() => LaunchLoadUIBridge.Panel == null || world.Log(Platform.Engine.Logging.LogLevel.Error).Count > 0);
            Assert.True(world.Log(Platform.Engine.Logging.LogLevel.Error).Count == 0, string.Join("\n", world.Log(Platform.Engine.Logging.LogLevel.Error)));
            Assert.False(EngineObject.IsAlive(panel));
        }
        finally
        {
            HotUpdateConstConfig.FixAot.Clear();
        }
    }

    [Fact]
    public void A_forced_update_opens_the_store_page_and_the_game_is_never_entered()
    {
        string table = Path.Combine(_packed.CdnRoot, "Config", "prod", "appversion.json");
        string original = File.ReadAllText(table);
        _packed.WriteCdnText("Config/prod/appversion.json",
            """[ { "channel": 1, "ver": "1.0.2", "Max_ver": "1.0.2", "url": "http://127.0.0.1:9/store", "msg": "" } ]""");
        try
        {
            StageWorld world = World();
            var (main, _) = Enter();
            world.RunUntil(() => _opened.Count > 0, maxFrames: 6000);
            Assert.Equal("http://127.0.0.1:9/store", _opened.Single().OriginalString);
            Assert.Equal(StaticMain.GameProgress.ForbidRunGame, main.gameProgress);
            world.Engine.Step(1);
            world.Engine.Step(1);
            Assert.False(InGame(world));
            Assert.False(DefaultConfig.I!.DebugMode);
        }
        finally
        {
            _packed.WriteCdnText("Config/prod/appversion.json", original);
        }
    }

    /// <summary>
    /// A copy of version folder 2 under a fresh name (the version marker then points at it), or rewritten in
    /// <paramref name="folder"/>; its catalogue replaced by <paramref name="catalogue"/>, listed with that hash.
    /// </summary>
    private string ServeVersionWithCatalogue(byte[] catalogue, string? folder = null)
    {
        bool first = folder == null;
        folder ??= "heal-" + Guid.NewGuid().ToString("N")[..8];
        string from = Path.Combine(_packed.CdnRoot, PackedCdnFixture.Root, "2");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            _packed.WriteCdn(PackedCdnFixture.Root + folder + "/" + Path.GetRelativePath(from, file).Replace('\\', '/'), File.ReadAllBytes(file));
        _packed.WriteCdn(PackedCdnFixture.Root + folder + "/catalog.json", catalogue);
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(from, "updateList.json")))!;
        foreach (JsonNode? entry in list["list"]!.AsArray())
            if ((string?)entry!["fileName"] == "catalog.json") entry["hash"] = Convert.ToHexStringLower(MD5.HashData(catalogue));
        _packed.WriteCdnText(PackedCdnFixture.Root + folder + "/updateList.json", list.ToJsonString());
        if (first) _packed.Prepare(folder);
        return folder;
    }

    [Fact]
    public void A_catalogue_that_fails_to_open_is_fetched_again_with_a_fresh_list_and_heals_once_fixed_on_the_cdn()
    {
        byte[] good = File.ReadAllBytes(Path.Combine(_packed.CdnRoot, PackedCdnFixture.Root, "2", "catalog.json"));
        string folder = ServeVersionWithCatalogue("{ this is not a catalogue"u8.ToArray());
        StageWorld world = World();
        Enter();
        world.RunUntil(() => Count(world, "InitializeAssetsRequest Failed with error 资源系统初始化失败: ") == 1, maxFrames: 6000);

        // Fixed on the CDN before the retry's delay is over: a new catalogue and a list naming its hash.
        ServeVersionWithCatalogue(good, folder);
        world.RunUntil(() => InGame(world), maxFrames: 6000);

        Assert.Equal(2, Count(world, "RuntimeInitializeAsync"));
        Assert.Equal(2, _packed.Downloads().Count(p => p == "ver.config"));
        Assert.Equal(2, _packed.Downloads().Count(p => p == folder + "/updateList.json"));
        Assert.Equal(2, _packed.Downloads().Count(p => p == folder + "/catalog.json"));
        Assert.Equal(good, File.ReadAllBytes(world.Stored("catalog.json")));
        // The code stage's finished request was handed over again: no module was loaded twice.
        Assert.Equal(HotUpdateManager.PatchedAOTAssemblyList!.Count(), Count(world, "加载aot dll "));
        Assert.Equal(1, Count(world, "InitializeAssetsRequest Success"));
    }

    [Fact]
    public void A_damaged_scene_bundle_is_loaded_again_with_growing_waits_and_the_game_starts_once_the_cdn_serves_it()
    {
        foreach (CdnSite route in CdnServer.Routes)
            _packed.SetFault(route, CdnFault.WrongBody().ForPathEnding("/addressable/main.bundle"));
        StageWorld world = World();
        Enter();
        world.RunUntil(() => Count(world, "trying again in 2 s") == 1, maxFrames: 6000);

        Assert.Equal(1, Count(world, "trying again in 1 s"));
        Assert.Equal(2, Count(world, "[HotUpdate] MainScene did not load; trying again in "));
        Assert.Equal(2, world.Log(Platform.Engine.Logging.LogLevel.Error).Count(m =>
            m.StartsWith("Asset operation \"load scene \"MainScene\"\" failed: Bundle \"main.bundle\" download is damaged: its hash is ", StringComparison.Ordinal)));
        Assert.Equal(2, _packed.Downloads().Count(p => p.EndsWith("/addressable/main.bundle", StringComparison.Ordinal)));
        Assert.Equal(HotUpdateLanauage.Get("a8"), HotUpdateUIPanelManager.Instance.TipText!.Text);
        Assert.False(InGame(world));

        foreach (CdnSite route in CdnServer.Routes) _packed.SetFault(route, null);
        world.RunUntil(() => InGame(world), maxFrames: 6000);
        Assert.Equal(3, _packed.Downloads().Count(p => p.EndsWith("/addressable/main.bundle", StringComparison.Ordinal)));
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
