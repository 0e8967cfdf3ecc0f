namespace Platform.Assets;

/// <summary>
/// Sends the asset system's web requests, at most <see cref="MaxConcurrent"/> at once; the rest wait in order.
/// Each request passes through the override chain just before it is sent, so a rewrite sees the state of that moment.
/// </summary>
internal sealed class WebRequestQueue
{
    private readonly AssetRuntime _runtime;
    private readonly Queue<TaskCompletionSource> _waiting = new();
    private int _running;
    private int _max = 8;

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

    public async Task<byte[]> GetAsync(string url, string purpose, Action<long> bytesReceived)
    {
        if (_running >= _max)
        {
            var slot = new TaskCompletionSource();
            _waiting.Enqueue(slot);
            await slot.Task;
        }
        else _running++;
        try
        {
            var request = new AssetWebRequest(url, _runtime.Settings?.WebRequestTimeout ?? 0) { Purpose = purpose };
            _runtime.RaiseWebRequestOverride(request);
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new InvalidOperationException($"Download of {purpose} refused: \"{request.Url}\" is not an http or https URL.");
            var transport = _runtime.Transport ?? throw new InvalidOperationException("No web transport is set for the asset system.");
            return await transport.GetAsync(request, bytesReceived, CancellationToken.None);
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
}
