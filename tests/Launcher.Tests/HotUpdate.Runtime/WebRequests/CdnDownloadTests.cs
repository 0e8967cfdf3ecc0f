/*
 * Checks how the launcher's download helper turns CDN paths into requests: which route a path is
 * bound to, how a read with the retry prompt repeats after failures, and which addresses are
 * refused. The helper's work moves only when a test steps the engine, while the CDN servers answer
 * in real time. Their request records show which site was asked for what.
 */
using Launcher.Tests.Servers;
using Pelko;
using Platform.Web;
using Servers.Cdn;
using static LightPreloadWebRequestHelper;

namespace Launcher.Tests.HotUpdate.Runtime.WebRequests;

public sealed class CdnDownloadTests : IDisposable, IClassFixture<CdnFixture>
{
    private readonly EngineFixture _engine = new();
    private readonly CdnFixture _servers;

    public CdnDownloadTests(CdnFixture servers)
    {
        _servers = servers;
        // The servers are shared by the tests of this class, so faults and recorded requests of an
        // earlier test must go before this one counts its own.
        _servers.ClearFaults();
        _servers.Cdn.ClearRequests();
        _servers.WriteFile("google/prod/1.0.0/ver.config", "v1");
        _servers.WriteFile("devConfig/ServerMaintenance.json", "{}");
        _engine.WriteGameConst(version: "1.0.0");
        _engine.WriteEndpoints(_servers.Cdn.DefaultBase, _servers.Cdn.RouteBases);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Queues a plain GET under a total time-out, with a missing text read as empty.
    /// </summary>
    private DownloadRequest<string> Queue(string path) =>
        QueueCdnDownload(path, WebRequest.Get, w => w.Text ?? "", new RequestTime(TimeoutMode.Total));

    [Fact]
    public void A_cdn_path_is_fetched_from_the_route_resolved_when_it_was_queued()
    {
        CdnRouteIndex = 1;
        var marker = Queue(HotUpdateVersionPath);
        var maintenance = Queue(MaintenancePath);
        CdnRouteIndex = 2; // too late for the queued requests
        _engine.PumpUntil(() => marker.isDone && maintenance.isDone);

        Assert.Equal(("v1", (string?)null), TaskResults.Of(marker.Task));
        Assert.Equal(_servers.Cdn.RouteBases[1] + "google/prod/1.0.0/ver.config", marker.Url);
        Assert.Equal(new[] { "google/prod/1.0.0/ver.config" }, _servers.Cdn.DownloadedPaths(CdnSite.Route1));
        // The maintenance file is fetched from the default site even though route 1 was chosen, so
        // the route index applies only to the version marker here.
        Assert.Equal(new[] { "devConfig/ServerMaintenance.json" }, _servers.Cdn.DownloadedPaths(CdnSite.Default));
    }

    [Fact]
    public void Cdn_bytes_read_with_the_prompt_are_asked_for_again_after_each_failure_until_they_arrive_without_a_time_stamp()
    {
        const string path = "google/prod/1.0.0/2/core.bytes";
        _servers.WriteFile(path, "packed code");
        // Two failures and then the file: the statuses 503, 503 and 200 asserted below, with two
        // failure lines in the log.
        _servers.SetFault(CdnSite.Route1, CdnFault.Status(503).ForPathEnding("2/core.bytes").Times(2));
        CdnRouteIndex = 1;

        var read = GetBytesWithManualRetryAsync(path);
        // Steps of 0.05 s let the waits between attempts pass on the manual clock; 400 frames
        // allow 20 s of it.
        for (int frame = 0; frame < 400 && !read.IsCompleted; frame++)
        {
            System.Threading.SpinWait.SpinUntil(() => _engine.Host.Context.Pending > 0 || read.IsCompleted, TimeSpan.FromMilliseconds(20));
            _engine.Step(0.05);
        }

        Assert.True(read.IsCompletedSuccessfully);
        Assert.Equal("packed code"u8.ToArray(), TaskResults.Of(read).data);
        Assert.Null(TaskResults.Of(read).error);
        string url = _servers.Cdn.RouteBases[1] + path;
        string[] failed = _engine.Host.Log.Messages().Where(m => m.StartsWith("下载失败 ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, failed.Length);
        Assert.All(failed, m => Assert.StartsWith("下载失败 " + url + " ", m));
        var gets = _servers.Cdn.Requests.Where(r => r.Method == "GET" && r.Path == path).ToArray();
        Assert.Equal(new[] { 503, 503, 200 }, gets.Select(r => r.StatusCode));
        Assert.All(gets, r => Assert.Equal(CdnSite.Route1, r.Site));
        // An empty query shows that no time stamp was added, on the retries as well.
        Assert.All(gets, r => Assert.Equal("", r.Query));
    }

    [Theory]
    [InlineData("/etc/hostname")]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/x")]
    public void A_path_that_resolves_outside_http_and_https_is_refused_without_a_read(string path)
    {
        var request = Queue(path);
        // One frame with no time passing is enough, as the refusal does not wait for a server or a
        // time-out.
        _engine.Step(0);

        Assert.Equal(Request.Result.Failed, request.result);
        Assert.Equal("只允许 http 或 https 地址：" + path, request.error);
    }
}
