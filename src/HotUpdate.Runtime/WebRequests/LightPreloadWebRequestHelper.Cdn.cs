using System;
using System.Collections.Generic;

/// <summary>
/// The launcher's web access: the polled web-request engine, the CDN route and path catalogue, the CDN probe and
/// the reads of files shipped in the app package.
/// </summary>
public static partial class LightPreloadWebRequestHelper
{
    /// <summary>Folder of the version table on the CDN.</summary>
    public const string AppVersionDirectory = "Config/";

    private static int _cdnRouteIndex;
    private static ServerType _loginServer = ServerType.Test;
    private static string? _hotUpdateRoot;

    /// <summary>Base URL of the makers' default CDN, ending in "/" (a setting of "EndpointConfig").</summary>
    public static string DefaultCdnBase => EndpointConfig.I.defaultCdnBase;

    /// <summary>The three CDN route bases, each ending in "/"; the position is the route index.</summary>
    public static IReadOnlyList<string> JxCdnBases => EndpointConfig.I.jxCdnBases;

    /// <summary>The base of the selected CDN route.</summary>
    public static string StartupCdnBase => JxCdnBases[_cdnRouteIndex];

    /// <summary>The selected route index.</summary>
    internal static int CdnRouteIndex
    {
        get => _cdnRouteIndex;
        set => _cdnRouteIndex = value;
    }

    /// <summary>The login server whose configuration folder the login files use.</summary>
    internal static ServerType LoginServer => _loginServer;

    /// <summary>Whether the login files come from the selected route: the three JX login servers.</summary>
    internal static bool UsesJxCdn => _loginServer is ServerType.JX or ServerType.JXTest or ServerType.JX_US;

    /// <summary>Where the login files are fetched from.</summary>
    public static string LoginCdnBase => UsesJxCdn ? StartupCdnBase : DefaultCdnBase;

    /// <summary>Stores the login server; nothing else.</summary>
    public static void SetLoginServer(ServerType server) => _loginServer = server;

    /// <summary>The configuration folder of the current login server.</summary>
    public static string LoginConfigDirectory => ConfigDirectory(_loginServer);

    /// <summary>The configuration folder of <paramref name="server"/>; "devConfig" for values it does not know.</summary>
    public static string ConfigDirectory(ServerType server) => server switch
    {
        ServerType.Prod => "prodConfig",
        ServerType.HaiWai => "usConfig",
        ServerType.ZhuBoWebGL => "webConfig",
        ServerType.JX => "googleConfig",
        ServerType.JXTest => "googleDevConfig",
        ServerType.JX_US => "googleConfig",
        _ => "devConfig",
    };

    internal static string ConfigFile(string file) => LoginConfigDirectory + "/" + file;

    /// <summary>The hot-update root: "google/" + "dev" or "prod" + "/" + configuration version + "/"; built once.</summary>
    internal static string HotUpdateRoot =>
        _hotUpdateRoot ??= GameConstConfigManager.HotUpdateDirectory + "/" + GameConstConfigManager.Version + "/";

    private static string DevOrProd => GameConstConfigManager.IsDev ? "dev" : "prod";

    /// <summary>A file under the hot-update root, or under its version folder <paramref name="updateVersion"/>.</summary>
    public static string HotUpdateFile(string file, string? updateVersion = null) =>
        string.IsNullOrEmpty(updateVersion) ? HotUpdateRoot + file : HotUpdateRoot + updateVersion + "/" + file;

    /// <summary>The version marker.</summary>
    public static string HotUpdateVersionPath => HotUpdateRoot + "ver.config";

    /// <summary>The debug device list.</summary>
    public static string HotUpdateDebugListPath => HotUpdateRoot + "debugList.config";

    /// <summary>The version table.</summary>
    public static string AppVersionPath => AppVersionDirectory + DevOrProd + "/appversion.json";

    /// <summary>The login server's configuration of app version <paramref name="version"/> (or the general one).</summary>
    public static string ServerConfigPath(string version = "") => ConfigFile("ServerConfig" + version + ".json");
    /// <summary>The login server's maintenance notice.</summary>
    public static string MaintenancePath => ConfigFile("ServerMaintenance.json");
    /// <summary>The login server's shared-battle export.</summary>
    public static string ShareBattlePath => ConfigFile("sharebattle_export.json");
    /// <summary>The login server's rank awards.</summary>
    public static string RankAwardPath => ConfigFile("rankAward.bytes");
    /// <summary>The login server's payment configuration.</summary>
    public static string PayConfigPath => ConfigFile("pay_Jx.config");
    /// <summary>The login server's app missions.</summary>
    public static string AppMissionPath => ConfigFile("global_appmission.config");

    /// <summary>The absolute URL of the announcement of <paramref name="server"/>, always on the default CDN.</summary>
    public static string AnnouncementUrl(ServerType server) =>
        DefaultCdnBase + "publish/announcement/" + (server == ServerType.Prod ? "prod" : "dev") + "/config.json";

    /// <summary>The version marker's URL on each route, in route order.</summary>
    public static string[] GetCdnDiagnosticUrls()
    {
        var urls = new string[JxCdnBases.Count];
        for (int i = 0; i < urls.Length; i++) urls[i] = JxCdnBases[i] + HotUpdateVersionPath;
        return urls;
    }

    /// <summary>Start-up hook, run before the first scene loads: route 0, the test login server, no cached hot-update root.</summary>
    public static void ResetCdn()
    {
        _cdnRouteIndex = 0;
        _loginServer = ServerType.Test;
        _hotUpdateRoot = null;
    }

    /// <summary>
    /// The URL of <paramref name="path"/>: a rooted path or a URL with a scheme is returned as it is; a relative
    /// path goes to the selected route when the login server is a JX one, for the version table and for the
    /// hot-update tree, and to the default CDN otherwise. Resolved when called.
    /// </summary>
    public static string ResolveUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.IndexOf('/');
        if (slash == 0) return path;
        if (slash > 0 && path[slash - 1] == ':') return path;
        if (UsesJxCdn || path.StartsWith(AppVersionDirectory, StringComparison.Ordinal) || path.StartsWith(HotUpdateRoot, StringComparison.Ordinal))
            return StartupCdnBase + path;
        return DefaultCdnBase + path;
    }

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address, the only kind the fetches send.</summary>
    internal static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
