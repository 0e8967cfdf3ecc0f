using System;
using System.Buffers;
using System.Collections;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading;
using Platform.Engine.Logging;
using Platform.Web;
using SysTask = System.Threading.Tasks.Task;

namespace Vantor.Utils;

/// <summary>
/// HTTP GET for the game code: an instance downloads one URL at a time with progress and completion events and keeps
/// the last successful body; static members download one URL or a list and hand back the bytes or their text. Both
/// can save bodies to files. Engine-facility forms are polled about once a frame; the direct forms use an HTTP client.
/// </summary>
public partial class Download
{
    private const int DirectBufferSize = 8192;

    // The last successful body, held once: the array the transfer filled, not a copy of it.
    private ReadOnlyMemory<byte> _result = ReadOnlyMemory<byte>.Empty;

    /// <summary>Progress of an instance download, a fraction from 0 to 1.</summary>
    public event Action<double>? EventDownloadPercent;
    /// <summary>An instance download has ended.</summary>
    public event Action? EventDownloadComplete;
    /// <summary>False from the start of an instance download until <see cref="DownloadComplete"/> runs.</summary>
    public bool IsDone;
    /// <summary>Outcome of the instance's last download.</summary>
    public bool IsSuccess;

    /// <summary>
    /// Seconds a download may go without receiving a byte (the answer's headers included) before it is given up as
    /// failed; 0 sets no such limit. Facility forms measure it on the engine's real-time clock, direct forms on the
    /// timer. Either way a download that moves too little for too long fails by the low-speed rule of the web layer
    /// (<see cref="LowSpeedLimits"/>), a trickle whose pauses never reach this time-out among them.
    /// </summary>
    public static int TimeoutSeconds { get; set; } = 30;

    /// <summary>An idle downloader with an empty result.</summary>
    public Download() { }

    /// <summary>Raises <see cref="EventDownloadPercent"/>.</summary>
    protected virtual void DownloadPercent(double percent) => EventDownloadPercent?.Invoke(percent);

    /// <summary>Marks the download done, then raises <see cref="EventDownloadComplete"/>.</summary>
    protected virtual void DownloadComplete()
    {
        IsDone = true;
        EventDownloadComplete?.Invoke();
    }

    /// <summary>A new copy of the last successful body.</summary>
    public byte[] ResultBytes => _result.ToArray();

    /// <summary>The last successful body as UTF-8 text.</summary>
    public string ResultText => Encoding.UTF8.GetString(_result.Span);

    /// <summary>Downloads through the engine facility without saving.</summary>
    public async SysTask DownloadTask(string fileUrl) => await DownloadTask(fileUrl, null);

    /// <summary>Downloads through the engine facility, polling about once a frame, and saves the body when a path is given.</summary>
    public async SysTask DownloadTask(string fileUrl, string? pathToSave)
    {
        IsDone = false;
        using var request = WebRequest.Get(fileUrl, DownloadLimits.Current.BodyBytes);
        _ = request.SendWebRequest();
        var idle = new IdleWatch(request);
        while (!request.IsDone)
        {
            DownloadPercent(request.DownloadProgress);
            idle.Check();
            await PollDelay();
        }
        if (request.Result == WebRequestResult.Success)
        {
            byte[] body = request.Data ?? Array.Empty<byte>();
            Replace(body);
            if (Given(pathToSave)) await SaveReportingFailure(pathToSave!, body);
            IsSuccess = true;
        }
        else IsSuccess = false;
        request.Dispose();
        DownloadComplete();
    }

    /// <summary>The frame-stepped form without saving.</summary>
    public IEnumerator DownloadRoutine(string fileUrl)
    {
        yield return DownloadRoutine(fileUrl, null);
    }

