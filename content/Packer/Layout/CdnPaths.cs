namespace Packer.Layout;

/// <summary>Where each file lives on the CDN, as the launcher builds the paths.</summary>
public static class CdnPaths
{
    /// <summary>"dev" or "prod".</summary>
    public static string Stage(bool isDev) => isDev ? "dev" : "prod";

    /// <summary>The hot-update root: "google/" + "dev" or "prod" + "/" + configuration version + "/".</summary>
    public static string HotUpdateRoot(bool isDev, string configVersion) => "google/" + Stage(isDev) + "/" + configVersion + "/";

    /// <summary>The version marker "ver.config" under the root.</summary>
    public static string VersionMarker(bool isDev, string configVersion) => HotUpdateRoot(isDev, configVersion) + "ver.config";

    /// <summary>The debug version marker "debugVer.config" under the root.</summary>
    public static string DebugVersionMarker(bool isDev, string configVersion) => HotUpdateRoot(isDev, configVersion) + "debugVer.config";

    /// <summary>The debug device list "debugList.config" under the root.</summary>
    public static string DebugList(bool isDev, string configVersion) => HotUpdateRoot(isDev, configVersion) + "debugList.config";

    /// <summary>A file of a version folder: root + folder + "/" + file.</summary>
    public static string VersionFile(bool isDev, string configVersion, string versionFolder, string file) =>
        HotUpdateRoot(isDev, configVersion) + versionFolder + "/" + file;

    /// <summary>The version table: "Config/" + "dev" or "prod" + "/appversion.json".</summary>
    public static string AppVersionTable(bool isDev) => "Config/" + Stage(isDev) + "/appversion.json";

    /// <summary>The announcement: "publish/announcement/" + "prod" or "dev" + "/config.json".</summary>
    public static string Announcement(bool prod) => "publish/announcement/" + (prod ? "prod" : "dev") + "/config.json";

    /// <summary>Every login-server configuration folder, one per distinct folder of the server types.</summary>
    public static readonly IReadOnlyList<string> LoginConfigFolders =
        new[] { "devConfig", "prodConfig", "usConfig", "webConfig", "googleConfig", "googleDevConfig" };

    /// <summary>The files of one login-server folder for the app version <paramref name="appVersion"/>.</summary>
    public static IReadOnlyList<string> LoginConfigFiles(string appVersion) => new[]
    {
        "ServerConfig" + appVersion + ".json",
        "ServerConfig.json",
        "ServerMaintenance.json",
        "sharebattle_export.json",
        "rankAward.bytes",
        "pay_Jx.config",
        "global_appmission.config",
    };
}
