/*
 * Checks what a WebRequest sends and reports, with real HTTP exchanges against a loopback server.
 * A test builds a request, sets headers or limits before sending, and usually passes it to
 * WebFrames.Run, which waits for the transfer and steps the frame that delivers the outcome.
 * Trouble with the address, connection or answer comes back as Result and Error after that frame,
 * whereas misuse such as a bad header or a second send throws at the call. The echo route returns
 * what the server received, so tests can check the request as it arrived.
 */
using System.Text;
using Platform.Web;

namespace Platform.Tests.Web;

public sealed class WebRequestTests : IClassFixture<TestWebServer>, IDisposable
{
    private readonly TestWebServer _server;
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each gets its own host and clock,
    /// while the class fixture keeps one server for them all.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public WebRequestTests(TestWebServer server) => _server = server;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Errors start at 400, so 304 counts as a success. The error text is the status line; 599 has
    /// no standard reason phrase, and the number takes its place.
    /// </summary>
    [Theory]
    [InlineData(200, WebRequestResult.Success, null)]
    [InlineData(204, WebRequestResult.Success, null)]
    [InlineData(304, WebRequestResult.Success, null)]
    [InlineData(404, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData(500, WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(599, WebRequestResult.ProtocolError, "HTTP/1.1 599 599")]
    public void Status_codes_give_the_result_class_and_error_text(int status, WebRequestResult result, string? error)
    {
        using var r = WebFrames.Run(_engine, WebRequest.Get(_server.Url("/status/" + status)));
        Assert.Equal(status, r.ResponseCode);
        Assert.Equal(result, r.Result);
        Assert.Equal(error, r.Error);
        // The server writes no body for 204 and 304, so the text is compared only for the error
        // codes.
        if (status >= 400) Assert.Equal("status " + status, r.Text); // an error page stays readable
    }

    /// <summary>
    /// The limit is the number of redirects followed: 3 hops under a limit of 3 land. With 4 hops,
    /// three are followed to "/redirect/1", whose own redirect is one too many; a limit of 0
    /// refuses the first.
    /// </summary>
    [Theory]
    [InlineData(2, 32, true)]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, false)]
    [InlineData(1, 0, false)]
    public void Redirects_are_followed_up_to_the_limit(int hops, int limit, bool lands)
    {
        var request = WebRequest.Get(_server.Url("/redirect/" + hops));
        request.RedirectLimit = limit;
        using var r = WebFrames.Run(_engine, request);
        if (lands)
        {
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal(200, r.ResponseCode);
            Assert.Equal("landed", r.Text);
        }
        else
        {
            Assert.Equal(WebRequestResult.ConnectionError, r.Result);
            Assert.Equal("Redirect limit exceeded", r.Error);
            // The status of the redirect that was not followed stays readable, although the result
            // is a connection error.
            Assert.Equal(302, r.ResponseCode);
        }
    }

    [Fact]
    public void Head_gives_status_and_headers_without_a_body()
    {
        using var r = WebFrames.Run(_engine, WebRequest.Head(_server.Url("/bytes/5000")));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        // The length is the one the server announces for the body it leaves out. The name is given
        // in lower case to show that the lookup ignores case.
        Assert.Equal("5000", r.GetResponseHeader("content-length"));
        Assert.Equal(0UL, r.DownloadedBytes);
        // With no body received, Data is null and not an empty array.
        Assert.Null(r.Data);
    }

    [Fact]
    public void Post_sends_the_raw_body_with_headers_routed_to_request_and_content()
    {
        // The characters outside ASCII show that the bytes reach the server unchanged, since it
        // decodes them as UTF-8.
        var request = WebRequest.Post(_server.Url("/echo"), Encoding.UTF8.GetBytes("{\"uid\":\"玩家\"}"));
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("sign", "abc123");
        request.SetRequestHeader("authorization", "token-1");
        using var r = WebFrames.Run(_engine, request);

        Assert.Equal(WebRequestResult.Success, r.Result);
        var echo = TestWebServer.ParseEcho(r.Text);
        Assert.Equal("POST", echo.GetProperty("method").GetString());
        Assert.Equal("{\"uid\":\"玩家\"}", echo.GetProperty("body").GetString());
        // The echo route lower-cases header names, so the lookups here must use lower case
        // whatever the request used.
        var headers = echo.GetProperty("headers");
        Assert.Equal("application/json", headers.GetProperty("content-type").GetString());
        Assert.Equal("abc123", headers.GetProperty("sign").GetString());
        Assert.Equal("token-1", headers.GetProperty("authorization").GetString());
    }

    /// <summary>
    /// A null body still announces a length of 0, as an empty one does.
    /// </summary>
    [Theory]
    [InlineData(null, "0", "application/octet-stream")]
    [InlineData("", "0", "application/octet-stream")]
    [InlineData("abc", "3", "application/octet-stream")]
    public void A_raw_upload_without_a_content_type_goes_as_octets(string? body, string length, string contentType)
    {
        using var r = WebFrames.Run(_engine, WebRequest.Post(_server.Url("/echo"), body == null ? null : Encoding.UTF8.GetBytes(body)));
        var headers = TestWebServer.ParseEcho(r.Text).GetProperty("headers");
        Assert.Equal(length, headers.GetProperty("content-length").GetString());
        // The content type is checked only when a body was given, even an empty one; for null the
        // expected value goes unused.
        if (body != null) Assert.Equal(contentType, headers.GetProperty("content-type").GetString());
    }

