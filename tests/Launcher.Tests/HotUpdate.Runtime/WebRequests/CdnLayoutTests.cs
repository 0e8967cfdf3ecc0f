/*
 * Checks which address LightPreloadWebRequestHelper gives each file and how it composes its
 * catalogue of paths, without sending a request. The constructor writes game constants and four
 * base addresses into an EngineFixture. The tests then set the helper's static route index and
 * login server and compare the resulting strings. Catalogue paths are relative, and ResolveUrl
 * puts a base in front of them only when it is called. A later change of route therefore affects
 * paths that were already built.
 */
using Pelko;

namespace Launcher.Tests.HotUpdate.Runtime.WebRequests;

public sealed class CdnLayoutTests : IDisposable
{
    private const string Default = "https://default.test/";
    private static readonly string[] Routes = { "https://r0.test/", "https://r1.test/", "https://r2.test/" };
    private readonly EngineFixture _engine = new();

    /// <summary>
    /// Every test starts as a production build of version 3.2, so the hot-update root is
    /// google/prod/3.2/ unless a test rewrites the constants. Each base ends in a slash because
    /// paths are appended to it directly.
    /// </summary>
    public CdnLayoutTests()
    {
        _engine.WriteGameConst(isDev: false, version: "3.2");
        _engine.WriteEndpoints(Default, Routes);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Absolute URLs and paths with a leading slash come back unchanged. Paths under Config/prod/
    /// or the hot-update root take the selected route whatever the login server is. Everything else
    /// follows the login server: noslash.txt goes to the default base for Dev but to r2 for JXTest
    /// with route 2. The 3.20 row guards the trailing slash of the root, since a bare prefix test
    /// on google/prod/3.2 would accept it.
    /// </summary>
    public static TheoryData<string, int, ServerType, string> Resolutions => new()
    {
        { "https://other.test/a/b.json", 1, ServerType.Test, "https://other.test/a/b.json" },
        { "/rooted/file", 1, ServerType.JX, "/rooted/file" },
        { "Config/prod/appversion.json", 1, ServerType.Test, "https://r1.test/Config/prod/appversion.json" },
        { "google/prod/3.2/ver.config", 2, ServerType.Test, "https://r2.test/google/prod/3.2/ver.config" },
        { "google/prod/3.2/v7/updateList.json", 0, ServerType.Prod, "https://r0.test/google/prod/3.2/v7/updateList.json" },
        { "devConfig/ServerMaintenance.json", 1, ServerType.Test, "https://default.test/devConfig/ServerMaintenance.json" },
        { "googleConfig/ServerMaintenance.json", 1, ServerType.JX_US, "https://r1.test/googleConfig/ServerMaintenance.json" },
        { "noslash.txt", 2, ServerType.Dev, "https://default.test/noslash.txt" },
        { "noslash.txt", 2, ServerType.JXTest, "https://r2.test/noslash.txt" },
        { "config/prod/appversion.json", 1, ServerType.Test, "https://default.test/config/prod/appversion.json" }, // case-sensitive
        { "google/prod/3.20/x", 1, ServerType.Test, "https://default.test/google/prod/3.20/x" }, // not under the root
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void ResolveUrl_picks_the_base_by_path_and_login_server(string path, int route, ServerType server, string expected)
    {
        // Route and login server are static state of the helper, so both have to be set before
        // ResolveUrl reads them.
        LightPreloadWebRequestHelper.CdnRouteIndex = route;
        LightPreloadWebRequestHelper.SetLoginServer(server);
        Assert.Equal(expected, LightPreloadWebRequestHelper.ResolveUrl(path));
    }

    [Fact]
    public void ResolveUrl_uses_the_route_selected_when_called()
    {
        // The path is taken once, under route 0, and resolved twice. Only the base changes from r0
        // to r2, which shows that the route is not baked into the path.
        string path = LightPreloadWebRequestHelper.HotUpdateVersionPath;
        Assert.Equal("https://r0.test/google/prod/3.2/ver.config", LightPreloadWebRequestHelper.ResolveUrl(path));
        LightPreloadWebRequestHelper.CdnRouteIndex = 2;
        Assert.Equal("https://r2.test/google/prod/3.2/ver.config", LightPreloadWebRequestHelper.ResolveUrl(path));
    }

    /// <summary>
    /// Several servers share a folder, and numbers without a mapping of their own, such as 14 and
    /// -1, end in devConfig instead of throwing. A new server that needs another folder needs its
    /// own row here.
    /// </summary>
    [Theory]
    [InlineData(ServerType.Test, "devConfig")]
    [InlineData(ServerType.Fostral, "devConfig")]
    [InlineData(ServerType.Prod, "prodConfig")]
    [InlineData(ServerType.HaiWai, "usConfig")]
    [InlineData(ServerType.Localhost, "devConfig")]
    [InlineData(ServerType.JumpServer, "devConfig")]
    [InlineData(ServerType.ZhuBoWebGL, "webConfig")]
    [InlineData(ServerType.JX, "googleConfig")]
    [InlineData(ServerType.JXTest, "googleDevConfig")]
    [InlineData(ServerType.JX_US, "googleConfig")]
    [InlineData((ServerType)14, "devConfig")]
    [InlineData((ServerType)(-1), "devConfig")]
    public void ConfigDirectory_maps_each_login_server(ServerType server, string folder) =>
        Assert.Equal(folder, LightPreloadWebRequestHelper.ConfigDirectory(server));

    [Fact]
    public void The_catalogue_builds_every_path_from_the_root_and_the_login_folder()
    {
        // JXTest has a folder no other server in the mapping test uses, so a path built from the
        // wrong login server shows up at once.
        LightPreloadWebRequestHelper.SetLoginServer(ServerType.JXTest);
        var paths = new (string Actual, string Expected)[]
        {
            (LightPreloadWebRequestHelper.HotUpdateFile("a.bytes"), "google/prod/3.2/a.bytes"),
            (LightPreloadWebRequestHelper.HotUpdateFile("a.bytes", "v9"), "google/prod/3.2/v9/a.bytes"),
            (LightPreloadWebRequestHelper.HotUpdateVersionPath, "google/prod/3.2/ver.config"),
            (LightPreloadWebRequestHelper.HotUpdateDebugListPath, "google/prod/3.2/debugList.config"),
            (LightPreloadWebRequestHelper.AppVersionPath, "Config/prod/appversion.json"),
            (LightPreloadWebRequestHelper.ServerConfigPath("1.0.2"), "googleDevConfig/ServerConfig1.0.2.json"),
            (LightPreloadWebRequestHelper.ServerConfigPath(), "googleDevConfig/ServerConfig.json"),
            (LightPreloadWebRequestHelper.MaintenancePath, "googleDevConfig/ServerMaintenance.json"),
            (LightPreloadWebRequestHelper.ShareBattlePath, "googleDevConfig/sharebattle_export.json"),
            (LightPreloadWebRequestHelper.RankAwardPath, "googleDevConfig/rankAward.bytes"),
            (LightPreloadWebRequestHelper.PayConfigPath, "googleDevConfig/pay_Jx.config"),
            (LightPreloadWebRequestHelper.AppMissionPath, "googleDevConfig/global_appmission.config"),
            (LightPreloadWebRequestHelper.AnnouncementUrl(ServerType.Prod), "https://default.test/publish/announcement/prod/config.json"),
            (LightPreloadWebRequestHelper.AnnouncementUrl(ServerType.JX), "https://default.test/publish/announcement/dev/config.json"),
        };
        // The two AnnouncementUrl rows pass their own server, so they don't follow the JXTest
        // login: Prod gives the prod folder and JX the dev folder, both on the default base.
        Assert.All(paths, p => Assert.Equal(p.Expected, p.Actual));
        // The login base depends on the server as well as the route: JXTest uses the selected
        // route, here 0, while Prod uses the default base.
        Assert.Equal("https://r0.test/", LightPreloadWebRequestHelper.LoginCdnBase);
        LightPreloadWebRequestHelper.SetLoginServer(ServerType.Prod);
        Assert.Equal("https://default.test/", LightPreloadWebRequestHelper.LoginCdnBase);
    }

    [Fact]
    public void A_dev_build_uses_the_dev_folders()
    {
        // Replaces the constants written by the constructor before any path is asked for, so the
        // first path built already sees the dev flag.
        _engine.WriteGameConst(isDev: true, version: "3.2");
        Assert.Equal("google/dev/3.2/ver.config", LightPreloadWebRequestHelper.HotUpdateVersionPath);
        Assert.Equal("Config/dev/appversion.json", LightPreloadWebRequestHelper.AppVersionPath);
    }

    [Fact]
    public void Diagnostic_urls_put_the_version_marker_on_each_route_in_order() =>
        Assert.Equal(Routes.Select(r => r + "google/prod/3.2/ver.config"), LightPreloadWebRequestHelper.GetCdnDiagnosticUrls());

    [Fact]
    public void ResetCdn_returns_to_route_zero_the_test_server_and_a_fresh_root()
    {
        LightPreloadWebRequestHelper.CdnRouteIndex = 2;
        LightPreloadWebRequestHelper.SetLoginServer(ServerType.JX);
        // Reading the root here makes the helper work it out for 3.2 first. Without this read, the
        // last assertion could pass even if ResetCdn left an old root in place.
        Assert.Equal("google/prod/3.2/", LightPreloadWebRequestHelper.HotUpdateRoot);

        LightPreloadWebRequestHelper.ResetCdn();
        // The config singleton has to go as well, or the new root would be built from the
        // constants already loaded for 3.2 instead of the 4.0 file written next.
        Singleton<GameConstConfigManager>.ForgetInstance();
        _engine.WriteGameConst(version: "4.0");

        Assert.Equal(0, LightPreloadWebRequestHelper.CdnRouteIndex);
        Assert.Equal(ServerType.Test, LightPreloadWebRequestHelper.LoginServer);
        Assert.Equal("google/prod/4.0/", LightPreloadWebRequestHelper.HotUpdateRoot);
    }
}
