using System.Collections;
using Platform.Assets.Formats;
using Platform.Engine;
using Platform.Engine.Display;
using Platform.Engine.Logging;
using Platform.Engine.Scenes;
using Platform.Web;

namespace Platform.Assets;

/// <summary>
/// The asset system of one engine host: locators, hooks, loaded bundles and the operations behind handles.
/// Everything runs on the host's main thread; file and network work runs on the thread pool and comes back
/// through the main-thread context, so operations finish during frames.
/// </summary>
public sealed class AssetRuntime
{
    private readonly List<ResourceLocator> _locators = new();
    private readonly ObjectTreeBuilder _builder;

    internal AssetRuntime(EngineHost host)
    {
        Host = host;
        Bundles = new BundleStore(this);
        Web = new WebRequestQueue(this);
        _builder = new ObjectTreeBuilder(ResolveAssetReference);
    }

    /// <summary>The host this runtime belongs to.</summary>
    public EngineHost Host { get; }
    internal EngineLog Log => Host.Log;
    internal BundleStore Bundles { get; }
    internal WebRequestQueue Web { get; }
    internal string PackagePath => Host.App.PackagePath;
    internal string PersistentDataPath => Host.App.PersistentDataPath;
    internal string AppFilesPath => Host.App.AppFilesPath;

    /// <summary>The settings read by the last successful initialisation.</summary>
    public AssetSettingsDocument? Settings { get; private set; }

    /// <summary>The resource locators, one per loaded catalogue.</summary>
    public IReadOnlyList<ResourceLocator> ResourceLocators => _locators;

    /// <summary>Rewrites the internal id of every location as it is used (settings, catalogue, bundles); null for none.</summary>
    public Func<ResourceLocation, string>? InternalIdTransform { get; set; }

    /// <summary>Handlers run, in order, on every web request just before it is sent; each may edit it (its URL,
    /// headers, time-out). An exception from a handler fails that download.</summary>
    public event Action<WebRequest>? WebRequestOverride;

    /// <summary>Limit of web requests running at once.</summary>
    public int MaxConcurrentWebRequests
    {
        get => Web.MaxConcurrent;
        set => Web.MaxConcurrent = value;
    }

    /// <summary>Names of the bundles loaded now.</summary>
    public IReadOnlyCollection<string> LoadedBundles => Bundles.LoadedNames;

    /// <summary>References held on a loaded bundle (0 when it is not loaded).</summary>
    public int BundleReferenceCount(string bundleName) => Bundles.ReferenceCount(bundleName);

    internal void RaiseWebRequestOverride(WebRequest request) => WebRequestOverride?.Invoke(request);

    internal string TransformId(ResourceLocation location) => InternalIdTransform?.Invoke(location) ?? location.InternalId;

    internal void Post(Action action) => Host.Context.Post(action);

    /// <summary>Reads the settings (default "addressable/settings.json" in the package) and the catalogue they name.</summary>
    public AssetHandle<ResourceLocator> Initialize(string? settingsId = null)
    {
        string id = settingsId ?? CatalogLoader.DefaultSettingsId;
        return Start<ResourceLocator>($"initialise from {id}", async op =>
        {
            var (settings, locator) = await CatalogLoader.LoadAsync(this, id);
            Settings = settings;
            if (settings.MaxConcurrentWebRequests > 0) MaxConcurrentWebRequests = settings.MaxConcurrentWebRequests;
            _locators.RemoveAll(l => l.LocatorId == locator.LocatorId);
            _locators.Add(locator);
            return locator;
        });
    }

    /// <summary>
    /// The locations of a key (or of every key of a sequence, without repeats) that load as <paramref name="type"/>;
    /// an empty list when there are none.
    /// </summary>
    public AssetHandle<IList<ResourceLocation>> LocateAssets(object key, Type? type = null) =>
        Start<IList<ResourceLocation>>($"locate {Describe(key)}", _ => System.Threading.Tasks.Task.FromResult<object?>(Locate(key, type)));

    /// <summary>The locations of a key now (see <see cref="LocateAssets"/>).</summary>
    public IList<ResourceLocation> Locate(object key, Type? type = null)
    {
        var found = new List<ResourceLocation>();
        var seen = new HashSet<ResourceLocation>();
        foreach (object k in Keys(key))
        {
            if (k is ResourceLocation l)
            {
                if (seen.Add(l)) found.Add(l);
                continue;
            }
            foreach (var locator in _locators)
                if (locator.Locate(k, type, out var locs))
                    foreach (var loc in locs)
                        if (seen.Add(loc)) found.Add(loc);
        }
        return found;
    }

