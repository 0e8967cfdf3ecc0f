using Platform.Engine.Loop;
using Platform.Web;

namespace Platform.Assets;

/// <summary>
/// Sends the asset system's web requests through the web-request facility, at most <see cref="MaxConcurrent"/> at
/// once; the rest wait in order. Each request passes through the override chain just before it is sent, so a
/// rewrite sees the state of that moment (a route chosen after the request was queued, for example).
/// </summary>
internal sealed class WebRequestQueue
{
    /// <summary>Requests allowed at once until a caller or the settings say otherwise.</summary>
    public const int DefaultMaxConcurrent = 8;

    private readonly AssetRuntime _runtime;
    private readonly Queue<TaskCompletionSource> _waiting = new();
    private int _running;
    private int _max = DefaultMaxConcurrent;

    public WebRequestQueue(AssetRuntime runtime) => _runtime = runtime;

    public int MaxConcurrent
    {
        get => _max;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "At least one web request must be allowed.");
            _max = value;
            Pump();
        }
    }

    public int Running => _running;
    public int Waiting => _waiting.Count;

    /// <summary>
    /// The body of a successful GET of <paramref name="url"/>, at most <paramref name="maxBytes"/> long; throws with
    /// the facility's error otherwise (a longer body among them).
    /// </summary>
    public async Task<byte[]> GetAsync(string url, string purpose, long maxBytes, Action<long> bytesReceived)
    {
        using var request = WebRequest.Get(url, maxBytes);
        await SendAsync(request, purpose, bytesReceived);
        return request.Data ?? Array.Empty<byte>();
    }

    /// <summary>
    /// Writes the body of a successful GET of <paramref name="url"/> to <paramref name="path"/> as it arrives (never
    /// into memory), at most <paramref name="maxBytes"/> of it; throws with the facility's error otherwise, leaving
    /// no file at <paramref name="path"/>.
    /// </summary>
    public async Task GetFileAsync(string url, string path, string purpose, long maxBytes, Action<long> bytesReceived)
    {
        using var request = WebRequest.GetFile(url, path, maxBodyBytes: maxBytes);
        await SendAsync(request, purpose, bytesReceived);
    }

    private async Task SendAsync(WebRequest request, string purpose, Action<long> bytesReceived)
    {
        if (_running >= _max)
        {
            var slot = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiting.Enqueue(slot);
            await slot.Task;
        }
        else _running++;
        try
        {
            request.TimeoutSeconds = _runtime.Settings?.WebRequestTimeout ?? 0;
            _runtime.RaiseWebRequestOverride(request);
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new InvalidOperationException($"Download of {purpose} refused: \"{request.Url}\" is not an http or https URL.");
            var op = request.SendWebRequest();
            _runtime.Host.AddLoopItem(FrameTiming.EarlyUpdate, new ProgressPoll(request, bytesReceived));
            await op;
            bytesReceived((long)request.DownloadedBytes);
            if (request.Result != WebRequestResult.Success)
                throw new IOException($"Download of {purpose} from {request.Url} failed: {request.Error}");
        }
        finally
        {
            _running--;
            Pump();
        }
    }

    private void Pump()
    {
        while (_running < _max && _waiting.Count > 0)
        {
            _running++;
            _waiting.Dequeue().SetResult();
        }
    }

    private sealed class ProgressPoll : IFrameLoopItem
    {
        private readonly WebRequest _request;
        private readonly Action<long> _report;

        public ProgressPoll(WebRequest request, Action<long> report)
        {
            _request = request;
            _report = report;
        }

        public bool Step()
        {
            if (_request.IsDone) return false;
            _report((long)_request.DownloadedBytes);
            return true;
        }
    }
}