    /// <summary>The frame-stepped form: checks the request once per frame.</summary>
    public IEnumerator DownloadRoutine(string fileUrl, string? pathToSave)
    {
        IsDone = false;
        var request = WebRequest.Get(fileUrl, DownloadLimits.Current.BodyBytes);
        try
        {
            _ = request.SendWebRequest();
            var idle = new IdleWatch(request);
            while (!request.IsDone)
            {
                DownloadPercent(request.DownloadProgress);
                idle.Check();
                yield return null;
            }
            if (request.Result == WebRequestResult.Success)
            {
                byte[] body = request.Data ?? Array.Empty<byte>();
                Replace(body);
                if (Given(pathToSave))
                {
                    var save = SaveAsync(pathToSave!, body);
                    yield return save;
                    if (!save.IsCompletedSuccessfully)
                    {
                        IsSuccess = false;
                        save.GetAwaiter().GetResult(); // completed: raises the save error in this step
                    }
                }
                IsSuccess = true;
            }
            else IsSuccess = false;
        }
        finally { request.Dispose(); }
        DownloadComplete();
    }

    /// <summary>Downloads with the HTTP client without saving.</summary>
    public async SysTask DownloadTaskDirect(string fileUrl) => await DownloadTaskDirect(fileUrl, null);

    /// <summary>
    /// Downloads with the HTTP client, streaming the body in 8192-byte reads and writing each to the file as it
    /// arrives. Errors while reading or saving are logged and end the download as failed, a body larger than the
    /// limit (<see cref="DownloadLimits.BodyBytes"/>) among them.
    /// </summary>
    public async SysTask DownloadTaskDirect(string fileUrl, string? pathToSave)
    {
        IsDone = false;
        long limit = DownloadLimits.Current.BodyBytes;
        HttpClient client = TransferHttpClient.Shared;
        using var watch = new DirectWatch(fileUrl);
        using HttpResponseMessage response = await GetHeaders(client, fileUrl, watch);
        if (!response.IsSuccessStatusCode)
        {
            IsSuccess = false;
            DownloadComplete();
            return;
        }

        PartialFile? file = null;
        Stream? body = null;
        try
        {
            long? length = response.Content.Headers.ContentLength;
            TransferHttpClient.RefuseCoded(response, fileUrl);
            CheckAnnounced(fileUrl, length, limit);
            var buffer = new byte[DirectBufferSize];
            var collected = new ArrayBufferWriter<byte>(InitialCapacity(length));
            body = await response.Content.ReadAsStreamAsync(watch.Token);
            if (Given(pathToSave)) file = new PartialFile(pathToSave!, DirectBufferSize);
            long total = 0;
            while (true)
            {
                watch.Moved(total);
                int read = await body.ReadAsync(buffer, watch.Token);
                if (read == 0) break;
                CheckGrowth(fileUrl, total + read, limit);
                if (file != null) await file.Stream.WriteAsync(buffer.AsMemory(0, read), watch.Token);
                collected.Write(buffer.AsSpan(0, read));
                total += read;
                if (length.HasValue) DownloadPercent((double)total / length.Value);
            }
            if (length.HasValue && total != length.Value)
                throw new IOException($"The body ended after {total} of {length.Value} bytes.");
            if (file != null) await file.CommitAsync();
            file = null;
            _result = collected.WrittenMemory;
            IsSuccess = true;
            await body.DisposeAsync();
            body = null;
        }
        catch (Exception e)
        {
            file?.Discard();
            body?.Dispose();
            IsSuccess = false;
            Log.Error($"Download of {fileUrl} failed: {Describe(e, watch)}");
        }
        DownloadComplete();
    }

    /// <summary>The body through the engine facility, or null when the download did not succeed.</summary>
    public static async System.Threading.Tasks.Task<byte[]?> DownloadTaskStatic(string fileUrl) => await DownloadTaskStatic(fileUrl, null);

    /// <summary>The body through the engine facility, saved when a path is given; null when the download did not succeed.</summary>
    public static async System.Threading.Tasks.Task<byte[]?> DownloadTaskStatic(string fileUrl, string? pathToSave)
    {
        using var request = WebRequest.Get(fileUrl, DownloadLimits.Current.BodyBytes);
        _ = request.SendWebRequest();
        var idle = new IdleWatch(request);
        while (!request.IsDone)
        {
            idle.Check();
            await PollDelay();
        }
        if (request.Result != WebRequestResult.Success) return null;
        byte[] body = request.Data ?? Array.Empty<byte>();
        if (Given(pathToSave)) await SaveAsync(pathToSave!, body);
        return body;
    }

