/*
 * Exercises the download pump behind the statically imported helper: how requests start, end, time
 * out, are cancelled, discarded or refused, and how the shared-text cache follows them. A test
 * queues requests, then drives passes itself through the engine, whose clock moves only by the
 * seconds given to a step. The loopback server, however, answers in real time, so tests spin until
 * bytes or a finished transfer have really arrived before they step on. The active list, the text
 * cache and the pump registration are static, which is why both set-up and clean-up reset them.
 */
using System.Threading;
using System.Threading.Tasks;
using Launcher.Tests.Servers;
using Pelko;
using Platform.Web;
using static LightPreloadWebRequestHelper;

namespace Launcher.Tests.HotUpdate.Runtime.WebRequests;

/// <summary>
/// xUnit builds a new instance for each test case, so the engine and its clock start fresh, while
/// the server comes from the class fixture and outlives them all.
/// </summary>
public sealed class WebRequestEngineTests : IDisposable, IClassFixture<LoopbackServerFixture>
{
    /// <summary>
    /// Step(s) runs one frame and moves the clock by s seconds; Step(0) is therefore a pass in
    /// which no time-out can come nearer.
    /// </summary>
    private readonly EngineFixture _engine = new();
    private readonly LoopbackServer _server;

    public WebRequestEngineTests(LoopbackServerFixture server)
    {
        _server = server.Server;
        // Static state outlives the test instance, so a request left by an earlier test would
        // otherwise be pumped by this engine and show up in ActiveRequests.
        ResetRequests();
        // These are the pump's own time-outs, held and trickled answers for long stretches of clock among them: the
        // low-speed rule of the web layer beneath, which would end those first, gets a window out of their reach.
        LowSpeedLimits.Use(_engine.Host, new LowSpeedLimits { LowSpeedTime = TimeSpan.FromDays(365) });
    }

    public void Dispose()
    {
        // The server is shared: answers still held or trickling are ended here so that they don't
        // stay open into the next test. The engine goes last, once the static list no longer holds
        // this test's requests.
        _server.Release();
        _server.EndTrickle();
        ResetRequests();
        _engine.Dispose();
    }

    /// <summary>
    /// Queues a GET for a path below the server's base address; a null text is read as an empty
    /// string. With TimeoutMode.None the limit has no effect. The tests that use textPath also put
    /// the request into _textRequests themselves.
    /// </summary>
    private DownloadRequest<string> QueueText(string path, TimeoutMode mode = TimeoutMode.None, float limit = DefaultTimeoutSeconds,
        CancellationToken token = default, string? textPath = null) =>
        QueueDownload<string>(() => WebRequest.Get(_server.BaseUrl + path), w => w.Text ?? "", new RequestTime(mode, limit), token, textPath: textPath);

    [Fact]
    public void A_text_request_starts_at_the_next_pass_and_ends_with_its_data_and_status()
    {
        var request = QueueText("text/a");
        // Queueing only registers the request and the pump; the web request is built by the pass
        // that starts it.
        Assert.Equal(Request.Status.Wait, request.status);
        Assert.True(PumpRegistered);

        _engine.PumpUntil(() => request.isDone);

        Assert.Equal(("body of a", (string?)null), TaskResults.Of(request.Task));
        Assert.Equal((Request.Result.Success, 200L, 1f), (request.result, request.ResponseCode, request.progress));
        Assert.Equal(_server.BaseUrl + "text/a", request.Url);
        Assert.Null(request.WebRequest); // released at completion
        Assert.Empty(ActiveRequests);
    }

    [Fact]
    public void The_pump_leaves_after_the_last_request_and_a_new_queue_registers_a_fresh_one()
    {
        var first = QueueText("text/a");
        _engine.PumpUntil(() => first.isDone);
        // PumpUntil returns as soon as the request is done, when the pump may still be registered;
        // one more pass with an empty list must see it gone.
        _engine.Step(0);
        Assert.False(PumpRegistered);

        var second = QueueText("text/b");
        Assert.True(PumpRegistered);
        _engine.PumpUntil(() => second.isDone);
        Assert.Equal("body of b", TaskResults.Of(second.Task).data);
    }

    // Modes by number: 0 None, 1 NoProgress, 2 Total.
    public static TheoryData<int, float, double, int> Timeouts => new()
    {
        { 2, 2.0f, 0.5, 4 },
        { 2, 2.0f, 2.0, 1 },  // exactly at the limit expires
        { 1, 8.0f, 2.0, 4 },
        { 1, 8.0f, 8.0, 1 },  // exactly at the limit expires
        { 0, 8.0f, 10.0, -1 }, // never
    };

