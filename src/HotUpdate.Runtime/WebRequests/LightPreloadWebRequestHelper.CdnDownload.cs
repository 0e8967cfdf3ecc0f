using System;
using Platform.Web;

public static partial class LightPreloadWebRequestHelper
{
    /// <summary>
    /// Queues a download of the CDN path <paramref name="path"/>, resolved now: the request keeps this URL even if
    /// the route changes later. Only http and https URLs are sent; anything else fails at start.
    /// </summary>
    internal static DownloadRequest<T> QueueCdnDownload<T>(string path, Func<string, WebRequest> createRequest, Func<WebRequest, T> readResult, RequestTime time)
    {
        string url = ResolveUrl(path);
        return QueueDownload(() => createRequest(url), readResult, time, default, url);
    }
}
