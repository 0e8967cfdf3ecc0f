using Platform.Engine.Package;
using Platform.Web;

namespace Platform.Assets;

/// <summary>
/// Loaded bundles with their reference counts, and the cache of remote bundles. A bundle is opened once for all its
/// users and unloaded when the last one gives it back. Remote bundles are cached by content hash in the app's own
/// folder, written under a temporary name and renamed only after their size, hash and contents checked out; the
/// temporary files a killed run left behind are removed when the store opens.
/// </summary>
internal sealed class BundleStore
{
    /// <summary>Folder of the cache under the app's own folder.</summary>
    public const string CacheFolder = "asset-cache";

    // The suffix of a bundle being written; one left over was cut short by a kill or a full disk.
    private const string PartSuffix = ".part";

    private readonly AssetRuntime _runtime;
    private readonly Dictionary<string, Entry> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task> _downloads = new(StringComparer.Ordinal);

    public BundleStore(AssetRuntime runtime)
    {
        _runtime = runtime;
        RemoveLeftovers();
    }

    public IReadOnlyCollection<string> LoadedNames => _loaded.Keys;

    public BundleArchive? TryGetOpen(string name) =>
        _loaded.TryGetValue(name, out var e) && e.Opening.IsCompletedSuccessfully ? e.Opening.Result : null;

    public int ReferenceCount(string name) => _loaded.TryGetValue(name, out var e) ? e.References : 0;

    /// <summary>Takes a reference on the bundle of <paramref name="location"/>, opening it on first use.</summary>
    public async Task<BundleArchive> AcquireAsync(ResourceLocation location, Action<long>? bytesReceived)
    {
        string name = location.PrimaryKey;
        if (!_loaded.TryGetValue(name, out var entry))
        {
            entry = new Entry(OpenAsync(location, bytesReceived));
            _loaded[name] = entry;
        }
        entry.References++;
        try
        {
            return await entry.Opening;
        }
        catch
        {
            // A bundle that failed to open is forgotten, so a later load tries again from scratch; the failed
            // caller holds no reference on it.
            entry.References--;
            if (_loaded.TryGetValue(name, out var current) && current == entry) _loaded.Remove(name);
            throw;
        }
    }

    /// <summary>Gives back one reference; the last one unloads the bundle.</summary>
    public void Release(string name)
    {
        if (!_loaded.TryGetValue(name, out var entry)) return;
        if (--entry.References > 0) return;
        _loaded.Remove(name);
        if (entry.Opening.IsCompletedSuccessfully) entry.Opening.Result.Unload();
        else entry.Opening.ContinueWith(t => _runtime.Post(() => { if (t.IsCompletedSuccessfully) t.Result.Unload(); }), TaskScheduler.Default);
    }

    /// <summary>Bytes still to download for a bundle location: 0 for local and cached bundles.</summary>
    public long SizeToDownload(ResourceLocation location)
    {
        if (location.Data is not BundleLocationData data) return 0;
        if (!IsRemote(_runtime.TransformId(location))) return 0;
        string? cached = CachePath(data);
        return cached != null && File.Exists(cached) ? 0 : data.Size;
    }

    /// <summary>Downloads a remote bundle into the cache unless it is there (shared by concurrent callers).</summary>
    public Task EnsureCachedAsync(ResourceLocation location, Action<long> bytesReceived)
    {
        if (SizeToDownload(location) == 0 && location.Data is BundleLocationData { Hash.Length: > 0 }) return Task.CompletedTask;
        string id = _runtime.TransformId(location);
        if (!IsRemote(id)) return Task.CompletedTask;
        var data = (BundleLocationData)location.Data!;
        string key = data.Hash.Length > 0 ? data.Hash : id;
        if (_downloads.TryGetValue(key, out var running)) return running;
        var task = DownloadAsync(location, id, bytesReceived);
        _downloads[key] = task;
        task.ContinueWith(_ => _runtime.Post(() => _downloads.Remove(key)), TaskScheduler.Default);
        return task;
    }

    public static bool IsRemote(string id) =>
        id.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || id.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private string? CachePath(BundleLocationData data)
    {
        if (data.Hash.Length == 0 || !data.Hash.All(Uri.IsHexDigit)) return null;
        return Path.Combine(CacheFolderPath, data.Hash.ToLowerInvariant() + ".bundle");
    }

    private async Task<BundleArchive> OpenAsync(ResourceLocation location, Action<long>? bytesReceived)
    {
        string id = _runtime.TransformId(location);
        if (IsRemote(id))
        {
            var data = location.Data as BundleLocationData;
            string? cached = data != null ? CachePath(data) : null;
            if (cached != null && await Task.Run(() => OpenCached(location.PrimaryKey, cached, data!.Hash, _runtime.Log)) is { } fromCache)
                return fromCache;
            return await FetchAsync(location, id, cached, bytesReceived ?? (_ => { }));
        }
        string path = LocalPath(id);
        if (!File.Exists(path)) throw new FileNotFoundException($"Bundle \"{location.PrimaryKey}\" was not found at \"{path}\".", path);
        return await Task.Run(() => BundleArchive.OpenFile(location.PrimaryKey, path));
    }

