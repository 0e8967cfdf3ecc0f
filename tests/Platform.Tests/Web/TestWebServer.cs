using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Platform.Tests.Web;

/// <summary>A Kestrel server on 127.0.0.1 with routes for each behaviour the web tests need.</summary>
public sealed class TestWebServer : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();
    private readonly ConcurrentDictionary<string, Channel<int>> _paces = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _arrivals = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Payloads served at "/file/{name}" with their media type.</summary>
    public ConcurrentDictionary<string, (byte[] Body, string ContentType)> Files { get; } = new();

    public string Url(string path) => BaseUrl + path;

    /// <summary>Lets the body of "/gated/{id}/..." go on past its first half.</summary>
    public void Release(string id) => Gate(id).TrySetResult();

    /// <summary>Lets the body of "/paced/{id}/..." send its next <paramref name="bytes"/>, or "/upload/{id}" take its next step.</summary>
    public void Send(string id, int bytes) => Pace(id).Writer.TryWrite(bytes);

    /// <summary>Completes once "/held/{id}/..." has read the whole request body and holds its answer.</summary>
    public Task Arrived(string id) => Arrival(id).Task;

    /// <summary>
    /// Counts 0 to 250 and starts over. The period of 251 does not line up with power-of-two buffer
    /// sizes, so lost or swapped blocks show up in a comparison.
    /// </summary>
    public static byte[] Pattern(int n) => Enumerable.Range(0, n).Select(i => (byte)(i % 251)).ToArray();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        string[] getAndHead = ["GET", "HEAD"];

        app.MapMethods("/bytes/{n:int}", getAndHead, async (HttpContext c, int n) =>
        {
            c.Response.ContentLength = n;
            if (!HttpMethods.IsHead(c.Request.Method)) await c.Response.Body.WriteAsync(Pattern(n));
        });
        // Bodies made on the fly, announced ("/sized") or sent chunked with no length ("/chunked"), for any method.
        app.Map("/sized/{n:long}", async (HttpContext c, long n) =>
        {
            c.Response.ContentLength = n;
            if (!HttpMethods.IsHead(c.Request.Method)) await WritePatternAsync(c, n);
        });
        app.Map("/chunked/{n:long}", async (HttpContext c, long n) =>
        {
            await c.Response.StartAsync();
            await WritePatternAsync(c, n);
        });
        app.MapMethods("/status/{code:int}", getAndHead, async (HttpContext c, int code) =>
        {
            c.Response.StatusCode = code;
            if (code != 204 && code != 304) await c.Response.WriteAsync("status " + code);
        });
        app.MapMethods("/redirect/{n:int}", getAndHead, async (HttpContext c, int n) =>
        {
            if (n > 0) c.Response.Redirect("/redirect/" + (n - 1));
            else await c.Response.WriteAsync("landed");
        });
        app.MapPost("/see-other", (HttpContext c) =>
        {
            c.Response.StatusCode = 303;
            c.Response.Headers.Location = "/echo";
        });
        app.MapPost("/keep-method", (HttpContext c) =>
        {
            c.Response.StatusCode = 307;
            c.Response.Headers.Location = "/echo";
        });
        app.MapMethods("/echo", ["GET", "POST"], async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body, Encoding.UTF8);
            string body = await reader.ReadToEndAsync();
            var headers = c.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
            await c.Response.WriteAsJsonAsync(new Dictionary<string, object> { ["method"] = c.Request.Method, ["body"] = body, ["headers"] = headers });
        });
        app.MapGet("/gated/{id}/{n:int}", async (HttpContext c, string id, int n) =>
        {
            byte[] body = Pattern(n);
            c.Response.ContentLength = n;
            await c.Response.Body.WriteAsync(body.AsMemory(0, n / 2));
            await c.Response.Body.FlushAsync();
            await Gate(id).Task.WaitAsync(c.RequestAborted);
            await c.Response.Body.WriteAsync(body.AsMemory(n / 2));
        });
        app.MapGet("/stall", async (HttpContext c) =>
        {
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(Pattern(10));
            await c.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        });
        // Headers at once, then the body only as fast as the test lets it go (see Send).
        app.MapGet("/paced/{id}/{n:int}", async (HttpContext c, string id, int n) =>
        {
            byte[] body = Pattern(n);
            c.Response.ContentLength = n;
            await c.Response.StartAsync();
            await c.Response.Body.FlushAsync();
            for (int sent = 0; sent < n;)
            {
                int piece = Math.Min(n - sent, await Pace(id).Reader.ReadAsync(c.RequestAborted));
                await c.Response.Body.WriteAsync(body.AsMemory(sent, piece), c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
                sent += piece;
            }
        });
        // Takes the request body only once the test lets it (see Send), and answers with its length once let again.
        app.MapPost("/upload/{id}", async (HttpContext c, string id) =>
        {
            await Pace(id).Reader.ReadAsync(c.RequestAborted);
            byte[] buffer = new byte[64 * 1024];
            long total = 0;
            for (int n; (n = await c.Request.Body.ReadAsync(buffer, c.RequestAborted)) > 0;) total += n;
            await Pace(id).Reader.ReadAsync(c.RequestAborted);
            await c.Response.WriteAsync(total.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        // Reads the whole request body, then holds the answer until the test releases it (see Release): "taken" for
        // "answer", or a head announcing 1000 bytes and 10 of them for "stall", after which nothing comes.
        app.MapPost("/held/{id}/{answer}", async (HttpContext c, string id, string answer) =>
        {
            await c.Request.Body.CopyToAsync(Stream.Null, c.RequestAborted);
            Arrival(id).TrySetResult();
            await Gate(id).Task.WaitAsync(c.RequestAborted);
            if (answer == "answer")
            {
                await c.Response.WriteAsync("taken", c.RequestAborted);
                return;
            }
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(Pattern(10), c.RequestAborted);
            await c.Response.Body.FlushAsync(c.RequestAborted);
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
        });
        app.MapGet("/no-answer", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted));
        app.MapGet("/reset", (HttpContext c) => c.Abort());
        app.MapGet("/cut", async (HttpContext c) =>
        {
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(Pattern(500));
            await c.Response.Body.FlushAsync();
            await Task.Delay(100); // a flush only reaches the transport's queue; an abort right away could drop it
            c.Abort();
        });
        app.MapGet("/gzip", async (HttpContext c) =>
        {
            c.Response.Headers.ContentEncoding = "gzip";
            await c.Response.Body.WriteAsync(Gzip("plain text"));
        });
        // "plain text" in the coding "?as=" names (gzipped when it names gzip), whatever the request asked for, as a
        // server that forces a coding does; without "as" no Content-Encoding is sent.
        app.MapGet("/coded", async (HttpContext c) =>
        {
            string coding = c.Request.Query["as"].ToString();
            if (coding.Length > 0) c.Response.Headers.ContentEncoding = coding;
            await c.Response.Body.WriteAsync(coding.Contains("gzip") ? Gzip("plain text") : Encoding.UTF8.GetBytes("plain text"));
        });
        app.MapGet("/file/{name}", async (HttpContext c, string name) =>
        {
            if (!Files.TryGetValue(name, out var f)) { c.Response.StatusCode = 404; return; }
            c.Response.ContentType = f.ContentType;
            c.Response.ContentLength = f.Body.Length;
            await c.Response.Body.WriteAsync(f.Body);
        });

        await app.StartAsync();
        _app = app;
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    private static async Task WritePatternAsync(HttpContext c, long n)
    {
        // 64 whole periods, 16,064 bytes, so repeated blocks join without a break and the result
        // equals `Pattern(n)`. For n = 20,000 it sends 16,064 and then 3,936 bytes, without
        // holding a huge body in memory.
        byte[] block = Pattern(251 * 64);
        for (long sent = 0; sent < n;)
        {
            int count = (int)Math.Min(block.Length, n - sent);
            await c.Response.Body.WriteAsync(block.AsMemory(0, count), c.RequestAborted);
            sent += count;
        }
    }

    public static byte[] Gzip(string text)
    {
        using var buffer = new MemoryStream();
        // The gzip stream must be closed before `ToArray`, since closing it writes the last of the
        // compressed data.
        using (var gz = new GZipStream(buffer, CompressionLevel.Fastest)) gz.Write(Encoding.UTF8.GetBytes(text));
        return buffer.ToArray();
    }

    /// <summary>
    /// The clone does not depend on the `JsonDocument` it was parsed from. A null text gives an
    /// empty object.
    /// </summary>
    public static JsonElement ParseEcho(string? text) => JsonDocument.Parse(text ?? "{}").RootElement.Clone();

    public async Task DisposeAsync()
    {
        // Opens the gates first, so that handlers still waiting can finish and do not hold up the
        // stop, which gets two seconds.
        foreach (var g in _gates.Values) g.TrySetResult();
        if (_app != null)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _app.StopAsync(cts.Token);
            await _app.DisposeAsync();
        }
    }

    private Channel<int> Pace(string id) => _paces.GetOrAdd(id, _ => Channel.CreateUnbounded<int>());

    private TaskCompletionSource Arrival(string id) => _arrivals.GetOrAdd(id, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>
    /// Both the handler and `Release` come through here, so whichever is first creates the gate.
    /// The option keeps a waiting handler from resuming inside the `Release` call.
    /// </summary>
    private TaskCompletionSource Gate(string id) => _gates.GetOrAdd(id, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
}
