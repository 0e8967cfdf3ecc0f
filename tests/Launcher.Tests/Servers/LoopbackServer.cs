/*
 * Hosts a small web server inside the test process whose slow answers advance on command.
 * StartAsync builds the routes and publishes BaseUrl once the port is known. The handlers and the
 * test's thread meet in two swappable signals: a completion source for held answers and a channel
 * for trickled bytes. Ending either one swaps in a fresh object first, so later requests wait
 * anew.
 */
using System.Threading;
using System.Threading.Tasks;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Launcher.Tests.Servers;

/// <summary>
/// A Kestrel server on 127.0.0.1 with answers a test can steer: "/text/{name}" answers at once, "/status/{code}"
/// answers that status, "/hold" sends its headers and one byte and then waits for <see cref="Release"/>,
/// "/trickle" sends one byte per <see cref="Trickle"/> until <see cref="EndTrickle"/>.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// Asynchronous continuations keep the released handlers from running inside Release on the
    /// caller's thread.
    /// </summary>
    private TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Unbounded, so a byte asked for before the handler starts reading is buffered and not lost.
    /// </summary>
    private Channel<bool> _trickle = Channel.CreateUnbounded<bool>();

    private LoopbackServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    public int Hits;

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so parallel runs do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new LoopbackServer(app);
        app.Use(async (context, next) =>
        {
            // Requests are handled concurrently, so the counter needs an atomic increment.
            Interlocked.Increment(ref server.Hits);
            await next(context);
        });
        app.MapMethods("/text/{name}", new[] { "GET", "HEAD" }, (string name) => Results.Text("body of " + name));
        app.MapMethods("/status/{code:int}", new[] { "GET", "HEAD" }, (int code) => Results.StatusCode(code));
        app.MapGet("/hold", server.HoldAsync);
        app.MapGet("/trickle", server.TrickleAsync);
        await app.StartAsync();
        // The real port is known only after the start. Exactly one trailing slash is kept, so
        // callers append paths without one.
        server.BaseUrl = app.Urls.First().TrimEnd('/') + "/";
        return server;
    }

    /// <summary>Lets every held answer finish.</summary>
    public void Release() => Interlocked.Exchange(ref _release, new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    /// <summary>Sends one more byte on every trickling answer.</summary>
    public void Trickle() => _trickle.Writer.TryWrite(true);

    /// <summary>Ends the trickling answer; the next one starts afresh.</summary>
    public void EndTrickle() => Interlocked.Exchange(ref _trickle, Channel.CreateUnbounded<bool>()).Writer.TryComplete();

    private async Task HoldAsync(HttpContext context)
    {
        // Taken before the first byte goes out: a client that has seen the byte can count on the
        // next Release ending this answer.
        Task release = _release.Task;
        context.Response.ContentType = "text/plain";
        await context.Response.Body.WriteAsync(new byte[] { (byte)'h' }, context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
        await release.WaitAsync(context.RequestAborted);
        await context.Response.WriteAsync("eld", context.RequestAborted);
    }

    private async Task TrickleAsync(HttpContext context)
    {
        context.Response.ContentType = "application/octet-stream";
        await context.Response.StartAsync(context.RequestAborted);
        ChannelReader<bool> reader = _trickle.Reader;
        // Ends when EndTrickle completes the channel, after the bytes still buffered have been
        // sent; the flush pushes each byte out on its own.
        while (await reader.WaitToReadAsync(context.RequestAborted))
        {
            while (reader.TryRead(out _))
            {
                await context.Response.Body.WriteAsync(new byte[] { 1 }, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        }
    }

    /// <summary>
    /// Held answers are released first so that they do not delay the shutdown; the two-second token
    /// bounds the wait for connections still open.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Release();
        _stopping.Cancel();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(timeout.Token);
        await _app.DisposeAsync();
    }
}
