/*
 * Packs the demo in two revisions, serves them from a CdnServer and plays MainScene from them in
 * an engine host inside the test process. Open puts one version's settings and catalogue into
 * persistent data and routes bundle requests to the package or the CDN; EnterMainScene then loads
 * the scene and waits for its content. Loading advances only while frames run, so each wait is a
 * loop over RunFrame on the test's own thread. StepUntil moves the manual clock with every frame,
 * while Pump leaves it still, which the retry test needs to measure waiting times.
 */
using System.Diagnostics;
using Content.Tests.Packer;
using Platform.Assets;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Objects;
using Platform.Engine.Timing;
using Servers.Cdn;

namespace Content.Tests.DemoGame;

/// <summary>
/// The packed demo opened the way the launcher opens it: the listed files stored in persistent data, the asset
/// system's settings and catalogue sent to those copies, remote bundles fetched from a CDN route.
/// </summary>
public sealed class PackedDemoInAssetSystemTests : IAsyncLifetime
{
    private const string Root = "google/prod/1.0.0/";
    private PackedDemo _packed = null!;
    private CdnServer _cdn = null!;
    private EngineHost _host = null!;
    private readonly ManualClock _clock = new();
    private string _persistent = null!;

    public async Task InitializeAsync()
    {
        _packed = new PackedDemo(revisions: 2);
        _cdn = await CdnServer.StartAsync(_packed.Cdn);
        _persistent = Path.Combine(_packed.Folder.Path, "persistent");
        Directory.CreateDirectory(_persistent);
        _host = new EngineHost(new EngineOptions
        {
            Clock = _clock,
            App = new AppSettings { PackagePath = _packed.Package, PersistentDataPath = _persistent },
        });
        // Frames here run as fast as they go, so the clock runs far ahead of the downloads they wait on; the
        // low-speed rule of the web layer, measured on it, gets a window out of their reach.
        Platform.Web.LowSpeedLimits.Use(_host, new Platform.Web.LowSpeedLimits { LowSpeedTime = TimeSpan.FromDays(365) });
    }

    public async Task DisposeAsync()
    {
        // The host goes before the CDN it downloads from, and the packed folder last because both
        // use files in it.
        _host.Dispose();
        await _cdn.DisposeAsync();
        _packed.Dispose();
    }

    /// <summary>
    /// Must come before any scene is loaded. The folder "1" or "2" picks which packed revision is
    /// played.
    /// </summary>
    private void Open(string versionFolder)
    {
        // The copies have to exist before Initialize, because the transform below points the asset
        // system at them.
        foreach (string name in new[] { "settings.json", "catalog.json", "catalog.bundle" })
            File.WriteAllBytes(Path.Combine(_persistent, name), _packed.CdnFile(Root + versionFolder + "/" + name));
        // Names of the bundles shipped in the package; a bundle not listed here is fetched from
        // the CDN.
        var local = new HashSet<string>(System.Text.Json.JsonSerializer.Deserialize<string[]>(_packed.PackageFile("addressable/bundleList.json"))!);
        AssetSystem.InternalIdTransform = location =>
        {
            string name = Path.GetFileName(location.InternalId);
            // Checked before the bundle rule, since catalog.bundle also ends in ".bundle" and
            // would otherwise be sent to the CDN.
            if (name is "settings.json" or "catalog.json" or "catalog.bundle") return Path.Combine(_persistent, name);
            // Shipped bundles, and whatever is not a bundle, keep the location they have.
            if (!name.EndsWith(".bundle", StringComparison.Ordinal) || local.Contains(name)) return location.InternalId;
            // For version 2 the path after the site's base is
            // google/prod/1.0.0/2/addressable/levels.bundle, for example.
            return _cdn.BaseUrl(CdnSite.Route1) + Root + versionFolder + "/addressable/" + name;
        };
        Finish(AssetSystem.Initialize());
    }

    /// <summary>
    /// The limit of 20 seconds is real time, as the manual clock runs ahead by a sixtieth of a
    /// second per frame however long a frame takes.
    /// </summary>
    private void StepUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException(what + " did not finish.");
            _clock.Advance(1.0 / 60);
            _host.RunFrame();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Runs frames until the handle is done and fails with the operation's own exception, so a
    /// broken load is reported where it happened.
    /// </summary>
    private T Finish<T>(AssetHandle<T> handle)
    {
        StepUntil(() => handle.IsDone, handle.DebugName);
        Assert.True(handle.Status == AssetStatus.Succeeded, $"{handle.DebugName}: {handle.OperationException}");
        return handle.Result!;
    }

    private global::DemoGame.MainScene EnterMainScene()
    {
        var scene = Finish(AssetSystem.LoadScene("MainScene")).Scene!;
        Assert.Equal("MainScene", scene.Name);
        var entry = Assert.Single(scene.Roots, o => o.Name == "Game").GetComponent<global::DemoGame.MainScene>();
        Assert.NotNull(entry);
        // The scene being loaded is not enough: the game's content arrives later, in further
        // frames.
        StepUntil(() => entry!.AssetsApplied, "the game's content");
        return entry!;
    }