    /// <summary>All URLs at once through the engine facility; null entries for failed downloads.</summary>
    public static async System.Threading.Tasks.Task<byte[]?[]> DownloadTaskStatic(string[] filesUrl) => await DownloadTaskStatic(filesUrl, null);

    /// <summary>
    /// All URLs at once through the engine facility, each body saved to the path at its index when one is given;
    /// null entries for failed downloads. A save error fails the whole batch.
    /// </summary>
    public static async System.Threading.Tasks.Task<byte[]?[]> DownloadTaskStatic(string[] filesUrl, string?[]? pathsToSave)
    {
        ArgumentNullException.ThrowIfNull(filesUrl);
        int n = filesUrl.Length;
        var results = new byte[]?[n];
        var requests = new WebRequest[n];
        var idle = new IdleWatch[n];
        try
        {
            for (int i = 0; i < n; i++)
            {
                requests[i] = WebRequest.Get(filesUrl[i], DownloadLimits.Current.BodyBytes);
                _ = requests[i].SendWebRequest();
                idle[i] = new IdleWatch(requests[i]);
            }
            while (true)
            {
                bool allDone = true;
                for (int i = 0; i < n; i++)
                {
                    var request = requests[i];
                    if (!request.IsDone)
                    {
                        allDone = false;
                        idle[i].Check();
                    }
                    else if (request.Result == WebRequestResult.Success && results[i] == null)
                    {
                        results[i] = request.Data ?? Array.Empty<byte>();
                        if (pathsToSave != null && i < pathsToSave.Length && Given(pathsToSave[i]))
                            await SaveAsync(pathsToSave[i]!, results[i]!);
                    }
                }
                await PollDelay();
                if (allDone) break;
            }
        }
        finally
        {
            foreach (var request in requests) request?.Dispose();
        }
        return results;
    }

    /// <summary>The body through the HTTP client, or null for an error status.</summary>
    public static async System.Threading.Tasks.Task<byte[]?> DownloadTaskDirectStatic(string fileUrl) => await DownloadTaskDirectStatic(fileUrl, null);

    /// <summary>The body through the HTTP client, saved when a path is given; null for an error status.</summary>
    public static async System.Threading.Tasks.Task<byte[]?> DownloadTaskDirectStatic(string fileUrl, string? pathToSave)
    {
        HttpClient client = TransferHttpClient.Shared;
        using var watch = new DirectWatch(fileUrl);
        using HttpResponseMessage response = await GetHeaders(client, fileUrl, watch);
        if (!response.IsSuccessStatusCode) return null;
        long limit = DownloadLimits.Current.BodyBytes;
        byte[] body;
        try
        {
            long? length = response.Content.Headers.ContentLength;
            TransferHttpClient.RefuseCoded(response, fileUrl);
            CheckAnnounced(fileUrl, length, limit);
            await using Stream stream = await response.Content.ReadAsStreamAsync(watch.Token);
            var collected = new ArrayBufferWriter<byte>(InitialCapacity(length));
            while (true)
            {
                watch.Moved(collected.WrittenCount);
                int read = await stream.ReadAsync(collected.GetMemory(DirectBufferSize), watch.Token);
                if (read == 0) break;
                CheckGrowth(fileUrl, collected.WrittenCount + (long)read, limit);
                collected.Advance(read);
            }
            if (length.HasValue && collected.WrittenCount != length.Value)
                throw new IOException($"The body ended after {collected.WrittenCount} of {length.Value} bytes.");
            body = collected.WrittenSpan.ToArray();
        }
        catch (OperationCanceledException) when (watch.Fired)
        {
            throw watch.Failure();
        }
        if (Given(pathToSave)) await SaveAsync(pathToSave!, body);
        return body;
    }

