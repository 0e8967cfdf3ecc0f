/*
 * Serves asset tests with downloads whose faults and timing the test controls. A test fills Files
 * and the fault collections, then points its client at BaseUrl. ServeAsync logs each request,
 * counts it as in flight, waits at Gate and only then picks the answer, so settings changed while
 * a request is held still affect it. Requests run in parallel, which is why the shared state uses
 * concurrent collections, interlocked counting and a lock.
 */
using System.Collections.Concurrent;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Platform.Tests.Assets;

/// <summary>
/// A real HTTP server on 127.0.0.1 that serves bundle bytes by name, can cut a body short, hold answers until
/// released, and records every request with its "X-Asset-Test" header.
/// </summary>
public sealed class BundleServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _inFlight;

    private BundleServer(WebApplication app) => _app = app;

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    public ConcurrentBag<string> Truncated { get; } = new();
    /// <summary>Names whose body is sent without a length (chunked).</summary>
    public ConcurrentBag<string> Unannounced { get; } = new();
    /// <summary>Names answered with the given status code and no body.</summary>
    public ConcurrentDictionary<string, int> Statuses { get; } = new();
    public ConcurrentQueue<(string Path, string? Header)> Requests { get; } = new();
    /// <summary>
    /// Starts out completed, so answers flow until HoldAnswers is called.
    /// </summary>
    public TaskCompletionSource Gate { get; private set; } = Open();
    public int MaxInFlight { get; private set; }
    public int InFlight => Volatile.Read(ref _inFlight);
    public string BaseUrl { get; private set; } = "";

    public static async Task<BundleServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port; the real one is known only after StartAsync, so
        // BaseUrl is read from the app then.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new BundleServer(app);
        app.MapGet("/files/{name}", server.ServeAsync);
        await app.StartAsync();
        server.BaseUrl = app.Urls.First() + "/files";
        return server;
    }

    /// <summary>
    /// Affects later requests only, as those already waiting keep the earlier source; release them
    /// before holding again. The option keeps held requests from resuming on the thread that calls
    /// ReleaseAnswers.
    /// </summary>
    public void HoldAnswers() => Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ReleaseAnswers() => Gate.TrySetResult();

    private async Task ServeAsync(HttpContext context, string name)
    {
        Requests.Enqueue((name, context.Request.Headers["X-Asset-Test"].FirstOrDefault()));
        int now = Interlocked.Increment(ref _inFlight);
        // The lock makes compare and store one step, so two parallel requests cannot overwrite a
        // higher peak with a lower one. Requests held at the gate count too.
        lock (this) MaxInFlight = Math.Max(MaxInFlight, now);
        try
        {
            // The time limit keeps a forgotten release from hanging the test run.
            await Gate.Task.WaitAsync(TimeSpan.FromSeconds(20));
            // Looked up before Files, so a set status wins even for a name that has content.
            if (Statuses.TryGetValue(name, out int status))
            {
                context.Response.StatusCode = status;
                return;
            }
            if (!Files.TryGetValue(name, out var bytes))
            {
                context.Response.StatusCode = 404;
                return;
            }
            // Cut before the length is announced, so the client sees a complete but shorter
            // answer: 5 bytes become 2. The slice is a new array and leaves Files unchanged.
            if (Truncated.Contains(name)) bytes = bytes[..(bytes.Length / 2)];
            if (!Unannounced.Contains(name)) context.Response.ContentLength = bytes.Length;
            else await context.Response.StartAsync();
            await context.Response.Body.WriteAsync(bytes);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private static TaskCompletionSource Open()
    {
        var tcs = new TaskCompletionSource();
        tcs.SetResult();
        return tcs;
    }

    public async ValueTask DisposeAsync()
    {
        // Opens the gate first, so that held requests can end and do not delay the stop. Releasing
        // twice is harmless, since TrySetResult ignores a completed source.
        ReleaseAnswers();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
