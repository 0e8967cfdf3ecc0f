using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Addressable.Tests.Fixtures;

/// <summary>
/// A real HTTP server on 127.0.0.1 that serves bundle bytes by name and can hold its answers until released, so a
/// load stays in flight for exactly as long as a test wants.
/// </summary>
public sealed class BundleServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private TaskCompletionSource _gate = Opened();

    private BundleServer(WebApplication app) => _app = app;

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    public ConcurrentQueue<string> Requests { get; } = new();
    public string BaseUrl { get; private set; } = "";

    public static async Task<BundleServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new BundleServer(app);
        app.MapGet("/files/{name}", server.ServeAsync);
        await app.StartAsync();
        server.BaseUrl = app.Urls.First() + "/files";
        return server;
    }

    /// <summary>Answers wait from now on until <see cref="ReleaseAnswers"/>.</summary>
    public void HoldAnswers() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ReleaseAnswers() => _gate.TrySetResult();

    private async Task ServeAsync(HttpContext context, string name)
    {
        Requests.Enqueue(name);
        await _gate.Task.WaitAsync(TimeSpan.FromSeconds(20));
        if (!Files.TryGetValue(name, out var bytes))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }

    private static TaskCompletionSource Opened()
    {
        var tcs = new TaskCompletionSource();
        tcs.SetResult();
        return tcs;
    }

    public async ValueTask DisposeAsync()
    {
        ReleaseAnswers();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
