using System;
using System.Collections.Generic;
using System.Threading;
using Platform.Engine.Logging;
using Platform.Engine.Loop;
using Platform.Tasks;
using Platform.Web;

public static partial class LightPreloadWebRequestHelper
{
    private static readonly List<DownloadRequest> _activeRequests = new();
    private static RequestUpdater? _requestUpdater;
    // Counts resets, so a pass that a completion callback reset stops walking a list that is no longer its own.
    private static int _generation;
    internal static readonly Dictionary<string, DownloadRequest<string>> _textRequests = new();
    internal static DownloadRequest<string>? _bundleListRequest;

    /// <summary>The pump: one pass over the active requests per frame, at the update timing, while any are active.</summary>
    internal sealed class RequestUpdater : IFrameLoopItem
    {
        public bool Advance()
        {
            if (this != _requestUpdater) return false;
            RunPass(SyncRequests);
            if (_activeRequests.Count > 0) return true;
            _requestUpdater = null;
            return false;
        }

        bool IFrameLoopItem.Step() => Advance();
    }

    /// <summary>
    /// The pump's frame-start companion: transfers land at the frame's start, and the requests whose transfer has
    /// ended are completed right then, before any script runs. Whoever waits on one (a download loop fetching one
    /// file after another) can so queue its next request before this frame's pass, which starts it in this frame.
    /// </summary>
    internal sealed class RequestFinisher : IFrameLoopItem
    {
        private readonly RequestUpdater _pump;

        public RequestFinisher(RequestUpdater pump) => _pump = pump;

        public bool Step()
        {
            if (_pump != _requestUpdater) return false;
            RunPass(CompleteEndedTransfers);
            return true;
        }
    }

    /// <summary>The requests the pump owns, in queueing order.</summary>
    internal static IReadOnlyList<DownloadRequest> ActiveRequests => _activeRequests;

    /// <summary>Whether a pump is registered.</summary>
    internal static bool PumpRegistered => _requestUpdater != null;

    /// <summary>Queues a request on the engine; it starts at the next pump pass.</summary>
    internal static DownloadRequest<T> QueueDownload<T>(Func<WebRequest> createRequest, Func<WebRequest, T> readResult, RequestTime time,
        CancellationToken cancellationToken = default, string? url = null, string? textPath = null) =>
        Queue(new DownloadRequest<T>(createRequest, readResult, time, cancellationToken, url, textPath));

    /// <summary>Queues a read of a file shipped in the app package (the only requests that may read locally).</summary>
    internal static DownloadRequest<T> QueuePackageDownload<T>(Func<WebRequest> createRequest, Func<WebRequest, T> readResult, RequestTime time) =>
        Queue(new DownloadRequest<T>(createRequest, readResult, time, CancellationToken.None, null, null, packageRead: true));

    private static DownloadRequest<T> Queue<T>(DownloadRequest<T> request)
    {
        _activeRequests.Add(request);
        if (_requestUpdater == null)
        {
            _requestUpdater = new RequestUpdater();
            FrameTasks.AddLoopItem(FrameTiming.EarlyUpdate, new RequestFinisher(_requestUpdater));
            FrameTasks.AddLoopItem(FrameTiming.Update, _requestUpdater);
        }
        return request;
    }

    /// <summary>
    /// A GET of <paramref name="url"/> whose body goes straight to <paramref name="downloadDataPath"/>, its MD5 computed
    /// on the way with <paramref name="hashContent"/>, at most <paramref name="maxBytes"/> of it (0: no limit).
    /// </summary>
    internal static WebRequest CreateFileRequest(string url, string downloadDataPath, bool removeFileOnAbort, bool hashContent = false, long maxBytes = 0) =>
        WebRequest.GetFile(url, downloadDataPath, removeFileOnAbort, hashContent, maxBytes);

    /// <summary>Drops the cached text of <paramref name="path"/>; an unfinished request fails with the discard error.</summary>
    public static void Dispose(string path) => DisposeRequest(path, null);

