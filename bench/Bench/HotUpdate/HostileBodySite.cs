using System;
using System.Diagnostics;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Runtime;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Pelko;
using Platform.Assets;
using Platform.Assets.Formats;
using Platform.Assets.Writing;
using Platform.Engine;
using Platform.Engine.App;
using Servers.Cdn;
using static Bench.HotUpdate.BenchSiteFiles;

namespace Bench.HotUpdate;

/// <summary>
/// A small, sound hot-update version and a remote bundle on the local CDN, an app package that points at both, and
/// one engine host: the stage of each kind of download runs here against whatever the CDN is told to send instead.
/// The process's peak resident memory is read from the kernel (reset before each run), not sampled.
/// </summary>
internal sealed class HostileBodySite : IDisposable
{
    public const string Root = "google/prod/1.0.0/";
    public const string Version = "bench";
    public const string ListedBundle = "main.bundle";
    public const string UnlistedBundle = "main_unsized.bundle";
    /// <summary>The version table of a production build, as the launcher resolves it.</summary>
    public const string AppVersionTable = "Config/prod/appversion.json";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hostile-bench-" + Guid.NewGuid().ToString("N"));
    private readonly CdnServer _cdn;
    private readonly EngineHost _host;
    private readonly string _listPath;

    public HostileBodySite()
    {
        string cdnRoot = Path.Combine(_folder, "cdn");
        Persistent = Path.Combine(_folder, "persistent");
        string package = Path.Combine(_folder, "package");
        Directory.CreateDirectory(Persistent);

        CodeArchivePath = Path.Combine(cdnRoot, Root + Version + "/core.bytes");
        _listPath = Path.Combine(cdnRoot, Root + Version + "/updateList.json");
        ReplaceCode(1 << 20);
        Write(Path.Combine(cdnRoot, Root + "ver.config"), Encoding.UTF8.GetBytes(Version));
        Write(Path.Combine(cdnRoot, Root + "debugList.config"), Array.Empty<byte>());
        Write(Path.Combine(cdnRoot, AppVersionTable), Encoding.UTF8.GetBytes("[]"));

        _cdn = Task.Run(() => CdnServer.StartAsync(new CdnServerOptions { RootDirectory = cdnRoot, RecordRequests = false })).GetAwaiter().GetResult();

        // The asset system's settings and catalogue ship in the package; its remote bundles live on the CDN.
        string addressable = Path.Combine(package, "addressable");
        byte[] bundle = new BundleWriter(ListedBundle).AddText("Main/text", "main text").ToBytes();
        Write(Path.Combine(cdnRoot, "addressable", ListedBundle), bundle);
        Write(Path.Combine(cdnRoot, "addressable", UnlistedBundle), bundle);
        var catalog = new CatalogWriter()
            .AddBundle(BundleWriter.Describe(ListedBundle, bundle), "{RemoteLoadPath}/" + ListedBundle)
            .AddBundle(new BundleInfo(UnlistedBundle, BundleWriter.HashOf(bundle), 0), "{RemoteLoadPath}/" + UnlistedBundle)
            .AddAsset("main", "Main/text", AssetKind.Text, ListedBundle)
            .AddAsset("unsized", "Main/text", AssetKind.Text, UnlistedBundle);
        Directory.CreateDirectory(addressable);
        catalog.WriteJson(addressable);
        CatalogWriter.WriteSettings(addressable, new AssetSettingsDocument { Variables = { ["RemoteLoadPath"] = _cdn.RouteBases[0] + "addressable" } });
        ListedBundleBytes = bundle.Length;

        BenchSiteFiles.WritePackageSettings(package, _cdn.DefaultBase, _cdn.RouteBases);
        _host = new EngineHost(new EngineOptions { App = new AppSettings { PackagePath = package, PersistentDataPath = Persistent, DeviceUniqueIdentifier = "bench" } });
        _ = HotUpdateManager.Instance;
        _host.RunFrame();
        var init = AssetSystem.Initialize();
        Pump(() => init.IsDone);
        if (init.Status != AssetStatus.Succeeded) throw new InvalidOperationException("The asset system did not start: " + init.OperationException?.Message);
    }

    public string Persistent { get; }

    /// <summary>The packed code as the CDN serves it (gzip).</summary>
    public string CodeArchivePath { get; }

    /// <summary>The size the catalogue lists for <see cref="ListedBundle"/>.</summary>
    public long ListedBundleBytes { get; }

    /// <summary>Makes the CDN answer every request of <paramref name="path"/> with <paramref name="fault"/> (null: the real file).</summary>
    public void Serve(string path, CdnFault? fault) =>
        Task.Run(() => _cdn.SetFaultAsync(CdnSite.Route0, fault?.ForPaths(p => p == path))).GetAwaiter().GetResult();

