using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Text.RegularExpressions;
using Platform.Assets;
using Platform.Engine.Logging;
using Platform.Tasks;
using Tasks = System.Threading.Tasks;

namespace Pelko;

/// <summary>
/// On-demand content packages: bundles whose internal id carries "loadondemand_" and a number form one package.
/// The scan groups the bundles still to download into packages; the game code reads their state and downloads them.
/// </summary>
public class LoadOnDemandManager : Singleton<LoadOnDemandManager>
{
    /// <summary>Packages by number.</summary>
    public readonly Dictionary<int, LoadOnDemand> loadOnDemandMap = new();

    /// <summary>The download of a package that is running, or that succeeded; a failed one is dropped so it can be tried again.</summary>
    public readonly Dictionary<int, DownloadAssetsRequest> loadOnDemandRequestMap = new();

    /// <summary>Name used in the log lines.</summary>
    public const string key = "LoadOnDemandManager";

    private static readonly Stopwatch _stopwatch = new();
    private static long _stopwatchSpan;
    private static bool singleInitIsFinished;
    private static bool singleInitIsFastMode;
    private static readonly Regex OnDemandId = new(HotUpdateConfig.LoadOnDemandPattern, RegexOptions.CultureInvariant);

    private LoadOnDemandManager() { }

    /// <summary>Starts the catalogue scan without waiting for it.</summary>
    public static void SingleInit() => FrameTasks.Run(ScanAsync);

    /// <summary>Whether the scan has finished (or was declared finished).</summary>
    public static bool SingleInitIsFinished => singleInitIsFinished;

    /// <summary>Declares the scan finished.</summary>
    public static void SetInitIsFinished() => singleInitIsFinished = true;

    /// <summary>Lets the scan run without giving up frames.</summary>
    public static void SetInitFastMode() => singleInitIsFastMode = true;

    /// <summary>Registers a bundle location in its package; false when its id names no package.</summary>
    public bool IsOnDemandLocations(ResourceLocation location, long size)
    {
        if (!TryGetOnDemandId(location.InternalId, out int id)) return false;
        if (!loadOnDemandMap.TryGetValue(id, out LoadOnDemand? package))
        {
            Log.Info(string.Format("{0} : new need download id : {1}", key, id));
            package = new LoadOnDemand();
            loadOnDemandMap.Add(id, package);
        }
        if (package.downloadLocations.Add(location)) package.TotalBytes += size;
        return true;
    }

    /// <summary>The package number in an internal id ("loadondemand_" and digits, any letter case).</summary>
    public static bool TryGetOnDemandId(string key, out int id)
    {
        id = 0;
        Match match = OnDemandId.Match(key.ToLowerInvariant());
        return match.Success && int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    /// <summary>The state of package <paramref name="id"/>; DownloadSuccess when there is no such package (nothing to download).</summary>
    public static LoadOnDemand.State GetOnDemandStateById(int id) =>
        Instance.loadOnDemandMap.TryGetValue(id, out LoadOnDemand? package) ? package.state : LoadOnDemand.State.DownloadSuccess;

    /// <summary>Package <paramref name="id"/>, or null.</summary>
    public static LoadOnDemand? GetOnDemandById(int id) => Instance.loadOnDemandMap.GetValueOrDefault(id);

    /// <summary>
    /// Waits for the scan, then downloads package <paramref name="id"/> and reports it to <paramref name="completed"/>
    /// when the download ends. A second call while the package downloads joins that download; a call after it
    /// succeeded is answered at once. An id that names no package has nothing to download: <paramref name="completed"/>
    /// is called with null.
    /// </summary>
    public static void DownloadOnDemandById(int id, Action<LoadOnDemand?>? completed) => FrameTasks.Run(() => DownloadAsync(id, completed));

    private static async Tasks.Task DownloadAsync(int id, Action<LoadOnDemand?>? completed)
    {
        while (!singleInitIsFinished) await FrameTasks.Delay(10, DelayType.Scaled);
        LoadOnDemandManager manager = Instance;
        if (!manager.loadOnDemandMap.TryGetValue(id, out LoadOnDemand? package))
        {
            // Waiting callers must not wait forever for a package that needs no download.
            completed?.Invoke(null);
            return;
        }
        if (manager.loadOnDemandRequestMap.TryGetValue(id, out DownloadAssetsRequest? running))
        {
            running.Completed = _ => completed?.Invoke(package);
            return;
        }
        Log.Info(string.Format("{0} : start download id : {1}", key, id));
        var request = new DownloadAssetsRequest(package.downloadLocations.ToArray(), package.DownloadedBytes, package.TotalBytes, (downloaded, total) =>
        {
            package.TotalBytes = total;
            package.DownloadedBytes = downloaded;
        });
        request.Completed = r =>
        {
            bool success = r.result == Request.Result.Success;
            package.state = success ? LoadOnDemand.State.DownloadSuccess : LoadOnDemand.State.DownloadFailed;
            if (!success) manager.loadOnDemandRequestMap.Remove(id);
            completed?.Invoke(package);
        };
        manager.loadOnDemandRequestMap[id] = request;
        package.state = LoadOnDemand.State.Downloading;
        request.SendRequest();
    }

    private static async Tasks.Task ScanAsync()
    {
        await FrameTasks.NextFrame();
        var noPackage = new HashSet<ResourceLocation>();
        LoadOnDemandManager manager = Instance;
        foreach (ResourceLocator locator in AssetSystem.ResourceLocators.ToArray())
        {
            foreach (string locatorKey in locator.Keys.ToArray())
            {
                if (locatorKey.EndsWith(".bundle", StringComparison.Ordinal)) continue;
                _stopwatch.Restart();
                if (locator.Locate(locatorKey, null, out IList<ResourceLocation> locations))
                {
                    foreach (ResourceLocation location in locations)
                    {
                        if (!location.HasDependencies) continue;
                        foreach (ResourceLocation dependency in location.Dependencies)
                        {
                            if (dependency.Data is not IDownloadSizeSource sizeSource) continue;
                            long size = sizeSource.ComputeSize(dependency);
                            if (size < 1 || noPackage.Contains(dependency)) continue;
                            if (!manager.IsOnDemandLocations(dependency, size)) noPackage.Add(dependency);
                        }
                    }
                }
                _stopwatchSpan += _stopwatch.Elapsed.Ticks;
                if (!singleInitIsFastMode && _stopwatchSpan >= 50001)
                {
                    _stopwatchSpan = 0;
                    await FrameTasks.NextFrame();
                }
            }
        }
        singleInitIsFinished = true;
    }

    /// <summary>Back to the start values of the scan flags; for a fresh start in tests.</summary>
    internal static void ResetState()
    {
        _stopwatchSpan = 0;
        singleInitIsFinished = false;
        singleInitIsFastMode = false;
    }
}
