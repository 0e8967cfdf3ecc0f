using System.Globalization;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Prefs;

namespace Platform.Analytics;

/// <summary>
/// One analytics project: a distinct id kept in preferences, tracked events queued on disk and sent to the receiver as
/// batched JSON POSTs with retry (or, with no receiver URL, appended to a JSON-lines file). Several instances run side
/// by side, one per app id. Tracking is thread-safe.
/// </summary>
public sealed class AnalyticsInstance : IDisposable
{
    /// <summary>The product name of this analytics client, for log lines.</summary>
    public const string ProductName = "EventAnalytics";

    /// <summary>The file that events go to when there is no receiver URL.</summary>
    public const string LocalEventsFileName = "events.jsonl";

    private static readonly HttpClient s_http = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly AnalyticsOptions _options;
    private readonly EngineHost? _host;
    private readonly EngineLog? _log;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource _stop = new();
    private PreferenceStore? _prefs;
    private PendingEvents? _pending;
    private string? _distinctId;
    private Task? _sender;
    private AutoTrackEvents _autoTrack;
    private bool _disposed;
    private int _quitTracked;

    /// <summary>Creates an instance; call <see cref="Initialize"/> before tracking.</summary>
    public AnalyticsInstance(AnalyticsOptions options, EngineHost? host = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.AppId)) throw new ArgumentException("An analytics instance needs an app id.", nameof(options));
        if (options.AppId.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || options.AppId is "." or "..")
            throw new ArgumentException($"\"{options.AppId}\" cannot be an app id.", nameof(options));
        if (!string.IsNullOrEmpty(options.ServerUrl) && !IsWebUrl(options.ServerUrl))
            throw new ArgumentException($"\"{options.ServerUrl}\" is not an http or https URL.", nameof(options));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.BatchSize);
        _options = options;
        _host = host ?? EngineHost.CurrentOrNull;
        _log = _host?.Log;
        DataFolder = options.DataFolder
            ?? Path.Combine(_host?.App.AppFilesPath ?? throw new InvalidOperationException("No data folder and no engine host."), "analytics", options.AppId);
    }

    /// <summary>The app id.</summary>
    public string AppId => _options.AppId;

    /// <summary>The receiver URL, or null when events go to the local file.</summary>
    public string? ServerUrl => string.IsNullOrEmpty(_options.ServerUrl) ? null : _options.ServerUrl;

    /// <summary>The folder of this instance's files.</summary>
    public string DataFolder { get; }

    /// <summary>Whether <see cref="Initialize"/> ran.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The built-in app events tracked automatically.</summary>
    public AutoTrackEvents AutoTrack
    {
        get { lock (_gate) return _autoTrack; }
    }

    /// <summary>Events waiting for the receiver.</summary>
    public int PendingCount => _pending?.Count ?? 0;

    /// <summary>The distinct id: a GUID made once and kept in preferences, unless set.</summary>
    public string DistinctId
    {
        get
        {
            ThrowIfNotInitialized();
            lock (_gate) return _distinctId!;
        }
    }

    private string DistinctIdKey => "analytics." + AppId + ".distinct_id";

    /// <summary>Reads the distinct id and the unsent events of an earlier run, and starts sending.</summary>
    public void Initialize()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            if (IsInitialized) return;
            _prefs = _options.Preferences ?? (_host != null ? Preferences.For(_host) : throw new InvalidOperationException("No preference store and no engine host."));
            string stored = _prefs.GetString(DistinctIdKey, "");
            if (stored.Length == 0)
            {
                stored = Guid.NewGuid().ToString();
                _prefs.SetString(DistinctIdKey, stored);
                SavePreferences();
            }
            _distinctId = stored;
            if (ServerUrl != null)
            {
                _pending = new PendingEvents(Path.Combine(DataFolder, "pending.jsonl"), _log);
                if (_options.AutoFlush) _sender = Task.Run(() => SendLoopAsync(_stop.Token));
            }
            IsInitialized = true;
        }
        if (_pending?.Count > 0) _wake.Release();
    }

    /// <summary>Replaces the distinct id (kept in preferences).</summary>
    public void SetDistinctId(string distinctId)
    {
        ThrowIfNotInitialized();
        if (string.IsNullOrWhiteSpace(distinctId)) throw new ArgumentException("A distinct id cannot be empty.", nameof(distinctId));
        lock (_gate)
        {
            _distinctId = distinctId;
            _prefs!.SetString(DistinctIdKey, distinctId);
        }
        SavePreferences();
    }

    /// <summary>Switches automatic tracking of the built-in app events on; "app_start" is tracked now when asked for.</summary>
    public void EnableAutoTrack(AutoTrackEvents events = AutoTrackEvents.All)
    {
        ThrowIfNotInitialized();
        bool startNow;
        lock (_gate)
        {
            startNow = events.HasFlag(AutoTrackEvents.AppStart) && !_autoTrack.HasFlag(AutoTrackEvents.AppStart);
            _autoTrack |= events;
        }
        if (_host != null && events != AutoTrackEvents.None) AppLifecycleWatcher.Watch(_host, this);
        if (startNow) Track("app_start", null);
    }

    /// <summary>Tracks an event with properties (texts, numbers, booleans, lists and maps of those).</summary>
    /// <exception cref="ArgumentException">A property has a value that events cannot carry.</exception>
    public void Track(string eventName, IEnumerable<KeyValuePair<string, object?>>? properties = null)
    {
        ThrowIfNotInitialized();
        ArgumentException.ThrowIfNullOrWhiteSpace(eventName);
        string line = Serialize(eventName, properties);
        if (_pending != null)
        {
            _pending.Append(line);
            _wake.Release();
        }
        else
        {
            try
            {
                lock (_gate)
                {
                    Directory.CreateDirectory(DataFolder);
                    File.AppendAllText(Path.Combine(DataFolder, LocalEventsFileName), line + "\n", new UTF8Encoding(false));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Warning($"{ProductName}: {eventName} could not be written to {DataFolder}: {e.Message}");
            }
        }
    }

    /// <summary>Sends every pending event now; true when none is left. Never throws for a failing receiver.</summary>
    public async Task<bool> FlushAsync(CancellationToken cancellationToken = default)
    {
        ThrowIfNotInitialized();
        if (_pending == null) return true;
        await _sendGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            while (_pending.Count > 0)
                if (!await SendBatchAsync(cancellationToken).ConfigureAwait(false)) return false;
            return true;
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>Stops the background sender; unsent events stay on disk for the next run.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        AppLifecycleWatcher.Forget(this);
    }

    internal void OnPause(bool paused)
    {
        var auto = AutoTrack;
        if (paused && auto.HasFlag(AutoTrackEvents.AppPause)) TrackQuietly("app_pause", null);
        else if (!paused && auto.HasFlag(AutoTrackEvents.AppStart)) TrackQuietly("app_start", [new("resumed", true)]);
    }

    internal void OnQuit()
    {
        if (Interlocked.Exchange(ref _quitTracked, 1) != 0) return;
        if (AutoTrack.HasFlag(AutoTrackEvents.AppQuit)) TrackQuietly("app_quit", null);
        _wake.Release();
    }

    private void TrackQuietly(string name, IEnumerable<KeyValuePair<string, object?>>? properties)
    {
        if (_disposed) return;
        try { Track(name, properties); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log?.Warning($"{ProductName}: tracking {name} failed: {e.Message}");
        }
    }

    private string Serialize(string eventName, IEnumerable<KeyValuePair<string, object?>>? properties)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", Guid.NewGuid().ToString());
            w.WriteString("event", eventName);
            w.WriteString("time", _options.UtcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            lock (_gate) w.WriteString("distinct_id", _distinctId);
            if (_host != null)
            {
                w.WriteStartObject("context");
                w.WriteString("app_version", _host.App.Version);
                w.WriteString("platform", _host.App.Platform.ToString());
                w.WriteEndObject();
            }
            w.WritePropertyName("properties");
            EventJson.WriteProperties(w, properties);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private async Task SendLoopAsync(CancellationToken stop)
    {
        TimeSpan delay = _options.RetryDelay;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync(stop).ConfigureAwait(false);
                if (await FlushAsync(stop).ConfigureAwait(false))
                {
                    delay = _options.RetryDelay;
                    continue;
                }
                await Task.Delay(delay, stop).ConfigureAwait(false);
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _options.MaxRetryDelay.Ticks));
                _wake.Release(); // try again even when nothing new was tracked
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (ObjectDisposedException) when (_disposed)
            {
                return; // disposed between the wake-up and the flush: what is unsent waits on disk for the next run
            }
            catch (Exception e)
            {
                _log?.Error($"{ProductName}: the sender failed: {e.Message}");
                try { await Task.Delay(delay, stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private async Task<bool> SendBatchAsync(CancellationToken cancellationToken)
    {
        IReadOnlyList<string> batch = _pending!.Peek(_options.BatchSize);
        if (batch.Count == 0) return true;
        var body = new StringBuilder();
        body.Append("{\"app_id\":").Append(JsonSerializer.Serialize(AppId)).Append(",\"events\":[");
        body.AppendJoin(',', batch).Append("]}");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_options.SendTimeout);
        try
        {
            using var content = new StringContent(body.ToString(), Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            // Only the status matters: the reply's body is never read, so a receiver that answers with an endless
            // body costs nothing (disposing the response drops the connection after a small drain).
            using var message = new HttpRequestMessage(HttpMethod.Post, ServerUrl) { Content = content };
            using var response = await s_http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                _pending.RemoveFirst(batch.Count);
                return true;
            }
            if (status is >= 400 and < 500 and not 408 and not 429)
            {
                // The receiver refuses this content for good; keeping it would block every later event.
                _log?.Error($"{ProductName}: the receiver refused {batch.Count} event(s) with status {status}; they were dropped.");
                _pending.RemoveFirst(batch.Count);
                return true;
            }
            _log?.Warning($"{ProductName}: the receiver answered {status}; {_pending.Count} event(s) wait for a retry.");
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !cancellationToken.IsCancellationRequested))
        {
            _log?.Warning($"{ProductName}: sending failed ({e.Message}); {_pending.Count} event(s) wait for a retry.");
            return false;
        }
    }

    private void SavePreferences()
    {
        try { _prefs!.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"{ProductName}: saving the distinct id failed: {e.Message}");
        }
    }

    private void ThrowIfNotInitialized()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsInitialized) throw new InvalidOperationException($"The {ProductName} instance \"{AppId}\" is not initialised.");
    }

    private static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