    private Task DownloadAsync(ResourceLocation location, string id, Action<long> bytesReceived) =>
        FetchAsync(location, id, CachePath((BundleLocationData)location.Data!), bytesReceived);

    /// <summary>
    /// Downloads a remote bundle straight into a file beside its cache entry (the body never sits in memory, and no
    /// more than its listed size, nor than the file limit, is taken), checks its size, hash and contents, and only
    /// then gives it the cached name. A bundle without a cache entry (no listed hash) is opened from the file, which
    /// then goes.
    /// </summary>
    private async Task<BundleArchive> FetchAsync(ResourceLocation location, string id, string? cached, Action<long> bytesReceived)
    {
        var data = location.Data as BundleLocationData;
        string temp = Path.Combine(CacheFolderPath, (cached != null ? Path.GetFileName(cached) : "download") + "." + Guid.NewGuid().ToString("N") + PartSuffix);
        // A listed size lowers the cap to itself but never raises it: a catalogue (which came from the network too)
        // must not let one bundle fill the disk.
        long limit = DownloadLimits.For(_runtime.Host).FileBytes;
        if (data is { Size: > 0 }) limit = Math.Min(limit, data.Size);
        try
        {
            await _runtime.Web.GetFileAsync(id, temp, $"bundle \"{location.PrimaryKey}\"", limit, bytesReceived);
            BundleArchive archive = await Task.Run(() => CheckDownload(location, temp));
            if (cached != null) await Task.Run(() => File.Move(temp, cached, overwrite: true));
            return archive;
        }
        finally
        {
            await Task.Run(() => { if (File.Exists(temp)) File.Delete(temp); });
        }
    }

    private static BundleArchive CheckDownload(ResourceLocation location, string path)
    {
        if (location.Data is BundleLocationData data)
        {
            long length = new FileInfo(path).Length;
            if (data.Size > 0 && length != data.Size)
                throw new InvalidDataException($"Bundle \"{location.PrimaryKey}\" download is damaged: {length} bytes arrived, {data.Size} were listed.");
            if (data.Hash.Length > 0)
            {
                string hash = HashOfFile(path);
                if (!string.Equals(hash, data.Hash, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException($"Bundle \"{location.PrimaryKey}\" download is damaged: its hash is {hash}, {data.Hash} was listed.");
            }
        }
        return BundleArchive.OpenFile(location.PrimaryKey, path);
    }

    private static string HashOfFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));
    }

    /// <summary>
    /// The file of a local id: a relative id lies in the app package; an absolute one must lie in the package or in
    /// persistent data, so a downloaded catalogue cannot make the asset system read other files of the device.
    /// </summary>
    internal string LocalPath(string id)
    {
        if (id.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) id = new Uri(id).LocalPath;
        if (!Path.IsPathRooted(id)) return PackageFiles.FullPath(_runtime.PackagePath, id);
        string full = Path.GetFullPath(id);
        if (!IsUnder(full, _runtime.PackagePath) && !IsUnder(full, _runtime.PersistentDataPath))
            throw new UnauthorizedAccessException($"\"{id}\" lies outside the app package and persistent data; the asset system reads nothing else.");
        return full;
    }

    private static bool IsUnder(string path, string folder)
    {
        string root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return path.StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cached bundle when its file still has its hash; a damaged copy is deleted (so the bundle downloads again
    /// instead of failing for ever) and null is returned.
    /// </summary>
    private static BundleArchive? OpenCached(string name, string path, string hash, Engine.Logging.EngineLog log)
    {
        try
        {
            if (!File.Exists(path)) return null;
            if (string.Equals(HashOfFile(path), hash, StringComparison.OrdinalIgnoreCase)) return BundleArchive.OpenFile(name, path);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cache is a copy: one that cannot be read (or a damaged one that cannot be removed) is passed over.
            log.Warning($"The cached bundle {path} is passed over and downloaded again: {e.Message}");
        }
        return null;
    }

    private string CacheFolderPath => Path.Combine(_runtime.AppFilesPath, CacheFolder);

    // A bundle write cut short leaves its temporary file; nothing else ever finishes it.
    private void RemoveLeftovers()
    {
        string folder = CacheFolderPath;
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (string part in Directory.EnumerateFiles(folder, "*" + PartSuffix))
            {
                File.Delete(part);
                _runtime.Log.Info($"Removed the unfinished bundle file {part}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"Could not remove the unfinished bundle files in {folder}: {e.Message}");
        }
    }

    private sealed class Entry
    {
        public Entry(Task<BundleArchive> opening) => Opening = opening;
        public Task<BundleArchive> Opening { get; }
        public int References;
    }
}
