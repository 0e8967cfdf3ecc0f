/*
 * Checks the time-outs, size limits, cancellation and error texts of the launcher's download
 * helper against a loopback server. The slow-link tests use a server answer that comes one byte at
 * a time: TrickleFor24Seconds releases a byte, lets the engine see it and then advances the manual
 * clock. Real time is spent only waiting for the network, so a time-out depends on the steps a
 * test takes. The helper's list of active requests is shared state, and the trickle drives the
 * first entry in it.
 */
using System.Threading;
using Launcher.Tests.Servers;
using Pelko;
using Platform.Web;
using static LightPreloadWebRequestHelper;

namespace Launcher.Tests.HotUpdate.Runtime.WebRequests;

public sealed class FetchTests : IDisposable, IClassFixture<LoopbackServerFixture>
{
    private readonly EngineFixture _engine = new();
    private readonly LoopbackServer _server;

    public FetchTests(LoopbackServerFixture server)
    {
        _server = server.Server;
        _engine.WriteGameConst(version: "1.0.0");
        _engine.WriteEndpoints(_server.BaseUrl, new[] { _server.BaseUrl, _server.BaseUrl, _server.BaseUrl });
        _engine.ShipUiPackages();
    }

    public void Dispose()
    {
        // Lets go of answers the server may still be holding open before the engine is torn down.
        // This also covers TrickleFor24Seconds, which leaves the trickle open when it returns
        // false.
        _server.Release();
        _server.EndTrickle();
        _engine.Dispose();
    }