    /// <summary>The file stage from empty storage to its end; its result, with its error when it failed.</summary>
    public string RunFileStage()
    {
        foreach (string file in Directory.EnumerateFiles(Persistent)) File.Delete(file);
        InitializeRequest.Reset();
        Request? done = null;
        InitializeRequest.InitializeAsync(r => done = r);
        Pump(() => done != null);
        return done!.result == Request.Result.Success ? done.result.ToString() : done.result + ": " + done.error;
    }

    /// <summary>One read of the version table, as the app version check makes it; its error, or null.</summary>
    public string? ReadVersionTable()
    {
        var read = LightPreloadWebRequestHelper.GetTextOnceWithDeadlineAsync(LightPreloadWebRequestHelper.AppVersionPath, false);
        Pump(() => read.IsCompleted);
        read.Result.Dispose();
        return read.Result.Error;
    }

    /// <summary>The download of a remote bundle into an empty cache, ahead of use; its outcome.</summary>
    public AssetStatus DownloadBundle(string key)
    {
        EmptyBundleCache();
        var download = AssetSystem.DownloadDependencies(key);
        Pump(() => download.IsDone);
        AssetStatus status = download.Status;
        AssetSystem.ReleaseAssetHandle(download);
        return status;
    }

    /// <summary>
    /// A load of an asset whose remote bundle is not cached: the bundle is fetched as the load needs it (the only
    /// way a bundle without a listed size is fetched). Its outcome.
    /// </summary>
    public AssetStatus LoadFromBundle(string key)
    {
        EmptyBundleCache();
        var load = AssetSystem.StartAssetLoad<TextAsset>(key);
        Pump(() => load.IsDone);
        AssetStatus status = load.Status;
        AssetSystem.ReleaseAssetHandle(load);
        return status;
    }

    private void EmptyBundleCache()
    {
        // The bundle cache is one of the app's own files, which lie beside persistent storage, not in it.
        string cache = Path.Combine(_host.App.AppFilesPath, "asset-cache");
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
    }

    /// <summary>Runs frames back to back until <paramref name="done"/> holds (bounded in time).</summary>
    public void Pump(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("The run did not end.");
            _host.RunFrame();
            System.Threading.Thread.Yield();
        }
    }

    /// <summary>The resident memory after a full, compacting collection: what the idle app holds.</summary>
    public static long SettledResidentBytes()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return Status("VmRSS");
    }

    /// <summary>Starts a new peak: the kernel's high-water mark of resident memory drops to what is resident now.</summary>
    public static void ResetPeak() => File.WriteAllText("/proc/self/clear_refs", "5");

    /// <summary>The peak resident memory since the last <see cref="ResetPeak"/>.</summary>
    public static long PeakResidentBytes() => Status("VmHWM");

    private static long Status(string field)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0]) * 1024;
        throw new InvalidOperationException(field + " is not in /proc/self/status.");
    }

    /// <summary>
    /// Makes the packed code <paramref name="codeBytes"/> bytes of random data, listed with its hash; its gzip form is
    /// stored, a few bytes larger. Made in pieces on disk, so a large one costs the site no memory.
    /// </summary>
    public void ReplaceCode(long codeBytes)
    {
        string hash = WriteGzippedRandom(CodeArchivePath, codeBytes);
        string list = JsonSerializer.Serialize(new { list = new[] { new { fileName = "core.bytes", hash } } });
        Write(_listPath, Encoding.UTF8.GetBytes(list));
    }

    private static string WriteGzippedRandom(string path, long bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var random = new Random(20261227);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] piece = new byte[1 << 20];
        // Random data does not shrink: stored blocks keep the archive's size next to the data's.
        using (var gzip = new GZipStream(File.Create(path), CompressionLevel.NoCompression))
        {
            for (long written = 0; written < bytes; written += piece.Length)
            {
                int n = (int)Math.Min(piece.Length, bytes - written);
                random.NextBytes(piece.AsSpan(0, n));
                md5.AppendData(piece, 0, n);
                gzip.Write(piece, 0, n);
            }
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>A gzip stream of <paramref name="bytes"/> zero bytes, made in pieces: a few KiB per GiB.</summary>
    public static byte[] GzipBomb(long bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            byte[] zeros = new byte[1 << 20];
            for (long written = 0; written < bytes; written += zeros.Length) gzip.Write(zeros, 0, (int)Math.Min(zeros.Length, bytes - written));
        }
        return output.ToArray();
    }

    public void Dispose()
    {
        _host.Dispose();
        _cdn.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
