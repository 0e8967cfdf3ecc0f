using System;
using System.Globalization;
using Platform.Web;

public static partial class LightPreloadWebRequestHelper
{
    /// <summary>
    /// The outcome of a text fetch: the text, or the error (null means success). Disposing it releases the shared
    /// cached request it came from, so the next reader of the path downloads again.
    /// </summary>
    public readonly struct TextResult : IDisposable
    {
        /// <summary>The text; null on failure.</summary>
        public readonly string? Text;
        /// <summary>The error; null means success.</summary>
        public readonly string? Error;
        private readonly string? _path;
        private readonly DownloadRequest<string>? _request;

        internal TextResult(string? text, string? error, string? path, DownloadRequest<string>? request)
        {
            Text = text;
            Error = error;
            _path = path;
            _request = request;
        }

        /// <summary>Drops the cache entry of the path, but only while it is still the request behind this result.</summary>
        public void Dispose()
        {
            if (_request != null) DisposeRequest(_path!, _request);
        }
    }

    /// <summary>
    /// The cached request of <paramref name="path"/>, whatever it was created with; otherwise a new one, queued and
    /// stored under the path exactly as given.
    /// </summary>
    internal static DownloadRequest<string> GetOrQueueTextRequest(string path, TimeoutMode timeoutMode = TimeoutMode.NoProgress, bool appendTimestamp = true)
    {
        if (_textRequests.TryGetValue(path, out DownloadRequest<string>? cached)) return cached;
        string url = ResolveUrl(path);
        DownloadRequest<string> request = QueueDownload(() => CreateTextRequest(url, appendTimestamp), static w => w.Text ?? string.Empty,
            new RequestTime(timeoutMode, DefaultTimeoutSeconds), default, url, path);
        _textRequests[path] = request;
        return request;
    }

    /// <summary>
    /// A GET of <paramref name="url"/>; with <paramref name="appendTimestamp"/> the current UTC time in Unix
    /// milliseconds is added as the query value "timestamp", so that no cache on the way answers with an old copy.
    /// The pump calls this when it starts the request, so the stamp is that of the start.
    /// </summary>
    internal static WebRequest CreateTextRequest(string url, bool appendTimestamp)
    {
        if (appendTimestamp)
            url = string.Format(CultureInfo.InvariantCulture, "{0}{1}timestamp={2}", url, url.Contains('?') ? "&" : "?",
                DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // A text is read whole into memory: a body past the limit fails the attempt instead of filling it.
        return WebRequest.Get(url, DownloadLimits.Current.TextBytes);
    }

    /// <summary>
    /// One text fetch through the shared cache under <paramref name="retryMode"/>; a text that
    /// <paramref name="check"/> refuses is a failed attempt.
    /// </summary>
    internal static async System.Threading.Tasks.Task<TextResult> ReadTextAsync(string path, RetryMode retryMode,
        TimeoutMode timeoutMode = TimeoutMode.NoProgress, bool appendTimestamp = true, Func<string, string?>? check = null)
    {
        (string? text, string? error, DownloadRequest<string>? shared) = await DownloadCdnAsync<string>(path,
            () => GetTextRequestForReader(path, timeoutMode, appendTimestamp), retryMode, check);
        return new TextResult(text, error, path, shared);
    }

    /// <summary>
    /// The shared request of <paramref name="path"/> for one attempt of a reader: the cached one, or a new one. The
    /// first reader of a preloaded, unfinished text decides its time-out mode from then on.
    /// </summary>
    private static DownloadRequest<string> GetTextRequestForReader(string path, TimeoutMode timeoutMode, bool appendTimestamp)
    {
        DownloadRequest<string> request = GetOrQueueTextRequest(path, timeoutMode, appendTimestamp);
        if (request.status != Pelko.Request.Status.Complete && !request.Time._hasReaderTimeout)
            request.Time.ApplyFirstReaderTimeout(timeoutMode);
        return request;
    }

    /// <summary>
    /// Queues the launch files: the version table (when <paramref name="checkAppVersion"/>), and in hot-update
    /// builds the debug device list, the version marker and the read of the shipped bundle list. Only queues.
    /// </summary>
    public static void PreloadLaunchFiles(bool checkAppVersion)
    {
        if (checkAppVersion) GetOrQueueTextRequest(AppVersionPath, TimeoutMode.Total, appendTimestamp: false);
        if (!GameConstConfigManager.IsHotUpdate) return;
        GetOrQueueTextRequest(HotUpdateDebugListPath, TimeoutMode.NoProgress);
        GetOrQueueTextRequest(HotUpdateVersionPath, TimeoutMode.Total);
        GetBundleListRequest();
    }

    /// <summary>Queues the configuration files of the current login server and, where the channel has them, the announcement and the app mission.</summary>
    public static void PreloadLoginFiles()
    {
        GetOrQueueTextRequest(ServerConfigPath(Platform.Engine.EngineHost.Current.App.Version), TimeoutMode.Total);
        GetOrQueueTextRequest(ServerConfigPath(""), TimeoutMode.Total);
        GetOrQueueTextRequest(MaintenancePath);
        GetOrQueueTextRequest(ShareBattlePath);
        GetOrQueueTextRequest(RankAwardPath);
        GetOrQueueTextRequest(PayConfigPath);
        PlatConfig.Channel channel = PlatConfig.I?.channel ?? 0;
        if ((channel & PlatConfig.Channel.Oversea) == 0) GetOrQueueTextRequest(AnnouncementUrl(LoginServer));
        if (PlatConfig.SupportsAppMission(channel)) GetOrQueueTextRequest(AppMissionPath);
    }

    /// <summary>The file of the app package that lists the bundles shipped in it.</summary>
    internal const string LocalBundleListPath = "addressable/bundleList.json";

    /// <summary>The pending read of the shipped bundle list; a new one when none is pending.</summary>
    internal static DownloadRequest<string> GetBundleListRequest() =>
        _bundleListRequest ??= QueueLocalRead(LocalBundleListPath, static w => w.Text ?? string.Empty);

    /// <summary>
    /// The text of the shipped bundle list, or an error carrying the package URL. A preloaded read is used once;
    /// the next call reads the file again.
    /// </summary>
    internal static System.Threading.Tasks.Task<(string data, string? error)> ReadLocalBundleListAsync()
    {
        DownloadRequest<string> request = GetBundleListRequest();
        _bundleListRequest = null;
        return ReadLocalAsync(request);
    }
}