    /// <summary>Bytes still to download for one location (0 for a location that needs no download, or is cached).</summary>
    public long GetDownloadSize(ResourceLocation location) =>
        location.Data is IDownloadSizeSource s ? s.ComputeSize(location) : location.Dependencies.Sum(Bundles.SizeToDownload);

    /// <summary>Bytes still to download for every bundle the keys' assets need, each bundle counted once.</summary>
    public AssetHandle<long> GetDownloadSize(object keys) =>
        Start<long>($"download size of {Describe(keys)}", _ =>
            System.Threading.Tasks.Task.FromResult<object?>(BundlesOf(Locate(keys)).Sum(Bundles.SizeToDownload)));

    /// <summary>
    /// Downloads every remote bundle that the keys' (or locations') assets need and that is not cached yet. The handle
    /// reports downloaded and total bytes; it fails when any bundle failed, after all have ended.
    /// </summary>
    public AssetHandle DownloadDependencies(object keys)
    {
        var bundles = BundlesOf(Locate(keys)).Where(b => Bundles.SizeToDownload(b) > 0).ToList();
        long total = bundles.Sum(Bundles.SizeToDownload);
        var received = new long[bundles.Count];
        bool done = false;
        var handle = Start<object>($"download dependencies of {Describe(keys)}", async op =>
        {
            var tasks = bundles.Select((b, i) => Bundles.EnsureCachedAsync(b, n => received[i] = Math.Max(received[i], n))).ToArray();
            var errors = new List<Exception>();
            foreach (var (t, i) in tasks.Select((t, i) => (t, i)))
            {
                try
                {
                    await t;
                    received[i] = bundles[i].Data is BundleLocationData d ? d.Size : received[i];
                }
                catch (Exception e) { errors.Add(e); }
            }
            done = true;
            if (errors.Count == 1) throw errors[0];
            if (errors.Count > 1) throw new AggregateException($"{errors.Count} bundles failed to download: " + string.Join(" ", errors.Select(e => e.Message)), errors);
            return null;
        });
        handle.Operation!.Download = () => new DownloadStatus(Math.Min(received.Sum(), total), total, done);
        handle.Operation.Progress = () => total > 0 ? (float)received.Sum() / total : 0f;
        return handle;
    }

    /// <summary>Loads the first asset of a key (or a location) as <typeparamref name="T"/>, with the bundles it needs.</summary>
    public AssetHandle<T> StartAssetLoad<T>(object key)
    {
        var received = new Dictionary<string, long>();
        var handle = Start<T>($"load {Describe(key)} as {typeof(T).Name}", async op =>
        {
            var location = FirstLocation(key, typeof(T));
            var bundles = await AcquireBundlesAsync(op, location, received);
            var own = bundles[0];
            Type loadAs = typeof(T) == typeof(object) || typeof(T).IsAssignableFrom(location.ResourceType) ? location.ResourceType : typeof(T);
            if (location.ResourceType == typeof(SceneInstance))
                throw new InvalidOperationException($"\"{location.PrimaryKey}\" is a scene; load it with the scene load.");
            return own.Load(location.InternalId, loadAs, _builder);
        });
        AttachProgress(handle.Operation!, key, received);
        return handle;
    }

    /// <summary>
    /// Loads a scene asset: its bundles, then its objects through the engine's scene load in <paramref name="mode"/>.
    /// Without <paramref name="activateOnLoad"/> the objects are built by <see cref="SceneInstance.Activate"/>.
    /// Scene loads run in the order they were started; <paramref name="priority"/> is kept for callers that read it.
    /// </summary>
    public AssetHandle<SceneInstance> LoadScene(object key, SceneLoadMode mode = SceneLoadMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        var received = new Dictionary<string, long>();
        var handle = Start<SceneInstance>($"load scene {Describe(key)}", async op =>
        {
            var location = FirstLocation(key, typeof(SceneInstance));
            var bundles = await AcquireBundlesAsync(op, location, received);
            var tree = bundles[0].ReadTree(location.InternalId);
            ObjectTreeBuilder.CheckTypes(tree, $"Scene \"{location.PrimaryKey}\"");
            var instance = new SceneInstance(location.PrimaryKey, () =>
                Host.Scenes.Load(location.PrimaryKey, _ => _builder.Build(Host, tree.Objects, null), mode));
            if (activateOnLoad) instance.Activate();
            return instance;
        });
        AttachProgress(handle.Operation!, key, received);
        return handle;
    }

    /// <summary>Gives back one reference of <paramref name="handle"/>; throws when it is not valid.</summary>
    public void ReleaseAssetHandle(AssetHandle handle)
    {
        if (!handle.IsValid()) throw new InvalidOperationException("Cannot release a handle that is not valid.");
        handle.Operation!.Release();
    }

