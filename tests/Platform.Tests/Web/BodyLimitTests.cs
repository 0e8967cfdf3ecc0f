/*
 * Checks that a download limit lets a body through up to and including its last allowed byte and
 * rejects anything longer, leaving nothing behind. `Bodies` crosses request kinds, routes and
 * sizes, `Make` builds the request, and `WebFrames.Run` drives it against the test server. The
 * server is shared by the class, while each test gets its own engine and data folder. The last
 * test covers the limits object that a host carries.
 */
using Platform.Engine;
using Platform.Web;

namespace Platform.Tests.Web;

public sealed class BodyLimitTests : IClassFixture<TestWebServer>, IDisposable
{
    private const long Limit = 100_000;

    private readonly TestWebServer _server;
    private readonly EngineFixture _engine = new();
    private readonly string _dir;

    public BodyLimitTests(TestWebServer server)
    {
        _server = server;
        // Only the path is set here; the folder is not created, so a test can tell whether a
        // refused download left anything.
        _dir = Path.Combine(_engine.DataPath, "downloads");
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Gives 3 kinds x 2 routes x 4 sizes = 24 cases. 99,999 and 100,000 must pass, 100,001 and
    /// 300,000 must fail.
    /// </summary>
    public static TheoryData<string, string, long> Bodies()
    {
        var cases = new TheoryData<string, string, long>();
        foreach (string kind in new[] { "memory", "file", "post" })
            foreach (string route in new[] { "sized", "chunked" })
                foreach (long size in new[] { Limit - 1, Limit, Limit + 1, 3 * Limit })
                    cases.Add(kind, route, size);
        return cases;
    }

    /// <summary>
    /// Every kind carries the same limit, and `path` matters only for "file". The "post" case works
    /// because both routes answer any method.
    /// </summary>
    private WebRequest Make(string kind, string url, string path) => kind switch
    {
        "memory" => WebRequest.Get(url, Limit),
        "file" => WebRequest.GetFile(url, path, maxBodyBytes: Limit),
        _ => WebRequest.Post(url, "{}"u8.ToArray(), "application/json", Limit),
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_up_to_its_limit_arrives_whole_and_one_past_it_fails_naming_the_url_and_the_limit(string kind, string route, long size)
    {
        string url = _server.Url($"/{route}/{size}");
        string path = Path.Combine(_dir, "body.bin");
        using var r = WebFrames.Run(_engine, Make(kind, url, path));

        if (size <= Limit)
        {
            Assert.Equal(WebRequestResult.Success, r.Result);
            // A file request is judged by what is on disk, the others by the bytes held in memory.
            byte[] body = kind == "file" ? File.ReadAllBytes(path) : r.Data!;
            Assert.Equal(TestWebServer.Pattern((int)size), body);
            return;
        }
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Contains(url, r.Error);
        Assert.Contains(Limit + " bytes", r.Error);
        // Nothing of it is kept: no bytes in memory, no file, no partial file beside it.
        Assert.Null(r.Data);
        // Passes if the folder was never made or is empty, so a leftover partial file fails it.
        Assert.False(Directory.Exists(_dir) && Directory.EnumerateFileSystemEntries(_dir).Any());
        if (route == "sized")
        {
            Assert.StartsWith("Refused", r.Error);
            Assert.Equal(0UL, r.DownloadedBytes); // refused on the announcement, before any of it was read
        }
        else
        {
            // A chunked body announces no length, so the limit can only act while bytes arrive.
            // Some were read, but no more than the limit may be counted.
            Assert.StartsWith("Cut", r.Error);
            Assert.InRange(r.DownloadedBytes, 1UL, (ulong)Limit);
        }
    }

    [Fact]
    public void A_hostile_endless_body_is_cut_at_the_limit_and_an_earlier_file_at_the_target_stays()
    {
        string path = Path.Combine(_dir, "kept.bin");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(path, "earlier");
        using var r = WebFrames.Run(_engine, WebRequest.GetFile(_server.Url("/chunked/1000000000"), path, maxBodyBytes: Limit));

        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.InRange(r.DownloadedBytes, 1UL, (ulong)Limit);
        Assert.Equal("earlier", File.ReadAllText(path));
        // The earlier file must be the only entry, which rules out a partial file left beside it.
        Assert.Single(Directory.EnumerateFileSystemEntries(_dir));
    }

    [Fact]
    public void Without_a_limit_a_large_chunked_body_arrives_whole()
    {
        using var r = WebFrames.Run(_engine, WebRequest.Get(_server.Url("/chunked/5000000")));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(5000000, r.Data!.Length);
        Assert.Equal(TestWebServer.Pattern(5000000), r.Data);
    }

    [Fact]
    public void A_host_carries_its_limits_and_a_host_without_any_gets_the_defaults()
    {
        // Before `Use` is called for this host, `For` hands out the shared default instance
        // itself.
        Assert.Same(DownloadLimits.Default, DownloadLimits.For(_engine.Host));
        Assert.Equal(16 * DownloadLimits.MiB, DownloadLimits.Default.TextBytes);
        Assert.Equal(256 * DownloadLimits.MiB, DownloadLimits.Default.CodeArchiveBytes);
        Assert.Equal(512 * DownloadLimits.MiB, DownloadLimits.Default.CodeBytes);
        Assert.Equal(TextureDownloadHandler.DefaultMaxBytes, DownloadLimits.Default.TextureBytes);

        var small = DownloadLimits.Default with { TextBytes = 10 };
        DownloadLimits.Use(_engine.Host, small);
        Assert.Same(small, DownloadLimits.Current);
        // A `with` copy runs the property's own check, so a limit of zero cannot be set this way.
        Assert.Throws<ArgumentOutOfRangeException>(() => DownloadLimits.Default with { CodeBytes = 0 });
    }
}
