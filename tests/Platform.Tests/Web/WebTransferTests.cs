/*
 * Checks how web requests end and what they leave in memory or on disk when a body arrives slowly,
 * stalls, is cut short or comes with an error status. The server is shared by the tests of the
 * class, while xUnit builds a new instance for each test, which so gets its own engine and its own
 * downloads folder. Tests that need only the outcome call WebFrames.Run. Those that act in
 * mid-transfer send the request, wait for bytes where some are due, then release, abort, dispose
 * or advance the clock, and call WebFrames.Finish before they read the final state.
 */
using System.Threading;
using Platform.Web;

namespace Platform.Tests.Web;

public sealed class WebTransferTests : IClassFixture<TestWebServer>, IDisposable
{
    private readonly TestWebServer _server;
    /// <summary>
    /// Made by a field initializer, so it exists before the constructor body asks it for DataPath.
    /// </summary>
    private readonly EngineFixture _engine = new();
    private readonly string _dir;

    public WebTransferTests(TestWebServer server)
    {
        _server = server;
        // Only the path is built here. Tests that plant an earlier file create the folder
        // themselves; the others leave that to the download.
        _dir = Path.Combine(_engine.DataPath, "downloads");
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_slow_body_reports_bytes_and_progress_as_it_arrives()
    {
        // The server outlives this test, so a fresh gate name keeps the release below from meeting
        // a gate of another run.
        string gate = Guid.NewGuid().ToString("N");
        using var request = WebRequest.Get(_server.Url($"/gated/{gate}/40000"));
        var op = request.SendWebRequest();
        WebFrames.WaitForBytes(request, 20000);
        _engine.Step();

        // Half of the body is still held back, so the request must be running: 20000 of 40000
        // bytes give a progress of exactly 0.5, and the status is known although the body is not
        // complete.
        Assert.False(op.IsDone);
        Assert.Equal(20000UL, request.DownloadedBytes);
        Assert.Equal(0.5f, request.DownloadProgress);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        _server.Release(gate);
        WebFrames.Finish(_engine, op);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(TestWebServer.Pattern(40000), request.Data);
        Assert.Equal(1f, op.Progress);
    }

    /// <summary>
    /// The limit runs on the engine's clock, not on real time: 1.9 seconds leave the request
    /// running, and the further 0.1 reaches the 2 seconds that end it. The test therefore never
    /// sleeps for the whole limit.
    /// </summary>
    [Theory]
    [InlineData("/stall")]      // headers and a little of the body, then nothing
    [InlineData("/no-answer")]  // not even the headers
    public void A_stalled_request_times_out_on_its_clock(string path)
    {
        using var request = WebRequest.Get(_server.Url(path));
        request.TimeoutSeconds = 2;
        var op = request.SendWebRequest();
        // Ten bytes show that the transfer is inside its body before the clock moves. The other
        // path sends no body, so there is nothing to wait for.
        if (path == "/stall") WebFrames.WaitForBytes(request, 10);

        _engine.Clock.Advance(1.9);
        Assert.False(WebFrames.Ended(request, TimeSpan.FromMilliseconds(150))); // several watch periods: still running
        _engine.Clock.Advance(0.1);
        WebFrames.Finish(_engine, op);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Without_a_time_out_a_stalled_request_waits_until_aborted()
    {
        // The low-speed rule ends every stalled transfer; here its window outlasts the hour the test waits.
        LowSpeedLimits.Use(_engine.Host, new LowSpeedLimits { LowSpeedTime = TimeSpan.FromHours(2) });
        using var request = WebRequest.Get(_server.Url("/stall"));
        var op = request.SendWebRequest();
        WebFrames.WaitForBytes(request, 10);
        _engine.Clock.Advance(3600);
        Assert.False(WebFrames.Ended(request, TimeSpan.FromMilliseconds(100)));

        // An abort is reported as a connection error with a text of its own, and the ten bytes
        // that had arrived stay counted after the end.
        request.Abort();
        WebFrames.Finish(_engine, op);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(10UL, request.DownloadedBytes);
    }

    /// <summary>
    /// The status tells how far the exchange came: a reset before any answer leaves 0, while a cut
    /// body keeps the 200 that came with its headers.
    /// </summary>
    [Theory]
    [InlineData("/reset", 0)]
    [InlineData("/cut", 200)]
    public void Resets_and_bodies_cut_short_are_connection_errors(string path, long status)
    {
        using var r = WebFrames.Run(_engine, WebRequest.Get(_server.Url(path)));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
        Assert.Equal(status, r.ResponseCode);
    }

    [Fact]
    public void A_body_cut_short_never_reaches_the_file()
    {
        string path = Path.Combine(_dir, "core.bytes");
        using var r = WebFrames.Run(_engine, WebRequest.GetFile(_server.Url("/cut"), path));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        // Holds when the folder was never made as well as when it is empty. Existence is tested
        // first because enumerating a missing folder throws.
        Assert.False(Directory.Exists(_dir) && Directory.EnumerateFileSystemEntries(_dir).Any());
    }

    [Fact]
    public void A_file_download_appears_whole_under_its_name()
    {
        // Neither the downloads folder nor "sub" exists yet, so the download has to make both.
        string path = Path.Combine(_dir, "sub", "bundle.bin");
        using var r = WebFrames.Run(_engine, WebRequest.GetFile(_server.Url("/bytes/300000"), path));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(TestWebServer.Pattern(300000), File.ReadAllBytes(path));
        // A second file here would be a leftover of the transfer. The null Data below shows that a
        // body sent to a file is not offered in memory too.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.Null(r.Data);
    }

    /// <summary>
    /// The cut body is the telling case: the request fails, yet Data still holds the 500 bytes that
    /// came. An empty body has to give an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData("/bytes/300000", WebRequestResult.Success, 300000)]
    [InlineData("/bytes/0", WebRequestResult.Success, 0)]
    [InlineData("/cut", WebRequestResult.ConnectionError, 500)]
    public void A_body_in_memory_holds_exactly_what_arrived(string path, WebRequestResult result, int length)
    {
        using var r = WebFrames.Run(_engine, WebRequest.Get(_server.Url(path)));
        Assert.Equal(result, r.Result);
        Assert.Equal(TestWebServer.Pattern(length), r.Data);
    }

    [Fact]
    public void A_hashed_download_gives_the_md5_of_what_it_stored_and_none_for_an_error_page()
    {
        string path = Path.Combine(_dir, "hashed.bin");
        using var r = WebFrames.Run(_engine, WebRequest.GetFile(_server.Url("/bytes/300000"), path, hashContent: true));
        Assert.Equal(WebRequestResult.Success, r.Result);
        var handler = (FileDownloadHandler)r.DownloadHandler!;
        // The hash is compared with the bytes read back from disk, so it must describe the stored
        // file.
        Assert.Equal(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path)), handler.ContentMd5);

        // All three requests reuse the path of the first. No hash is given when none was asked
        // for, even on success, nor when one was asked for but the answer was a 404 or a cut body.
        using var plain = WebFrames.Run(_engine, WebRequest.GetFile(_server.Url("/bytes/10"), path));
        Assert.Null(((FileDownloadHandler)plain.DownloadHandler!).ContentMd5);
        using var missing = WebFrames.Run(_engine, WebRequest.GetFile(_server.Url("/status/404"), path, hashContent: true));
        Assert.Null(((FileDownloadHandler)missing.DownloadHandler!).ContentMd5);
        using var cut = WebFrames.Run(_engine, WebRequest.GetFile(_server.Url("/cut"), path, hashContent: true));
        Assert.Null(((FileDownloadHandler)cut.DownloadHandler!).ContentMd5);
    }

