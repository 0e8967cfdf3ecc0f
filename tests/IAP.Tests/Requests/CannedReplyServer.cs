/*
 * Hosts a small web application whose single handler serves canned replies to the request tests.
 * xUnit awaits InitializeAsync before the tests and DisposeAsync after them, so BaseUrl is an
 * empty string until the server has started. Tests call Reply with a path and then send; the
 * replies and Last stay in place between tests that share the fixture.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace IAP.Tests.Requests;

/// <summary>A Kestrel peer on 127.0.0.1 that answers each path with a set status and body and keeps what it received.</summary>
public sealed class CannedReplyServer : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, (int Status, string Body)> _replies = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>The last request: its headers (names in lower case) and body bytes.</summary>
    public (Dictionary<string, string> Headers, byte[] Body)? Last { get; private set; }

    public void Reply(string path, string body, int status = 200) => _replies[path] = (status, body);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Run(async c =>
        {
            using var buffer = new MemoryStream();
            await c.Request.Body.CopyToAsync(buffer);
            // Stored before the reply is written, so a client that has its answer can already read
            // Last.
            Last = (c.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString()), buffer.ToArray());
            // A path with no reply set gets 404 and an empty body.
            var (status, body) = _replies.TryGetValue(c.Request.Path.Value ?? "", out var r) ? r : (404, "");
            c.Response.StatusCode = status;
            await c.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(body));
        });
        await app.StartAsync();
        _app = app;
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // Stays null when startup failed, leaving nothing to stop.
        if (_app == null) return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}