    /// <summary>Takes one more reference on <paramref name="handle"/>.</summary>
    public void Acquire(AssetHandle handle)
    {
        if (!handle.IsValid()) throw new InvalidOperationException("Cannot acquire a handle that is not valid.");
        handle.Operation!.Acquire();
    }

    private AssetHandle<T> Start<T>(string name, Func<AssetOperation, Task<object?>> body)
    {
        var op = new AssetOperation(name, Log);
        Post(async () =>
        {
            try
            {
                object? result = await body(op);
                op.Succeed(result);
            }
            catch (Exception e)
            {
                op.Fail(e);
            }
        });
        return new AssetHandle<T>(op);
    }

    private async Task<List<BundleArchive>> AcquireBundlesAsync(AssetOperation op, ResourceLocation location, Dictionary<string, long> received)
    {
        var archives = new List<BundleArchive>();
        var taken = new List<string>();
        try
        {
            foreach (var dep in location.Dependencies)
            {
                if (op.ReferenceCount <= 0) throw new OperationCanceledException($"The handle of \"{op.Name}\" was released before it finished.");
                string name = dep.PrimaryKey;
                archives.Add(await Bundles.AcquireAsync(dep, n => received[name] = n));
                taken.Add(name);
            }
            if (archives.Count == 0) throw new InvalidDataException($"\"{location.PrimaryKey}\" lies in no bundle.");
        }
        catch
        {
            // A failed load holds nothing: the bundles taken so far are given back at once.
            foreach (string name in taken) Bundles.Release(name);
            throw;
        }
        // Given back with the handle's last reference (at once when it was already released meanwhile).
        foreach (string name in taken) op.OnRelease(() => Bundles.Release(name));
        return archives;
    }

    private void AttachProgress(AssetOperation op, object key, Dictionary<string, long> received)
    {
        long total = -1;
        op.Download = () =>
        {
            if (total < 0)
                total = BundlesOf(Locate(key)).Sum(b => b.Data is BundleLocationData d && BundleStore.IsRemote(TransformId(b)) ? d.Size : 0);
            return new DownloadStatus(Math.Min(received.Values.Sum(), Math.Max(total, 0)), Math.Max(total, 0), op.IsDone);
        };
        op.Progress = () =>
        {
            var s = op.Download();
            return s.TotalBytes > 0 ? s.Percent * 0.99f : 0f;
        };
    }

    private ResourceLocation FirstLocation(object key, Type type)
    {
        if (key is ResourceLocation l) return l;
        var found = Locate(key, type);
        if (found.Count == 0)
            throw new KeyNotFoundException($"No asset of type {type.Name} is found for the key {Describe(key)}.");
        return found[0];
    }

    private static IEnumerable<ResourceLocation> BundlesOf(IEnumerable<ResourceLocation> locations)
    {
        var seen = new HashSet<ResourceLocation>();
        foreach (var loc in locations)
        {
            if (loc.ResourceType == typeof(AssetBundle))
            {
                if (seen.Add(loc)) yield return loc;
                continue;
            }
            foreach (var dep in loc.Dependencies)
                if (seen.Add(dep)) yield return dep;
        }
    }

    private static IEnumerable<object> Keys(object key) => key switch
    {
        string s => new object[] { s },
        ResourceLocation l => new object[] { l },
        IEnumerable e => e.Cast<object>(),
        _ => new[] { key },
    };

    private static string Describe(object key) => key switch
    {
        string s => $"\"{s}\"",
        ResourceLocation l => $"\"{l.PrimaryKey}\"",
        IEnumerable e => "[" + string.Join(", ", e.Cast<object>().Take(5).Select(Describe)) + (e.Cast<object>().Skip(5).Any() ? ", …" : "") + "]",
        _ => key.ToString() ?? "?",
    };

    private object? ResolveAssetReference(string id, Type type)
    {
        foreach (string name in Bundles.LoadedNames.ToArray())
        {
            var archive = Bundles.TryGetOpen(name);
            if (archive != null && archive.Contains(id)) return archive.Load(id, type, _builder);
        }
        foreach (var loc in Locate(id, null))
        {
            if (loc.Dependencies.Count == 0) continue;
            var archive = Bundles.TryGetOpen(loc.Dependencies[0].PrimaryKey);
            if (archive != null && archive.Contains(loc.InternalId)) return archive.Load(loc.InternalId, type, _builder);
        }
        throw new InvalidDataException($"The asset \"{id}\" is referenced but its bundle is not loaded.");
    }
}
