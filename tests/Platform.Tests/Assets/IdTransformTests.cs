/*
 * Covers AssetSystem.InternalIdTransform, the function that may replace a location's id before it
 * is opened. The transform has to be set before AssetSystem.Initialize, because the settings and
 * the catalogue go through it as well as the bundles. The tests move files or swap an id for a
 * URL, then check what loads, what fails and what download size is reported.
 */
using Platform.Assets;

namespace Platform.Tests.Assets;

public sealed class IdTransformTests : IDisposable
{
    private readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_transform_sees_every_location_and_can_send_settings_and_catalogue_elsewhere()
    {
        // The settings and catalogue live in persistent data; the bundles stay in the package.
        AssetTestContent.WriteLocal(_f.Package);
        string stored = Path.Combine(_f.Persistent, "stored");
        Directory.CreateDirectory(stored);
        foreach (string name in new[] { "settings.json", "catalog.json" })
            File.Move(Path.Combine(_f.Package, "addressable", name), Path.Combine(stored, name));
        var seen = new List<string>();
        // Ids arrive here in their short form, such as "addressable/settings.json". An id returned
        // unchanged keeps its normal place, while the two moved files get an absolute path in the
        // stored folder.
        AssetSystem.InternalIdTransform = loc =>
        {
            seen.Add(loc.InternalId);
            string name = Path.GetFileName(loc.InternalId);
            return name is "settings.json" or "catalog.json" ? Path.Combine(stored, name) : loc.InternalId;
        };

        _f.Finish(AssetSystem.Initialize());
        Assert.Equal("你好, world", _f.Finish(AssetSystem.StartAssetLoad<TextAsset>("hello")).Text);
        // The order is fixed: settings name the catalogue, and the catalogue names the bundle.
        // Take(3) leaves later calls of the transform unchecked.
        Assert.Equal(new[] { "addressable/settings.json", "addressable/catalog.json", "addressable/shared.bundle" }, seen.Take(3));
    }

    [Fact]
    public void Without_a_transform_the_moved_catalogue_is_not_found()
    {
        AssetTestContent.WriteLocal(_f.Package);
        File.Delete(Path.Combine(_f.Package, "addressable", "catalog.json"));
        var error = _f.Fail(AssetSystem.Initialize());
        Assert.Contains("catalog.json", error.Message);
    }

    [Fact]
    public void A_transform_that_points_a_bundle_at_a_remote_url_needs_a_download_of_its_listed_size()
    {
        AssetTestContent.WriteLocal(_f.Package);
        // Only the bundle's id becomes a URL. Nothing is fetched from it, because the test asks
        // for sizes alone and these come from the catalogue.
        AssetSystem.InternalIdTransform = loc => loc.InternalId.EndsWith("shared.bundle") ? "http://127.0.0.1:9/shared.bundle" : loc.InternalId;
        _f.Finish(AssetSystem.Initialize());
        long listed = new FileInfo(Path.Combine(_f.Package, "addressable", "shared.bundle")).Length;
        Assert.Equal(listed, _f.Finish(AssetSystem.GetDownloadSize("hello")));
        // The keys share one bundle, which must be counted once: for a listed size of 1000 the
        // answer is 1000, not 3000.
        Assert.Equal(listed, _f.Finish(AssetSystem.GetDownloadSize(new[] { "hello", "blob", "MainScene" })));
        Assert.Equal(0, _f.Finish(AssetSystem.GetDownloadSize("marker")));
    }
}
