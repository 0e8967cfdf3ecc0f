using System.Collections;
using System.Text;
using Platform.Web;

namespace Vantor.IAP;

/// <summary>
/// A POST as a step: the first advance sends it, later advances report it running until the reply is in, then
/// <see cref="PostSuccess"/>, <see cref="Result"/> and <see cref="Error"/> hold the outcome and <see cref="PostEnd"/> runs.
/// A request that gets no answer gives up after <see cref="TimeoutSeconds"/> and ends as a transport failure.
/// </summary>
public abstract class IAP_Post : IEnumerator, IDisposable
{
    /// <summary>Seconds an exchange may take before it ends as a transport failure.</summary>
    public const int DefaultTimeoutSeconds = 30;

    private static readonly Dictionary<string, string> s_noHeaders = new();

    private WebRequest? _webRequest;
    private bool _hasRun;
    private bool _finished;

    /// <summary>The request completed without a connection error, an HTTP error status or a data-processing error.</summary>
    public bool PostSuccess;

    /// <summary>The reply text, when any arrived.</summary>
    public string? Result;

    /// <summary>The transport's error text; null on success.</summary>
    public string? Error;

    /// <summary>
    /// Whole seconds, on the engine clock, before an unanswered request is given up. Without it a silent server would
    /// hold the purchase (and its busy flag) for ever.
    /// </summary>
    public int TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>Always null: the runner advances the step once per frame.</summary>
    public virtual object? Current => null;

    /// <summary>Request headers, set on the request in this order.</summary>
    protected virtual Dictionary<string, string> Header => s_noHeaders;

    /// <summary>The full request URL.</summary>
    protected abstract string Url { get; }

    /// <summary>The request body.</summary>
    protected abstract string Body { get; }

    /// <summary>Sends on the first advance; true while the reply is outstanding.</summary>
    public virtual bool MoveNext()
    {
        if (!_hasRun) Send();
        // A finished exchange stays finished: advancing it again must not raise its events a second time.
        if (_finished) return false;
        if (_webRequest != null && !_webRequest.IsDone) return true;
        _finished = true;
        Receive();
        return false;
    }

    /// <summary>Lets the next advance send a new request.</summary>
    public virtual void Reset()
    {
        _hasRun = false;
        _finished = false;
    }

    /// <summary>Drops the web request, aborting it when it still runs.</summary>
    public virtual void Dispose()
    {
        _webRequest?.Dispose();
        _webRequest = null;
    }

    /// <summary>The body text this request sends.</summary>
    public string ExportBody() => Body;

    /// <summary>Called before the URL and body are read.</summary>
    protected virtual void PostBefore() { }

    /// <summary>Called with the URL and body about to be sent.</summary>
    protected virtual void PostStart(string url, string body) { }

    /// <summary>Called once the exchange has finished, failed or not.</summary>
    protected virtual void PostEnd(bool success, string? result, string? error) { }

    /// <summary>
    /// The text as it may appear in a log line: the base masks secret JSON values by key; subclasses mask the secret
    /// values they hold as well.
    /// </summary>
    protected virtual string MaskForLog(string? text) => LogMask.MaskSecretKeys(text);

    private void Send()
    {
        PostBefore();
        string url = Url;
        string body = Body ?? "";
        PostStart(url, body);
        IAP_Log.Log(MaskForLog(url + body));
        Dictionary<string, string> header = Header;
        _webRequest?.Dispose();
        // The order server's reply is a small text read whole: held to the text limit.
        _webRequest = WebRequest.Post(url, body.Length > 0 ? Encoding.UTF8.GetBytes(body) : null,
            maxBodyBytes: DownloadLimits.Current.TextBytes);
        if (TimeoutSeconds > 0) _webRequest.TimeoutSeconds = TimeoutSeconds;
        foreach (var (name, value) in header) _webRequest.SetRequestHeader(name, value);
        _hasRun = true;
        _finished = false;
        PostSuccess = false;
        Result = null;
        Error = null;
        try
        {
            _webRequest.SendWebRequest();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A malformed address or header: report it as the transport failure it is, never as a thrown purchase.
            _webRequest.Dispose();
            _webRequest = null;
            Error = e.Message;
        }
    }

    private void Receive()
    {
        WebRequest? request = _webRequest;
        if (request != null)
        {
            PostSuccess = request.Result == WebRequestResult.Success;
            Result = request.Text;
            Error = request.Error;
            request.Dispose();
            _webRequest = null;
        }
        IAP_Log.Log(MaskForLog(Result));
        PostEnd(PostSuccess, Result, Error);
    }
}
