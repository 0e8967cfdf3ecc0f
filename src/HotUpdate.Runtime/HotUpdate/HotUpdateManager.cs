using System.Collections.Generic;
using Platform.Engine;

namespace Pelko;

/// <summary>
/// The scene singleton that owns where hot-update files live (the app package and persistent storage), the state of
/// one run (version folder, debug update, new downloads), and the asset system's id transform and CDN rewrite.
/// Its object also carries the request scheduler.
/// </summary>
public partial class HotUpdateManager : SceneSingleton<HotUpdateManager>
{
    private static string? _protocol;
    private static string? _playerDataPath;

    /// <summary>The prefix that turns a package path into a URL; taken on first use.</summary>
    public static string Protocol => _protocol ??= Utility.GetProtocol();

    /// <summary>The engine's path of the shipped data, or the empty text when it reports none; taken on first use.</summary>
    public static string PlayerDataPath
    {
        get => _playerDataPath ??= EngineHost.Current.App.PackagePath ?? "";
        set => _playerDataPath = value;
    }

    /// <summary>The engine's persistent-data path, set when the manager is created, or the empty text.</summary>
    public static string DownloadDataPath { get; set; } = "";

    /// <summary>Offered to the game code; the launcher does not read it.</summary>
    public static int MaxRetryTimes { get; set; } = 30;

    /// <summary>Names of the ahead-of-time modules whose metadata the code stage supplements.</summary>
    public static IEnumerable<string>? PatchedAOTAssemblyList { get; set; }

    /// <summary>Offered to the game code; the launcher neither fills nor reads it.</summary>
    public static Dictionary<string, byte[]> FileCache { get; } = new();

    /// <summary>This device is on the debug list and took its version folder from the debug version file.</summary>
    public bool DebugUpdate { get; set; }

    /// <summary>The version folder of this run.</summary>
    public string? HotUpdateVer { get; set; }

    /// <summary>
    /// Code modules of <see cref="HotUpdateVer"/> are loaded into the process: the version folder stays for the rest
    /// of the process, and a file stage run again keeps it.
    /// </summary>
    internal bool CodeLoaded { get; set; }

    /// <summary>
    /// The stored files the last update list of this process named, once one was read: a file stage run again hashes
    /// only these ahead of its list.
    /// </summary>
    internal IReadOnlySet<string>? ListedStoredFiles { get; set; }

    /// <summary>At least one listed file was downloaded in this run.</summary>
    public bool HasNewDownload { get; set; }

    /// <summary>The path of <paramref name="filename"/> in the app package.</summary>
    public static string GetPlayerDataPath(string filename) => PlayerDataPath + "/" + filename;

    /// <summary>The URL under which the web-request facility reads <paramref name="filename"/> from the app package.</summary>
    public static string GetPlayerDataURl(string filename) => Protocol + GetPlayerDataPath(filename);

    /// <summary>The path of <paramref name="filename"/> in persistent storage; its folders are created first.</summary>
    /// <exception cref="PelkoException">No persistent-data path is known (the manager was not created, or the engine reports none).</exception>
    public static string GetDownloadDataPath(string filename)
    {
        // An empty base would put the file at the filesystem root.
        if (string.IsNullOrEmpty(DownloadDataPath))
            throw new PelkoException("没有持久化数据路径，无法存放文件: " + filename);
        string path = DownloadDataPath + "/" + filename;
        Utility.CreateDirectoryIfNecessary(path);
        return path;
    }

    /// <summary>The CDN-relative path of <paramref name="filename"/> in the current version folder.</summary>
    internal static string GetDownloadFile(string filename) =>
        LightPreloadWebRequestHelper.HotUpdateFile(filename, Instance.HotUpdateVer);

    protected override void OnCreate()
    {
        Init();
        Owner.AddComponent<Scheduler>();
        DownloadDataPath = EngineHost.Current.App.PersistentDataPath ?? "";
    }

    /// <summary>Forgets the paths taken on first use; for a fresh start in tests.</summary>
    internal static void ResetPaths()
    {
        _protocol = null;
        _playerDataPath = null;
        DownloadDataPath = "";
    }
}
