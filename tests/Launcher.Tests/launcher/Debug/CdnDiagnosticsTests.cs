/*
 * Checks the loop that requests three routes again and again and keeps statistics for each. Create
 * builds the component with its URLs, Begin starts the loop, and Stop or a pause of the app halts
 * it. Replies arrive in real time while the engine clock moves only through Step, so the tests
 * pump frames until a sample shows up and step the clock to reach a time-out or the next round.
 * Outcomes are read from Status, from Result and from the server's hit count.
 */
using System.Net;
using System.Net.Sockets;
using Launcher.Tests.Servers;
using Pelko;
using Platform.Engine.Objects;

namespace Launcher.Tests.launcher.Debug;

/// <summary>The measuring component against real loopback peers, on the fixture's manual clock.</summary>
public sealed class CdnDiagnosticsTests : IClassFixture<LoopbackServerFixture>, IDisposable
{
    private readonly LoopbackServer _server;
    private readonly EngineFixture _engine = new();
    // Accepts connections into its backlog and never answers: a route that times out.
    private readonly TcpListener _silent = new(IPAddress.Loopback, 0);

    public CdnDiagnosticsTests(LoopbackServerFixture fixture)
    {
        _server = fixture.Server;
        _silent.Start();
    }

    public void Dispose()
    {
        _engine.Dispose();
        _silent.Stop();
    }

    /// <summary>
    /// Port 0 lets the system choose a port, and the real number is known only after Start, which
    /// the constructor has already called.
    /// </summary>
    private string Silent => $"http://127.0.0.1:{((IPEndPoint)_silent.LocalEndpoint).Port}/ver.config";

    private CdnDiagnostics Create(params string[] urls)
    {
        var diagnostics = SceneObject.Create("diagnostics").AddComponent<CdnDiagnostics>();
        diagnostics.Initialize(urls);
        return diagnostics;
    }

    // Runs frames without moving the clock until every route has a sample (bounded).
    private void PumpUntilSampled(CdnDiagnostics d) =>
        _engine.PumpUntil(() => Enumerable.Range(0, CdnDiagnostics.RouteCount).All(i => d.Result(i) != "暂无样本"));

    [Fact]
    public void One_round_records_a_success_an_http_error_and_a_malformed_url_and_the_page_stays_usable()
    {
        // The space in the third host makes the address unparsable, so that route fails without a
        // request.
        var d = Create(_server.BaseUrl + "text/ver", _server.BaseUrl + "status/404", "http://exa mple:bad/ver.config");
        d.Begin();
        Assert.Equal("检测中", d.Status);
        PumpUntilSampled(d);

        Assert.Contains("· 成功 · HTTP 200", d.Result(0));
        Assert.Contains("· 失败 · HTTP 404", d.Result(1));
        Assert.StartsWith("本次请求耗时 无耗时（未发出） · 失败 · ", d.Result(2));
        // A request that was never sent still counts as a failed sample.
        Assert.Contains("失败率 1/1", d.Result(2));

        // The next round (3 s later) measures every route again.
        _engine.Step(3.0);
        _engine.PumpUntil(() => d.Result(0).Contains("失败率 0/2", StringComparison.Ordinal) && d.Result(2).Contains("失败率 2/2", StringComparison.Ordinal));
        d.Stop();
        Assert.Equal("已停止", d.Status);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Fewer_than_three_urls_count_the_missing_routes_as_unsent_failures(int given)
    {
        // With 0 the array is empty and all three routes are missing. With 1 only route 0 has an
        // address.
        var d = Create(Enumerable.Repeat(_server.BaseUrl + "text/ver", given).ToArray());
        d.Begin();
        PumpUntilSampled(d);
        for (int i = 0; i < CdnDiagnostics.RouteCount; i++)
        {
            if (i < given) Assert.Contains("· 成功 · HTTP 200", d.Result(i));
            else Assert.StartsWith("本次请求耗时 无耗时（未发出） · 失败 · ", d.Result(i));
        }
    }

    [Fact]
    public void A_route_without_an_answer_after_2_s_is_a_time_out_of_about_2000_ms()
    {
        var d = Create(Silent, Silent, Silent);
        d.Begin();
        // The zero step sends the requests without using up time. The next step then lands exactly
        // on the 2 s limit, which gives 2000ms.
        _engine.Step(0);
        _engine.Step(2.0);
        Assert.StartsWith("本次请求耗时 2000ms · 失败 · 超时", d.Result(0));
        Assert.Contains("最近错误 超时", d.Result(0));
    }

    [Fact]
    public void Begin_twice_runs_one_loop_and_pause_while_stopped_starts_none()
    {
        var d = Create(_server.BaseUrl + "text/ver", _server.BaseUrl + "text/ver", _server.BaseUrl + "text/ver");
        // Resuming must only continue a loop that was running. None was begun here, so no request
        // may follow.
        d.Owner.Host.Pause(true);
        d.Owner.Host.Pause(false);
        _engine.Step(0);
        // The server is shared by the tests of the class, so hits are counted relative to this
        // value.
        int before = _server.Hits;
        _engine.Step(3.0);
        Assert.Equal(before, _server.Hits);

        d.Begin();
        d.Begin();
        PumpUntilSampled(d);
        // One round over three routes makes 3 hits. A second loop would make 6.
        Assert.Equal(before + 3, _server.Hits);
        Assert.Contains("失败率 0/1", d.Result(0));

        d.Owner.Host.Pause(true);
        Assert.Equal("后台暂停", d.Status);
        // A round would fall due in these 3 seconds, but the pause holds it back until the app
        // resumes.
        _engine.Step(3.0);
        d.Owner.Host.Pause(false);
        Assert.Equal("检测中", d.Status);
        _engine.PumpUntil(() => d.Result(0).Contains("失败率 0/2", StringComparison.Ordinal));
        // One more frame lets a surplus request show up before the count: two rounds of three
        // routes make 6.
        _engine.Step(0);
        Assert.Equal(before + 6, _server.Hits);
    }

    [Fact]
    public void Clear_returns_the_texts_to_no_samples_and_the_running_loop_goes_on()
    {
        var d = Create(_server.BaseUrl + "text/ver", _server.BaseUrl + "status/500", Silent);
        d.Begin();
        // Waits for route 1 alone. Route 2 never answers, and its time-out cannot come while the
        // clock stands still.
        _engine.PumpUntil(() => d.Result(1) != "暂无样本");
        d.Clear();
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal("暂无样本", d.Result(i)));
        Assert.Equal("检测中", d.Status);
        _engine.Step(3.0);
        _engine.PumpUntil(() => d.Result(1) != "暂无样本");
        // 1/1 and not 2/2: the failure from before Clear no longer counts.
        Assert.Contains("失败率 1/1", d.Result(1));
    }
}