    /// <summary>
    /// Title and level count differ between the revisions, so content taken from the wrong version
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("1", "Star Catcher", 3)]
    [InlineData("2", "Star Catcher: Night Sky", 5)]
    public void MainScene_holds_the_game_which_plays_the_levels_and_art_of_its_version(string folder, string title, int levels)
    {
        Open(folder);

        var entry = EnterMainScene();

        Assert.Equal(("levels", "demo-sprites"), (entry.levelsAddress, entry.spriteLabel));
        Assert.Equal((title, levels), (entry.Game!.Table.Title, entry.Game.Table.Levels.Count));
        Assert.NotNull(entry.View!.Star);
        Assert.NotNull(entry.View.Basket);
        Assert.NotNull(entry.View.Background);
        // Shows that the scene's bundle came over HTTP from this version's folder.
        Assert.Contains(_cdn.DownloadedPaths(), p => p == Root + folder + "/addressable/main.bundle");
    }

    [Fact]
    public void The_shipped_bundle_is_read_from_the_package_and_never_from_the_cdn()
    {
        Open("1");

        EnterMainScene();

        Assert.DoesNotContain(_cdn.DownloadedPaths(), p => p.EndsWith("shared.bundle", StringComparison.Ordinal));
    }

    /// <summary>Runs frames without moving the clock until <paramref name="done"/> holds (transfers take real time).</summary>
    private void Pump(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException(what + " did not happen.");
            _host.RunFrame();
            Thread.Yield();
        }
    }

    // Set from the pool: the frames must stay on this thread, and the server's own work does not need them.
    private void SetFault(CdnFault? fault) => Task.Run(() => _cdn.SetFaultAsync(CdnSite.Route1, fault)).GetAwaiter().GetResult();

    /// <summary>
    /// Moves the clock in one step, then runs two frames at the new time, so work started in the
    /// first has a second one to show its effect.
    /// </summary>
    private void Advance(double seconds)
    {
        _clock.Advance(seconds);
        _host.RunFrame();
        _host.RunFrame();
    }

    /// <summary>
    /// Counts over the whole log, so the number only grows and each new failure raises it by one.
    /// </summary>
    private int Failures() => _host.Log.Messages().Count(m => m.StartsWith("[DemoGame] loading \"levels\" failed (Bundle \"levels.bundle\" download is damaged: ", StringComparison.Ordinal));

    private int LevelDownloads() => _cdn.DownloadedPaths().Count(p => p.EndsWith("/addressable/levels.bundle", StringComparison.Ordinal));

    /// <summary>
    /// Each damaged download is followed by a wait twice as long as the last. The checks sit 0.1 s
    /// before and 0.1 s after the end of each wait.
    /// </summary>
    [Fact]
    public void A_damaged_level_bundle_is_loaded_again_after_1_2_and_4_seconds_and_the_levels_arrive_once_the_cdn_is_fixed()
    {
        Open("2");
        SetFault(CdnFault.WrongBody().ForPathEnding("/addressable/levels.bundle"));
        // EnterMainScene cannot be used here, as it waits for content that does not arrive while
        // the fault is set.
        var scene = Finish(AssetSystem.LoadScene("MainScene")).Scene!;
        var entry = Assert.Single(scene.Roots, o => o.Name == "Game").GetComponent<global::DemoGame.MainScene>()!;

        foreach (double wait in new[] { 1.0, 2.0, 4.0 })
        {
            int failures = Failures() + 1;
            // Pump leaves the clock alone, so the wait starts at a known time and is not used up
            // while the download fails.
            Pump(() => Failures() == failures, "failure " + failures);
            Assert.EndsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, "trying again in {0:0} s", wait), _host.Log.Messages().Last(m => m.StartsWith("[DemoGame] loading ", StringComparison.Ordinal)));
            // One download per failure: nothing is requested again before its wait is over.
            Assert.Equal(failures, LevelDownloads());
            // The game plays its built-in levels meanwhile, and the player is told.
            Advance(wait - 0.1);
            Assert.Equal(global::DemoGame.GameAssets.RetryNotice, entry.View!.Notice);
            Assert.Same(global::DemoGame.LevelTable.Fallback, entry.Game!.Table);
            // Lifted 3.9 s into the last wait, so the fourth download, due at 4 s, is the first to
            // get the real file.
            if (wait == 4.0) SetFault(null);
            // For the first wait this makes 0.9 + 0.2 = 1.1 s, just past the due time; the notice
            // goes away as the new try begins.
            Advance(0.2);
            Assert.Null(entry.View.Notice);
        }

        Pump(() => entry.AssetsApplied, "the game's content");
        Assert.Equal("Star Catcher: Night Sky", entry.Game!.Table.Title);
        // The first try and three repeats make four downloads, of which the first three failed.
        Assert.Equal(4, LevelDownloads());
        Assert.Equal(3, Failures());
        Assert.Null(entry.View!.Notice);
    }
}
