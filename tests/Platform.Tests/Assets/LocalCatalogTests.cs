/*
 * Checks how the asset system starts up from catalogue files on disk and how it locates, loads,
 * counts and releases what they list. Content has to be in the fixture's package folder before
 * Initialize is called, because the settings and catalogue are read then. Operations return
 * handles that progress as the engine steps, so the fixture's Finish, Fail and StepUntil drive the
 * engine before a result is read. The assets share one bundle, shared.bundle, whose reference
 * count and presence in LoadedBundles show whether a release took effect.
 */
using System.Threading.Tasks;
using Platform.Assets;
using Platform.Engine.Display;
using Platform.Engine.Objects;

namespace Platform.Tests.Assets;

public sealed class LocalCatalogTests : IDisposable
{
    private readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Initialises_from_settings_and_a_plain_or_packed_catalogue(bool packed)
    {
        AssetTestContent.WriteLocal(_f.Package, packed: packed);
        var locator = _f.Finish(AssetSystem.Initialize());
        Assert.Contains("hello", locator.Keys);
        Assert.Contains("shared.bundle", locator.Keys);
        Assert.Single(AssetSystem.ResourceLocators);
    }

    /// <summary>
    /// The key may be an address, an id or a label. The label "texts" covers hello and blob, and
    /// asking for TextAsset leaves only hello. A key or type without a match gives an empty list
    /// from a successful operation, unlike a load, which fails.
    /// </summary>
    [Theory]
    [InlineData("hello", null, new[] { "hello" })]
    [InlineData("Texts/hello", null, new[] { "hello" })]
    [InlineData("texts", null, new[] { "hello", "blob" })]
    [InlineData("texts", typeof(TextAsset), new[] { "hello" })]
    [InlineData("hero", typeof(Texture2D), new[] { "hero" })]
    [InlineData("hero", typeof(AssetObject), new[] { "hero" })]
    [InlineData("hero", typeof(TextAsset), new string[0])]
    [InlineData("nothing", null, new string[0])]
    public void Locates_by_address_id_and_label_filtered_by_type(string key, Type? type, string[] addresses)
    {
        AssetTestContent.WriteLocal(_f.Package);
        _f.Finish(AssetSystem.Initialize());
        var locations = _f.Finish(AssetSystem.LocateAssets(key, type));
        Assert.Equal(addresses, locations.Select(l => l.PrimaryKey));
        foreach (var l in locations) Assert.Equal("shared.bundle", l.Dependencies[0].PrimaryKey);
    }

    [Fact]
    public void Loads_each_kind_and_counts_references_on_the_shared_bundle()
    {
        AssetTestContent.WriteLocal(_f.Package);
        _f.Finish(AssetSystem.Initialize());
        var text = AssetSystem.StartAssetLoad<TextAsset>("hello");
        var bytes = AssetSystem.StartAssetLoad<BytesAsset>("blob");
        var sprite = AssetSystem.StartAssetLoad<Sprite>("hero");
        Assert.Equal("你好, world", _f.Finish(text).Text);
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, _f.Finish(bytes).Bytes);
        Sprite hero = _f.Finish(sprite);
        Assert.Equal(new Platform.Engine.Rendering.RectF(0, 0, 2, 2), hero.Rect);
        Assert.Equal(1f, hero.Size.X);
        // One reference for each of the three loads still held; the two releases below bring it to
        // 1, the sprite's own.
        Assert.Equal(3, _f.Assets.BundleReferenceCount("shared.bundle"));

        // A second variable for the same handle. A release through one must make the other invalid
        // too, so that reading its result or releasing it again throws and the bundle's count
        // drops only once.
        var copy = text;
        AssetSystem.ReleaseAssetHandle(text);
        Assert.False(copy.IsValid());
        Assert.Throws<InvalidOperationException>(() => copy.Result);
        Assert.Throws<InvalidOperationException>(() => AssetSystem.ReleaseAssetHandle(copy));
        AssetSystem.ReleaseAssetHandle(bytes);
        Assert.True(EngineObject.IsAlive(hero));
        Assert.Equal(1, _f.Assets.BundleReferenceCount("shared.bundle"));

