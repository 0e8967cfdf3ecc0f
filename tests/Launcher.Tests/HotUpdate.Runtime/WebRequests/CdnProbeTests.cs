/*
 * Runs the startup CDN probe against real loopback servers while the engine clock moves only when
 * a test steps it. ProbeStartupCdnsAsync requests the version marker from three routes, selects
 * one through CdnRouteIndex and reports the outcome as analytics events, which the tests read back
 * from a receiver. Transfers finish on real time, so a test first waits for them to be posted and
 * then steps the engine to give them an exact elapsed time. Faults set on the shared CdnFixture
 * decide which routes answer, stall or fail.
 */
using System.Text.Json.Nodes;
using System.Threading;
using Launcher.Tests.Servers;
using Platform.Analytics;
using Servers.Cdn;
using static LightPreloadWebRequestHelper;

namespace Launcher.Tests.HotUpdate.Runtime.WebRequests;

public sealed class CdnProbeTests : IDisposable, IClassFixture<CdnFixture>
{
    private const string VersionPath = "google/prod/1.0.0/ver.config";
    private readonly EngineFixture _engine = new();
    private readonly CdnFixture _servers;

    /// <summary>
    /// The servers are shared by the tests of this class, so faults left by an earlier test are
    /// cleared first. The constants and endpoints, including the receiver's address, are written
    /// before analytics starts, and the assertion stops a test early if it did not start.
    /// </summary>
    public CdnProbeTests(CdnFixture servers)
    {
        _servers = servers;
        _servers.ClearFaults();
        _servers.WriteFile(VersionPath, "v1");
        _engine.WriteGameConst(version: "1.0.0");
        _engine.WriteEndpoints(_servers.Cdn.DefaultBase, _servers.Cdn.RouteBases, _servers.Receiver.Url);
        TDAnalyticsLauncher.Init();
        Assert.True(TDAnalyticsLauncher.Initialized);
    }

    public void Dispose()
    {
        _servers.ClearFaults();
        _engine.Dispose();
    }

    private string ProbeUrl(int route) => _servers.Cdn.RouteBases[route] + VersionPath;

    /// <summary>Waits (without a frame) until <paramref name="count"/> transfers have posted their finish to the main thread.</summary>
    private void WaitForFinishedTransfers(int count) =>
        Assert.True(SpinWait.SpinUntil(() => _engine.Host.Context.Pending >= count, TimeSpan.FromSeconds(10)));

    /// <summary>Lets finished transfers land, then lets the pump see them at the current clock time.</summary>
    private void DeliverAt(int finished)
    {
        // Waiting first matters: a step taken before the transfers are posted would miss them, and
        // they would be stamped at a later clock time.
        WaitForFinishedTransfers(finished);
        _engine.Step(0); // they land at this frame's start, and its pass stamps their finish
    }

    /// <summary>
    /// Success is derived from the absence of an error, and the error key is left out when there is
    /// none, because the deep comparison treats a missing key and a null value as different.
    /// </summary>
    private static JsonObject ProbeMap(int index, string url, long elapsed, long status, string? error)
    {
        var map = new JsonObject { ["cdn_index"] = index, ["url"] = url, ["elapsed_ms"] = elapsed, ["http_status"] = status, ["success"] = error == null };
        if (error != null) map["error"] = error;
        return map;
    }

