using System;
using System.Threading;
using Platform.Engine.Rendering;
using Platform.Web;
using Tasks = System.Threading.Tasks;

public static partial class LightPreloadWebRequestHelper
{
    /// <summary>The shared text of <paramref name="path"/>, retried until it arrives (time-stamped, no-progress time-out).</summary>
    public static Tasks.Task<TextResult> GetTextAsync(string path) => ReadTextAsync(path, RetryMode.Automatic);

    /// <summary>One attempt at the shared text of <paramref name="path"/> (time-stamped, no-progress time-out).</summary>
    public static Tasks.Task<TextResult> GetTextOnceAsync(string path) => ReadTextAsync(path, RetryMode.Once);

    /// <summary>The shared text of <paramref name="url"/> without a time stamp, retried until it arrives.</summary>
    public static Tasks.Task<TextResult> GetTextWithoutTimestampAsync(string url) =>
        ReadTextAsync(url, RetryMode.Automatic, TimeoutMode.NoProgress, appendTimestamp: false);

    /// <summary>One attempt at the shared text of <paramref name="url"/> without a time stamp.</summary>
    public static Tasks.Task<TextResult> GetTextWithoutTimestampOnceAsync(string url) =>
        ReadTextAsync(url, RetryMode.Once, TimeoutMode.NoProgress, appendTimestamp: false);

    /// <summary>One attempt at the shared text of <paramref name="path"/> that must be done 8 s after its start.</summary>
    public static Tasks.Task<TextResult> GetTextOnceWithDeadlineAsync(string path, bool appendTimestamp = true) =>
        ReadTextAsync(path, RetryMode.Once, TimeoutMode.Total, appendTimestamp);

    /// <summary>The shared text of <paramref name="path"/>, retried through the network retry prompt until it arrives.</summary>
    public static Tasks.Task<TextResult> GetTextWithManualRetryAsync(string path, bool appendTimestamp = true) =>
        ReadTextAsync(path, RetryMode.Manual, TimeoutMode.Total, appendTimestamp);

    /// <summary>
    /// The shared text of <paramref name="path"/>, retried through the network retry prompt until it arrives and
    /// <paramref name="check"/> accepts it (it answers why it refuses a text, which then counts as a failed attempt).
    /// </summary>
    internal static Tasks.Task<TextResult> GetTextWithManualRetryAsync(string path, bool appendTimestamp, Func<string, string?> check) =>
        ReadTextAsync(path, RetryMode.Manual, TimeoutMode.Total, appendTimestamp, check);

    /// <summary>One attempt at the shared text of <paramref name="path"/>; a text that <paramref name="check"/> refuses is its error.</summary>
    internal static Tasks.Task<TextResult> GetTextOnceAsync(string path, Func<string, string?> check) =>
        ReadTextAsync(path, RetryMode.Once, check: check);

    /// <summary>
    /// The shared text of the path <paramref name="pathNow"/> names, retried through the network retry prompt until
    /// it arrives, with the total time-out. After each wait for a retry (a silent one or the retry button's),
    /// <paramref name="beforeRetry"/> runs, and the next attempt asks for the path <paramref name="pathNow"/> names
    /// then: what a text's path is built from may have moved meanwhile.
    /// </summary>
    internal static async Tasks.Task<TextResult> GetTextWithManualRetryAsync(Func<string> pathNow, Func<Tasks.Task> beforeRetry, bool appendTimestamp)
    {
        string path = pathNow();
        DownloadRequest<string> GetRequest()
        {
            path = pathNow();
            return GetTextRequestForReader(path, TimeoutMode.Total, appendTimestamp);
        }

        (string? text, string? error, DownloadRequest<string>? shared) = await DownloadCdnAsync<string>(path, GetRequest, RetryMode.Manual, beforeRetry: beforeRetry);
        return new TextResult(text, error, path, shared);
    }

    /// <summary>
    /// One attempt at the text of <paramref name="path"/> as the CDN serves it now (time-stamped, total time-out): a
    /// finished text the cache still holds is dropped first, so it is asked for again. A text that
    /// <paramref name="check"/> refuses is its error.
    /// </summary>
    internal static Tasks.Task<TextResult> GetFreshTextOnceAsync(string path, Func<string, string?> check)
    {
        if (_textRequests.TryGetValue(path, out DownloadRequest<string>? cached) && cached.status == Pelko.Request.Status.Complete)
            DisposeRequest(path, cached);
        return ReadTextAsync(path, RetryMode.Once, TimeoutMode.Total, appendTimestamp: true, check);
    }

