/*
 * Checks when a network request is cut for moving too few bytes. Transfers are real and run over
 * loopback, but the rule's time passes only when a test advances the engine's manual clock. A
 * typical test sends a request, waits in real time until the server or the byte count reaches a
 * known point, advances the clock to just short of a limit and then onto it, and lets
 * WebFrames.Finish step the frame that hands over the result. That real-time wait must come before
 * the advance, or bytes would be counted at a later clock time than the test means. The server is
 * shared between tests, so paced and held routes get a fresh id each time.
 */
using System.Threading;
using Platform.Engine.Logging;
using Platform.Web;

namespace Platform.Tests.Web;

/// <summary>The low-speed rule of network requests, on the engine's manual clock against a server the test paces.</summary>
public sealed class LowSpeedTests : IClassFixture<TestWebServer>, IDisposable
{
    private readonly TestWebServer _server;
    private readonly EngineFixture _engine = new();

    public LowSpeedTests(TestWebServer server) => _server = server;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Real time, not clock time: each check that a request is still running blocks this long, so
    /// that a cut made too early has time to show.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(150); // several watch periods

    /// <summary>
    /// A cut by the rule logs its error text here once, while a request that succeeds or meets its
    /// own time-out leaves this empty.
    /// </summary>
    private IReadOnlyList<string> Warnings => _engine.Host.Log.Messages(LogLevel.Warning);

    [Theory]
    [InlineData("/no-answer", "GET")]  // accepted, never answered
    [InlineData("/stall", "GET")]      // headers and 10 body bytes, then nothing
    [InlineData("/no-answer", "GET+")] // a GET that carries a body: only a POST or PUT waits for its server's work
    public void A_request_that_stops_moving_fails_by_the_rule_whatever_its_time_out(string path, string method)
    {
        string url = _server.Url(path);
        // "GET+" is a mark used only in this test; it builds a GET with three body bytes, which
        // must be cut like a plain GET.
        using var request = method == "GET+" ? new WebRequest(url, "GET", uploadData: new byte[] { 1, 2, 3 }) : WebRequest.Get(url);
        // With no time-out set, only the low-speed rule can end these requests.
        Assert.Equal(0, request.TimeoutSeconds);
        var op = request.SendWebRequest();
        // Makes sure the headers and first bytes are in before the clock moves; otherwise this
        // case could stall while still waiting for an answer, as "/no-answer" does.
        if (path == "/stall") WebFrames.WaitForBytes(request, 10);

        // 14.9 s is just short of the 15 s window, and the 0.1 s added below lands on it, which
        // pins the cut to the limit itself.
        _engine.Clock.Advance(14.9);
        Assert.False(WebFrames.Ended(request, Quiet));
        Assert.Empty(Warnings);
        _engine.Clock.Advance(0.1);
        WebFrames.Finish(_engine, op);

        string error = $"Stalled: fewer than 1024 bytes moved in 15 s from \"{url}\" (the low-speed limit)";
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(new[] { error }, Warnings);
    }

