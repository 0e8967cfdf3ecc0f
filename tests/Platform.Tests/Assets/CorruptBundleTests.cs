/*
 * Exercises loads of a bundle in the package folder that is damaged, absent, or listed at a path
 * outside the allowed folders. Each test writes good content through the fixture, spoils one
 * thing, and only then calls AssetSystem.Initialize and starts a load that has to fail. The checks
 * look at the error's type or text, and in the damage tests also at LoadedBundles, so a failed
 * load must give back what it took.
 */
using Platform.Assets;

namespace Platform.Tests.Assets;

public sealed class CorruptBundleTests : IDisposable
{
    private readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each function gets the good file's bytes and returns what replaces them. "garbage" keeps the
    /// length, so only the content is wrong: index 9 gives 279, which the cast stores as 23.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", b => b[..(b.Length / 2)] },
        { "garbage", b => Enumerable.Range(0, b.Length).Select(i => (byte)(i * 31)).ToArray() },
        { "empty", _ => Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_local_bundle_fails_the_load_clearly_and_holds_nothing(string damage, Func<byte[], byte[]> spoil)
    {
        AssetTestContent.WriteLocal(_f.Package);
        string path = Path.Combine(_f.Package, "addressable", "shared.bundle");
        File.WriteAllBytes(path, spoil(File.ReadAllBytes(path)));
        // Initialisation has to succeed although the bundle is already damaged; the error belongs
        // to the load that opens it.
        _f.Finish(AssetSystem.Initialize());

        var error = _f.Fail(AssetSystem.StartAssetLoad<TextAsset>("hello"));
        Assert.Contains("shared.bundle", error.Message);
        Assert.Contains("corrupt", error.Message);
        Assert.Empty(_f.Assets.LoadedBundles);
        // A local bundle must not create the download cache folder. The row's name is the assert
        // message, so a failure tells which damage caused it.
        Assert.False(Directory.Exists(Path.Combine(_f.AppFiles, "asset-cache")), damage);
    }

    [Fact]
    public void A_scene_whose_second_bundle_is_damaged_gives_back_the_first()
    {
        AssetTestContent.WriteLocal(_f.Package);
        // Only shared.bundle is spoiled and scenes.bundle stays readable, so the empty
        // LoadedBundles below shows that the scene's good bundle was released too.
        File.WriteAllBytes(Path.Combine(_f.Package, "addressable", "shared.bundle"), new byte[] { 80, 75, 3, 4 });
        _f.Finish(AssetSystem.Initialize());
        var error = _f.Fail(AssetSystem.LoadScene("MainScene"));
        Assert.Contains("shared.bundle", error.Message);
        Assert.Empty(_f.Assets.LoadedBundles);
    }

    [Fact]
    public void A_missing_local_bundle_fails_with_its_path()
    {
        AssetTestContent.WriteLocal(_f.Package);
        File.Delete(Path.Combine(_f.Package, "addressable", "shared.bundle"));
        _f.Finish(AssetSystem.Initialize());
        var error = _f.Fail(AssetSystem.StartAssetLoad<TextAsset>("hello"));
        Assert.IsType<FileNotFoundException>(error);
        Assert.Contains("shared.bundle", error.Message);
    }

    [Fact]
    public void A_catalogue_cannot_point_a_bundle_at_a_file_outside_the_package_and_persistent_data()
    {
        string folder = Path.Combine(_f.Package, "addressable");
        var shared = AssetTestContent.SharedBundle().WriteTo(folder);
        // The file lies in the machine's temp folder, beyond the fixture's own folders, so its
        // name is made unique and the finally block has to delete it.
        string outside = Path.Combine(Path.GetTempPath(), "assets-outside-" + Guid.NewGuid().ToString("N") + ".bundle");
        File.Copy(Path.Combine(folder, "shared.bundle"), outside);
        try
        {
            // The listing describes the very bytes that were copied, which leaves the absolute
            // path as the only thing to refuse.
            new Platform.Assets.Writing.CatalogWriter()
                .AddBundle(shared, outside)
                .AddAsset("hello", "Texts/hello", Platform.Assets.Formats.AssetKind.Text, "shared.bundle")
                .WriteJson(folder);
            Platform.Assets.Writing.CatalogWriter.WriteSettings(folder, new Platform.Assets.Formats.AssetSettingsDocument());
            _f.Finish(AssetSystem.Initialize());
            var error = _f.Fail(AssetSystem.StartAssetLoad<TextAsset>("hello"));
            Assert.IsType<UnauthorizedAccessException>(error);
            Assert.Contains("outside", error.Message);
        }
        finally
        {
            File.Delete(outside);
        }
    }
}
