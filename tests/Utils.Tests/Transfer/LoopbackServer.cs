using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Utils.Tests.Transfer;

/// <summary>A Kestrel server on 127.0.0.1 with the answers the download, POST and time tests need.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>
    /// Null until StartAsync has the server running; DisposeAsync checks for that.
    /// </summary>
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Bodies served at "/file/{name}".</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>Answers served at a path, as text.</summary>
    public ConcurrentDictionary<string, string> Answers { get; } = new();

    /// <summary>Every request seen: method, path, headers (lower-case names) and body.</summary>
    public ConcurrentQueue<Seen> Requests { get; } = new();

    /// <summary>
    /// Path includes the query string, so a test can assert both in one comparison.
    /// </summary>
    public sealed record Seen(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    public string Url(string path) => BaseUrl + path;

    private readonly ConcurrentDictionary<string, System.Threading.Channels.Channel<int>> _paces = new();

    private System.Threading.Channels.Channel<int> Pace(string name) =>
        _paces.GetOrAdd(name, _ => System.Threading.Channels.Channel.CreateUnbounded<int>());

    /// <summary>Lets "/paced/{name}" send the next <paramref name="bytes"/> of its file.</summary>
    public void Send(string name, int bytes) => Pace(name).Writer.TryWrite(bytes);

    private readonly ConcurrentDictionary<string, TaskCompletionSource> _arrivals = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new();

    private static TaskCompletionSource Signal(ConcurrentDictionary<string, TaskCompletionSource> signals, string name) =>
        signals.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>Completes once a POST to "/held/{name}" has come in whole; its answer waits for <see cref="ReleaseHeld"/>.</summary>
    public Task Arrived(string name) => Signal(_arrivals, name).Task;

    /// <summary>Lets "/held/{name}" answer "taken".</summary>
    public void ReleaseHeld(string name) => Signal(_holds, name).TrySetResult();

    public static async Task<LoopbackServer> StartAsync()
    {
        var server = new LoopbackServer();
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Use(async (c, next) =>
        {
            using var copy = new MemoryStream();
            await c.Request.Body.CopyToAsync(copy);
            server.Requests.Enqueue(new Seen(c.Request.Method, c.Request.Path + c.Request.QueryString,
                c.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString()), copy.ToArray()));
            c.Request.Body = new MemoryStream(copy.ToArray());
            await next(c);
        });
        app.MapMethods("/file/{name}", ["GET", "POST"], async (HttpContext c, string name) =>
        {
            if (!server.Files.TryGetValue(name, out var body)) { c.Response.StatusCode = 404; return; }
            c.Response.ContentLength = body.Length;
            await c.Response.Body.WriteAsync(body);
        });
        app.MapGet("/chunked/{name}", async (HttpContext c, string name) =>
        {
            // No Content-Length: the body goes out in chunks.
            byte[] body = server.Files[name];
            await c.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await c.Response.Body.FlushAsync();
            await c.Response.Body.WriteAsync(body.AsMemory(body.Length / 2));
        });
        app.MapGet("/cut/{name}", async (HttpContext c, string name) =>
        {
            // Announces the whole body, sends half of it and drops the connection.
            byte[] body = server.Files[name];
            c.Response.ContentLength = body.Length;
            await c.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await c.Response.Body.FlushAsync();
            // Dropping the connection at once could overtake the half already sent; give it a moment on the wire.
            await Task.Delay(200);
            c.Abort();
        });
        app.MapGet("/paced/{name}", async (HttpContext c, string name) =>
        {
            // The headers with the whole length at once, then the body only as fast as the test lets it go.
            byte[] body = server.Files[name];
            c.Response.ContentLength = body.Length;
            await c.Response.StartAsync();
            await c.Response.Body.FlushAsync();
            for (int sent = 0; sent < body.Length;)
            {
                int piece = Math.Min(body.Length - sent, await server.Pace(name).Reader.ReadAsync(c.RequestAborted));
                await c.Response.Body.WriteAsync(body.AsMemory(sent, piece), c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
                sent += piece;
            }
        });
        app.MapGet("/hang", async (HttpContext c) =>
        {
            try { await Task.Delay(Timeout.Infinite, c.RequestAborted); } catch (OperationCanceledException) { }
        });
        app.MapMethods("/status/{code:int}", ["GET", "POST"], async (HttpContext c, int code) =>
        {
            c.Response.StatusCode = code;
            await c.Response.WriteAsync("status " + code);
        });
        app.MapMethods("/coded/{name}", ["GET", "POST"], async (HttpContext c, string name) =>
        {
            // Gzipped whatever the request accepts, as a server set to force its coding does.
            using var packed = new MemoryStream();
            using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                gzip.Write(server.Files[name]);
            c.Response.Headers.ContentEncoding = "gzip";
            c.Response.ContentLength = packed.Length;
            await c.Response.Body.WriteAsync(packed.ToArray());
        });
        app.MapPost("/held/{name}", async (HttpContext c, string name) =>
        {
            // The body was read whole before routing: the request is in, and the server now takes its time.
            Signal(server._arrivals, name).TrySetResult();
            await Signal(server._holds, name).Task.WaitAsync(c.RequestAborted);
            await c.Response.WriteAsync("taken");
        });
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body, Encoding.UTF8);
            await c.Response.WriteAsync("echo:" + await reader.ReadToEndAsync());
        });
        app.MapGet("/rest/api3.do", (HttpContext c) => Answer(server, c, "timestamp"));
        app.MapGet("/getSysTime.do", (HttpContext c) => Answer(server, c, "systime"));
        await app.StartAsync();
        server._app = app;
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    private static Task Answer(LoopbackServer server, HttpContext c, string key)
    {
        // A key the test has not set gives status 500, which tests use as the failing service.
        if (!server.Answers.TryGetValue(key, out var text)) { c.Response.StatusCode = 500; return Task.CompletedTask; }
        return c.Response.WriteAsync(text);
    }

    /// <summary>A loopback URL on which nothing listens, so connecting is refused.</summary>
    public static string RefusedUrl(string path)
    {
        // Binding to port 0 yields a port that was free a moment ago, and stopping the listener
        // frees it again.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var hold in _holds.Values) hold.TrySetResult();
        if (_app != null) await _app.DisposeAsync();
    }
}
