using System;
using System.Threading;
using Pelko;
using Platform.Engine;
using Platform.Web;

public static partial class LightPreloadWebRequestHelper
{
    /// <summary>
    /// One web request of the launcher's engine. The pump starts it, watches its progress and time-out, aborts it
    /// on cancellation, discard or time-out, and completes it.
    /// </summary>
    internal abstract class DownloadRequest : Request
    {
        /// <summary>The error of a discarded request.</summary>
        public const string DiscardedError = "下载已取消";

        /// <summary>The start of the error of a request whose address is neither http nor https.</summary>
        public const string RefusedSchemeError = "只允许 http 或 https 地址：";

        /// <summary>The start of the error of a time-out; the URL follows.</summary>
        public const string TimeoutError = "下载超时：";

        private Func<WebRequest>? _createRequest;
        private WebRequest? _webRequest;
        private WebRequestOperation? _operation;
        private ulong _downloadedBytes;
        internal bool _discarded;
        private string? _abortError;

        public readonly CancellationToken CancellationToken;
        public Exception? Failure { get; private set; }
        public string? Url { get; private set; }
        public readonly string? TextPath;
        public long ResponseCode { get; private set; }
        /// <summary>Set when the request failed because its file could not be written: the path and the system's error.</summary>
        public string? StorageError { get; private set; }
        public RequestTime Time;

        /// <summary>Whether the request reads a file of the app package; every other request must be http or https.</summary>
        internal readonly bool PackageRead;

        protected DownloadRequest(Func<WebRequest> createRequest, RequestTime time, CancellationToken cancellationToken, string? url, string? textPath, bool packageRead)
        {
            _createRequest = createRequest;
            Time = time;
            CancellationToken = cancellationToken;
            Url = url;
            TextPath = textPath;
            PackageRead = packageRead;
        }

        /// <summary>Whether the engine has reported the transfer done (succeeded, failed or aborted).</summary>
        internal bool TransferEnded => _operation?.IsDone == true;

        /// <summary>The engine web request while it exists.</summary>
        internal WebRequest? WebRequest => _webRequest;

        /// <summary>Fails a waiting request at its start, aborts a running one at the next pass.</summary>
        public void Discard() => _discarded = true;

        /// <summary>Ends the request with the exception that broke it.</summary>
        public void Fail(Exception exception)
        {
            Failure = exception;
            progress = 1;
            result = Result.Failed;
            status = Status.Complete;
            error = exception.Message;
        }

        /// <summary>Disposes the engine web request and drops it, its operation and the factory.</summary>
        public void Release()
        {
            _webRequest?.Dispose();
            _createRequest = null;
            _webRequest = null;
            _operation = null;
        }

        /// <summary>Turns a successful engine web request into the request's data.</summary>
        protected abstract void ReadResult(WebRequest webRequest);

        protected override void OnStart()
        {
            if (CancellationToken.IsCancellationRequested)
            {
                End(Result.Cancelled, null);
                return;
            }
            if (_discarded)
            {
                End(Result.Failed, DiscardedError);
                return;
            }
            WebRequest webRequest = _createRequest!();
            _webRequest = webRequest;
            _createRequest = null;
            Url ??= webRequest.Url;
            // The web facility also reads package files from local paths; only the package reads may do that.
            if (!PackageRead && !IsWebUrl(webRequest.Url))
            {
                End(Result.Failed, RefusedSchemeError + webRequest.Url);
                return;
            }
            double now = Now;
            Time.StartedAt = now;
            Time.LastProgressAt = now;
            _operation = webRequest.SendWebRequest();
        }

        protected override void OnUpdated()
        {
            WebRequest webRequest = _webRequest!;
            double now = Now;
            ulong received = webRequest.DownloadedBytes;
            if (received > _downloadedBytes)
            {
                _downloadedBytes = received;
                Time.LastProgressAt = now;
                progress = webRequest.DownloadProgress;
            }
            if (_operation!.IsDone)
            {
                Finish(now);
                return;
            }
            if (_abortError != null) return;
            if (CancellationToken.IsCancellationRequested || _discarded)
                _abortError = DiscardedError;
            else if (Time.HasExpired(now))
                _abortError = TimeoutError + webRequest.Url;
            else
                return;
            webRequest.Abort();
        }

        private void Finish(double now)
        {
            WebRequest webRequest = _webRequest!;
            Time.FinishedAt = now;
            ResponseCode = webRequest.ResponseCode;
            if (_abortError != null)
            {
                if (CancellationToken.IsCancellationRequested) SetOutcome(Result.Cancelled, null);
                else SetOutcome(Result.Failed, _abortError);
            }
            else if (webRequest.Result == WebRequestResult.Success)
            {
                ReadResult(webRequest);
                SetOutcome(Result.Success, null);
            }
            else
            {
                SetOutcome(Result.Failed, webRequest.Error ?? webRequest.Result.ToString());
                StorageError = (webRequest.DownloadHandler as FileDownloadHandler)?.StorageError;
            }
            progress = 1;
            status = Status.Complete;
        }

        private void SetOutcome(Result value, string? message)
        {
            result = value;
            error = message;
        }

        private void End(Result value, string? message)
        {
            progress = 1;
            SetOutcome(value, message);
            status = Status.Complete;
        }

        private static double Now => EngineHost.Current.Time.RealtimeSinceStartup;
    }

    /// <summary>A web request whose outcome is a (data, error) pair; a null error means success.</summary>
    internal sealed class DownloadRequest<T> : DownloadRequest
    {
        private readonly System.Threading.Tasks.TaskCompletionSource<(T data, string? error)> _completion = new();
        private Func<WebRequest, T>? _readResult;
        private T? _data;

        public DownloadRequest(Func<WebRequest> createRequest, Func<WebRequest, T> readResult, RequestTime time,
            CancellationToken cancellationToken, string? url, string? textPath, bool packageRead = false)
            : base(createRequest, time, cancellationToken, url, textPath, packageRead)
        {
            _readResult = readResult;
        }

        /// <summary>
        /// The outcome. Cancelled through the token, the task is cancelled; broken by an exception, it is faulted
        /// with it; otherwise it gives (data, null) on success and (default, error text) on failure.
        /// </summary>
        public System.Threading.Tasks.Task<(T data, string? error)> Task => _completion.Task;

        protected override void ReadResult(WebRequest webRequest) => _data = _readResult!(webRequest);

        protected override void OnCompleted()
        {
            Release();
            _readResult = null;
            if (Failure != null) _completion.TrySetException(Failure);
            else if (result == Result.Cancelled) _completion.TrySetCanceled(CancellationToken);
            else _completion.TrySetResult((_data!, error));
        }
    }
}
