/*
 * Runs the asset system against a local test server to check how remote bundles and a remote
 * catalogue are downloaded, cached and refused. WriteCatalogue puts the local files in the package
 * and the remote bundles in the server's Files; the catalogue lists those under a placeholder
 * address, which the hook from RouteToServer rewrites. Faults are put on the server after the
 * catalogue is written, so it still describes the good bundles. The requests the server recorded
 * and the files in the cache folder show what was sent and what was kept.
 */
using System.Threading.Tasks;
using Platform.Assets;
using Platform.Assets.Formats;
using Platform.Assets.Writing;
using Platform.Web;

namespace Platform.Tests.Assets;

public sealed class RemoteBundleTests : IAsyncLifetime
{
    /// <summary>
    /// The reserved .invalid domain does not resolve, so a request that no hook rewrote ends in an
    /// error and cannot reach a real host.
    /// </summary>
    private const string Placeholder = "https://cdn.invalid/addressable";
    private AssetFixture _f = null!;
    private BundleServer _server = null!;
    /// <summary>
    /// True lengths of the remote bundles as first written. They do not change when a test spoils
    /// the server's copy, and they equal the listed sizes unless WriteCatalogue was given a
    /// listedSize.
    /// </summary>
    private readonly Dictionary<string, long> _sizes = new();

    public async Task InitializeAsync()
    {
        _server = await BundleServer.StartAsync();
        _f = new AssetFixture();
    }