        // The last reference goes here, which unloads the bundle and destroys the sprite together
        // with its texture.
        AssetSystem.ReleaseAssetHandle(sprite);
        Assert.Empty(_f.Assets.LoadedBundles);
        Assert.False(EngineObject.IsAlive(hero));
        Assert.False(EngineObject.IsAlive(hero.Texture));
    }

    [Fact]
    public void A_second_load_of_one_address_shares_the_asset_and_an_extra_reference_keeps_it()
    {
        AssetTestContent.WriteLocal(_f.Package);
        _f.Finish(AssetSystem.Initialize());
        var a = AssetSystem.StartAssetLoad<TextAsset>("hello");
        var b = AssetSystem.StartAssetLoad<TextAsset>("Texts/hello");
        Assert.Same(_f.Finish(a), _f.Finish(b));
        // Two loads and this Acquire make three references. Releasing a and b leaves one, so a is
        // still valid after its own release; the third release ends it and unloads the bundle.
        _f.Assets.Acquire(a);
        AssetSystem.ReleaseAssetHandle(a);
        AssetSystem.ReleaseAssetHandle(b);
        Assert.True(a.IsValid());
        Assert.Contains("shared.bundle", _f.Assets.LoadedBundles);
        AssetSystem.ReleaseAssetHandle(a);
        Assert.False(a.IsValid());
        Assert.Empty(_f.Assets.LoadedBundles);
    }

    [Fact]
    public void Completed_fires_for_listeners_added_before_and_after_and_the_handle_is_awaitable()
    {
        AssetTestContent.WriteLocal(_f.Package);
        _f.Finish(AssetSystem.Initialize());
        var handle = AssetSystem.StartAssetLoad<TextAsset>("hello");
        var seen = new List<string>();
        handle.Completed += h => seen.Add("early " + h.Result!.Text);
        string? got = null;
        Task awaited = ReadAsync();
        _f.Finish(handle);
        handle.Completed += h => seen.Add("late " + h.Status);
        // The load being done does not say that the awaiting method has resumed, so the engine
        // steps on until its task ends; only then is got sure to be set.
        _f.StepUntil(() => awaited.IsCompleted);
        Assert.Equal(new[] { "early 你好, world", "late Succeeded" }, seen);
        Assert.True(awaited.IsCompletedSuccessfully);
        Assert.Equal("你好, world", got);
        Assert.Equal(1f, handle.PercentComplete);

        async Task ReadAsync() => got = (await handle)!.Text;
    }

    [Fact]
    public void Template_instantiates_its_tree_and_copies_through_the_engine_object_copy()
    {
        AssetTestContent.WriteLocal(_f.Package);
        _f.Finish(AssetSystem.Initialize());
        var template = _f.Finish(AssetSystem.StartAssetLoad<ObjectTemplate>("marker"));
        SceneObject root = template.Instantiate();
        Assert.Equal("Marker", root.Name);
        Assert.False(root.FindChild("Child")!.ActiveSelf);
        ObjectTemplate copy = AssetObject.Copy(template);
        Assert.Equal("Marker", copy.Instance!.Name);
        Assert.NotSame(root, copy.Instance);
    }

    /// <summary>
    /// The key hello exists but is a text, and nothing is not in the catalogue at all. Both must
    /// fail in the same way, with the key in the message and no bundle left loaded.
    /// </summary>
    [Theory]
    [InlineData("hello", typeof(Sprite))]
    [InlineData("nothing", typeof(TextAsset))]
    public void A_key_without_a_location_of_the_type_fails_with_its_name(string key, Type type)
    {
        AssetTestContent.WriteLocal(_f.Package);
        _f.Finish(AssetSystem.Initialize());
        // The load's type argument must be known at compile time, so the Type from the test data
        // only picks between two calls.
        AssetHandle handle = type == typeof(Sprite) ? AssetSystem.StartAssetLoad<Sprite>(key) : AssetSystem.StartAssetLoad<TextAsset>(key);
        _f.StepUntil(() => handle.IsDone);
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Contains(key, handle.OperationException!.Message);
        Assert.Empty(_f.Assets.LoadedBundles);
    }

    [Theory]
    [InlineData("settings.json", "{ not json", "malformed")]
    [InlineData("catalog.json", "{\"assets\":[{\"address\":\"a\",\"id\":\"a\",\"type\":\"text\",\"bundle\":\"missing.bundle\"}]}", "missing.bundle")]
    [InlineData("catalog.json", "{\"bundles\":[{\"name\":\"x.bundle\",\"id\":\"{Nowhere}/x.bundle\"}]}", "{Nowhere}")]
    public void A_malformed_settings_or_catalogue_fails_initialisation_clearly(string file, string text, string expected)
    {
        AssetTestContent.WriteLocal(_f.Package);
        // Overwrites one of the valid files just written, so the other cannot cause the failure.
        // The cases are broken JSON, an asset whose bundle is not listed, and a path variable
        // without a value.
        File.WriteAllText(Path.Combine(_f.Package, "addressable", file), text);
        var error = _f.Fail(AssetSystem.Initialize());
        Assert.Contains(expected, error.Message);
        Assert.Empty(AssetSystem.ResourceLocators);
    }

    /// <summary>
    /// The limit is the catalogue's own size plus slack: at 0 the file just fits, at -1 it is one
    /// byte too long. The plain and the packed form must keep to the same edge.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(false, -1, false)]
    [InlineData(true, 0, true)]
    [InlineData(true, -1, false)]
    public void A_stored_catalogue_is_read_up_to_its_file_limit_whatever_the_text_limit_and_refused_past_it(bool packed, int slack, bool read)
    {
        AssetTestContent.WriteLocal(_f.Package, packed: packed);
        string catalogue = Path.Combine(_f.Package, "addressable", packed ? "catalog.bundle" : "catalog.json");
        long size = new FileInfo(catalogue).Length;
        long settings = new FileInfo(Path.Combine(_f.Package, "addressable", "settings.json")).Length;
        // With slack -1 the limit is size - 1, and settings.json must still fit under it;
        // otherwise the refusal could come from the settings and not from the catalogue.
        Assert.True(settings < size);
        // The limit of a text read into memory is far below both files: it binds only what comes from the network.
        Platform.Web.DownloadLimits.Use(_f.Engine.Host, Platform.Web.DownloadLimits.Default with { CatalogFileBytes = size + slack, TextBytes = 1 });

        if (read)
        {
            _f.Finish(AssetSystem.Initialize());
            return;
        }
        var error = _f.Fail(AssetSystem.Initialize());
        Assert.Contains(catalogue, error.Message);
        Assert.Contains($"limit of {size - 1} bytes", error.Message);
        Assert.Empty(AssetSystem.ResourceLocators);
    }

    [Fact]
    public void Files_with_a_byte_order_mark_load_and_a_byte_that_is_not_utf8_reads_as_a_replacement_character()
    {
        AssetTestContent.WriteLocal(_f.Package);
        string folder = Path.Combine(_f.Package, "addressable");
        byte[] catalogue = File.ReadAllBytes(Path.Combine(folder, "catalog.json"));
        // The match starts at the opening quote, so + 2 passes the quote and the a and lands on
        // the r. The byte 0xFF cannot occur in UTF-8, so the label art is read as a, U+FFFD, t.
        int label = IndexOf(catalogue, "\"art\""u8) + 2;
        catalogue[label] = 0xFF;
        foreach (var (file, bytes) in new[] { ("catalog.json", catalogue), ("settings.json", File.ReadAllBytes(Path.Combine(folder, "settings.json"))) })
            File.WriteAllBytes(Path.Combine(folder, file), [0xEF, 0xBB, 0xBF, .. bytes]);

        var locator = _f.Finish(AssetSystem.Initialize());

        Assert.Contains("hello", locator.Keys);
        Assert.Contains("a\uFFFDt", locator.Keys);
        Assert.DoesNotContain("art", locator.Keys);
    }

    private static int IndexOf(byte[] bytes, ReadOnlySpan<byte> part)
    {
        int at = bytes.AsSpan().IndexOf(part);
        // Without this check a missing part would give -1, and the caller would overwrite byte 1
        // of the catalogue.
        Assert.True(at >= 0);
        return at;
    }

    [Fact]
    public void Missing_settings_fail_initialisation_with_the_path()
    {
        var error = _f.Fail(AssetSystem.Initialize());
        Assert.IsType<FileNotFoundException>(error);
        Assert.Contains("settings.json", error.Message);
    }

    [Fact]
    public void A_handle_released_before_it_finished_is_invalid_at_once_and_leaves_no_bundle_loaded()
    {
        AssetTestContent.WriteLocal(_f.Package);
        _f.Finish(AssetSystem.Initialize());
        var handle = AssetSystem.StartAssetLoad<TextAsset>("hello");
        var other = AssetSystem.StartAssetLoad<BytesAsset>("blob");
        // The engine has not stepped since the two loads began, so this release meets a load that
        // is still under way.
        AssetSystem.ReleaseAssetHandle(handle);
        Assert.False(handle.IsValid());
        Assert.True(handle.IsDone);
        _f.Finish(other);
        // That blob finished does not prove that the released load has come to rest, so a few more
        // steps give it time to show a stray reference. The count must be 1, held by blob.
        for (int i = 0; i < 5; i++) _f.Engine.Step();
        Assert.Equal(1, _f.Assets.BundleReferenceCount("shared.bundle"));
        AssetSystem.ReleaseAssetHandle(other);
        Assert.Empty(_f.Assets.LoadedBundles);
    }
}
