/*
 * Drives a CdnServer over real loopback HTTP and checks what its four sites answer, both plainly
 * and with a fault set on one of them. CdnFixture supplies the server, a client, a small file tree
 * and a clock that moves only when a test advances it, so latency and drip pauses take no real
 * waiting. Tests of delayed answers follow one order: set the fault, send the request, wait until
 * the server reports it as held, then advance the clock or lift the fault. The server's request
 * list shows which site, path and fault each request met.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using Servers.Cdn;

namespace Content.Tests.Cdn;

public sealed class CdnServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of this class per test, so each test has its own server with no
    /// faults and an empty request list. Checks such as Requests[0] and Assert.Single rely on that.
    /// </summary>
    private CdnFixture _f = null!;

    public async Task InitializeAsync() => _f = await CdnFixture.StartAsync();
    public async Task DisposeAsync() => await _f.DisposeAsync();

    public static TheoryData<CdnSite> AllSites => new() { CdnSite.Route0, CdnSite.Route1, CdnSite.Route2, CdnSite.Default };

    [Theory]
    [MemberData(nameof(AllSites))]
    public async Task Every_site_serves_the_same_tree_on_its_own_port(CdnSite site)
    {
        // The query must not take part in finding the file, yet it has to be recorded separately
        // from the path.
        byte[] body = await _f.Client.GetByteArrayAsync(_f.Url(site, CdnFixture.FilePath + "?timestamp=123"));

        Assert.Equal(CdnFixture.FileBytes, body);
        // Four distinct ports among four sites means that no two share one.
        Assert.Equal(4, new[] { CdnSite.Route0, CdnSite.Route1, CdnSite.Route2, CdnSite.Default }.Select(_f.Server.Port).Distinct().Count());
        // Exactly one entry also shows that the request was not counted by another site.
        var record = Assert.Single(_f.Server.Requests);
        Assert.Equal((site, "GET", CdnFixture.FilePath, "?timestamp=123", 200), (record.Site, record.Method, record.Path, record.Query, record.StatusCode));
    }

    [Fact]
    public async Task Head_answers_the_length_without_a_body()
    {
        // ContentLength here comes from the response header, as a HEAD answer has no body to
        // measure.
        using var response = await _f.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, _f.Url(CdnSite.Route1, CdnFixture.FilePath)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(CdnFixture.FileBytes.Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("GET", "google/prod/missing.json", HttpStatusCode.NotFound)]
    [InlineData("GET", "google/prod/1.0.0/1", HttpStatusCode.NotFound)]
    [InlineData("GET", "..%2F..%2Fetc%2Fpasswd", HttpStatusCode.NotFound)]
    [InlineData("GET", "google/..%2F..%2F..%2Fetc%2Fpasswd", HttpStatusCode.NotFound)]
    [InlineData("POST", CdnFixture.TextPath, HttpStatusCode.MethodNotAllowed)]
    public async Task Missing_files_folders_escapes_and_other_methods_are_refused(string method, string path, HttpStatusCode expected)
    {
        // The slashes of the escape paths are sent as %2F; with plain slashes the client would
        // resolve the ".." itself and the server would not see it.
        using var response = await _f.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), _f.Url(CdnSite.Route0, path)));

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task A_status_fault_answers_its_code_on_its_site_only()
    {
        await _f.Server.SetFaultAsync(CdnSite.Route0, CdnFault.Status(503));

        using var faulted = await _f.Client.GetAsync(_f.Url(CdnSite.Route0, CdnFixture.FilePath));
        using var other = await _f.Client.GetAsync(_f.Url(CdnSite.Route1, CdnFixture.FilePath));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, faulted.StatusCode);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        // Requests are listed in the order they were sent, because the second was sent only after
        // the first had been answered. One that met no fault has null here.
        Assert.Equal(CdnFaultKind.Status, _f.Server.Requests[0].Fault);
        Assert.Null(_f.Server.Requests[1].Fault);
    }

    [Fact]
    public async Task A_refused_site_stops_listening_and_returns_on_the_same_port()
    {
        // Taken before the site is refused, so using it again afterwards proves that the port has
        // not changed.
        string url = _f.Url(CdnSite.Route2, CdnFixture.TextPath);
        await _f.Server.SetFaultAsync(CdnSite.Route2, CdnFault.Refuse());

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => _f.Client.GetAsync(url));
        // The connection itself must be refused; an HTTP error answer would carry no such socket
        // error.
        Assert.Equal(SocketError.ConnectionRefused, Assert.IsType<SocketException>(error.InnerException).SocketErrorCode);
        Assert.False(_f.Server.IsListening(CdnSite.Route2));

        // A null fault lifts the current one and makes the site listen again.
        await _f.Server.SetFaultAsync(CdnSite.Route2, null);

        Assert.Equal("1", await _f.Client.GetStringAsync(url));
        Assert.Equal(url, _f.Url(CdnSite.Route2, CdnFixture.TextPath));
    }

    /// <summary>
    /// Zero is the edge case: the headers arrive in full and the connection breaks before the first
    /// body byte.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public async Task A_cut_short_body_announces_the_full_length_and_breaks_off(long keepBytes)
    {
        await _f.Server.SetFaultAsync(CdnSite.Route0, CdnFault.CutShort(keepBytes));

        // With the default option the client would read the whole body first and throw here,
        // before the announced length could be checked.
        using var response = await _f.Client.GetAsync(_f.Url(CdnSite.Route0, CdnFixture.FilePath), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(CdnFixture.FileBytes.Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();

        // ThrowsAny also accepts types derived from IOException. The stream keeps what was copied
        // before the break, which the next checks measure.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
        Assert.Equal(keepBytes, received.Length);
        Assert.Equal(CdnFixture.FileBytes.Take((int)keepBytes), received.ToArray());
    }

    [Fact]
    public async Task A_wrong_body_keeps_the_length_but_not_the_content()
    {
        await _f.Server.SetFaultAsync(CdnSite.Route1, CdnFault.WrongBody());

        byte[] body = await _f.Client.GetByteArrayAsync(_f.Url(CdnSite.Route1, CdnFixture.FilePath));

        Assert.Equal(CdnFixture.FileBytes.Length, body.Length);
        // Without a given body, each byte is inverted, 0x0F to 0xF0 for instance. No byte equals
        // its own inverse, so the content differs at every position.
        Assert.Equal(CdnFixture.FileBytes.Select(b => (byte)~b), body);
    }

    [Fact]
    public async Task A_wrong_body_can_be_given()
    {
        // The tree holds "1" at this path, so "2" can only come from the fault.
        await _f.Server.SetFaultAsync(CdnSite.Default, CdnFault.WrongBody("2"u8.ToArray()));

        Assert.Equal("2", await _f.Client.GetStringAsync(_f.Url(CdnSite.Default, CdnFixture.TextPath)));
    }

    [Fact]
    public async Task A_body_without_length_is_the_file_sent_chunked()
    {
        await _f.Server.SetFaultAsync(CdnSite.Route0, CdnFault.WithoutLength());

        // Returning at the headers matters: once the client has buffered a body, it can work out a
        // length by itself, and the null check would no longer tell what the server sent.
        using var response = await _f.Client.GetAsync(_f.Url(CdnSite.Route0, CdnFixture.FilePath), HttpCompletionOption.ResponseHeadersRead);

        Assert.Null(response.Content.Headers.ContentLength);
        Assert.True(response.Headers.TransferEncodingChunked);
        Assert.Equal(CdnFixture.FileBytes, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(CdnFaultKind.WithoutLength, Assert.Single(_f.Server.Requests).Fault);
    }

    [Fact]
    public async Task Latency_holds_the_answer_until_the_server_clock_has_moved_on()
    {
        await _f.Server.SetFaultAsync(CdnSite.Route0, CdnFault.Latency(TimeSpan.FromSeconds(3)));

        var pending = _f.Client.GetStringAsync(_f.Url(CdnSite.Route0, CdnFixture.TextPath));
        // The clock may move only once the server holds the request. Time advanced before that
        // would not count towards its delay, and the answer would stay held.
        await _f.WaitForHeldAsync(1);
        // 2.9 s is just short of the 3 s latency; the 0.1 s further down completes it.
        _f.Clock.Advance(TimeSpan.FromSeconds(2.9));
        Assert.False(pending.IsCompleted);
        Assert.Equal(1, _f.Server.HeldRequests);

        _f.Clock.Advance(TimeSpan.FromSeconds(0.1));

        Assert.Equal("1", await pending);
        Assert.Equal(0, _f.Server.HeldRequests);
    }

    [Fact]
    public async Task A_stall_before_the_headers_holds_head_and_get_until_released()
    {
        await _f.Server.SetFaultAsync(CdnSite.Route1, CdnFault.Stall());

        var head = _f.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, _f.Url(CdnSite.Route1, CdnFixture.TextPath)));
        var get = _f.Client.GetStringAsync(_f.Url(CdnSite.Route1, CdnFixture.TextPath));
        // Waits for both requests, since a release that came before one of them arrived would not
        // let that one go.
        await _f.WaitForHeldAsync(2);
        Assert.False(head.IsCompleted);
        Assert.False(get.IsCompleted);

        _f.Server.ReleaseStalls();

        using var headResponse = await head;
        Assert.Equal(HttpStatusCode.OK, headResponse.StatusCode);
        Assert.Equal("1", await get);
    }

    [Fact]
    public async Task A_stall_after_some_bytes_sends_them_then_goes_on_once_the_fault_is_lifted()
    {
        // Here the stall comes after the headers and 5000 bytes, so the client gets a response
        // before anything is held.
        await _f.Server.SetFaultAsync(CdnSite.Route2, CdnFault.Stall(afterBytes: 5000));

        using var response = await _f.Client.GetAsync(_f.Url(CdnSite.Route2, CdnFixture.FilePath), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        byte[] first = new byte[5000];
        // One read may return fewer bytes than asked for; this one goes on until all 5000 are in.
        await body.ReadExactlyAsync(first);
        await _f.WaitForHeldAsync(1);
        var rest = new MemoryStream();
        var copying = body.CopyToAsync(rest);
        Assert.False(copying.IsCompleted);

        // Lifting the fault also releases a request it already holds, with no call to
        // ReleaseStalls.
        await _f.Server.SetFaultAsync(CdnSite.Route2, null);
        await copying;

        // The two parts joined must equal the file, so no byte is lost or sent twice where the
        // stall was.
        Assert.Equal(CdnFixture.FileBytes, first.Concat(rest.ToArray()));
    }

    [Fact]
    public async Task A_drip_sends_the_headers_at_once_then_a_piece_per_pause_and_the_rest_once_lifted()
    {
        // Each 500 ms of the server's clock lets 3 bytes through, so the four rounds below receive
        // 12 bytes and the rest follows when the fault is lifted.
        await _f.Server.SetFaultAsync(CdnSite.Route1, CdnFault.Drip(TimeSpan.FromMilliseconds(500), bytes: 3));

        using var response = await _f.Client.GetAsync(_f.Url(CdnSite.Route1, CdnFixture.FilePath), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(CdnFixture.FileBytes.Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // Far larger than a piece, so a read of 3 bytes shows the server's piece size and not the
        // limit of the buffer.
        byte[] piece = new byte[100];
        for (int i = 0; i < 4; i++)
        {
            var read = body.ReadAsync(piece).AsTask();
            // WhenAny gives back the delay task if the read is still waiting after 50 ms of real
            // time.
            Assert.NotSame(read, await Task.WhenAny(read, Task.Delay(50))); // nothing before the pause is over
            // The read was started before the clock moves, so it is the pause that completes it.
            _f.Clock.Advance(TimeSpan.FromMilliseconds(500));
            int n = await read;
            Assert.Equal(3, n);
            received.Write(piece, 0, n);
        }

        await _f.Server.SetFaultAsync(CdnSite.Route1, null);
        await body.CopyToAsync(received);

        Assert.Equal(CdnFixture.FileBytes, received.ToArray());
    }

    [Fact]
    public async Task A_drip_answers_head_at_once()
    {
        // HEAD has no body to drip, so the answer must come without the clock being advanced at
        // all.
        await _f.Server.SetFaultAsync(CdnSite.Route0, CdnFault.Drip(TimeSpan.FromSeconds(1)));

        using var response = await _f.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, _f.Url(CdnSite.Route0, CdnFixture.FilePath)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(CdnFixture.FileBytes.Length, response.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task A_fault_narrowed_to_a_path_and_a_count_touches_only_those_requests()
    {
        // Both conditions have to hold: the path must end this way, and only the first two
        // matching requests are hit.
        await _f.Server.SetFaultAsync(CdnSite.Route0, CdnFault.Status(500).ForPathEnding("core.bytes").Times(2));
        string file = _f.Url(CdnSite.Route0, CdnFixture.FilePath);

        var codes = new List<HttpStatusCode>();
        // This request does not match the path, so it must not use up one of the two. The codes
        // are therefore 200, 500, 500, 200.
        using (var text = await _f.Client.GetAsync(_f.Url(CdnSite.Route0, CdnFixture.TextPath))) codes.Add(text.StatusCode);
        for (int i = 0; i < 3; i++)
        {
            using var r = await _f.Client.GetAsync(file);
            codes.Add(r.StatusCode);
        }

        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK }, codes);
        // A used-up fault stays set with nothing remaining; it is not replaced by null.
        Assert.Equal(0, _f.Server.GetFault(CdnSite.Route0)!.Remaining);
    }

    [Fact]
    public async Task Switching_the_root_serves_another_tree_at_once()
    {
        // The new tree holds only the text file, so the other path must be missing after the
        // switch, which rules out answers from the old root.
        using var next = new TempFolder();
        next.Write(CdnFixture.TextPath, "2"u8.ToArray());

        _f.Server.RootDirectory = next.Path;

        Assert.Equal("2", await _f.Client.GetStringAsync(_f.Url(CdnSite.Route0, CdnFixture.TextPath)));
        using var gone = await _f.Client.GetAsync(_f.Url(CdnSite.Route0, CdnFixture.FilePath));
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
    }

    [Fact]
    public async Task Stopping_the_server_ends_held_requests()
    {
        await _f.Server.SetFaultAsync(CdnSite.Route0, CdnFault.Stall());
        var pending = _f.Client.GetAsync(_f.Url(CdnSite.Route0, CdnFixture.TextPath));
        await _f.WaitForHeldAsync(1);

        // Disposed while a request is still held, which is the case under test.
        await _f.Server.DisposeAsync();

        // Stopping releases the stall; the answer either completes or the connection drops, but it never hangs.
        try { using var r = await pending; }
        catch (HttpRequestException) { }
        Assert.Equal(0, _f.Server.HeldRequests);
    }
}