    /// <summary>Drops the cached text of <paramref name="path"/> when it is <paramref name="expected"/> (or any, when null).</summary>
    internal static void DisposeRequest(string path, DownloadRequest? expected = null)
    {
        if (!_textRequests.TryGetValue(path, out DownloadRequest<string>? request)) return;
        if (expected != null && !ReferenceEquals(expected, request)) return;
        _textRequests.Remove(path);
        if (request.status != Pelko.Request.Status.Complete) request._discarded = true;
    }

    /// <summary>One pump pass: start and update each request, complete the finished ones.</summary>
    internal static void SyncRequests() => Sweep(endedTransfersOnly: false);

    /// <summary>
    /// Completes, in queueing order, the started requests whose transfer has ended; the others wait for the pass.
    /// Run at the frame's start, after the transfers that ended since the last frame have landed.
    /// </summary>
    internal static void CompleteEndedTransfers() => Sweep(endedTransfersOnly: true);

    private static void Sweep(bool endedTransfersOnly)
    {
        // Finished requests leave in one sweep: the survivors move down over them as the pass goes (a removal per
        // request would shift the whole tail each time), and requests queued by completion callbacks, which wait
        // for the next pass, are moved down behind the survivors once the pass is over.
        List<DownloadRequest> list = _activeRequests;
        int count = list.Count, kept = 0, next = 0, generation = _generation;
        try
        {
            while (next < count)
            {
                DownloadRequest request = list[next];
                if (endedTransfersOnly && (request.status != Pelko.Request.Status.Processing || !request.TransferEnded))
                {
                    list[kept++] = request;
                    next++;
                    continue;
                }
                try
                {
                    if (request.status == Pelko.Request.Status.Wait) request.StartFromPump();
                    if (request.status != Pelko.Request.Status.Complete) request.UpdateFromPump();
                }
                catch (Exception e)
                {
                    request.Fail(e);
                }
                if (request.status != Pelko.Request.Status.Complete)
                {
                    list[kept++] = request;
                    next++;
                    continue;
                }
                // It leaves the list before it is told, so a delivery that throws cannot tell it twice.
                next++;
                Deliver(request);
                // A reset from a callback emptied the list; what it holds now is newer than this pass.
                if (generation != _generation) return;
            }
        }
        finally
        {
            // The places the survivors moved out of go whatever ends the pass, so no request stands twice; those not
            // reached yet stay behind the survivors, in their order.
            if (generation == _generation) list.RemoveRange(kept, next - kept);
        }
    }

    private static void Deliver(DownloadRequest request)
    {
        // A failed or cancelled shared text leaves the cache before anyone is told.
        if (request.TextPath != null && request.result != Pelko.Request.Result.Success)
            DisposeRequest(request.TextPath, request);
        try
        {
            request.Complete();
        }
        catch (Exception e)
        {
            // A listener's fault must not stop the other requests.
            Report(e);
        }
    }

    // A pass that throws (a fault outside a request's own guard: an exception that cannot even be told) ends early;
    // the pump stays registered, so the requests left keep being pumped from the next pass on.
    private static void RunPass(Action pass)
    {
        try
        {
            pass();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private static void Report(Exception e)
    {
        string text;
        try
        {
            text = e.ToString();
        }
        catch (Exception)
        {
            text = e.GetType().FullName + " (its text could not be read)";
        }
        Log.Error(text);
    }

    /// <summary>
    /// Start-up hook, run before the first scene loads: the pump is orphaned, active requests are dropped without
    /// completion, the text cache and the pending bundle-list read are emptied.
    /// </summary>
    public static void ResetRequests()
    {
        _requestUpdater = null;
        _generation++;
        foreach (DownloadRequest request in _activeRequests) request.Release();
        _activeRequests.Clear();
        _textRequests.Clear();
        _bundleListRequest = null;
    }
}