    /// <summary>Feeds the trickling answer one byte every 4 s of clock, 24 s in all; answers whether the work was still running throughout.</summary>
    /// <remarks>
    /// A byte every 4 s is far under the low-speed rule of the web layer; these tests are about the launcher's own
    /// time-outs, so the host's rule asks for one byte in its window, which the trickle gives.
    /// </remarks>
    private bool TrickleFor24Seconds(Func<bool> done)
    {
        LowSpeedLimits.Use(_engine.Host, new LowSpeedLimits { LowSpeedBytes = 1 });
        _engine.Step(0);
        // The web request exists only once the pump has started the download, so its byte count
        // cannot be read earlier.
        SpinWait.SpinUntil(() => ActiveRequests.Count > 0 && ActiveRequests[0].WebRequest != null, TimeSpan.FromSeconds(10));
        for (int i = 0; i < 6; i++)
        {
            var webRequest = ActiveRequests[0].WebRequest!;
            // Taken before the byte is released; otherwise the byte might already be counted and
            // the wait below would run its full 10 s.
            ulong before = webRequest.DownloadedBytes;
            _server.Trickle();
            SpinWait.SpinUntil(() => webRequest.DownloadedBytes > before, TimeSpan.FromSeconds(10));
            // With no time passing, the new byte is noted before the clock jumps. The no-progress
            // time-out then measures each 4 s gap from the latest byte.
            _engine.Step(0); // the pump sees the byte
            _engine.Step(4.0);
            if (done()) return false;
        }
        _server.EndTrickle();
        return true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_keeps_coming_on_a_slow_link_finishes_whatever_its_size(bool largeFile)
    {
        string path = Path.Combine(_engine.DataPath, "slow.bin");
        var download = DownloadFileWithManualRetryAsync(_server.BaseUrl + "trickle", path, largeFile);

        // An empty list of active requests also counts as the end, since it means the attempt was
        // given up even if the download task is waiting to retry.
        Assert.True(TrickleFor24Seconds(() => download.IsCompleted || ActiveRequests.Count == 0));
        _engine.PumpUntil(() => download.IsCompleted);
        Assert.True(download.IsCompletedSuccessfully);
        // One byte for each of the six turns, so nothing was lost or fetched twice.
        Assert.Equal(6, new FileInfo(path).Length);
    }

    [Fact]
    public void A_packed_code_archive_that_keeps_coming_on_a_slow_link_finishes()
    {
        string path = Path.Combine(_engine.DataPath, "core.bytes.archive");
        var download = StoreLargeFileWithManualRetryAsync(_server.BaseUrl + "trickle", path, DownloadLimits.Default.CodeArchiveBytes);

        Assert.True(TrickleFor24Seconds(() => download.IsCompleted || ActiveRequests.Count == 0));
        _engine.PumpUntil(() => download.IsCompleted);
        Assert.True(download.IsCompletedSuccessfully);
        Assert.Equal(6, new FileInfo(path).Length);
    }

    [Fact]
    public void Bytes_read_with_the_prompt_keep_coming_on_a_slow_link_and_finish_under_the_large_file_time_out()
    {
        string url = _server.BaseUrl + "trickle";
        var download = GetBytesWithManualRetryAsync(url);
        // The request is in the list as soon as the call returns, before any frame has run, so its
        // time-out can be inspected here.
        var request = ActiveRequests.Single();
        Assert.Equal((TimeoutMode.NoProgress, LargeFileTimeoutSeconds), (request.Time._mode, request.Time._timeoutSeconds));

        Assert.True(TrickleFor24Seconds(() => download.IsCompleted || ActiveRequests.Count == 0));
        _engine.PumpUntil(() => download.IsCompleted);
        Assert.Equal((6, (string?)null), (TaskResults.Of(download).data!.Length, TaskResults.Of(download).error));
    }

    [Fact]
    public void A_small_text_read_with_the_prompt_keeps_its_total_time_out()
    {
        var read = GetTextWithManualRetryAsync(_server.BaseUrl + "trickle");
        // Text requests are kept by their URL, so the one just queued can be looked up.
        var request = _textRequests[_server.BaseUrl + "trickle"];

        Assert.Equal((TimeoutMode.Total, DefaultTimeoutSeconds), (request.Time._mode, request.Time._timeoutSeconds));
        // Arriving bytes do not extend a total time-out. HasExpired is asked as well because the
        // clock has already moved when the check runs, while the request may be marked done only
        // in a later frame.
        Assert.False(TrickleFor24Seconds(() => request.isDone || request.Time.HasExpired(_engine.Host.Time.RealtimeSinceStartup)));
        // Two steps of 4 s: the request was still within its time after the first and had run out
        // after the second.
        Assert.Equal(8.0, _engine.Host.Time.RealtimeSinceStartup - request.Time.StartedAt, 6);
        _engine.PumpUntil(() => request.isDone);
        Assert.StartsWith("下载超时：", request.error);
        Assert.False(read.IsCompleted); // it retries
    }

    [Theory]
    [InlineData(9, null)]  // "body of a" is 9 bytes: at the limit
    [InlineData(8, 8)]     // one byte past it
    public void Texts_and_bytes_are_read_up_to_the_hosts_limits_and_fail_past_them_naming_the_url_and_the_limit(int limit, int? over)
    {
        // The limits belong to the host and are replaced before the requests are queued. Both are
        // set to the same value so that one case tests the text and the byte reader alike.
        DownloadLimits.Use(_engine.Host, DownloadLimits.Default with { TextBytes = limit, BodyBytes = limit });
        string url = _server.BaseUrl + "text/a";
        var text = GetTextWithoutTimestampOnceAsync(url);
        var bytes = GetBytesAsync(url);
        _engine.PumpUntil(() => text.IsCompleted && bytes.IsCompleted);

        if (over == null)
        {
            Assert.Equal(("body of a", (string?)null), (TaskResults.Of(text).Text, TaskResults.Of(text).Error));
            Assert.Equal("body of a"u8.ToArray(), TaskResults.Of(bytes).data);
            return;
        }
        foreach (string? error in new[] { TaskResults.Of(text).Error, TaskResults.Of(bytes).error })
        {
            Assert.Contains(url, error);
            Assert.Contains($"limit of {over} bytes", error);
        }
        // Going past the limit gives no partial content, only the error.
        Assert.Null(TaskResults.Of(text).Text);
        Assert.Null(TaskResults.Of(bytes).data);
    }

    [Fact]
    public void Single_requests_return_their_outcome_as_it_is()
    {
        var bytes = GetBytesAsync(_server.BaseUrl + "text/a");
        // The parser's return value is the result, so the upper-case text proves that it ran on
        // the answer.
        var custom = DownloadCustomOnceAsync(() => WebRequest.Get(_server.BaseUrl + "text/b"), w => w.Text!.ToUpperInvariant());
        var missing = GetBytesAsync(_server.BaseUrl + "status/404");
        _engine.PumpUntil(() => bytes.IsCompleted && custom.IsCompleted && missing.IsCompleted);

        Assert.Equal("body of a"u8.ToArray(), TaskResults.Of(bytes).data);
        Assert.Equal(("BODY OF B", (string?)null), TaskResults.Of(custom));
        Assert.Null(TaskResults.Of(missing).data);
        Assert.NotNull(TaskResults.Of(missing).error);
        Assert.DoesNotContain(_server.BaseUrl, TaskResults.Of(missing).error!); // no URL in front: one attempt, as it came
    }

    [Fact]
    public void A_texture_read_is_cancelled_with_its_token()
    {
        using var cancel = new CancellationTokenSource();
        var texture = GetTextureAsync(_server.BaseUrl + "hold", cancel.Token);
        // Starts the request, so that the token cancels a read in progress and not one still
        // waiting in the queue.
        _engine.Step(0);
        cancel.Cancel();
        _engine.PumpUntil(() => texture.IsCompleted);
        // The task must end as cancelled, which callers can tell from a failed download.
        Assert.True(texture.IsCanceled);
    }
}