    [Theory]
    [MemberData(nameof(Timeouts))]
    public void A_silent_answer_times_out_at_the_first_pass_at_or_after_the_limit(int mode, float limit, double step, int expiringStep)
    {
        var request = QueueText("hold", (TimeoutMode)mode, limit);
        _engine.Step(0); // started and sent
        // The first byte arrives with the headers; let the pump see it before time moves, so progress counts from 0.
        SpinWait.SpinUntil(() => request.WebRequest!.DownloadedBytes > 0, TimeSpan.FromSeconds(10));
        _engine.Step(0);

        // The row that never expires runs ten steps of 10 s, so 100 s pass against a limit of 8 s
        // that mode None ignores.
        int steps = expiringStep < 0 ? 10 : expiringStep;
        for (int i = 1; i <= steps; i++)
        {
            // Checked before the step, so the request must outlast every step but the expiring
            // one. With limit 2.0 and step 0.5 it is still running at 0, 0.5, 1.0 and 1.5 s, and
            // the fourth step reaches 2.0 s.
            Assert.False(request.isDone, $"done before step {i}");
            _engine.Step(step);
        }
        if (expiringStep < 0)
        {
            _server.Release();
            _engine.PumpUntil(() => request.isDone);
            Assert.Equal(("held", (string?)null), TaskResults.Of(request.Task));
            return;
        }

        _engine.PumpUntil(() => request.isDone);
        Assert.Equal(Request.Result.Failed, request.result);
        Assert.Equal("下载超时：" + _server.BaseUrl + "hold", request.error);
        // A failed download doesn't fault its task: the task completes successfully with null data
        // and the error text, which is why TaskResults.Of can read it.
        Assert.Equal(((string)null!, "下载超时：" + _server.BaseUrl + "hold"), TaskResults.Of(request.Task));
        // The elapsed time is exact, 4 * 0.5 * 1000 = 2000 ms in the first row, so the pumping
        // after the expiry must add nothing to it.
        Assert.Equal(expiringStep * step * 1000, request.Time.ElapsedMilliseconds);
    }

    [Fact]
    public void A_total_limit_aborts_even_while_bytes_arrive()
    {
        var request = QueueText("trickle", TimeoutMode.Total, 2.0f);
        _engine.Step(0);
        // Each turn delivers a byte before moving the clock by 0.5 s. Progress doesn't restart a
        // total limit, so the fourth step reaches 2.0 s and expires all the same.
        for (int i = 1; i <= 4; i++)
        {
            // Read before Trickle: a byte arriving ahead of this reading would be counted in it,
            // and the wait below would look for one more that is not sent.
            ulong before = request.WebRequest!.DownloadedBytes;
            _server.Trickle();
            SpinWait.SpinUntil(() => request.WebRequest!.DownloadedBytes > before, TimeSpan.FromSeconds(10));
            Assert.False(request.isDone);
            _engine.Step(0.5);
        }
        _engine.PumpUntil(() => request.isDone);

        Assert.StartsWith("下载超时：", request.error);
        Assert.Equal(2000, request.Time.ElapsedMilliseconds);
    }

    [Fact]
    public void A_no_progress_limit_never_expires_while_bytes_keep_arriving()
    {
        var request = QueueText("trickle", TimeoutMode.NoProgress, 8.0f);
        _engine.Step(0);
        for (int i = 0; i < 6; i++) // 24 s in all, never 8 s without a byte
        {
            ulong before = request.WebRequest!.DownloadedBytes;
            _server.Trickle();
            SpinWait.SpinUntil(() => request.WebRequest!.DownloadedBytes > before, TimeSpan.FromSeconds(10));
            // The byte must be there before the clock moves. Two steps of 4 s without one add up
            // to exactly 8 s, and reaching the limit is enough to expire.
            _engine.Step(4.0);
            Assert.False(request.isDone);
        }
        _server.EndTrickle();
        _engine.PumpUntil(() => request.isDone);

        Assert.Equal(Request.Result.Success, request.result);
        // Ending the trickle completes the body, whose length must match the six Trickle calls of
        // the loop.
        Assert.Equal(6, TaskResults.Of(request.Task).data!.Length);
    }

    [Fact]
    public void An_already_cancelled_token_completes_as_cancelled_without_a_web_request()
    {
        // Set inside the factory, so it tells whether the pump ever got as far as building a web
        // request.
        bool built = false;
        var request = QueueDownload<string?>(() => { built = true; return WebRequest.Get(_server.BaseUrl + "text/a"); }, w => w.Text,
            new RequestTime(TimeoutMode.None), new CancellationToken(canceled: true));

        _engine.Step(0);

        Assert.False(built);
        // Cancellation carries no error text, unlike a failure, and its task ends as cancelled
        // instead of yielding a data and error pair.
        Assert.Equal((Request.Result.Cancelled, (string?)null), (request.result, request.error));
        Assert.True(request.Task.IsCanceled);
    }