    /// <summary>
    /// Both cases start with an earlier file at the target path. With removal on abort that file
    /// goes too; without it the file must keep its old text. No ".part" file may remain in either
    /// case.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Abort_mid_download_leaves_no_partial_file(bool removeFileOnAbort, bool earlierFileKept)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "listed.bin");
        File.WriteAllText(path, "earlier copy");

        using var request = WebRequest.GetFile(_server.Url("/stall"), path, removeFileOnAbort);
        var op = request.SendWebRequest();
        WebFrames.WaitForBytes(request, 10);
        request.Abort();
        WebFrames.Finish(_engine, op);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(earlierFileKept, File.Exists(path));
        if (earlierFileKept) Assert.Equal("earlier copy", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }

    /// <summary>
    /// A 404 is a complete answer, so it counts as a protocol error and not a connection error. Its
    /// body must neither overwrite the earlier file nor stay beside it.
    /// </summary>
    [Fact]
    public void An_error_status_does_not_replace_the_file()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "kept.bin");
        File.WriteAllText(path, "earlier copy");
        using var r = WebFrames.Run(_engine, WebRequest.GetFile(_server.Url("/status/404"), path));
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal("earlier copy", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Disposing_a_running_download_stops_it_and_cleans_up()
    {
        string path = Path.Combine(_dir, "disposed.bin");
        // No using here, since disposing in mid-transfer is the step under test. It must act like
        // an abort, and Error must stay readable afterwards.
        var request = WebRequest.GetFile(_server.Url("/stall"), path);
        var op = request.SendWebRequest();
        WebFrames.WaitForBytes(request, 10);
        request.Dispose();
        WebFrames.Finish(_engine, op);
        Assert.Equal("Request aborted", request.Error);
        // GetFiles throws on a missing folder, so this also needs the download to have made the
        // folder before it was stopped.
        Assert.Empty(Directory.GetFiles(_dir));
    }
}
