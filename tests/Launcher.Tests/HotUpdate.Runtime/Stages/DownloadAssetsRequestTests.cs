/*
 * Checks how DownloadAssetsRequest splits its work into batches, reports progress and ends.
 * OpenBulkCatalogue builds small text bundles, puts them on the CDN and opens a catalogue that
 * points to them; BundleLocations then turns their names into the locations a request takes. The
 * CDN folder is shared by the tests of the class, while each test has its own StageWorld.
 */
using Launcher.Tests.Servers;
using Pelko;
using Platform.Assets;
using Platform.Assets.Formats;
using Platform.Assets.Writing;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

/// <summary>The batched bundle download against a catalogue of many small remote bundles on the local CDN.</summary>
public sealed class DownloadAssetsRequestTests : IClassFixture<PackedCdnFixture>
{
    /// <summary>
    /// Two full batches of 375 and a remainder of 50, so both a full and a partly filled batch are
    /// covered.
    /// </summary>
    private const int Bundles = 800;
    private readonly PackedCdnFixture _packed;

    public DownloadAssetsRequestTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("2");
    }

    /// <summary>
    /// Three digits are enough for indices 0 to 799, giving bulk000.bundle to bulk799.bundle, all
    /// of equal length.
    /// </summary>
    private static string Name(int i) => $"bulk{i:D3}.bundle";

    // Bundles served from the CDN's "bulk/" folder under their own http ids, with a catalogue in the app's storage.
    private long OpenBulkCatalogue(StageWorld world, int count)
    {
        var catalog = new CatalogWriter();
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            byte[] bytes = new BundleWriter(Name(i)).AddText("Texts/" + i, "text number " + i).ToBytes();
            // The folder outlives a single test, so bundles already there are not written again.
            // One that another test deleted is put back here, which keeps the tests independent of
            // their order.
            if (!File.Exists(Path.Combine(_packed.CdnRoot, "bulk", Name(i)))) _packed.WriteCdn("bulk/" + Name(i), bytes);
            catalog.AddBundle(BundleWriter.Describe(Name(i), bytes), _packed.Cdn.RouteBases[0] + "bulk/" + Name(i));
            catalog.AddAsset("text" + i, "Texts/" + i, AssetKind.Text, Name(i));
            total += bytes.Length;
        }
        // The catalogue and the settings that name it must both be on disk before Initialize is
        // called, as it gets only the settings path.
        catalog.WriteJson(world.Persistent);
        string settings = CatalogWriter.WriteSettings(world.Persistent, new AssetSettingsDocument { Catalog = "catalog.json" });
        var init = AssetSystem.Initialize(settings);
        world.RunUntil(() => init.IsDone);
        Assert.Equal(AssetStatus.Succeeded, init.Status);
        return total;
    }

    /// <summary>
    /// Keeps index order, which becomes the queue order the batches are checked against. Single
    /// throws if a name has no location or more than one.
    /// </summary>
    private static ResourceLocation[] BundleLocations(int count) =>
        Enumerable.Range(0, count).Select(i => AssetSystem.Runtime.Locate(Name(i)).Single()).ToArray();

    [Fact]
    public void Eight_hundred_locations_download_in_three_batches_of_375_375_and_50_in_queue_order()
    {
        using var world = new StageWorld(_packed);
        long total = OpenBulkCatalogue(world, Bundles);
        var reports = new List<(long downloaded, long total)>();
        var request = new DownloadAssetsRequest(BundleLocations(Bundles), 0, total, (d, t) => reports.Add((d, t)));
        Request? delivered = null;
        request.Completed = r => delivered = r;
        request.SendRequest();

        world.RunUntil(() => delivered != null);

        Assert.Equal(Request.Result.Success, request.result);
        Assert.Equal(1f, request.progress);
        Assert.Equal(total, request.DownloadedBytes);
        Assert.Equal(DownloadAssetsRequest.MaxConcurrent, AssetSystem.MaxConcurrentWebRequests);
        // Requests are logged as they end; a batch starts only once the one before it has ended.
        string[] ended = _packed.Cdn.DownloadedPaths().Where(p => p.StartsWith("bulk/", StringComparison.Ordinal)).Select(p => p.Substring(5)).ToArray();
        Assert.Equal(Bundles, ended.Length);
        // Compared as sets because downloads within a batch may end in any order. Only the borders
        // are fixed: 0 to 374, then 375 to 749, then 750 to 799.
        Assert.Equal(Enumerable.Range(0, 375).Select(Name).ToHashSet(), ended.Take(375).ToHashSet());
        Assert.Equal(Enumerable.Range(375, 375).Select(Name).ToHashSet(), ended.Skip(375).Take(375).ToHashSet());
        Assert.Equal(Enumerable.Range(750, 50).Select(Name).ToHashSet(), ended.Skip(750).ToHashSet());
        Assert.All(reports, r => Assert.True(r.downloaded <= total && r.total == total));
        // The list equals its own sorted copy only if the downloaded count never falls from one
        // report to the next.
        Assert.Equal(reports.Select(r => r.downloaded).OrderBy(d => d), reports.Select(r => r.downloaded));
        // This line is looked up at Error level although the download succeeded, so an error entry
        // alone does not mean failure here.
        Assert.Contains("===>downloadKeys 800", world.Log(Platform.Engine.Logging.LogLevel.Error));
        Assert.Contains(world.Log(), l => l.StartsWith("OnDemandAssetsRequest Success with ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_download_succeeds_in_its_first_step_without_a_report()
    {
        using var world = new StageWorld(_packed);
        int reports = 0;
        var request = new DownloadAssetsRequest(Array.Empty<ResourceLocation>(), 0, 0, (_, _) => reports++);
        request.SendRequest();

        // One step must be enough: with no locations there is no batch to wait for.
        world.Engine.Step();

        Assert.Equal(Request.Result.Success, request.result);
        Assert.Equal(1f, request.progress);
        Assert.Equal(0, reports);
    }

    [Fact]
    public void A_download_whose_total_is_zero_keeps_its_progress_a_number_and_a_failed_batch_fails_it()
    {
        using var world = new StageWorld(_packed);
        OpenBulkCatalogue(world, 2);
        // Deleted after the catalogue has opened, so the location still resolves and the failure
        // comes from the download itself.
        File.Delete(Path.Combine(_packed.CdnRoot, "bulk", Name(1)));
        // The total is given as 0 although the bundles have bytes. A plain division by it would
        // give NaN or infinity, which the IsFinite check below would catch.
        var request = new DownloadAssetsRequest(BundleLocations(2), 0, 0, null);
        var seen = new List<float>();
        request.SendRequest();

        world.RunUntil(() =>
        {
            // Sampled before isDone is tested, so the value at the moment of failure is checked as
            // well.
            seen.Add(request.progress);
            return request.isDone;
        });

        Assert.All(seen, p => Assert.True(float.IsFinite(p)));
        Assert.Equal(Request.Result.Failed, request.result);
        // A failed batch sets the result but leaves no error text, so callers must go by result.
        Assert.Null(request.error);
    }
}
