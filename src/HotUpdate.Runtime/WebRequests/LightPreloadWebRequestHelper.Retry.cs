using System;
using System.IO;
using Platform.Engine.Logging;
using Platform.Engine.Loop;
using Platform.Tasks;
using Tasks = System.Threading.Tasks;

public static partial class LightPreloadWebRequestHelper
{
    /// <summary>How a failed read is tried again.</summary>
    internal enum RetryMode
    {
        /// <summary>Never gives up; 1000 ms of unscaled time between attempts, none when the route moved meanwhile.</summary>
        Automatic = 0,
        /// <summary>One attempt; the error is returned.</summary>
        Once = 1,
        /// <summary>Never gives up; each failure goes through a round of the network retry prompt.</summary>
        Manual = 2,
    }

    /// <summary>The start of the log line of a failed attempt of a retrying read; the URL and the error follow.</summary>
    internal const string FailedAttemptLog = "下载失败 ";

    /// <summary>The pause between two attempts of an automatic retry, in unscaled milliseconds.</summary>
    internal const int AutomaticRetryMilliseconds = 1000;

    /// <summary>
    /// Runs the attempts of one CDN read: <paramref name="getRequest"/> gives the request of each attempt (new or
    /// shared). Returns the data and the request on success; under <see cref="RetryMode.Once"/> the error of the
    /// failed attempt, with no request. The retrying modes log every failed attempt; a file that could not be
    /// written ends them with an <see cref="IOException"/> naming it. An exception ends the loop and reaches the caller.
    /// Data that <paramref name="check"/> refuses (it answers why) fails its attempt like a download error does.
    /// <paramref name="beforeRetry"/> runs after each wait for a retry, before the next attempt's request is asked for.
    /// </summary>
    internal static async Tasks.Task<(T data, string? error, DownloadRequest<T>? request)> DownloadCdnAsync<T>(string path,
        Func<DownloadRequest<T>> getRequest, RetryMode retryMode, Func<T, string?>? check = null, Func<Tasks.Task>? beforeRetry = null)
    {
        using NetworkRetryPanel.Round? round = retryMode == RetryMode.Manual ? new NetworkRetryPanel.Round() : null;
        while (true)
        {
            DownloadRequest<T> request = getRequest();
            (T data, string? error) = await request.Task;
            if (error == null && check?.Invoke(data) is string refused)
            {
                // A shared text that arrived but cannot be used must not stay cached, or every attempt would get it
                // again without asking the CDN.
                if (request.TextPath != null) DisposeRequest(request.TextPath, request);
                error = refused;
            }
            if (error == null) return (data, null, request);
            if (retryMode == RetryMode.Automatic && request.Url != ResolveUrl(path))
            {
                // The route or login server moved since this request was built: go again with the new URL, but
                // only at the next frame, so that a request failing at once cannot spin without yielding.
                Log.Info(FailedAttemptLog + request.Url + " " + error);
                await FrameTasks.NextFrame(FrameTiming.Update);
                continue;
            }
            // A shared text fetched by absolute URL already names it; every other failure gets its URL in front.
            bool namesItself = retryMode != RetryMode.Manual && request.TextPath != null && request.Url == path;
            if (!namesItself) error = request.Url + " " + error;
            if (retryMode == RetryMode.Once) return (default!, error, null);
            Log.Info(FailedAttemptLog + (namesItself ? request.Url + " " + error : error));
            // A disk that is full or read-only is not mended by asking the network again: the caller fails.
            if (request.StorageError != null) throw new IOException(error);
            await WaitForRetryAsync(round, error);
            if (beforeRetry != null) await beforeRetry();
        }
    }

    /// <summary>Runs <paramref name="download"/> until an attempt has no error, 1000 ms of unscaled time apart.</summary>
    public static Tasks.Task<(T data, string? error)> RetryAutomaticallyAsync<T>(Func<Tasks.Task<(T data, string? error)>> download) =>
        RetryAsync(download, RetryMode.Automatic);

    /// <summary>Runs <paramref name="download"/> until an attempt has no error, silently at first and later through the network retry prompt.</summary>
    public static Tasks.Task<(T data, string? error)> RetryWithPromptAsync<T>(Func<Tasks.Task<(T data, string? error)>> download) =>
        RetryAsync(download, RetryMode.Manual);

    /// <summary>Runs <paramref name="operation"/> until it yields a null error; only the retrying modes use it.</summary>
    internal static async Tasks.Task<(T data, string? error)> RetryAsync<T>(Func<Tasks.Task<(T data, string? error)>> operation, RetryMode retryMode)
    {
        using NetworkRetryPanel.Round? round = retryMode == RetryMode.Manual ? new NetworkRetryPanel.Round() : null;
        while (true)
        {
            (T data, string? error) = await operation();
            if (error == null) return (data, null);
            Log.Info(FailedAttemptLog + error);
            await WaitForRetryAsync(round, error);
        }
    }

    /// <summary>The wait after a failure: the round's rule when there is one, else 1000 ms of unscaled time.</summary>
    internal static Tasks.Task WaitForRetryAsync(NetworkRetryPanel.Round? round, string? error) =>
        round != null
            ? round.FailedAsync(error)
            : FrameTasks.Delay(AutomaticRetryMilliseconds, DelayType.Unscaled, FrameTiming.Update);
}
