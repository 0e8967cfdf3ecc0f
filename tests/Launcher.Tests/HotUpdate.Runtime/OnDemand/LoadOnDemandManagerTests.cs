/*
 * Exercises on-demand packages from scan to download against a local CDN serving packed demo
 * content. A test launches a StageWorld, scans so that the manager groups bundles into packages,
 * then asks for package 1 and runs frames until the callback arrives. The packed CDN is shared by
 * the class and prepared again before each test, while the manager is reached through static
 * members. Two tests need no CDN traffic and check only id parsing and byte counting.
 */
using Launcher.Tests.HotUpdate.Runtime.Stages;
using Launcher.Tests.Servers;
using Packer.Demo;
using Pelko;
using Servers.Cdn;

namespace Launcher.Tests.HotUpdate.Runtime.OnDemand;

public sealed class LoadOnDemandManagerTests : IClassFixture<PackedCdnFixture>
{
    private readonly PackedCdnFixture _packed;

    public LoadOnDemandManagerTests(PackedCdnFixture packed)
    {
        _packed = packed;
        // The class fixture outlives a single test, so it is prepared again for each one.
        _packed.Prepare("2");
    }

    /// <summary>
    /// The expected size is read from the packed content, so it follows the demo data. The version
    /// at index 1 has to be the one the CDN serves, or the byte totals below would not match.
    /// </summary>
    private long BonusSize => _packed.Packed.Versions[1].Assets.RemoteBundles.Single(b => b.Name == DemoContent.BonusBundle).Content.Length;

    // The app as the launcher leaves it: files stored, catalogue open.
    private StageWorld Launched()
    {
        // The file stage must succeed before the assets are initialised. The caller owns the
        // returned world and disposes it.
        var world = new StageWorld(_packed);
        Assert.Equal(Request.Result.Success, world.RunFileStage().result);
        Assert.Equal(Request.Result.Success, world.Finish(InitializeAssetsRequest.InitializeAsync).result);
        return world;
    }

    private static void Scan(StageWorld world)
    {
        // SingleInit only starts the scan; frames have to run until the finished flag is set
        // before packages can be queried.
        LoadOnDemandManager.SingleInit();
        world.RunUntil(() => LoadOnDemandManager.SingleInitIsFinished);
    }

    /// <summary>
    /// Leading zeros are dropped, so 007 gives 7. 99999999999 exceeds the int maximum of 2147483647
    /// and is refused like a missing number, with the out value 0.
    /// </summary>
    [Theory]
    [InlineData("https://x.invalid/addressable/LoadOnDemand_12.bundle", true, 12)]
    [InlineData("addressable/loadondemand_12_b.bundle", true, 12)]
    [InlineData("LOADONDEMAND_007_art.bundle", true, 7)]
    [InlineData("addressable/loadondemand_x.bundle", false, 0)]
    [InlineData("loadondemand_99999999999.bundle", false, 0)]
    [InlineData("main.bundle", false, 0)]
    public void The_package_number_comes_from_the_internal_id_in_any_letter_case(string internalId, bool found, int id)
    {
        Assert.Equal(found, LoadOnDemandManager.TryGetOnDemandId(internalId, out int parsed));
        Assert.Equal(id, parsed);
    }

    [Fact]
    public void Downloaded_bytes_never_go_back_and_the_rate_counts_only_the_last_second()
    {
        using var engine = new EngineFixture();
        var package = new LoadOnDemand();

        package.DownloadedBytes = 100;
        package.DownloadedBytes = 50;
        package.DownloadedBytes = 300;

        // The step back to 50 is ignored. All 300 bytes arrived at the same clock time, so they
        // all count for the rate until 2 s pass, and 1000 - 300 leaves 700 to download.
        Assert.Equal(300, package.DownloadedBytes);
        Assert.Equal(300, package.DonwlloadedBytes_S);
        engine.Step(2.0);
        Assert.Equal(0, package.DonwlloadedBytes_S);
        package.TotalBytes = 1000;
        Assert.Equal(700, package.NeedDownloadSize);
    }