    /// <summary>
    /// One paced transfer: at each of Steps steps the clock moves by Every seconds, then Bytes
    /// arrive. RuleBytes and RuleSeconds are the rule given to the host. CutAtStep is the step
    /// whose advance completes a window with too few bytes, or -1 if the body must arrive whole.
    /// </summary>
    public sealed record Pace(string Name, int Bytes, double Every, int Steps, long RuleBytes, double RuleSeconds, int CutAtStep)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// In the third case step 30 falls at 30 × 0.5 = 15 s with only 29 bytes in. In the second,
    /// bursts 14 s apart leave no 15 s without one, and 1100 bytes are enough for 1024.
    /// </summary>
    public static TheoryData<Pace> Paces() => new()
    {
        new("2 KiB a second for 20 s in all is not cut", 2048, 1, 20, 1024, 15, -1),
        new("1100 bytes every 14 s is not cut", 1100, 14, 3, 1024, 15, -1),
        new("a byte every half second is cut 15 s from the start", 1, 0.5, 40, 1024, 15, 30),
        new("1 KiB a second is cut at 2 s under a host rule of 4 KiB in 2 s", 1024, 1, 10, 4096, 2, 2),
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void A_slow_body_is_cut_only_when_a_window_holds_too_few_bytes(Pace pace)
    {
        LowSpeedLimits.Use(_engine.Host, new LowSpeedLimits { LowSpeedBytes = pace.RuleBytes, LowSpeedTime = TimeSpan.FromSeconds(pace.RuleSeconds) });
        string id = Guid.NewGuid().ToString("N");
        // The announced length is exactly what all steps send, so an uncut request completes with
        // its last step.
        int length = pace.Bytes * pace.Steps;
        using var request = WebRequest.Get(_server.Url($"/paced/{id}/{length}"));
        var op = request.SendWebRequest();
        for (int step = 1; step <= pace.Steps; step++)
        {
            // The clock moves before the bytes are sent, so the bytes of step n count at n × Every
            // seconds and the cut step sends none.
            _engine.Clock.Advance(pace.Every);
            if (step == pace.CutAtStep)
            {
                WebFrames.Finish(_engine, op);
                Assert.Equal(WebRequestResult.ConnectionError, request.Result);
                Assert.StartsWith($"Stalled: fewer than {pace.RuleBytes} bytes moved in {pace.RuleSeconds} s from ", request.Error);
                // Bytes received before the cut stay counted: 29 × 1 in the third case, 1 × 1024
                // in the fourth.
                Assert.Equal((ulong)(pace.Bytes * (step - 1)), request.DownloadedBytes);
                return;
            }
            _server.Send(id, pace.Bytes);
            // The request must have counted this step's bytes before the next advance, or they
            // would fall into a later window.
            WebFrames.WaitForBytes(request, (ulong)(pace.Bytes * step));
            if (step == pace.CutAtStep - 1) Assert.False(WebFrames.Ended(request, Quiet), "cut before its window was over");
        }
        WebFrames.Finish(_engine, op);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(TestWebServer.Pattern(length), request.Data);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void The_bytes_of_an_upload_count_as_moving_while_its_answer_waits()
    {
        LowSpeedLimits.Use(_engine.Host, new LowSpeedLimits { LowSpeedTime = TimeSpan.FromSeconds(4) });
        string id = Guid.NewGuid().ToString("N");
        const int Length = 24 << 20; // far more than the connection holds unread, within the server's body limit
        using var request = WebRequest.Post(_server.Url("/upload/" + id), TestWebServer.Pattern(Length));
        var op = request.SendWebRequest();
        // The part of the body that the connection's buffers take is counted at 0 s, before the
        // server reads anything.
        Assert.True(SpinWait.SpinUntil(() => request.UploadedBytes > 0, WebFrames.TransferLimit), "the upload did not start");

        _engine.Clock.Advance(2);
        // Shows that there is still something left to move at 2 s; otherwise the later check would
        // prove nothing.
        Assert.True(request.UploadedBytes < Length, "the connection took the whole body before the server read it");
        _server.Send(id, 1); // the server takes the body at 2 s
        Assert.True(SpinWait.SpinUntil(() => request.UploadedBytes == Length, WebFrames.TransferLimit), "the upload did not go on");
        // Nothing has come back in 5 s, but the window from 1 s to 5 s holds the second half of the upload.
        _engine.Clock.Advance(3);
        Assert.False(WebFrames.Ended(request, Quiet));

        // The second permit lets the answer out; it is the number of bytes the server read, so it
        // must equal the length sent.
        _server.Send(id, 1);
        WebFrames.Finish(_engine, op);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Length.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Text);
    }

    /// <summary>
    /// Empty and missing bodies are included because the wait for an answer is allowed to a POST
    /// even when it had nothing to upload.
    /// </summary>
    public static TheoryData<string, byte[]?> PostBodies() => new()
    {
        { "an order", "{\"order\":1}"u8.ToArray() },
        { "an empty body", Array.Empty<byte>() },
        { "no body", null },
    };

    [Theory]
    [MemberData(nameof(PostBodies))]
    public void A_post_whose_server_takes_its_time_to_answer_waits_for_it(string kind, byte[]? body)
    {
        string id = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Post(_server.Url($"/held/{id}/answer"), body);
        Assert.Equal(0, request.TimeoutSeconds);
        var op = request.SendWebRequest();
        // The server signals this after reading the whole body, so from here on only the answer is
        // outstanding and the upload cannot be what stalls.
        WebFrames.WaitFor(_server.Arrived(id), $"the POST of {kind} did not reach the server");

        // Nothing moves while the server thinks, far past the rule's window: that wait is no stalled transfer.
        _engine.Clock.Advance(20);
        // A frame run during the wait must not end the request either.
        _engine.Step();
        Assert.False(WebFrames.Ended(request, Quiet));
        // That makes 60 s in all, four times the default window.
        _engine.Clock.Advance(40);
        Assert.False(WebFrames.Ended(request, Quiet));

        _server.Release(id);
        WebFrames.Finish(_engine, op);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("taken", request.Text);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_post_with_a_time_out_ends_at_it_while_its_server_thinks()
    {
        string id = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Post(_server.Url($"/held/{id}/answer"), "{}"u8.ToArray());
        // Twice the rule's 15 s, so the request has to outlast the rule and still end at its own
        // time-out.
        request.TimeoutSeconds = 30;
        var op = request.SendWebRequest();
        WebFrames.WaitFor(_server.Arrived(id), "the request did not reach the server");

        _engine.Clock.Advance(29.9);
        Assert.False(WebFrames.Ended(request, Quiet));
        _engine.Clock.Advance(0.1);
        WebFrames.Finish(_engine, op);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_post_answer_that_stops_after_its_headers_fails_by_the_rule_counted_from_them()
    {
        string id = Guid.NewGuid().ToString("N");
        string url = _server.Url($"/held/{id}/stall");
        using var request = WebRequest.Post(url, "{}"u8.ToArray());
        var op = request.SendWebRequest();
        WebFrames.WaitFor(_server.Arrived(id), "the request did not reach the server");
        _engine.Clock.Advance(20);
        Assert.False(WebFrames.Ended(request, Quiet));

        _server.Release(id);
        // The headers and these 10 bytes arrive at 20 s, so the window runs from there and the cut
        // is due at 35 s, not at once for the 20 s already waited.
        WebFrames.WaitForBytes(request, 10);
        _engine.Clock.Advance(14.9);
        Assert.False(WebFrames.Ended(request, Quiet));
        _engine.Clock.Advance(0.1);
        WebFrames.Finish(_engine, op);

        string error = $"Stalled: fewer than 1024 bytes moved in 15 s from \"{url}\" (the low-speed limit)";
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(new[] { error }, Warnings);
    }

    [Fact]
    public void An_upload_the_server_stops_taking_fails_by_the_rule()
    {
        string id = Guid.NewGuid().ToString("N");
        const int Length = 24 << 20; // far more than the connection holds unread
        using var request = WebRequest.Post(_server.Url("/upload/" + id), TestWebServer.Pattern(Length));
        var op = request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => request.UploadedBytes > 0, WebFrames.TransferLimit), "the upload did not start");
        // The connection takes what its buffers hold at once; the window starts to count once it takes no more.
        long taken;
        var settling = System.Diagnostics.Stopwatch.StartNew();
        // Each pass waits 150 ms and repeats while the count still grows, up to 10 s. Advancing
        // sooner would let late bytes count at 14.9 s and move the cut past 15 s.
        do taken = request.UploadedBytes;
        while (!WebFrames.Ended(request, Quiet) && request.UploadedBytes != taken && settling.Elapsed < WebFrames.TransferLimit);

        _engine.Clock.Advance(14.9);
        Assert.False(WebFrames.Ended(request, Quiet));
        // Had the whole body gone out, this would be a POST waiting for its answer, which the rule
        // does not cut.
        Assert.True(request.UploadedBytes < Length, "the connection took the whole body unread");
        _engine.Clock.Advance(0.1);
        WebFrames.Finish(_engine, op);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Stalled: fewer than 1024 bytes moved in 15 s from ", request.Error);
    }

    [Fact]
    public void A_host_carries_its_rule_and_a_host_without_one_gets_1024_bytes_in_15_s()
    {
        // With no rule set, the host gets the shared default instance itself.
        Assert.Same(LowSpeedLimits.Default, LowSpeedLimits.For(_engine.Host));
        Assert.Equal((1024L, TimeSpan.FromSeconds(15)), (LowSpeedLimits.Default.LowSpeedBytes, LowSpeedLimits.Default.LowSpeedTime));

        var quick = LowSpeedLimits.Default with { LowSpeedTime = TimeSpan.FromSeconds(1) };
        LowSpeedLimits.Use(_engine.Host, quick);
        // Current finds the rule of the fixture's host without being given the host.
        Assert.Same(quick, LowSpeedLimits.Current);
        // Both limits must be above zero, and copying with "with" checks them too.
        Assert.Throws<ArgumentOutOfRangeException>(() => LowSpeedLimits.Default with { LowSpeedBytes = 0 });
        Assert.Throws<ArgumentOutOfRangeException>(() => LowSpeedLimits.Default with { LowSpeedTime = TimeSpan.Zero });
    }
}
