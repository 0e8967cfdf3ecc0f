/*
 * Runs one loopback Kestrel listener that can be stopped and started again on the same port.
 * StartAsync builds a new web application around a CdnRequestHandler and keeps it in _app;
 * StopAsync takes it out and disposes it. Port carries over between runs, while the application
 * does not.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Servers.Cdn;

/// <summary>
/// One site of the local CDN: a Kestrel listener on 127.0.0.1 whose port stays the same for the server's life,
/// so that a refused site comes back at the same address.
/// </summary>
internal sealed class CdnSiteHost
{
    private readonly CdnServer _server;
    private WebApplication? _app;

    public CdnSiteHost(CdnServer server, CdnSite site, int port)
    {
        _server = server;
        Site = site;
        Port = port;
    }

    public CdnSite Site { get; }
    public int Port { get; private set; }
    public bool Listening => _app != null;
    public CdnFault? Fault { get; set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public async Task StartAsync()
    {
        if (_app != null) return;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = "Servers.Cdn" });
        builder.Logging.ClearProviders();
        InProcessLifetime.Use(builder.Services);
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, Port));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        // The handler is rebuilt on each start because its stopping token belongs to this
        // application instance.
        var handler = new CdnRequestHandler(_server, this, app.Lifetime.ApplicationStopping);
        app.Run(handler.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        // Port 0 lets the system choose, so the number is known only after the start; storing it
        // makes BaseUrl usable and later starts bind the same port.
        if (Port == 0)
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            Port = new Uri(addresses.First()).Port;
        }
        // Set last, so a start that throws leaves Listening false.
        _app = app;
    }

    public async Task StopAsync()
    {
        var app = _app;
        if (app == null) return;
        // Cleared before the awaits, so Listening turns false at once and a repeated stop returns
        // early.
        _app = null;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