    [Fact]
    public void The_scan_groups_the_bundles_still_to_download_and_two_downloads_share_one_transfer()
    {
        using var world = Launched();
        Scan(world);

        LoadOnDemand package = LoadOnDemandManager.GetOnDemandById(1)!;
        Assert.Equal(LoadOnDemand.State.UnDownload, LoadOnDemandManager.GetOnDemandStateById(1));
        // The bonus bundle is met through its address, its asset id and its label: it counts once.
        Assert.Single(package.downloadLocations);
        Assert.Equal(BonusSize, package.TotalBytes);

        // The second call comes while the first is still pending. It joins that transfer, yet each
        // caller gets its own callback with the same package object.
        var reported = new List<LoadOnDemand?>();
        LoadOnDemandManager.DownloadOnDemandById(1, reported.Add);
        LoadOnDemandManager.DownloadOnDemandById(1, reported.Add);
        world.RunUntil(() => reported.Count == 2);

        Assert.All(reported, p => Assert.Same(package, p));
        Assert.Equal(LoadOnDemand.State.DownloadSuccess, package.state);
        Assert.Equal(BonusSize, package.DownloadedBytes);
        Assert.Single(_packed.Downloads(), p => p.EndsWith(DemoContent.BonusBundle, StringComparison.Ordinal));
        Assert.Contains("LoadOnDemandManager : start download id : 1", world.Log());

        // Once downloaded, a further call is answered at once and nothing travels again.
        LoadOnDemandManager.DownloadOnDemandById(1, reported.Add);
        world.RunUntil(() => reported.Count == 3);
        Assert.Single(_packed.Downloads(), p => p.EndsWith(DemoContent.BonusBundle, StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_whose_bundles_are_cached_does_not_exist_and_an_unknown_id_is_called_back()
    {
        using var world = Launched();
        Scan(world);
        var done = new List<LoadOnDemand?>();
        LoadOnDemandManager.DownloadOnDemandById(1, done.Add);
        world.RunUntil(() => done.Count == 1);

        // The singleton is dropped and its state reset so that the second scan starts afresh,
        // while the downloaded bundle stays cached.
        LoadOnDemandManager.ResetState();
        Singleton<LoadOnDemandManager>.ForgetInstance();
        Scan(world);

        // With nothing left to download the scan creates no package, so the lookup gives null
        // although the state reads DownloadSuccess. A download call still answers, passing null,
        // so callers must accept a null package.
        Assert.Null(LoadOnDemandManager.GetOnDemandById(1));
        Assert.Equal(LoadOnDemand.State.DownloadSuccess, LoadOnDemandManager.GetOnDemandStateById(1));
        LoadOnDemandManager.DownloadOnDemandById(1, done.Add);
        world.RunUntil(() => done.Count == 2);
        Assert.Null(done[1]);
    }

    [Fact]
    public void A_download_asked_for_before_the_scan_waits_for_it()
    {
        using var world = Launched();
        var done = new List<LoadOnDemand?>();
        LoadOnDemandManager.DownloadOnDemandById(1, done.Add);
        // Thirty frames give an early callback ample chance to show up. The request has to be
        // kept, not dropped, because the scan below completes it without a second call.
        for (int i = 0; i < 30; i++) world.Engine.Step();
        Assert.Empty(done);

        Scan(world);
        world.RunUntil(() => done.Count == 1);

        Assert.Equal(LoadOnDemand.State.DownloadSuccess, done[0]!.state);
    }

    [Fact]
    public void A_failed_download_is_reported_and_the_package_can_be_downloaded_again()
    {
        using var world = Launched();
        Scan(world);
        // Only the bonus bundle fails, so the launch and the scan are unaffected. The failure
        // reaches the callback as a package in state DownloadFailed, not as null or an exception.
        _packed.SetFault(CdnSite.Route0, CdnFault.Status(500).ForPathEnding(DemoContent.BonusBundle));
        var done = new List<LoadOnDemand?>();

        LoadOnDemandManager.DownloadOnDemandById(1, done.Add);
        world.RunUntil(() => done.Count == 1);
        Assert.Equal(LoadOnDemand.State.DownloadFailed, done[0]!.state);

        // Passing null removes the fault. The second call then starts a new transfer, which shows
        // that DownloadFailed is not a final state.
        _packed.SetFault(CdnSite.Route0, null);
        LoadOnDemandManager.DownloadOnDemandById(1, done.Add);
        world.RunUntil(() => done.Count == 2);
        Assert.Equal(LoadOnDemand.State.DownloadSuccess, done[1]!.state);
    }
}