    private void AssertPayloads(string name, JsonObject expected)
    {
        // Each event goes to two app ids, so two copies are awaited. Their arrival order is not
        // fixed, hence the sorting, and each copy must match the whole payload, so an extra or
        // missing field fails too.
        var events = _servers.WaitForEvents(name, TDAnalyticsLauncher.DistinctId!, 2);
        Assert.Equal(new[] { EngineFixture.AppId1, EngineFixture.JxAppId }.Order(), events.Select(e => e.AppId).Order());
        foreach (var e in events)
            Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(e.Properties.GetRawText())), $"{name} to {e.AppId}: {e.Properties.GetRawText()}");
    }

    [Fact]
    public void The_fastest_error_free_route_wins_and_a_tie_keeps_the_lower_index()
    {
        // Holding route 0 back makes it the slowest although it has the lowest index, so the
        // choice can't come from index order alone.
        _servers.SetFault(CdnSite.Route0, CdnFault.Stall());
        var probe = ProbeStartupCdnsAsync();
        _engine.Step(0); // all three start in this pass

        // Both transfers must be posted before the clock moves, so that routes 1 and 2 share the
        // 125 ms stamp and form a real tie. Route 0 is released only once the clock stands at 250
        // ms.
        WaitForFinishedTransfers(2);
        _engine.Step(0.125); // routes 1 and 2 land at this frame's start and are stamped at 125 ms
        _engine.Step(0.125);
        _servers.Cdn.ReleaseStalls();
        DeliverAt(1);        // route 0 at 250 ms
        _engine.PumpUntil(() => probe.IsCompleted);

        var results = TaskResults.Of(probe);
        Assert.Equal(new[] { 250.0, 125.0, 125.0 }, results.Select(r => r.ElapsedMilliseconds));
        Assert.All(results, r => Assert.Null(r.Error));
        Assert.Equal(1, CdnRouteIndex);
        Assert.Equal(_servers.Cdn.RouteBases[1], StartupCdnBase);

        AssertPayloads("cdn_probe_result", new JsonObject
        {
            ["cdn_index"] = 1,
            ["probe_results"] = new JsonArray(ProbeMap(0, ProbeUrl(0), 250, 200, null), ProbeMap(1, ProbeUrl(1), 125, 200, null), ProbeMap(2, ProbeUrl(2), 125, 200, null)),
            ["selected_latency_ms"] = 125,
        });
        // No list of failed requests was passed to the probe, so only the probe result is reported
        // and no failover.
        Assert.Empty(_servers.WaitForEvents("cdn_failover", TDAnalyticsLauncher.DistinctId!, 0));
    }

    [Fact]
    public void Only_the_answering_route_is_selected_and_silent_routes_time_out_after_two_seconds()
    {
        // Route 0 stalls only for paths ending in ver.config, which is the file the probe asks
        // for, so it is as silent to the probe as route 1.
        _servers.SetFault(CdnSite.Route0, CdnFault.Stall().ForPathEnding("ver.config"));
        _servers.SetFault(CdnSite.Route1, CdnFault.Stall());
        // Passing failed requests makes the probe report a failover as well, with these strings
        // copied into its payload.
        var probe = ProbeStartupCdnsAsync(new[] { "a.json 下载超时：x" });
        _engine.Step(0);
        // The clock adds up to 0.5 + 0 + 1.0 + 0.5 = 2.0 s. Route 2 is stamped at 500 ms, and the
        // last step brings the two silent routes exactly to their limit.
        WaitForFinishedTransfers(1);
        _engine.Step(0.5);
        _engine.Step(0); // route 2 at 500 ms
        _engine.Step(1.0);
        _engine.Step(0.5); // 2.0 s: routes 0 and 1 are aborted
        _engine.PumpUntil(() => probe.IsCompleted);

        var results = TaskResults.Of(probe);
        Assert.Equal(2, CdnRouteIndex);
        Assert.Equal("下载超时：" + ProbeUrl(0), results[0].Error);
        Assert.Equal("下载超时：" + ProbeUrl(1), results[1].Error);
        Assert.Equal(2000, results[0].ElapsedMilliseconds);

        var expected = new JsonObject
        {
            ["cdn_index"] = 2,
            ["probe_results"] = new JsonArray(ProbeMap(0, ProbeUrl(0), 2000, 0, "下载超时：" + ProbeUrl(0)),
                ProbeMap(1, ProbeUrl(1), 2000, 0, "下载超时：" + ProbeUrl(1)), ProbeMap(2, ProbeUrl(2), 500, 200, null)),
            ["selected_latency_ms"] = 500,
        };
        // The failover payload is the probe payload plus two fields, so a copy is compared first
        // and the same object is then extended. The previous index is 0, the route in force before
        // the probe.
        AssertPayloads("cdn_probe_result", (JsonObject)expected.DeepClone());
        expected["previous_cdn_index"] = 0;
        expected["failed_requests"] = new JsonArray("a.json 下载超时：x");
        AssertPayloads("cdn_failover", expected);
    }

    [Fact]
    public void When_every_route_fails_the_route_stays_and_an_empty_failover_list_is_still_sent()
    {
        // Starting on route 2 tells a route that stays apart from one that falls back to 0.
        CdnRouteIndex = 2;
        _servers.SetFault(CdnSite.Route0, CdnFault.Status(304));
        _servers.SetFault(CdnSite.Route1, CdnFault.Status(503));
        _servers.SetFault(CdnSite.Route2, CdnFault.Status(404));
        // An empty list still counts as a failover report; only the call without a list, as in the
        // fastest-route test, sends none.
        var probe = ProbeStartupCdnsAsync(Array.Empty<string>());
        _engine.Step(0);
        DeliverAt(3);
        _engine.PumpUntil(() => probe.IsCompleted);

        var results = TaskResults.Of(probe);
        Assert.Equal(2, CdnRouteIndex);
        Assert.Equal("未收到 HTTP 2xx 响应", results[0].Error); // 304 is no engine error, but no 2xx either
        Assert.Equal(new long[] { 304, 503, 404 }, results.Select(r => r.HttpStatus));
        // 503 and 404 already carry an error of their own, which the generic text for a missing
        // 2xx must not replace.
        Assert.All(results.Skip(1), r => Assert.NotEqual("未收到 HTTP 2xx 响应", r.Error));

        var events = _servers.WaitForEvents("cdn_failover", TDAnalyticsLauncher.DistinctId!, 2);
        var payload = JsonNode.Parse(events[0].Properties.GetRawText())!.AsObject();
        Assert.Equal(2, (int)payload["cdn_index"]!);
        Assert.Equal(2, (int)payload["previous_cdn_index"]!);
        Assert.Empty(payload["failed_requests"]!.AsArray());
        // With no winner there is no latency to report, so the key is absent rather than zero or
        // null.
        Assert.False(payload.ContainsKey("selected_latency_ms"));
        Assert.All(payload["probe_results"]!.AsArray(), r => Assert.False((bool)r!["success"]!));
    }

    [Fact]
    public void A_fault_inside_the_probe_is_logged_the_route_stays_and_the_await_ends()
    {
        CdnRouteIndex = 1;
        // Deleting the file is not enough, because a loaded instance would still answer. Once it
        // is forgotten, the next use has to read the missing file and fails inside the probe.
        File.Delete(Path.Combine(_engine.PackagePath, "settings", "GameConstConfig.json"));
        Pelko.Singleton<GameConstConfigManager>.ForgetInstance();

        var probe = ProbeStartupCdnsAsync(new[] { "x" });

        // The fault comes before any transfer starts, so the task is already complete without an
        // engine step, with an empty result instead of an exception.
        Assert.True(probe.IsCompletedSuccessfully);
        Assert.Empty(TaskResults.Of(probe));
        Assert.Equal(1, CdnRouteIndex);
        Assert.Contains(_engine.Host.Log.Entries, e => e.Message.Contains("GameConstConfig"));
    }

    /// <summary>
    /// Exact halves go to the even neighbour: 1.5 and 2.5 both give 2, and 0.5 gives 0. Anything
    /// just above a half goes up, so 2.5000001 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0L)]
    [InlineData(1.5, 2L)]
    [InlineData(2.5, 2L)]
    [InlineData(2.5000001, 3L)]
    [InlineData(119.49, 119L)]
    public void Elapsed_times_round_to_the_nearest_whole_and_halves_to_even(double ms, long expected) =>
        Assert.Equal(expected, RoundMilliseconds(ms));

    [Fact]
    public void Reported_elapsed_times_are_rounded_in_the_payload()
    {
        // Hand-made results reach the reporter directly, so the fractions are exact. The selected
        // latency is rounded like the single entries: 0.5 becomes 0.
        var results = new[]
        {
            new CdnProbeResult("u0", 200, 0.5, null),
            new CdnProbeResult("u1", 200, 1.5, null),
            new CdnProbeResult("u2", 200, 2.5, null),
        };
        CdnRouteIndex = 0;
        TrackCdnProbe(results, 0, null);

        AssertPayloads("cdn_probe_result", new JsonObject
        {
            ["cdn_index"] = 0,
            ["probe_results"] = new JsonArray(ProbeMap(0, "u0", 0, 200, null), ProbeMap(1, "u1", 2, 200, null), ProbeMap(2, "u2", 2, 200, null)),
            ["selected_latency_ms"] = 0,
        });
    }
}
