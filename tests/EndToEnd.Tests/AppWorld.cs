using System.Diagnostics;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Packer.Demo;
using Packer.Packing;
using Pelko;
using Servers.AnalyticsReceiver;
using Servers.Cdn;

namespace EndToEnd.Tests;

/// <summary>
/// One install of the app: the demo game packed into a temp CDN tree and app package, the local CDN and the
/// analytics receiver on loopback, and a persistent-data folder. <see cref="Run"/> starts the built app as a child
/// process against them.
/// </summary>
public sealed class AppWorld : IDisposable
{
    /// <summary>The hot-update root of the packed tree.</summary>
    public const string Root = "google/prod/1.0.0/";

    public AppWorld(int revisions = 1, PackOptions? options = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));
        CdnRoot = Path.Combine(Folder, "cdn");
        Package = Path.Combine(Folder, "package");
        DataPath = Path.Combine(Folder, "data");
        options ??= new PackOptions();
        Packed = DemoPack.Pack(CdnRoot, Package, Modules, revisions, options with { MetadataModules = MetadataModules() });
        Cdn = Task.Run(() => CdnServer.StartAsync(CdnRoot)).GetAwaiter().GetResult();
        Analytics = Task.Run(() => AnalyticsReceiver.StartAsync()).GetAwaiter().GetResult();
        WriteEndpointSettings();
    }

    /// <summary>The demo game's module as built.</summary>
    public static IReadOnlyList<NamedFile> Modules { get; } =
        DemoPack.ReadModules(new[] { Path.Combine(AppContext.BaseDirectory, "hotcode-modules", "DemoGame.dll") });

    public string Folder { get; }
    public string CdnRoot { get; }
    public string Package { get; }
    public string DataPath { get; }
    /// <summary>The app's persistent-data folder (the hot-update files) in <see cref="DataPath"/>.</summary>
    public string PersistentPath => Path.Combine(DataPath, "persistent");
    /// <summary>The app's own folder (preferences, log, bundle cache) in <see cref="DataPath"/>.</summary>
    public string AppFilesPath => Path.Combine(DataPath, "app");
    public PackResult Packed { get; }
    public CdnServer Cdn { get; }
    public AnalyticsReceiver Analytics { get; }

    /// <summary>The listed file <paramref name="name"/> of version 1 or 2.</summary>
    public ListedFile File(int version, string name) => Packed.Listed[version - 1].Single(f => f.FileName == name);

    /// <summary>Points the version marker at <paramref name="folder"/>.</summary>
    public void UseVersion(string folder) => WriteCdnText(Root + "ver.config", folder);

    public void WriteCdnText(string relativePath, string text)
    {
        string path = Path.Combine(CdnRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    public void SetFault(CdnSite site, CdnFault? fault) => Task.Run(() => Cdn.SetFaultAsync(site, fault)).GetAwaiter().GetResult();

    /// <summary>The GET paths under the hot-update root, in the order they ended.</summary>
    public IReadOnlyList<string> Downloads(CdnSite? site = null) =>
        Cdn.DownloadedPaths(site).Where(p => p.StartsWith(Root, StringComparison.Ordinal)).Select(p => p.Substring(Root.Length)).ToArray();

    /// <summary>Every path the CDN was asked for, with its method.</summary>
    public IReadOnlyList<string> RequestedPaths() => Cdn.Requests.Select(r => r.Method + " " + r.Path).ToArray();

    /// <summary>The launcher's English text of <paramref name="key"/> as the package ships it.</summary>
    public string LauncherText(string key)
    {
        using var table = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(Path.Combine(Package, "HotUpdateLang.json")));
        return table.RootElement.GetProperty("EN").GetProperty(key).GetString()!;
    }

    /// <summary>Stores an integer preference the way the app keeps it, before the app starts.</summary>
    public void SetPreference(string key, int value)
    {
        var store = new Platform.Prefs.PreferenceStore(Path.Combine(AppFilesPath, Platform.Prefs.PreferenceStore.FileName));
        store.SetInt(key, value);
        store.Save();
    }

    /// <summary>The events the analytics receiver got, by name.</summary>
    public IReadOnlyList<ReceivedEvent> Events(string name) => Analytics.Events.Where(e => e.Name == name).ToArray();

    /// <summary>Runs the app against this world until it exits; <paramref name="extra"/> adds options.</summary>
    public AppRun Run(params string[] extra) => Run(withDisplay: false, extra);

    /// <summary>Runs the app; with a display it opens its window.</summary>
    public AppRun Run(bool withDisplay, params string[] extra)
    {
        var args = new List<string>();
        if (!withDisplay) args.Add("--headless");
        args.AddRange(new[] { "--data", DataPath, "--package", Package, "--cdn", Cdn.DefaultBase, "--cdn-routes", string.Join(",", Cdn.RouteBases) });
        args.AddRange(extra);
        return AppRun.Start(args, withDisplay, Folder);
    }

    /// <summary>Waits (bounded) until the analytics receiver holds an event named <paramref name="name"/>.</summary>
    public bool WaitForEvent(string name, TimeSpan within)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < within)
        {
            if (Events(name).Count > 0) return true;
            Thread.Sleep(50);
        }
        return Events(name).Count > 0;
    }

    // The launcher's metadata images are made of the very modules this build runs.
    private static IReadOnlyList<NamedFile> MetadataModules() =>
        DemoPack.ReadModules(AOTGenericReferences.PatchedAOTAssemblyList.Select(n => Path.Combine(AppContext.BaseDirectory, n)));

    // Analytics goes to this world's receiver; the CDN bases come from the command line.
    private void WriteEndpointSettings()
    {
        string settings = Path.Combine(Package, "settings", "EndpointConfig.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        System.IO.File.WriteAllText(settings, $$"""
            { "analyticsServerUrl": "{{Analytics.Url}}", "jxAnalyticsUrl": "{{Analytics.Url}}" }
            """);
    }

    public void Dispose()
    {
        Task.Run(async () =>
        {
            await Cdn.DisposeAsync();
            await Analytics.DisposeAsync();
        }).GetAwaiter().GetResult();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