    public async Task DisposeAsync()
    {
        _f.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// One local bundle and <paramref name="remoteCount"/> remote ones, served by the test server; the catalogue lists
    /// their true sizes, or <paramref name="listedSize"/>.
    /// </summary>
    private void WriteCatalogue(int remoteCount = 1, long? listedSize = null)
    {
        string folder = Path.Combine(_f.Package, "addressable");
        var catalog = new CatalogWriter().AddBundle(AssetTestContent.SharedBundle().WriteTo(folder), "{LocalLoadPath}/shared.bundle");
        catalog.AddAsset("hello", "Texts/hello", AssetKind.Text, "shared.bundle");
        for (int i = 0; i < remoteCount; i++)
        {
            string name = $"loadondemand_{i}_art.bundle";
            byte[] bytes = new BundleWriter(name).AddText($"Remote/{i}", $"remote text {i}").ToBytes();
            _server.Files[name] = bytes;
            _sizes[name] = bytes.Length;
            // Only Size is replaced; the rest of the description still comes from the true bytes,
            // so a test can list a wrong size for an otherwise good bundle.
            catalog.AddBundle(BundleWriter.Describe(name, bytes) with { Size = listedSize ?? bytes.LongLength }, "{RemoteLoadPath}/" + name);
            // Every remote asset has the label remote, so one key can ask for all the bundles, and
            // each depends on the local shared.bundle besides its own.
            catalog.AddAsset($"remote{i}", $"Remote/{i}", AssetKind.Text, name, new[] { "remote" }, new[] { "shared.bundle" });
        }
        catalog.WriteJson(folder);
        CatalogWriter.WriteSettings(folder, new AssetSettingsDocument { Variables = { ["RemoteLoadPath"] = Placeholder } });
    }

    /// <summary>
    /// Adds two hooks. The first swaps the placeholder prefix for the server's base address and
    /// keeps the rest of the path; the second sets a header that the server records, which shows
    /// that both edits reached the same request.
    /// </summary>
    private void RouteToServer(AssetRuntime assets)
    {
        assets.WebRequestOverride += r =>
        {
            if (r.Url.StartsWith(Placeholder, StringComparison.Ordinal)) r.Url = _server.BaseUrl + r.Url[Placeholder.Length..];
        };
        assets.WebRequestOverride += r => r.SetRequestHeader("X-Asset-Test", "edited");
    }

    /// <summary>
    /// The cache names a file by the hash of the bundle's content. The hash is taken from what the
    /// server holds at the time of the call, so a test that spoiled that copy must put the good
    /// bytes back before it calls this.
    /// </summary>
    private string CacheFile(string name) =>
        Path.Combine(_f.AppFiles, "asset-cache", BundleWriter.HashOf(_server.Files[name]) + ".bundle");

    [Fact]
    public void A_remote_bundle_downloads_through_the_hooks_is_cached_and_then_needs_nothing()
    {
        WriteCatalogue();
        RouteToServer(_f.Assets);
        _f.Finish(AssetSystem.Initialize());
        // The local shared.bundle is a dependency too, but it adds nothing to the download size.
        Assert.Equal(_sizes["loadondemand_0_art.bundle"], _f.Finish(AssetSystem.GetDownloadSize("remote0")));

        var text = AssetSystem.StartAssetLoad<TextAsset>("remote0");
        Assert.Equal("remote text 0", _f.Finish(text).Text);
        Assert.Equal(new[] { ("loadondemand_0_art.bundle", (string?)"edited") }, _server.Requests);
        Assert.True(File.Exists(CacheFile("loadondemand_0_art.bundle")));
        Assert.Equal(0, _f.Finish(AssetSystem.GetDownloadSize("remote0")));
        var location = _f.Assets.Locate("loadondemand_0_art.bundle").Single();
        Assert.Equal(0, ((IDownloadSizeSource)location.Data!).ComputeSize(location));

        // A later run finds it in the cache and sends nothing.
        AssetSystem.ReleaseAssetHandle(text);
        _f.Engine.Host.Dispose();
        // The second run has the same package and persistent folders but no routing hook, so a
        // load that missed the cache would go to the placeholder address and fail.
        using var next = new EngineFixture(new Platform.Engine.App.AppSettings { PackagePath = _f.Package, PersistentDataPath = _f.Persistent });
        var loop = new AssetFixtureOver(next);
        loop.Finish(AssetSystem.Initialize());
        Assert.Equal("remote text 0", loop.Finish(AssetSystem.StartAssetLoad<TextAsset>("remote0")).Text);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void A_damaged_cached_copy_is_thrown_away_and_downloaded_again()
    {
        WriteCatalogue();
        RouteToServer(_f.Assets);
        _f.Finish(AssetSystem.Initialize());
        var download = AssetSystem.DownloadDependencies("remote0");
        _f.StepUntil(() => download.IsDone);
        string cache = CacheFile("loadondemand_0_art.bundle");
        // Puts three bytes under the cached file's right name, so the name alone would still pass
        // for a valid copy. The load must notice the content, which makes two requests: the first
        // download and its replacement.
        File.WriteAllBytes(cache, new byte[] { 1, 2, 3 });

        Assert.Equal("remote text 0", _f.Finish(AssetSystem.StartAssetLoad<TextAsset>("remote0")).Text);
        Assert.Equal(2, _server.Requests.Count);
        Assert.Equal(_server.Files["loadondemand_0_art.bundle"], File.ReadAllBytes(cache));
    }

    [Fact]
    public void A_load_of_a_remote_asset_reports_its_download_until_the_bytes_arrive()
    {
        WriteCatalogue();
        RouteToServer(_f.Assets);
        _f.Finish(AssetSystem.Initialize());
        long size = _sizes["loadondemand_0_art.bundle"];
        // Held answers freeze the download once the request has arrived, so a status of 0 bytes
        // out of size can be read without a race. After the release the same handle reports all
        // bytes and done.
        _server.HoldAnswers();
        var load = AssetSystem.StartAssetLoad<TextAsset>("remote0");
        _f.StepUntil(() => _server.InFlight == 1, "the request arriving");
        Assert.Equal(new DownloadStatus(0, size, false), load.GetDownloadStatus());
        Assert.InRange(load.PercentComplete, 0f, 0.01f);
        _server.ReleaseAnswers();
        _f.Finish(load);
        Assert.Equal(new DownloadStatus(size, size, true), load.GetDownloadStatus());
        Assert.Equal(1f, load.PercentComplete);
    }

    [Fact]
    public void Download_dependencies_reports_bytes_and_fills_the_cache()
    {
        WriteCatalogue(remoteCount: 3);
        RouteToServer(_f.Assets);
        _f.Finish(AssetSystem.Initialize());
        long total = _sizes.Values.Sum();
        var download = AssetSystem.DownloadDependencies("remote");
        // The total is known before the engine has stepped for the download: it is the sum of the
        // three listed sizes.
        Assert.Equal(total, download.GetDownloadStatus().TotalBytes);
        _f.StepUntil(() => download.IsDone);
        Assert.Equal(AssetStatus.Succeeded, download.Status);
        Assert.Equal(new DownloadStatus(total, total, true), download.GetDownloadStatus());
        foreach (string name in _sizes.Keys) Assert.True(File.Exists(CacheFile(name)), name);
        Assert.Equal(0, _f.Finish(AssetSystem.GetDownloadSize("remote")));
        Assert.Empty(_f.Assets.LoadedBundles);
    }

    /// <summary>
    /// Ways to spoil a bundle on the server, each with a text its error must contain. The body that
    /// is not a bundle keeps the listed length, so only its content gives it away. The last two are
    /// too long by 1 byte with a length sent and by 1 MiB without one, which separates a refusal up
    /// front from a cut in mid-stream.
    /// </summary>
    public static TheoryData<string, Action<BundleServer, string>, string> Faults => new()
    {
        { "cut short", (s, n) => s.Truncated.Add(n), "damaged" },
        { "not a bundle", (s, n) => s.Files[n] = Enumerable.Repeat((byte)7, s.Files[n].Length).ToArray(), "damaged" },
        { "missing", (s, n) => s.Files.TryRemove(n, out _), "404" },
        // A body longer than the catalogue lists is refused on its length, or cut at the listed size without one.
        { "longer than listed", (s, n) => s.Files[n] = [.. s.Files[n], 0], "over the limit of" },
        { "longer than listed, sent without a length", (s, n) => { s.Files[n] = [.. s.Files[n], .. new byte[1 << 20]]; s.Unannounced.Add(n); }, "at the limit of" },
    };

    // A listed size lowers the cap on the bundle's file to itself; one above the file limit must not lift the cap.
    [Theory]
    [InlineData(true, "over the limit of")]
    [InlineData(false, "at the limit of")]
    public void A_catalogued_size_above_the_file_limit_does_not_lift_it(bool announced, string expected)
    {
        const string name = "loadondemand_0_art.bundle";
        // 256 << 10 is 262,144 bytes. The catalogue lists 20 GiB and the body is the bundle plus
        // four times the limit, so it breaks the file limit while staying far below the listed
        // size.
        const long fileLimit = 256 << 10;
        WriteCatalogue(listedSize: 20L << 30);
        RouteToServer(_f.Assets);
        DownloadLimits.Use(_f.Engine.Host, DownloadLimits.Default with { FileBytes = fileLimit });
        _f.Finish(AssetSystem.Initialize());
        _server.Files[name] = [.. _server.Files[name], .. new byte[4 * fileLimit]];
        if (!announced) _server.Unannounced.Add(name);

        var download = AssetSystem.DownloadDependencies("remote0");
        _f.StepUntil(() => download.IsDone);

        Assert.Equal(AssetStatus.Failed, download.Status);
        // The error must name the file limit and not the listed size, whichever way the excess was
        // noticed.
        Assert.Contains($"{expected} {fileLimit} bytes", download.OperationException!.Message);
        string cache = Path.Combine(_f.AppFiles, "asset-cache");
        // The cache folder may not exist when nothing was stored, and GetFiles would throw then.
        Assert.True(!Directory.Exists(cache) || Directory.GetFiles(cache).Length == 0);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_remote_catalogue_is_read_up_to_the_text_limit_and_refused_past_it(int slack, bool read)
    {
        WriteCatalogue();
        byte[] text = File.ReadAllBytes(Path.Combine(_f.Package, "addressable", "catalog.json"));
        _server.Files["catalog.json"] = text;
        // Slack 0 makes the limit exactly the catalogue's length, -1 one byte less. A catalogue
        // from the network is held to TextBytes, one on disk to CatalogFileBytes.
        DownloadLimits.Use(_f.Engine.Host, DownloadLimits.Default with { TextBytes = text.Length + slack });
        string url = _server.BaseUrl + "/catalog.json";
        // Sends only the catalogue to the server. Other ids pass through unchanged, so
        // shared.bundle still loads from the package and hello needs no routing hook.
        AssetSystem.InternalIdTransform = loc => loc.InternalId.EndsWith("catalog.json", StringComparison.Ordinal) ? url : loc.InternalId;

        if (read)
        {
            _f.Finish(AssetSystem.Initialize());
            Assert.Equal("你好, world", _f.Finish(AssetSystem.StartAssetLoad<TextAsset>("hello")).Text);
            return;
        }
        var error = _f.Fail(AssetSystem.Initialize());
        Assert.Contains(url, error.Message);
        Assert.Contains($"limit of {text.Length - 1} bytes", error.Message);
    }

    [Fact]
    public void A_bundle_sent_without_a_length_streams_into_the_cache()
    {
        WriteCatalogue();
        RouteToServer(_f.Assets);
        _f.Finish(AssetSystem.Initialize());
        _server.Unannounced.Add("loadondemand_0_art.bundle");

        Assert.Equal("remote text 0", _f.Finish(AssetSystem.StartAssetLoad<TextAsset>("remote0")).Text);
        Assert.Equal(_server.Files["loadondemand_0_art.bundle"], File.ReadAllBytes(CacheFile("loadondemand_0_art.bundle")));
        // Exactly one file means that no partial file was left beside the finished bundle.
        Assert.Single(Directory.GetFiles(Path.Combine(_f.AppFiles, "asset-cache")));
    }

    [Fact]
    public void Unfinished_bundle_files_a_killed_run_left_are_removed_when_the_cache_opens_and_cached_bundles_stay()
    {
        string cache = Path.Combine(_f.AppFiles, "asset-cache");
        Directory.CreateDirectory(cache);
        string kept = Path.Combine(cache, "0123abcd.bundle");
        File.WriteAllText(kept, "cached");
        string[] parts = { "0123abcd.bundle.5f0e.part", "download.77aa.part", ".0123abcd.bundle.5f0e.part.1a2b3c4d.part" };
        foreach (string part in parts) File.WriteAllText(Path.Combine(cache, part), "cut short");

        // Reading _f.Assets opens the cache and sets off the clean-up, so the files have to be in
        // place before it. The three names ending in .part go, with one log message for each, and
        // the .bundle file stays.
        Assert.NotNull(_f.Assets);

        Assert.Equal(new[] { kept }, Directory.GetFiles(cache));
        Assert.Equal(parts.Length, _f.Engine.Host.Log.Messages(Platform.Engine.Logging.LogLevel.Info).Count(m => m.StartsWith("Removed the unfinished bundle file", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_download_fails_clearly_and_caches_nothing(string fault, Action<BundleServer, string> spoil, string expected)
    {
        WriteCatalogue();
        RouteToServer(_f.Assets);
        _f.Finish(AssetSystem.Initialize());
        spoil(_server, "loadondemand_0_art.bundle");

        var download = AssetSystem.DownloadDependencies("remote0");
        _f.StepUntil(() => download.IsDone);
        Assert.Equal(AssetStatus.Failed, download.Status);
        Assert.Contains(expected, download.OperationException!.Message);
        // The failed download left nothing in the cache to load from, so a load must fail too and
        // name the bundle.
        var load = _f.Fail(AssetSystem.StartAssetLoad<TextAsset>("remote0"));
        Assert.Contains("loadondemand_0_art.bundle", load.Message);
        string cache = Path.Combine(_f.AppFiles, "asset-cache");
        Assert.True(!Directory.Exists(cache) || Directory.GetFiles(cache).Length == 0, fault);
        Assert.Empty(_f.Assets.LoadedBundles);
        Assert.True(_sizes["loadondemand_0_art.bundle"] > 0 && _f.Finish(AssetSystem.GetDownloadSize("remote0")) > 0);
    }

    /// <summary>
    /// Faults the test can undo: it puts the bytes back and clears the status, to show that a
    /// failure does not stick.
    /// </summary>
    public static TheoryData<string, Action<BundleServer, string>, string> PassingFaults => new()
    {
        { "four bytes changed", (s, n) => s.Files[n] = FlipFourBytes(s.Files[n]), "download is damaged: its hash is " },
        { "server error", (s, n) => s.Statuses[n] = 500, "failed: " },
    };

    /// <summary>
    /// Works on a copy, because the caller keeps the server's array as the good bytes. XOR with a
    /// value other than 0 is sure to change each of the four bytes, and the length stays the same.
    /// The input needs at least 7 bytes: with 6, the last index would be 3 + 3 = 6, past the end.
    /// </summary>
    private static byte[] FlipFourBytes(byte[] bytes)
    {
        byte[] spoiled = bytes.ToArray();
        for (int i = 0; i < 4; i++) spoiled[spoiled.Length / 2 + i] ^= 0x5A;
        return spoiled;
    }

    [Theory]
    [MemberData(nameof(PassingFaults))]
    public void A_load_that_met_a_bad_download_ends_failed_with_its_error_and_a_later_load_downloads_again(
        string fault, Action<BundleServer, string> spoil, string expected)
    {
        const string name = "loadondemand_0_art.bundle";
        WriteCatalogue();
        RouteToServer(_f.Assets);
        _f.Finish(AssetSystem.Initialize());
        byte[] good = _server.Files[name];
        spoil(_server, name);

        var error = _f.Fail(AssetSystem.StartAssetLoad<TextAsset>("remote0"));
        Assert.Contains(expected, error.Message);
        Assert.Contains(name, error.Message);
        // This fault is caught by the hash check, so its whole message can be worked out: the hash
        // of the spoiled bytes still on the server, then that of the good ones.
        if (fault == "four bytes changed")
            Assert.Equal($"Bundle \"{name}\" download is damaged: its hash is {BundleWriter.HashOf(_server.Files[name])}, {BundleWriter.HashOf(good)} was listed.", error.Message);
        Assert.Empty(_f.Assets.LoadedBundles);

        // Fixed on the server: the failure was not kept, the next load goes to the network and succeeds.
        _server.Files[name] = good;
        _server.Statuses.Clear();
        Assert.Equal("remote text 0", _f.Finish(AssetSystem.StartAssetLoad<TextAsset>("remote0")).Text);
        // One request for the failed load and one for the good one, so a load does not retry by
        // itself after these faults.
        Assert.Equal(2, _server.Requests.Count);
        Assert.True(File.Exists(CacheFile(name)), fault);
    }

    [Fact]
    public void No_more_web_requests_run_at_once_than_the_limit()
    {
        WriteCatalogue(remoteCount: 5);
        RouteToServer(_f.Assets);
        _f.Finish(AssetSystem.Initialize());
        AssetSystem.MaxConcurrentWebRequests = 2;
        _server.HoldAnswers();
        var download = AssetSystem.DownloadDependencies("remote");
        _f.StepUntil(() => _server.InFlight == 2, "two requests arriving");
        // Thirty more steps give a third request the chance to arrive if the limit let it out.
        // MaxInFlight then covers the rest of the download, and the five requests show that the
        // waiting ones were sent in the end.
        for (int i = 0; i < 30; i++) _f.Engine.Step();
        Assert.Equal(2, _server.InFlight);
        _server.ReleaseAnswers();
        _f.StepUntil(() => download.IsDone);
        Assert.Equal(AssetStatus.Succeeded, download.Status);
        Assert.Equal(2, _server.MaxInFlight);
        Assert.Equal(5, _server.Requests.Count);
    }

    [Fact]
    public void A_request_hook_that_throws_fails_the_download_with_its_message()
    {
        WriteCatalogue();
        // The hook's exception must end up in the handle as its error and not escape from an
        // engine step.
        _f.Assets.WebRequestOverride += _ => throw new InvalidOperationException("route unknown");
        _f.Finish(AssetSystem.Initialize());
        var error = _f.Fail(AssetSystem.StartAssetLoad<TextAsset>("remote0"));
        Assert.Contains("route unknown", error.Message);
        Assert.Empty(_server.Requests);
    }

    /// <summary>The stepping helpers of <see cref="AssetFixture"/> over another host.</summary>
    private sealed class AssetFixtureOver
    {
        private readonly EngineFixture _engine;
        public AssetFixtureOver(EngineFixture engine) => _engine = engine;

        /// <summary>
        /// Steps the engine until the handle is done, for about 20 seconds at most. A handle that
        /// ran out of time has not succeeded, so one check catches both a failure and a timeout;
        /// OperationException may be null then.
        /// </summary>
        public T Finish<T>(AssetHandle<T> handle)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!handle.IsDone && watch.Elapsed < TimeSpan.FromSeconds(20)) _engine.Step();
            Assert.True(handle.Status == AssetStatus.Succeeded, handle.OperationException?.ToString());
            return handle.Result!;
        }
    }
}