    /// <summary>
    /// A 303 turns the POST into a GET without a body, while a 307 repeats the method and the body
    /// at the new address, so the upload must be sendable twice.
    /// </summary>
    [Theory]
    [InlineData("/see-other", "GET", "")]
    [InlineData("/keep-method", "POST", "payload")]
    public void A_redirected_post_follows_the_status_rules(string path, string method, string body)
    {
        using var r = WebFrames.Run(_engine, WebRequest.Post(_server.Url(path), Encoding.UTF8.GetBytes("payload"), "text/plain"));
        var echo = TestWebServer.ParseEcho(r.Text);
        Assert.Equal(method, echo.GetProperty("method").GetString());
        Assert.Equal(body, echo.GetProperty("body").GetString());
    }

    /// <summary>
    /// A line break in a name or value could start a header of its own, a space is not allowed in a
    /// name, and Content-Length is left to the transport. The refusal comes when the header is set,
    /// before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Test", "a\r\nInjected: 1")]
    [InlineData("X-Test", "a\nb")]
    [InlineData("X Bad", "value")]
    [InlineData("Bad\r\nName", "value")]
    [InlineData("Content-Length", "5")]
    public void Header_injection_and_transport_headers_are_refused(string name, string value)
    {
        using var request = WebRequest.Get(_server.Url("/echo"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void A_gzip_body_a_request_asked_for_arrives_as_sent()
    {
        var request = WebRequest.Get(_server.Url("/gzip"));
        request.SetRequestHeader("Accept-Encoding", "gzip");
        using var r = WebFrames.Run(_engine, request);
        Assert.Equal(WebRequestResult.Success, r.Result);
        // The body is handed over still compressed, even though the request asked for gzip:
        // decoding is left to the caller.
        Assert.Equal(TestWebServer.Gzip("plain text"), r.Data);
        Assert.Equal("gzip", r.GetResponseHeader("Content-Encoding"));
    }

    /// <summary>
    /// Without a header of its own a request sends "identity", which asks for an uncoded answer; a
    /// caller's value replaces it whole.
    /// </summary>
    [Theory]
    [InlineData("GET", null, "identity")]
    [InlineData("POST", null, "identity")]
    [InlineData("GET", "gzip, br", "gzip, br")]
    public void A_request_asks_for_the_answer_as_it_is_unless_its_caller_asks_otherwise(string method, string? asked, string sent)
    {
        var request = method == "GET" ? WebRequest.Get(_server.Url("/echo")) : WebRequest.Post(_server.Url("/echo"), "x"u8.ToArray());
        if (asked != null) request.SetRequestHeader("Accept-Encoding", asked);
        using var r = WebFrames.Run(_engine, request);
        Assert.Equal(sent, TestWebServer.ParseEcho(r.Text).GetProperty("headers").GetProperty("accept-encoding").GetString());
    }

    /// <summary>
    /// The route applies the coding whatever was asked. A coding is accepted if the request listed
    /// it or sent "*", but "q=0" rules it out, and "gzip, identity" is still refused because of its
    /// gzip part. "identity" is accepted in any letter case.
    /// </summary>
    [Theory]
    [InlineData("gzip", null, false)]
    [InlineData("br", null, false)]
    [InlineData("gzip, identity", null, false)]
    [InlineData("gzip", "br", false)]
    [InlineData("gzip", "gzip;q=0", false)]
    [InlineData("", null, true)]          // no Content-Encoding at all
    [InlineData("identity", null, true)]
    [InlineData("IDENTITY", null, true)]
    [InlineData("gzip", "br, gzip;q=0.5", true)]
    [InlineData("gzip", "*", true)]
    public void An_answer_in_a_coding_the_request_did_not_ask_for_is_a_failed_read_naming_it(string coding, string? asked, bool taken)
    {
        // Escaping keeps the comma and space of "gzip, identity" intact in the query.
        string url = _server.Url("/coded?as=" + Uri.EscapeDataString(coding));
        var request = WebRequest.Get(url);
        if (asked != null) request.SetRequestHeader("Accept-Encoding", asked);
        using var r = WebFrames.Run(_engine, request);
        if (taken)
        {
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal(coding.Contains("gzip") ? TestWebServer.Gzip("plain text") : "plain text"u8.ToArray(), r.Data);
            return;
        }
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        // The message shows the address as Uri prints it, which can differ from the string passed
        // in: "%20" appears as a space, for example.
        Assert.Equal($"Refused the answer of \"{new Uri(url)}\": it came with \"Content-Encoding: {coding}\", a coding the request did not ask for (it asked for \"{asked ?? "identity"}\").", r.Error);
        Assert.Null(r.Data);
        // The status stays 200 because the server did answer; only the body is withheld.
        Assert.Equal(200, r.ResponseCode);
    }

    /// <summary>
    /// A refused address does not throw, even one that cannot be parsed: the request still ends
    /// through a frame, and its code is 0 because no server answered.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("data:text/plain,hello")]
    [InlineData("gopher://127.0.0.1/")]
    [InlineData("not a url")]
    public void Other_schemes_are_refused(string url)
    {
        using var r = WebFrames.Run(_engine, WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.StartsWith("Refused", r.Error);
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. It is read while the listener runs, and
        // stopping the listener leaves nothing to accept the connection.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var r = WebFrames.Run(_engine, WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        // The wording can depend on the platform, so only the presence of a message is checked.
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void A_request_is_sent_once_and_its_url_is_fixed_from_then_on()
    {
        using var request = WebRequest.Get(_server.Url("/status/200"));
        // The address may still change before sending; "landed" below proves the second one was
        // used, as the first would give "status 200".
        request.Url = _server.Url("/redirect/0");
        var op = request.SendWebRequest();
        // Both refusals happen while the first send is under way, and must leave it undisturbed so
        // that it still finishes normally.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.Url = "http://127.0.0.1/");
        WebFrames.Finish(_engine, op);
        Assert.Equal("landed", request.Text);
    }
}
