/*
 * Tests InitializeAssetsRequest, the stage that opens the asset catalogue, against a packed CDN at
 * version 2. Each test first runs the file stage so that storage is filled, then may damage one
 * input, and finally runs the asset stage to its end. Success is proved by loading assets through
 * AssetSystem, failure by the stage's result, error and log.
 */
using Launcher.Tests.Servers;
using Pelko;
using Platform.Assets;

namespace Launcher.Tests.HotUpdate.Runtime.Stages;

public sealed class CatalogueStageTests : IClassFixture<PackedCdnFixture>
{
    private readonly PackedCdnFixture _packed;

    public CatalogueStageTests(PackedCdnFixture packed)
    {
        _packed = packed;
        _packed.Prepare("2");
    }

    /// <summary>
    /// Steps the world until the load ends, as nothing else drives it. The status is asserted
    /// before Result is returned, so a failed load reports its exception message and not a null.
    /// </summary>
    private T Load<T>(StageWorld world, string address) where T : class
    {
        var handle = AssetSystem.StartAssetLoad<T>(address);
        world.RunUntil(() => handle.IsDone);
        Assert.True(handle.Status == AssetStatus.Succeeded, handle.OperationException?.Message);
        return handle.Result!;
    }

    [Fact]
    public void After_the_file_stage_the_catalogue_opens_with_shipped_and_remote_bundles()
    {
        using var world = new StageWorld(_packed);
        Assert.Equal(Request.Result.Success, world.RunFileStage().result);

        var stage = world.Finish(InitializeAssetsRequest.InitializeAsync);

        Assert.Equal(Request.Result.Success, stage.result);
        Assert.Contains("获取到本地数据", world.Log());
        Assert.Matches(@"^InitializeAssetsRequest Success with \d+\.\d\d seconds$", world.Log()[^1]);
        Assert.Contains("Night Sky", Load<TextAsset>(world, "levels").Text);
        Assert.NotNull(Load<Platform.Engine.Display.Texture2D>(world, "background"));
        Assert.Contains("2/addressable/levels.bundle", _packed.Downloads());
        // No download path ends in shared.bundle, which shows that this bundle was not fetched
        // from the CDN.
        Assert.DoesNotContain(_packed.Downloads(), p => p.EndsWith("shared.bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_corrupt_stored_catalogue_fails_the_stage_instead_of_entering_the_game_without_it()
    {
        using var world = new StageWorld(_packed);
        Assert.Equal(Request.Result.Success, world.RunFileStage().result);
        // Damaged only after the file stage has succeeded, so the failure belongs to the asset
        // stage.
        File.WriteAllText(world.Stored("catalog.json"), "{ this is not a catalogue");

        var stage = world.Finish(InitializeAssetsRequest.InitializeAsync);

        Assert.Equal(Request.Result.Failed, stage.result);
        Assert.StartsWith("资源系统初始化失败: ", stage.error);
        Assert.Contains("InitializeAssetsRequest Failed with error " + stage.error + ".", world.Log());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"not\": \"a list\"}")]
    [InlineData("null")]
    public void A_missing_or_unreadable_bundle_list_fails_the_stage(string? bundleList)
    {
        using var world = new StageWorld(_packed);
        Assert.Equal(Request.Result.Success, world.RunFileStage().result);
        string path = Path.Combine(world.Package, "addressable", "bundleList.json");
        if (bundleList == null) File.Delete(path);
        else File.WriteAllText(path, bundleList);

        var stage = world.Finish(InitializeAssetsRequest.InitializeAsync);

        Assert.Equal(Request.Result.Failed, stage.result);
        Assert.False(string.IsNullOrEmpty(stage.error));
        // Only the missing file has a predictable ending, the requested URL in brackets; for
        // unreadable content any non-empty error will do.
        if (bundleList == null) Assert.EndsWith("(" + HotUpdateManager.GetPlayerDataURl("addressable/bundleList.json") + ")", stage.error);
    }
}
