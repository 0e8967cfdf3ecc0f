/*
 * Checks the two steps by which HotUpdateManager sends bundle loads to the CDN. An id transform
 * gives each bundle outside the shipped set a URL starting with a fixed mark, and a request hook,
 * ApplyCurrentCdn, later swaps that mark for the currently selected route. The tests write content
 * to the package, the CDN folder and persistent storage, pass the shipped names to
 * LoadLocalBundle, and only then initialize the asset system. Assets are loaded by running frames
 * until each handle is done, and the CDN's record of downloads shows which route served them.
 */
using Launcher.Tests.Servers;
using Pelko;
using Platform.Assets;
using Platform.Assets.Formats;
using Platform.Assets.Writing;
using Platform.Web;
using Servers.Cdn;

namespace Launcher.Tests.HotUpdate.Runtime.HotUpdate;

public sealed class HotUpdateManagerAssetHookTests : IDisposable, IClassFixture<CdnFixture>
{
    /// <summary>
    /// Must match the folder the manager builds from the version "1.0.0" and the HotUpdateVer "v5"
    /// set in the constructor; changing one without the other makes the downloads miss.
    /// </summary>
    private const string BundleFolder = "google/prod/1.0.0/v5/addressable/";
    private readonly EngineFixture _engine = new();
    private readonly CdnFixture _servers;
    private readonly HotUpdateManager _manager;

