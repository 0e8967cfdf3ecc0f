using System.Runtime.CompilerServices;
using Platform.Engine;
using Platform.Engine.Scenes;
using Platform.Web;

namespace Platform.Assets;

/// <summary>
/// The addressable asset system of the current engine host (see <see cref="AssetRuntime"/> for each operation).
/// A new host gets a fresh system, so state never leaks from one host to the next.
/// </summary>
public static class AssetSystem
{
    private static readonly ConditionalWeakTable<EngineHost, AssetRuntime> s_runtimes = new();

    /// <summary>The current host's asset system.</summary>
    public static AssetRuntime Runtime => s_runtimes.GetValue(EngineHost.Current, h => new AssetRuntime(h));

    /// <summary>The id transform applied to every location as it is used.</summary>
    public static Func<ResourceLocation, string>? InternalIdTransform
    {
        get => Runtime.InternalIdTransform;
        set => Runtime.InternalIdTransform = value;
    }

    /// <summary>The chain of handlers that edit every web request before it is sent.</summary>
    public static event Action<WebRequest>? WebRequestOverride
    {
        add => Runtime.WebRequestOverride += value;
        remove => Runtime.WebRequestOverride -= value;
    }

    /// <summary>Limit of web requests running at once.</summary>
    public static int MaxConcurrentWebRequests
    {
        get => Runtime.MaxConcurrentWebRequests;
        set => Runtime.MaxConcurrentWebRequests = value;
    }

    /// <summary>The resource locators of the loaded catalogues.</summary>
    public static IReadOnlyList<ResourceLocator> ResourceLocators => Runtime.ResourceLocators;

    /// <summary>Initialises from the settings file (default "addressable/settings.json" in the app package).</summary>
    public static AssetHandle<ResourceLocator> Initialize(string? settingsId = null) => Runtime.Initialize(settingsId);

    /// <summary>Locations of a key (or keys) that load as <paramref name="type"/>.</summary>
    public static AssetHandle<IList<ResourceLocation>> LocateAssets(object key, Type? type = null) => Runtime.LocateAssets(key, type);

    /// <summary>Bytes still to download for the keys' bundles.</summary>
    public static AssetHandle<long> GetDownloadSize(object keys) => Runtime.GetDownloadSize(keys);

    /// <summary>Bytes still to download for one location.</summary>
    public static long GetDownloadSize(ResourceLocation location) => Runtime.GetDownloadSize(location);

    /// <summary>Downloads the remote bundles the keys' (or locations') assets need.</summary>
    public static AssetHandle DownloadDependencies(object keys) => Runtime.DownloadDependencies(keys);

    /// <summary>Loads an asset by address, id, label or location.</summary>
    public static AssetHandle<T> StartAssetLoad<T>(object key) => Runtime.StartAssetLoad<T>(key);

    /// <summary>Loads a scene asset.</summary>
    public static AssetHandle<SceneInstance> LoadScene(object key, SceneLoadMode mode = SceneLoadMode.Single, bool activateOnLoad = true, int priority = 100) =>
        Runtime.LoadScene(key, mode, activateOnLoad, priority);

    /// <summary>Gives back one reference of a handle.</summary>
    public static void ReleaseAssetHandle(AssetHandle handle) => Runtime.ReleaseAssetHandle(handle);
}
