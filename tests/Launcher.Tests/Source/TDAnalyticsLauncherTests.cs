/*
 * Checks the start of analytics and the sending of startup events against a local receiver.
 * ShipEndpoints writes the fixture's CDN and receiver addresses into the endpoint settings, which
 * has to happen before Init reads them. Init then starts two projects under one distinct id, and
 * TrackStartupEvent sends to both. The servers are shared by the tests of the class, while the
 * engine is new for each.
 */
using Launcher.Tests.Servers;
using Platform.Analytics;

namespace Launcher.Tests.Source;

public sealed class TDAnalyticsLauncherTests : IDisposable, IClassFixture<CdnFixture>
{
    private readonly EngineFixture _engine = new();
    private readonly CdnFixture _servers;

    public TDAnalyticsLauncherTests(CdnFixture servers) => _servers = servers;

    public void Dispose() => _engine.Dispose();

    private void ShipEndpoints() =>
        _engine.WriteEndpoints(_servers.Cdn.DefaultBase, _servers.Cdn.RouteBases, _servers.Receiver.Url);

    [Fact]
    public void Init_starts_both_projects_once_with_one_distinct_id()
    {
        ShipEndpoints();
        TDAnalyticsLauncher.Init();
        // Taken before the second Init, so the comparisons below also show that the repeated call
        // did not change the id.
        string id = TDAnalyticsLauncher.DistinctId!;
        TDAnalyticsLauncher.Init();

        Assert.True(TDAnalyticsLauncher.Initialized);
        Assert.Equal(id, EventAnalytics.Find(EngineFixture.AppId1)!.DistinctId);
        Assert.Equal(id, EventAnalytics.Find(EngineFixture.JxAppId)!.DistinctId);
        Assert.Equal(AutoTrackEvents.All, EventAnalytics.Find(EngineFixture.JxAppId)!.AutoTrack);
    }

    [Fact]
    public void A_failed_start_is_logged_with_the_product_name_and_tried_again_later()
    {
        // "nope" is not a URL, so the endpoints are refused. Init must turn that into a log entry
        // rather than throw.
        _engine.WriteSettings("EndpointConfig", """{ "defaultCdnBase": "nope" }""");
        TDAnalyticsLauncher.Init();

        Assert.False(TDAnalyticsLauncher.Initialized);
        Assert.Contains(_engine.Host.Log.Entries, e => e.Message.StartsWith("[TDAnalyticsLauncher] " + AnalyticsInstance.ProductName + " SDK 初始化失败: "));

        // Without this the next Init could meet the outcome of the earlier load instead of the
        // asset written below.
        EndpointConfig.ForgetLoaded();
        ShipEndpoints();
        TDAnalyticsLauncher.Init();
        Assert.True(TDAnalyticsLauncher.Initialized);
    }

    [Fact]
    public void Tracking_goes_to_both_projects_and_a_failure_is_a_warning()
    {
        ShipEndpoints();
        // Nothing is started yet, so the event cannot be sent. The call must log that and return
        // normally.
        TDAnalyticsLauncher.TrackStartupEvent("early", new Dictionary<string, object?>());
        Assert.Contains(_engine.Host.Log.Entries, e => e.Message.StartsWith("[TDAnalyticsLauncher] early 上报失败: "));

        TDAnalyticsLauncher.Init();
        TDAnalyticsLauncher.TrackStartupEvent("hello", new Dictionary<string, object?> { ["n"] = 1 });
        // Two events are expected, one for each project. Both id lists are sorted because the
        // arrival order is not fixed.
        var events = _servers.WaitForEvents("hello", TDAnalyticsLauncher.DistinctId!, 2);
        Assert.Equal(new[] { EngineFixture.AppId1, EngineFixture.JxAppId }.Order(), events.Select(e => e.AppId).Order());
    }
}
