using System;
using System.Collections.Generic;
using System.Linq;
using Platform.Engine.Logging;
using Platform.Web;
using SystemTask = System.Threading.Tasks.Task;

public static partial class LightPreloadWebRequestHelper
{
    /// <summary>The text of a probe answered without a 2xx status.</summary>
    public const string No2xxError = "未收到 HTTP 2xx 响应";

    /// <summary>Time-out of one probe, counted from its start.</summary>
    internal const float ProbeTimeoutSeconds = 2.0f;

    /// <summary>One CDN probe: the URL, the HTTP status (0 when none), the time from start to finish, the error (null on success).</summary>
    public readonly struct CdnProbeResult
    {
        public readonly string Url;
        public readonly long HttpStatus;
        public readonly double ElapsedMilliseconds;
        public readonly string? Error;

        internal CdnProbeResult(string url, long httpStatus, double elapsedMilliseconds, string? error)
        {
            Url = url;
            HttpStatus = httpStatus;
            ElapsedMilliseconds = elapsedMilliseconds;
            Error = error;
        }
    }

    /// <summary>Probes the three routes and selects the fastest; see <see cref="ProbeStartupCdnsAsync(IReadOnlyCollection{string})"/>.</summary>
    public static System.Threading.Tasks.Task<CdnProbeResult[]> ProbeStartupCdnsAsync() => ProbeStartupCdnsAsync(null);

    /// <summary>
    /// Sends a HEAD request for the version marker to each route at once and selects the fastest error-free one
    /// (the lowest index on a tie); when all fail the route stays. Reports "cdn_probe_result", and "cdn_failover"
    /// when <paramref name="failedRequests"/> is given (even empty). Never throws: a fault inside is logged, the
    /// route stays and the result is empty.
    /// </summary>
    public static async System.Threading.Tasks.Task<CdnProbeResult[]> ProbeStartupCdnsAsync(IReadOnlyCollection<string>? failedRequests)
    {
        int previous = _cdnRouteIndex;
        CdnProbeResult[] results;
        try
        {
            string versionPath = HotUpdateVersionPath;
            var probes = new System.Threading.Tasks.Task<CdnProbeResult>[JxCdnBases.Count];
            for (int i = 0; i < probes.Length; i++) probes[i] = ProbeCdnAsync(JxCdnBases[i] + versionPath);
            results = await SystemTask.WhenAll(probes);
        }
        catch (Exception e)
        {
            Log.Error("CDN 探测失败，线路保持不变: " + e);
            return Array.Empty<CdnProbeResult>();
        }
        double fastest = double.PositiveInfinity;
        for (int i = 0; i < results.Length; i++)
        {
            if (results[i].Error == null && results[i].ElapsedMilliseconds < fastest)
            {
                fastest = results[i].ElapsedMilliseconds;
                _cdnRouteIndex = i;
            }
        }
        TrackCdnProbe(results, previous, failedRequests);
        return results;
    }

    /// <summary>One HEAD probe of <paramref name="url"/> with a 2 s total time-out.</summary>
    internal static async System.Threading.Tasks.Task<CdnProbeResult> ProbeCdnAsync(string url)
    {
        DownloadRequest<bool> request = QueueDownload(() => WebRequest.Head(url), static _ => true, new RequestTime(TimeoutMode.Total, ProbeTimeoutSeconds));
        (_, string? error) = await request.Task;
        long status = request.ResponseCode;
        string? probeError = error ?? (status is >= 200 and < 300 ? null : No2xxError);
        return new CdnProbeResult(url, status, request.Time.ElapsedMilliseconds, probeError);
    }

    /// <summary>Sends "cdn_probe_result" and, after failed downloads, "cdn_failover".</summary>
    internal static void TrackCdnProbe(CdnProbeResult[] results, int previousIndex, IReadOnlyCollection<string>? failedRequests)
    {
        var probeResults = new List<Dictionary<string, object?>>(results.Length);
        for (int i = 0; i < results.Length; i++)
        {
            var map = new Dictionary<string, object?>
            {
                ["cdn_index"] = i,
                ["url"] = results[i].Url,
                ["elapsed_ms"] = RoundMilliseconds(results[i].ElapsedMilliseconds),
                ["http_status"] = results[i].HttpStatus,
                ["success"] = results[i].Error == null,
            };
            if (results[i].Error != null) map["error"] = results[i].Error;
            probeResults.Add(map);
        }
        var properties = new Dictionary<string, object?>
        {
            ["cdn_index"] = _cdnRouteIndex,
            ["probe_results"] = probeResults,
        };
        if (_cdnRouteIndex < results.Length && results[_cdnRouteIndex].Error == null)
            properties["selected_latency_ms"] = RoundMilliseconds(results[_cdnRouteIndex].ElapsedMilliseconds);
        TDAnalyticsLauncher.TrackStartupEvent("cdn_probe_result", properties);
        if (failedRequests == null) return;
        var failover = new Dictionary<string, object?>(properties)
        {
            ["previous_cdn_index"] = previousIndex,
            ["failed_requests"] = failedRequests.ToList(),
        };
        TDAnalyticsLauncher.TrackStartupEvent("cdn_failover", failover);
    }

    /// <summary>Milliseconds to the nearest whole number, halves to the even neighbour.</summary>
    internal static long RoundMilliseconds(double milliseconds) => (long)Math.Round(milliseconds, MidpointRounding.ToEven);
}