    public HotUpdateManagerAssetHookTests(CdnFixture servers)
    {
        _servers = servers;
        // The CDN servers are shared by the tests of this class, so faults and recorded requests
        // from an earlier test are cleared first.
        _servers.ClearFaults();
        _servers.Cdn.ClearRequests();
        _engine.WriteGameConst(version: "1.0.0");
        _engine.WriteEndpoints(_servers.Cdn.DefaultBase, _servers.Cdn.RouteBases);
        // Taken only after the settings files are written, so the manager finds the version and
        // CDN bases whenever it reads them.
        _manager = HotUpdateManager.Instance;
        _manager.HotUpdateVer = "v5";
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A shipped bundle in the package, two remote bundles on the CDN, and the settings and catalogue in persistent
    /// storage only (as the file stage leaves them); every bundle id in the catalogue is a package path.
    /// </summary>
    private void WriteContent()
    {
        var local = new BundleWriter("local.bundle").AddText("Texts/local", "shipped").WriteTo(Path.Combine(_engine.PackagePath, "addressable"));
        string cdnFolder = Path.Combine(_servers.Root, BundleFolder);
        var one = new BundleWriter("one.bundle").AddText("Texts/one", "first from cdn").WriteTo(cdnFolder);
        var two = new BundleWriter("two.bundle").AddText("Texts/two", "second from cdn").WriteTo(cdnFolder);
        // The ids of one.bundle and two.bundle also point into the package, where those files do
        // not exist. They can load only if the transform redirects them.
        var catalog = new CatalogWriter()
            .AddBundle(local, "{LocalLoadPath}/local.bundle")
            .AddBundle(one, "{LocalLoadPath}/one.bundle")
            .AddBundle(two, "{LocalLoadPath}/two.bundle")
            .AddAsset("local", "Texts/local", AssetKind.Text, "local.bundle")
            .AddAsset("one", "Texts/one", AssetKind.Text, "one.bundle")
            .AddAsset("two", "Texts/two", AssetKind.Text, "two.bundle");
        // The package gets no catalogue or settings, so initialization succeeds only if the stored
        // copies are used.
        catalog.WriteJson(_engine.PersistentPath);
        CatalogWriter.WriteSettings(_engine.PersistentPath, new AssetSettingsDocument { Catalog = "catalog.json" });
    }

    /// <summary>
    /// Loads finish on other threads and land on the main thread, so frames are pumped until the
    /// handle is done. A failed load then fails the test with the handle's own exception.
    /// </summary>
    private T Finish<T>(AssetHandle<T> handle)
    {
        _engine.PumpUntil(() => handle.IsDone);
        Assert.True(handle.Status == AssetStatus.Succeeded, $"{handle.DebugName}: {handle.OperationException}");
        return handle.Result!;
    }

    [Fact]
    public void Stored_settings_and_catalogue_are_used_and_remote_bundles_follow_the_route_selected_at_request_time()
    {
        WriteContent();
        _manager.LoadLocalBundle(new HashSet<string> { "local.bundle" });
        // Repeated on purpose: a second call must not disturb the hooks, and each remote bundle
        // must still be downloaded just once.
        _manager.LoadLocalBundle(new HashSet<string> { "local.bundle" });

        Finish(AssetSystem.Initialize());
        Assert.Equal("shipped", Finish(AssetSystem.StartAssetLoad<TextAsset>("local")).Text);
        Assert.Equal("first from cdn", Finish(AssetSystem.StartAssetLoad<TextAsset>("one")).Text);
        // Changed between the two loads, after the ids were set up at initialization. That "two"
        // comes from route 2 shows that the route is chosen per request and not fixed in the id.
        LightPreloadWebRequestHelper.CdnRouteIndex = 2; // a re-probe chose another route
        Assert.Equal("second from cdn", Finish(AssetSystem.StartAssetLoad<TextAsset>("two")).Text);

        Assert.Equal(new[] { BundleFolder + "one.bundle" }, _servers.Cdn.DownloadedPaths(CdnSite.Route0));
        Assert.Equal(new[] { BundleFolder + "two.bundle" }, _servers.Cdn.DownloadedPaths(CdnSite.Route2));
        Assert.Empty(_servers.Cdn.DownloadedPaths(CdnSite.Route1));
    }

    [Fact]
    public void The_id_transform_marks_only_unshipped_bundles_and_keeps_other_ids()
    {
        WriteContent();
        _manager.LoadLocalBundle(new HashSet<string> { "local.bundle" });
        Finish(AssetSystem.Initialize());
        var transform = AssetSystem.InternalIdTransform!;

        // Applies the transform to the one location found for a key, without starting a download.
        string Transformed(string key) => transform(Finish(AssetSystem.LocateAssets(key)).Single());

        Assert.Equal(HotUpdateManager.RemoteBundlePrefixForTests + BundleFolder + "one.bundle", Transformed("one.bundle"));
        Assert.Equal(35, HotUpdateManager.RemoteBundlePrefixForTests.Length);
        Assert.EndsWith(".invalid/", HotUpdateManager.RemoteBundlePrefixForTests);
        Assert.Equal(Finish(AssetSystem.LocateAssets("local.bundle")).Single().InternalId, Transformed("local.bundle"));
        // This location is an asset inside a bundle and not a bundle itself, so its id stays as it
        // is although the bundle is remote.
        Assert.Equal("Texts/one", Transformed("one"));
    }

    /// <summary>
    /// A null means the URL must stay unchanged. The second row carries the mark inside its query,
    /// which a plain search and replace would wrongly rewrite.
    /// </summary>
    public static TheoryData<string, string?> Rewrites => new()
    {
        { "https://other.test/x.bundle", null },
        { "https://other.test/?u=" + "https://remote-bundles-cdn.invalid/" + BundleFolder + "x.bundle", null },
        { "https://remote-bundles-cdn.invalid/" + BundleFolder + "x.bundle", "route" },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void The_request_hook_rewrites_only_urls_that_start_with_the_mark(string url, string? expected)
    {
        using var request = WebRequest.Get(url);
        _manager.ApplyCurrentCdn(request);
        // The "route" value only flags that a rewrite is expected; the target is built here
        // because the server addresses are not known to the static data. Route 0 is the one
        // selected at the start.
        Assert.Equal(expected == null ? url : _servers.Cdn.RouteBases[0] + BundleFolder + "x.bundle", request.Url);
    }

    [Fact]
    public void A_marked_path_that_does_not_resolve_to_the_web_fails_the_download()
    {
        // Removing the mark leaves "/etc/passwd", a rooted path that does not combine into a web
        // address. The hook throws and leaves the request's URL untouched.
        using var request = WebRequest.Get("https://remote-bundles-cdn.invalid//etc/passwd");
        Assert.Throws<PelkoException>(() => _manager.ApplyCurrentCdn(request));
        Assert.Equal("https://remote-bundles-cdn.invalid//etc/passwd", request.Url);
    }
}
