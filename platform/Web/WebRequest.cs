using Platform.Engine;
using Platform.Engine.Threading;
using Platform.Engine.Timing;

namespace Platform.Web;

/// <summary>
/// One polled web request: GET, HEAD or POST over http or https, or a read of a file in the app package. Build it,
/// set headers, a time-out and a redirect limit, then <see cref="SendWebRequest"/> and poll <see cref="IsDone"/> (or
/// yield or await the operation). The transfer runs on the thread pool; when the request was sent from the engine's
/// main thread it finishes there (the result, the texture decode and the completed event run in the frame's
/// main-thread drain). Failure is a value: <see cref="Result"/> and an <see cref="Error"/> that is never empty.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    /// <summary>The redirect limit a new request starts with.</summary>
    public const int DefaultRedirectLimit = 32;

    private const int ChunkSize = 64 * 1024;

    private readonly RequestHeaders _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private string _url;
    private string _method;
    private int _timeoutSeconds;
    private int _redirectLimit = DefaultRedirectLimit;
    private long _maxBodyBytes;
    private volatile bool _overLimit;
    private IClock? _clock;
    private WebRequestOperation? _operation;
    private MainThreadContext? _finishContext;
    private string? _packageRoot;
    private Task _transfer = Task.CompletedTask;
    private long _downloadedBytes;
    private long _uploadedBytes;
    private long _contentLength = -1;
    private long _responseCode;
    private int _stopReason; // 0 running, 1 aborted, 2 timed out, 3 too slow
    private volatile bool _isDone;
    private bool _disposed;
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Creates a request; nothing is sent until <see cref="SendWebRequest"/>.</summary>
    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null, byte[]? uploadData = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        _url = url;
        _method = CheckMethod(method);
        DownloadHandler = downloadHandler;
        UploadData = uploadData;
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => Get(url, 0);

    /// <summary>A GET whose body is kept in memory, at most <paramref name="maxBodyBytes"/> of it (0: no limit).</summary>
    public static WebRequest Get(string url, long maxBodyBytes) =>
        new(url, "GET", new BufferDownloadHandler()) { MaxBodyBytes = maxBodyBytes };

    /// <summary>A HEAD request: status and headers only.</summary>
    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A POST of raw bytes (none when null) whose response body is kept in memory.</summary>
    /// <param name="contentType">The body's media type; "application/octet-stream" when null and no Content-Type header is set.</param>
    /// <param name="maxBodyBytes">The largest response body kept (0: no limit).</param>
    public static WebRequest Post(string url, byte[]? body, string? contentType = null, long maxBodyBytes = 0)
    {
        var r = new WebRequest(url, "POST", new BufferDownloadHandler(), body) { MaxBodyBytes = maxBodyBytes };
        if (contentType != null) r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    /// <summary>
    /// A GET whose body is written to <paramref name="path"/>, hashed on the way with <paramref name="hashContent"/>
    /// (see <see cref="FileDownloadHandler"/>), at most <paramref name="maxBodyBytes"/> of it (0: no limit).
    /// </summary>
    public static WebRequest GetFile(string url, string path, bool removeFileOnAbort = true, bool hashContent = false, long maxBodyBytes = 0) =>
        new(url, "GET", new FileDownloadHandler(path, removeFileOnAbort, hashContent)) { MaxBodyBytes = maxBodyBytes };

    /// <summary>A GET of a PNG or JPEG image, decoded into <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url, int maxBytes = TextureDownloadHandler.DefaultMaxBytes,
        int maxDimension = TextureDownloadHandler.DefaultMaxDimension) =>
        new(url, "GET", new TextureDownloadHandler(maxBytes, maxDimension));

    /// <summary>The URL; may be changed until the request is sent.</summary>
    public string Url
    {
        get => _url;
        set
        {
            ThrowIfSent();
            _url = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>"GET", "HEAD" or "POST"; may be changed until the request is sent.</summary>
    public string Method
    {
        get => _method;
        set
        {
            ThrowIfSent();
            _method = CheckMethod(value);
        }
    }

    /// <summary>The raw body to upload, or null for none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Where the response body goes; null discards it.</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>
    /// Whole seconds from sending until the request is given up with a time-out; 0 for none. Either way a network
    /// request that moves too little for too long fails by the low-speed rule (<see cref="LowSpeedLimits"/>), except
    /// while the server works on a request whose body it has taken: that wait only this time-out bounds.
    /// </summary>
    public int TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeoutSeconds = value;
        }
    }

    /// <summary>How many redirects are followed; one more fails the request. 0 follows none.</summary>
    public int RedirectLimit
    {
        get => _redirectLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _redirectLimit = value;
        }
    }

    /// <summary>
    /// The largest body the request takes, in bytes; 0 (the default) sets no limit. A response that announces a
    /// longer body is refused before any of it is read, and one that grows past the limit is cut there; either way
    /// the request fails with <see cref="WebRequestResult.DataProcessingError"/>, an error naming the URL and the
    /// limit, and its handler keeps nothing (no bytes in memory, no file).
    /// </summary>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxBodyBytes = value;
        }
    }

    /// <summary>The clock time-outs and the low-speed rule are measured on: the current engine host's clock unless set.</summary>
    public IClock Clock
    {
        get => _clock ??= EngineHost.CurrentOrNull?.Time.Clock ?? new SystemClock();
        set => _clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether the request has finished.</summary>
    public bool IsDone => _isDone;

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until then.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The failure text; null while running and on success, never empty on failure.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the last response (0 when none arrived, and for package reads).</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>Body bytes received so far.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloadedBytes);

    /// <summary>Request body bytes handed to the connection so far (all of them again after each redirect).</summary>
    internal long UploadedBytes => Interlocked.Read(ref _uploadedBytes);

    /// <summary>Body progress from 0 to 1; 0 while the length is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_isDone) return 1f;
            long length = Interlocked.Read(ref _contentLength);
            return length > 0 ? Math.Min(1f, (float)((double)Interlocked.Read(ref _downloadedBytes) / length)) : 0f;
        }
    }

    /// <summary>The body in memory (see <see cref="BufferDownloadHandler"/>), or null.</summary>
    public byte[]? Data => DownloadHandler?.Data;

    /// <summary>The body as UTF-8 text, or null.</summary>
    public string? Text => DownloadHandler?.Text;

    /// <summary>The decoded image of a texture request, or null.</summary>
    public Engine.Rendering.Image? Texture => (DownloadHandler as TextureDownloadHandler)?.Texture;

    /// <summary>The send operation, once sent.</summary>
    public WebRequestOperation? Operation => _operation;

    /// <summary>Sets a request header; values with a line break are refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        _headers.Set(name, value);
    }

    /// <summary>A request header set earlier, or null.</summary>
    public string? GetRequestHeader(string name) => _headers.Get(name);

    /// <summary>A header of the final response, or null.</summary>
    public string? GetResponseHeader(string name)
    {
        lock (_responseHeaders) return _responseHeaders.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>The headers of the final response.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders
    {
        get { lock (_responseHeaders) return new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase); }
    }

    /// <summary>Starts the request; it can be sent once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null) throw new InvalidOperationException("A web request can be sent only once.");
        var op = new WebRequestOperation(this);
        _operation = op;
        var host = EngineHost.CurrentOrNull;
        _packageRoot = host?.App.PackagePath;
        // Sent from the main thread: finish there, so results, decoding and listeners run in the frame loop.
        if (host != null && host.Context.IsMainThread) _finishContext = host.Context;
        else if (SynchronizationContext.Current is MainThreadContext main) _finishContext = main;
        StartLimits(host);
        _transfer = Task.Run(RunAsync);
        return op;
    }

    /// <summary>Stops a running request; it finishes soon after with a connection error "Request aborted".</summary>
    public void Abort() => Stop(1);

    /// <summary>Aborts the request if it runs and releases its handler once the transfer has stopped.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stop(1);
        if (_operation == null || _transfer.IsCompleted) DownloadHandler?.Dispose();
        // else the transfer releases the handler as it ends, so no file is closed under the writer's feet
    }

    /// <summary>The transfer's pool task; it ends before the request is marked done.</summary>
    internal Task Transfer => _transfer;

    private bool Stop(int reason)
    {
        // Before sending this marks the request so that a send ends at once; after it is done it changes nothing.
        if (_isDone) return false;
        if (Interlocked.CompareExchange(ref _stopReason, reason, 0) != 0) return false;
        _cancel.Cancel();
        return true;
    }

    private void ThrowIfSent()
    {
        if (_operation != null) throw new InvalidOperationException("The request was already sent.");
    }

    private static string CheckMethod(string method)
    {
        ArgumentNullException.ThrowIfNull(method);
        string m = method.ToUpperInvariant();
        if (m is not ("GET" or "HEAD" or "POST" or "PUT" or "DELETE"))
            throw new ArgumentException($"Unsupported method \"{method}\".", nameof(method));
        return m;
    }
}
