using Microsoft.Extensions.FileProviders;

namespace Servers.Cdn;

/// <summary>
/// The local CDN: one folder served on four loopback ports (three routes and the default base), with faults injected
/// per site for tests. Runs in-process; start it with <see cref="StartAsync(CdnServerOptions)"/>, stop it with
/// <see cref="DisposeAsync"/>.
/// </summary>
public sealed class CdnServer : IAsyncDisposable, IDisposable
{
    /// <summary>The three routes, in route order.</summary>
    public static readonly IReadOnlyList<CdnSite> Routes = new[] { CdnSite.Route0, CdnSite.Route1, CdnSite.Route2 };

    private readonly CdnSiteHost[] _sites;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly object _lock = new();
    private readonly List<CdnRequestRecord> _requests = new();
    private PhysicalFileProvider _files;
    private string _root;
    private TaskCompletionSource _stallRelease = NewSignal();
    private TaskCompletionSource _heldChanged = NewSignal();
    private readonly bool _record;
    private int _held;
    private bool _disposed;

    private CdnServer(CdnServerOptions options)
    {
        _root = FullRoot(options.RootDirectory);
        _files = new PhysicalFileProvider(_root);
        TimeProvider = options.TimeProvider;
        _record = options.RecordRequests;
        var ports = options.Ports ?? new[] { 0, 0, 0, 0 };
        if (ports.Count != 4) throw new ArgumentException("Give four ports: three routes, then the default base.", nameof(options));
        _sites = Enumerable.Range(0, 4).Select(i => new CdnSiteHost(this, (CdnSite)i, ports[i])).ToArray();
    }

    /// <summary>Starts serving <paramref name="rootDirectory"/> on four free loopback ports.</summary>
    public static Task<CdnServer> StartAsync(string rootDirectory) => StartAsync(new CdnServerOptions { RootDirectory = rootDirectory });

    /// <summary>Starts the four sites.</summary>
    public static async Task<CdnServer> StartAsync(CdnServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var server = new CdnServer(options);
        try
        {
            foreach (var site in server._sites) await site.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return server;
    }

    /// <summary>The default CDN base URL, ending in "/".</summary>
    public string DefaultBase => BaseUrl(CdnSite.Default);

    /// <summary>The three route base URLs in route order, each ending in "/".</summary>
    public IReadOnlyList<string> RouteBases => Routes.Select(BaseUrl).ToArray();

    /// <summary>The base URL of <paramref name="site"/>, "http://127.0.0.1:{port}/".</summary>
    public string BaseUrl(CdnSite site) => Site(site).BaseUrl;

    /// <summary>The port of <paramref name="site"/>; it stays the same while the site is refused.</summary>
    public int Port(CdnSite site) => Site(site).Port;

    /// <summary>The site of route <paramref name="index"/> (0 to 2).</summary>
    public static CdnSite Route(int index) =>
        index is >= 0 and <= 2 ? (CdnSite)index : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Clock of the latency fault.</summary>
    public TimeProvider TimeProvider { get; }

    /// <summary>The folder being served. Setting it switches every site to another tree at once.</summary>
    public string RootDirectory
    {
        get => _root;
        set
        {
            string root = FullRoot(value);
            var old = Interlocked.Exchange(ref _files, new PhysicalFileProvider(root));
            _root = root;
            old.Dispose();
        }
    }

    /// <summary>The fault of <paramref name="site"/>, or null.</summary>
    public CdnFault? GetFault(CdnSite site) => Site(site).Fault;

    /// <summary>
    /// Sets (or, with null, lifts) the fault of <paramref name="site"/>. Stalled answers are released first. A refuse
    /// fault stops the site listening; lifting it (or setting another fault) listens again on the same port.
    /// </summary>
    public async Task SetFaultAsync(CdnSite site, CdnFault? fault)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var host = Site(site);
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            ReleaseStalls();
            host.Fault = fault;
            if (fault?.Kind == CdnFaultKind.Refuse) await host.StopAsync().ConfigureAwait(false);
            else await host.StartAsync().ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Lifts the faults of every site.</summary>
    public async Task ClearFaultsAsync()
    {
        foreach (var site in _sites) await SetFaultAsync(site.Site, null).ConfigureAwait(false);
    }

    /// <summary>Whether <paramref name="site"/> accepts connections.</summary>
    public bool IsListening(CdnSite site) => Site(site).Listening;

    /// <summary>Lets every stalled answer go on.</summary>
    public void ReleaseStalls()
    {
        TaskCompletionSource old;
        lock (_lock)
        {
            old = _stallRelease;
            _stallRelease = NewSignal();
        }
        old.TrySetResult();
    }

    /// <summary>How many requests are held right now by a latency or a stall.</summary>
    public int HeldRequests
    {
        get { lock (_lock) return _held; }
    }

    /// <summary>Completes once at least <paramref name="count"/> requests are held (a latency or a stall).</summary>
    public async Task WaitForHeldAsync(int count, CancellationToken cancellationToken = default)
    {
        while (true)
        {
            Task changed;
            lock (_lock)
            {
                if (_held >= count) return;
                changed = _heldChanged.Task;
            }
            await changed.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Every request answered so far, in the order they ended (none when recording is off).</summary>
    public IReadOnlyList<CdnRequestRecord> Requests
    {
        get { lock (_lock) return _requests.ToArray(); }
    }

    /// <summary>The paths requested with GET so far (in order), optionally from one site only.</summary>
    public IReadOnlyList<string> DownloadedPaths(CdnSite? site = null) =>
        Requests.Where(r => r.Method == "GET" && (site == null || r.Site == site)).Select(r => r.Path).ToArray();

    /// <summary>Forgets the request log.</summary>
    public void ClearRequests()
    {
        lock (_lock) _requests.Clear();
    }

    /// <summary>Stops every site.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        ReleaseStalls();
        foreach (var site in _sites) await site.StopAsync().ConfigureAwait(false);
        _files.Dispose();
        _gate.Dispose();
    }

    /// <summary>Stops every site, blocking the calling thread (for owners that dispose synchronously at exit).</summary>
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    internal PhysicalFileProvider FileProvider => Volatile.Read(ref _files);

    internal Task StallRelease
    {
        get { lock (_lock) return _stallRelease.Task; }
    }

    internal async Task HoldAsync(Task until, CancellationToken token)
    {
        ChangeHeld(+1);
        try
        {
            await until.WaitAsync(token).ConfigureAwait(false);
        }
        finally
        {
            ChangeHeld(-1);
        }
    }

    internal void Record(CdnRequestRecord record)
    {
        if (!_record) return;
        lock (_lock) _requests.Add(record);
    }

    private void ChangeHeld(int delta)
    {
        TaskCompletionSource changed;
        lock (_lock)
        {
            _held += delta;
            changed = _heldChanged;
            _heldChanged = NewSignal();
        }
        changed.TrySetResult();
    }

    private CdnSiteHost Site(CdnSite site) =>
        (int)site is >= 0 and <= 3 ? _sites[(int)site] : throw new ArgumentOutOfRangeException(nameof(site));

    private static string FullRoot(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        string full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"The CDN tree \"{full}\" does not exist.");
        return full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