    /// <summary>One GET of <paramref name="url"/> as it stands: the body's bytes, or the error.</summary>
    public static Tasks.Task<(byte[]? data, string? error)> GetBytesAsync(string url) =>
        QueueDownload<byte[]?>(() => WebRequest.Get(url, DownloadLimits.Current.BodyBytes), static w => w.Data, new RequestTime(TimeoutMode.NoProgress, DefaultTimeoutSeconds)).Task;

    /// <summary>One image GET of <paramref name="url"/>: the decoded texture, or the error; cancelled with the token.</summary>
    public static Tasks.Task<(Image? texture, string? error)> GetTextureAsync(string url, CancellationToken cancellationToken = default) =>
        QueueDownload<Image?>(() => WebRequest.GetTexture(url, DownloadLimits.Current.TextureBytes), static w => w.Texture,
            new RequestTime(TimeoutMode.NoProgress, DefaultTimeoutSeconds), cancellationToken).Task;

    /// <summary>One request of the caller's making, read by the caller's reader, with a no-progress time-out.</summary>
    public static Tasks.Task<(T data, string? error)> DownloadCustomOnceAsync<T>(Func<WebRequest> createRequest, Func<WebRequest, T> readResult,
        float timeoutSeconds = DefaultTimeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(createRequest);
        ArgumentNullException.ThrowIfNull(readResult);
        return QueueDownload(createRequest, readResult, new RequestTime(TimeoutMode.NoProgress, timeoutSeconds)).Task;
    }

    /// <summary>
    /// The bytes of the CDN file <paramref name="source"/>, retried through the network retry prompt until they
    /// arrive, with the no-progress time-out of large files and no time stamp. The error is null: the prompt's retry
    /// returns only on success. The body is held in memory (up to <see cref="DownloadLimits.BodyBytes"/>); a file
    /// that may be large goes to disk with <see cref="StoreLargeFileWithManualRetryAsync"/> instead.
    /// </summary>
    internal static async Tasks.Task<(byte[]? data, string? error)> GetBytesWithManualRetryAsync(string source)
    {
        var time = new RequestTime(TimeoutMode.NoProgress, LargeFileTimeoutSeconds);
        (byte[]? data, string? error, _) = await DownloadCdnAsync<byte[]?>(source,
            () => QueueCdnDownload<byte[]?>(source, static url => WebRequest.Get(url, DownloadLimits.Current.BodyBytes), static w => w.Data, time),
            RetryMode.Manual);
        return (data, error);
    }

    /// <summary>
    /// Stores the CDN file <paramref name="source"/> at <paramref name="path"/> as it arrives (none of it is held in
    /// memory, whether or not its length is announced), retried through the network retry prompt until the whole
    /// file is there, with the no-progress time-out of large files. An attempt whose body is larger than
    /// <paramref name="maxBytes"/> fails like any other and leaves no file.
    /// </summary>
    internal static async Tasks.Task StoreLargeFileWithManualRetryAsync(string source, string path, long maxBytes)
    {
        var time = new RequestTime(TimeoutMode.NoProgress, LargeFileTimeoutSeconds);
        await DownloadCdnAsync<bool>(source,
            () => QueueCdnDownload<bool>(source, url => CreateFileRequest(url, path, removeFileOnAbort: true, hashContent: false, maxBytes), static _ => true, time),
            RetryMode.Manual);
    }

    /// <summary>
    /// Stores the CDN file <paramref name="source"/> at <paramref name="path"/>, retried through the network retry
    /// prompt until the whole file is there, and returns the lower-case hexadecimal MD5 of what was stored, hashed
    /// as the bytes arrived. Each attempt writes the whole file; a timed-out one leaves none behind, nor does one
    /// whose body grows past the file limit (<see cref="DownloadLimits.FileBytes"/>).
    /// </summary>
    internal static async Tasks.Task<string> DownloadFileWithManualRetryAsync(string source, string path, bool largeFile)
    {
        long maxBytes = DownloadLimits.Current.FileBytes;
        // Files count their time-out from the last bytes that arrived, whatever their size: a file that keeps
        // coming on a slow link must be allowed to finish, or a retry would only start it over again.
        var time = new RequestTime(TimeoutMode.NoProgress, largeFile ? LargeFileTimeoutSeconds : DefaultTimeoutSeconds);
        (string hash, _, _) = await DownloadCdnAsync<string>(source,
            () => QueueCdnDownload<string>(source, url => CreateFileRequest(url, path, removeFileOnAbort: true, hashContent: true, maxBytes), ReadContentHash, time),
            RetryMode.Manual);
        return hash;
    }

    private static string ReadContentHash(WebRequest request) =>
        Pelko.Utility.ToHash(((FileDownloadHandler)request.DownloadHandler!).ContentMd5!);
}