    /// <summary>The body as UTF-8 text, or null.</summary>
    public static async System.Threading.Tasks.Task<string?> DownloadTaskStaticToText(string fileUrl) => await DownloadTaskStaticToText(fileUrl, null);

    /// <summary>The body as UTF-8 text, or null; a saved file holds the raw bytes.</summary>
    public static async System.Threading.Tasks.Task<string?> DownloadTaskStaticToText(string fileUrl, string? pathToSave)
    {
        byte[]? body = await DownloadTaskStatic(fileUrl, pathToSave);
        return body == null ? null : Encoding.UTF8.GetString(body);
    }

    /// <summary>Every body as UTF-8 text; null entries for failed downloads.</summary>
    public static async System.Threading.Tasks.Task<string?[]> DownloadTaskStaticToText(string[] filesUrl) => await DownloadTaskStaticToText(filesUrl, null);

    /// <summary>Every body as UTF-8 text, saved as raw bytes where a path is given; null entries for failed downloads.</summary>
    public static async System.Threading.Tasks.Task<string?[]> DownloadTaskStaticToText(string[] filesUrl, string?[]? pathsToSave)
    {
        ArgumentNullException.ThrowIfNull(filesUrl);
        var texts = new string?[filesUrl.Length];
        byte[]?[] bodies = await DownloadTaskStatic(filesUrl, pathsToSave);
        for (int i = 0; i < bodies.Length; i++)
            if (bodies[i] != null) texts[i] = Encoding.UTF8.GetString(bodies[i]!);
        return texts;
    }

    private void Replace(byte[] body) => _result = body;

    // A length within the limit is taken for the first buffer; a longer one was refused before this.
    private static int InitialCapacity(long? length) => length is > 0 and < int.MaxValue ? (int)length.Value : 256;

    private static void CheckAnnounced(string url, long? length, long limit)
    {
        if (length > limit)
            throw new IOException($"Refused the body of \"{url}\": {length} bytes are announced, over the limit of {limit} bytes.");
    }

    private static void CheckGrowth(string url, long total, long limit)
    {
        if (total > limit) throw new IOException($"Cut the body of \"{url}\" at the limit of {limit} bytes: more kept arriving.");
    }

    private async SysTask SaveReportingFailure(string path, byte[] body)
    {
        try { await SaveAsync(path, body); }
        catch
        {
            // The body arrived but is not where the caller asked: that is no success.
            IsSuccess = false;
            throw;
        }
    }

    private static bool Given(string? path) => !string.IsNullOrEmpty(path);

    /// <summary>
    /// Writes the body beside the target and moves it over the target once complete, so a failed write never
    /// destroys the previous copy nor leaves a partial file under the final name. Missing folders are not created.
    /// </summary>
    private static async SysTask SaveAsync(string path, byte[] body)
    {
        var file = new PartialFile(path, System.Math.Max(1, body.Length));
        try { await file.Stream.WriteAsync(body); }
        catch
        {
            file.Discard();
            throw;
        }
        await file.CommitAsync();
    }

    /// <summary>
    /// The wait between two polls: the last frame's scaled time in whole milliseconds on the timer. At time scale 0
    /// that is 0 ms, which completes at once and would spin the main thread, so the poll waits for the next frame.
    /// </summary>
    private static SysTask PollDelay()
    {
        int ms = (int)(Platform.Engine.Timing.GameTime.DeltaTime * 1000f);
        return ms > 0 ? TaskHost.Delay(ms) : FrameWait.NextFrame();
    }

    private static async System.Threading.Tasks.Task<HttpResponseMessage> GetHeaders(HttpClient client, string url, DirectWatch watch)
    {
        try { return await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, watch.Token); }
        catch (OperationCanceledException) when (watch.Fired) { throw watch.Failure(); }
    }

    private static string Describe(Exception e, DirectWatch watch) =>
        e is OperationCanceledException && watch.Fired ? watch.Reason : $"{e.GetType().Name}: {e.Message}";
}