    [Fact]
    public void Cancelling_a_running_request_aborts_it_and_cancels_its_task()
    {
        using var cancel = new CancellationTokenSource();
        var request = QueueText("hold", token: cancel.Token);
        // This pass starts the transfer, so the cancellation meets a running request and not one
        // still waiting.
        _engine.Step(0);
        cancel.Cancel();
        _engine.PumpUntil(() => request.isDone);

        Assert.Equal(Request.Result.Cancelled, request.result);
        Assert.True(request.Task.IsCanceled);
    }

    [Fact]
    public void A_discarded_request_fails_with_the_discard_text_before_and_after_its_start()
    {
        var waiting = QueueText("text/a");
        waiting.Discard();
        var running = QueueText("hold");
        // One pass serves both cases: it starts the running request, and by its end the one
        // discarded while waiting must have failed.
        _engine.Step(0);
        Assert.Equal((Request.Result.Failed, "下载已取消"), (waiting.result, waiting.error));

        running.Discard();
        _engine.PumpUntil(() => running.isDone);
        // A discard counts as a failure, not a cancellation: the task completes with null data and
        // the discard text.
        Assert.Equal(((string)null!, "下载已取消"), TaskResults.Of(running.Task));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_fails_with_the_facility_text_and_keeps_the_status(int code)
    {
        var request = QueueText("status/" + code);
        _engine.PumpUntil(() => request.isDone);

        // An HTTP error is still an answer, so the request fails but keeps its code; a refused
        // connection leaves the code at 0.
        Assert.Equal((Request.Result.Failed, (long)code), (request.result, request.ResponseCode));
        Assert.Contains(code.ToString(), request.error);
    }

    [Fact]
    public void A_refused_connection_fails_with_the_facility_text()
    {
        // Nothing is expected to listen on this loopback port, so the connection is refused
        // without leaving the machine.
        var request = QueueDownload<bool>(() => WebRequest.Get("http://127.0.0.1:9/x"), _ => true, new RequestTime(TimeoutMode.None));
        _engine.PumpUntil(() => request.isDone);
        Assert.Equal(Request.Result.Failed, request.result);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void A_reader_that_throws_fails_the_request_and_faults_its_task()
    {
        // The transfer itself succeeds; the reader throws when the pump turns the answer into
        // data. The exception's message becomes the request's error, and the task faults instead
        // of returning a pair.
        var request = QueueDownload<int>(() => WebRequest.Get(_server.BaseUrl + "text/a"), _ => throw new FormatException("bad body"),
            new RequestTime(TimeoutMode.None));
        _engine.PumpUntil(() => request.isDone);

        Assert.Equal((Request.Result.Failed, "bad body"), (request.result, request.error));
        // Task.Exception is an AggregateException, so the reader's own exception is found one
        // level in.
        Assert.IsType<FormatException>(request.Task.Exception!.InnerException);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Requests_other_than_package_reads_must_be_http_or_https(string url)
    {
        var request = QueueDownload<string?>(() => WebRequest.Get(url), w => w.Text, new RequestTime(TimeoutMode.None));
        // A single pass is enough because the address is refused at the start, with no transfer to
        // wait for. A bare path without a scheme is refused just like a foreign scheme.
        _engine.Step(0);

        Assert.Equal(Request.Result.Failed, request.result);
        Assert.Equal("只允许 http 或 https 地址：" + url, request.error);
    }

    [Fact]
    public void A_request_queued_by_a_completion_callback_within_a_pass_starts_at_the_next_pass()
    {
        DownloadRequest<bool>? queued = null;
        // Refused at its start, so it completes inside the pass.
        var first = QueueDownload<bool>(() => WebRequest.Get("ftp://127.0.0.1/x"), _ => true, new RequestTime(TimeoutMode.None));
        // Attaching the callback after queueing is still in time, since the refusal only comes
        // with the first pass.
        first.Completed = _ => queued = QueueDownload<bool>(() => WebRequest.Get(_server.BaseUrl + "text/b"), _ => true, new RequestTime(TimeoutMode.None));
        _engine.Step(0);

        Assert.True(first.isDone);
        // The request joined the list while the pass was under way, and that pass must leave it
        // alone; the next one starts it.
        Assert.Equal(Request.Status.Wait, queued!.status);
        _engine.Step(0);
        Assert.Equal(Request.Status.Processing, queued.status);
    }

    [Fact]
    public void A_transfer_that_landed_completes_at_the_frame_start_and_what_its_callback_queues_starts_in_that_frame()
    {
        DownloadRequest<bool>? queued = null;
        // No frame has this number, so a callback that never ran can't match the frame count
        // below.
        long completedIn = -1;
        var first = QueueDownload<bool>(() => WebRequest.Get(_server.BaseUrl + "text/a"), _ => true, new RequestTime(TimeoutMode.None));
        first.Completed = _ =>
        {
            completedIn = _engine.Host.Time.FrameCount;
            queued = QueueDownload<bool>(() => WebRequest.Get(_server.BaseUrl + "text/b"), _ => true, new RequestTime(TimeoutMode.None));
        };
        _engine.Step(0);
        Assert.NotNull(first.WebRequest);
        SpinWait.SpinUntil(() => _engine.Host.Context.Pending > 0, TimeSpan.FromSeconds(10)); // the transfer's end waits for the next frame

        _engine.Step(0);

        // The frame count is read after the step, so equality shows that the callback ran within
        // that very frame. Unlike a refusal during the pass, a landed transfer completes ahead of
        // it, which leaves the pass to start the newly queued request.
        Assert.Equal(_engine.Host.Time.FrameCount, completedIn);
        Assert.Equal(Request.Status.Processing, queued!.status);
        Assert.NotNull(queued.WebRequest);
        Assert.Equal(new[] { queued }, ActiveRequests);
    }

    [Fact]
    public void Finished_requests_leave_in_one_pass_keeping_the_order_of_the_others()
    {
        var held = QueueText("hold");
        // Five requests that finish in the first pass stand between two that don't: the list goes
        // from held, 0 to 4, second to just held, second.
        var refused = Enumerable.Range(0, 5).Select(i => QueueDownload<bool>(() => WebRequest.Get("ftp://127.0.0.1/" + i), _ => true, new RequestTime(TimeoutMode.None))).ToArray();
        var second = QueueText("hold");
        var completions = new List<int>();
        for (int i = 0; i < refused.Length; i++)
        {
            // A for loop has one variable for all its turns; without this copy every callback
            // would add 5, its value after the loop.
            int n = i;
            refused[i].Completed = _ => completions.Add(n);
        }

        _engine.Step(0);

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, completions);
        Assert.Equal(new DownloadRequest[] { held, second }, ActiveRequests);
        // Both answers must have begun before Release, so that it finds both of them being held.
        SpinWait.SpinUntil(() => held.WebRequest!.DownloadedBytes > 0 && second.WebRequest!.DownloadedBytes > 0, TimeSpan.FromSeconds(10));
        _server.Release();
        _engine.PumpUntil(() => held.isDone && second.isDone);
        Assert.Empty(ActiveRequests);
    }

    [Fact]
    public void A_throwing_completion_callback_does_not_stop_the_other_requests()
    {
        var bad = QueueText("text/a");
        bad.Completed = _ => throw new InvalidOperationException("listener fault");
        var good = QueueText("text/b");

        _engine.PumpUntil(() => bad.isDone && good.isDone);
        // The task is waited for separately, so the test doesn't rely on isDone and the task's
        // completion changing together.
        _engine.PumpUntil(() => good.Task.IsCompleted);
        // The listener's exception ends in the log and doesn't escape from the pass.
        Assert.Contains(_engine.Host.Log.Entries, e => e.Message.Contains("listener fault"));
    }

    // An exception whose text cannot be read: the pump's own handling of it throws.
    private sealed class UntellableException : Exception
    {
        public override string Message => throw new InvalidOperationException("no message");
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    /// <summary>
    /// The test compares these strings literally to choose its set-up and where to install the
    /// fault, so a changed or added row needs matching branches there.
    /// </summary>
    public static TheoryData<string> UntoldFaults => new() { "a completion callback's", "a reader's" };

    [Theory]
    [MemberData(nameof(UntoldFaults))]
    public void A_fault_the_pass_cannot_tell_leaves_each_request_once_in_the_list_and_the_others_are_still_pumped(string fault)
    {
        // A finished request ahead of a survivor, so the pass has moved the survivor down when the fault comes.
        var first = QueueText("hold");
        DownloadRequest<bool> finished;
        DownloadRequest<bool> faulty;
        if (fault == "a reader's")
        {
            finished = QueueDownload<bool>(() => WebRequest.Get(_server.BaseUrl + "text/a"), _ => true, new RequestTime(TimeoutMode.None));
            var survivor = QueueText("hold");
            faulty = QueueDownload<bool>(() => WebRequest.Get(_server.BaseUrl + "text/b"), _ => throw new UntellableException(), new RequestTime(TimeoutMode.None));
            // A reader only runs on a finished transfer, so this case needs a pass to start the
            // requests and a wait for both answers. The other case uses refusals, which finish
            // inside the pass under test and need no start beforehand.
            _engine.Step(0);
            // Both transfers land in the same frame.
            Assert.True(SpinWait.SpinUntil(() => _engine.Host.Context.Pending >= 2, TimeSpan.FromSeconds(10)));
        }
        else
        {
            finished = QueueDownload<bool>(() => WebRequest.Get("ftp://127.0.0.1/a"), _ => true, new RequestTime(TimeoutMode.None));
            QueueText("hold");
            faulty = QueueDownload<bool>(() => WebRequest.Get("ftp://127.0.0.1/b"), _ => true, new RequestTime(TimeoutMode.None));
        }
        // A copy, because passes change ActiveRequests. In both cases it holds four requests in
        // queueing order: first, finished, the survivor and faulty.
        DownloadRequest[] all = ActiveRequests.ToArray();
        var completions = new List<DownloadRequest>();
        foreach (DownloadRequest request in all) request.Completed = r => completions.Add((DownloadRequest)r);
        if (fault == "a completion callback's") faulty.Completed = _ => throw new UntellableException();

        _engine.Step(0);

        Assert.True(finished.isDone);
        // Each request not yet told stands in the list once, in queueing order; the others have left it.
        Assert.Contains(faulty, completions.Concat(ActiveRequests));
        Assert.Equal(all.Where(r => !completions.Contains(r)), ActiveRequests);
        // isDone is tested first because a finished request has given up its WebRequest, and
        // reading bytes from it would throw.
        SpinWait.SpinUntil(() => all.All(r => r.isDone || r.WebRequest!.DownloadedBytes > 0), TimeSpan.FromSeconds(10));
        _server.Release();
        _engine.PumpUntil(() => all.All(r => r.isDone) && ActiveRequests.Count == 0);
        // The distinct count shows that every request was told of its end, and the plain count
        // that none was told twice, even though a fault interrupted the pass.
        Assert.Equal(all.Length, completions.Distinct().Count());
        Assert.Equal(all.Length, completions.Count);
        Assert.True(first.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_failed_shared_text_leaves_the_cache_before_its_readers_resume_and_a_success_stays()
    {
        var failed = QueueText("status/404", textPath: "bad");
        var fine = QueueText("text/a", textPath: "good");
        _textRequests["bad"] = failed;
        _textRequests["good"] = fine;
        bool cachedWhenTold = true;
        // Run synchronously, the continuation looks at the cache at the moment the task completes;
        // a scheduled one could look later and miss a removal that came too late. The flag starts
        // as true, so a continuation that never ran fails the test as well.
        failed.Task.ContinueWith(_ => cachedWhenTold = _textRequests.ContainsKey("bad"), TaskContinuationOptions.ExecuteSynchronously);

        _engine.PumpUntil(() => failed.isDone && fine.isDone);

        Assert.False(cachedWhenTold);
        Assert.Same(fine, _textRequests["good"]);
    }

    [Fact]
    public void Disposing_a_cached_text_discards_it_unless_another_request_is_named()
    {
        var running = QueueText("hold", textPath: "p");
        _textRequests["p"] = running;
        _engine.Step(0);

        // The cache entry for "p" is another request than the one named here, so it must stay.
        DisposeRequest("p", QueueText("text/a"));
        Assert.Same(running, _textRequests["p"]);

        // Qualified because a bare Dispose would find this class's own method before the static
        // import. The cache entry goes at once, while the request itself ends with the discard
        // text in later passes.
        LightPreloadWebRequestHelper.Dispose("p");
        Assert.False(_textRequests.ContainsKey("p"));
        _engine.PumpUntil(() => running.isDone);
        Assert.Equal("下载已取消", running.error);
    }

    [Fact]
    public void Reset_drops_active_requests_without_completion_and_orphans_the_pump()
    {
        var request = QueueText("hold", textPath: "p");
        _textRequests["p"] = request;
        bool completed = false;
        request.Completed = _ => completed = true;
        _engine.Step(0);

        ResetRequests();
        // Gives the pump of the dropped request a frame in which it could still act: it must
        // neither complete the request nor register again.
        _engine.Step(0);

        Assert.Empty(ActiveRequests);
        Assert.Empty(_textRequests);
        Assert.False(PumpRegistered);
        Assert.False(completed);
        // The web request is released even though the request was dropped and its callback never
        // called.
        Assert.Null(request.WebRequest);
    }
}
