using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Servers.OrderServer;

/// <summary>
/// A local order server on 127.0.0.1 for one app: signed JSON POSTs under "/api/order/", orders that are created,
/// verified through a store verifier or cancelled, a shopping list per player, and injected faults for tests.
/// Runs in-process; start it with <see cref="StartAsync"/>, stop it with <see cref="DisposeAsync"/>.
/// </summary>
public sealed class OrderServer : IAsyncDisposable
{
    private readonly object _gate = new();
    private readonly List<OrderFault> _faults = new();
    private readonly List<OrderRequestRecord> _requests = new();
    private TaskCompletionSource<bool> _stallRelease = NewSignal();
    private WebApplication? _app;

    private OrderServer(OrderServerOptions options)
    {
        Options = options;
        Store = options.Store ?? new StandInStore();
    }

    /// <summary>Starts a server on a free (or the given) loopback port.</summary>
    public static async Task<OrderServer> StartAsync(OrderServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var server = new OrderServer(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = "Servers.OrderServer" });
        // No request logging: headers and bodies carry tokens.
        builder.Logging.ClearProviders();
        InProcessLifetime.Use(builder.Services);
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        app.Run(new OrderRequestHandler(server, options).HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = "http://127.0.0.1:" + new Uri(address).Port;
        server._app = app;
        return server;
    }

    /// <summary>The settings.</summary>
    public OrderServerOptions Options { get; }

    /// <summary>The base URL, "http://127.0.0.1:{port}" without a trailing slash (request paths start with "/").</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The store verifier (a <see cref="StandInStore"/> unless one was given).</summary>
    public IStoreVerifier Store { get; }

    /// <summary>The orders so far, in creation order.</summary>
    public IReadOnlyList<Order> Orders => Book.Orders;

    internal OrderBook Book { get; } = new();

    /// <summary>The requests received so far, oldest first.</summary>
    public IReadOnlyList<OrderRequestRecord> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    /// <summary>The requests of one name received so far.</summary>
    public IReadOnlyList<OrderRequestRecord> RequestsOf(string name) => Requests.Where(r => r.Name == name).ToArray();

    /// <summary>Adds a fault; faults are tried in the order added, a used-up one is dropped.</summary>
    public void AddFault(OrderFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_gate) _faults.Add(fault);
    }

    /// <summary>Lifts every fault and releases stalled answers.</summary>
    public void ClearFaults()
    {
        lock (_gate) _faults.Clear();
        ReleaseStalls();
    }

    /// <summary>Lets stalled answers go on.</summary>
    public void ReleaseStalls() => EndStalls(goOn: true);

    // Ends the stalls recorded so far: they go on, or (at a reset) are dropped without an answer, so that a request
    // from before the reset cannot change what the server holds after it.
    private void EndStalls(bool goOn)
    {
        TaskCompletionSource<bool> old;
        lock (_gate)
        {
            old = _stallRelease;
            _stallRelease = NewSignal();
        }
        old.TrySetResult(goOn);
    }

    /// <summary>Forgets every order, shopping list, request record and fault, and drops stalled answers unanswered.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _faults.Clear();
            _requests.Clear();
        }
        EndStalls(goOn: false);
        Book.Clear();
    }

    /// <summary>Puts goods into the player's shopping list; the next shopping-list request serves and empties it.</summary>
    public void AddToShoppingList(string uid, string goodsId, int count) => Book.AddShopping(uid, goodsId, count);

    internal OrderRequestRecord Record(string name, string body)
    {
        // The stall signal is taken as the request becomes visible, so a release that follows the sight of the
        // request always reaches it.
        lock (_gate)
        {
            var record = new OrderRequestRecord(name, body, _stallRelease.Task);
            _requests.Add(record);
            return record;
        }
    }

    internal OrderFault? TakeFault(string name)
    {
        lock (_gate)
        {
            _faults.RemoveAll(f => f.UsedUp);
            foreach (var f in _faults)
                if (f.TryTake(name)) return f;
            return null;
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        ReleaseStalls();
        var app = _app;
        _app = null;
        if (app == null) return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(cts.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private static TaskCompletionSource<bool> NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
