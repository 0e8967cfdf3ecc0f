/*
 * Runs a real CDN server over a temp folder holding two known files, with a client to call it.
 * Requests travel over actual sockets, while the server's latency follows a clock that the test
 * moves by hand. StartAsync writes the files before the server starts, and DisposeAsync goes the
 * other way: client, server, then the folder it serves from.
 */
using System.Net.Http;
using Microsoft.Extensions.Time.Testing;
using Servers.Cdn;

namespace Content.Tests.Cdn;

/// <summary>A local CDN over a small temp tree, a manual clock for its latency, and a client with a bounded time-out.</summary>
public sealed class CdnFixture : IAsyncDisposable
{
    /// <summary>
    /// The pattern repeats only every 251 bytes, so data resumed at a wrong offset shows up: 5000
    /// is no multiple of 251.
    /// </summary>
    public static readonly byte[] FileBytes = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7 % 251)).ToArray();
    public const string FilePath = "google/prod/1.0.0/1/core.bytes";
    public const string TextPath = "google/prod/1.0.0/ver.config";

    private CdnFixture(TempFolder folder, CdnServer server, FakeTimeProvider clock)
    {
        Folder = folder;
        Server = server;
        Clock = clock;
    }

    public TempFolder Folder { get; }
    public CdnServer Server { get; }
    public FakeTimeProvider Clock { get; }
    public HttpClient Client { get; } = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };

    public static async Task<CdnFixture> StartAsync()
    {
        var folder = new TempFolder();
        folder.Write(FilePath, FileBytes);
        folder.Write(TextPath, "1"u8.ToArray());
        var clock = new FakeTimeProvider();
        var server = await CdnServer.StartAsync(new CdnServerOptions { RootDirectory = folder.Path, TimeProvider = clock });
        return new CdnFixture(folder, server, clock);
    }

    public string Url(CdnSite site, string path) => Server.BaseUrl(site) + path;

    /// <summary>Waits (bounded) until the server holds <paramref name="count"/> requests.</summary>
    public async Task WaitForHeldAsync(int count)
    {
        // This limit runs in real time, not on Clock, and ends before the client's own 30 seconds.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await Server.WaitForHeldAsync(count, cts.Token);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Folder.Dispose();
    }
}
