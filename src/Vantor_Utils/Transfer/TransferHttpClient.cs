using System;
using System.IO;
using System.Net.Http;

namespace Vantor.Utils;

/// <summary>
/// The one HTTP client of the direct download and POST forms. A client per call would leave a socket behind each
/// time and run out of ports under load; one shared client reuses its connections and is safe across threads.
/// It has no client-wide time-out: each form bounds its own requests. Bodies are read as they arrive, nothing is
/// unpacked, so every request asks for "identity" and an answer in another coding is refused.
/// </summary>
internal static class TransferHttpClient
{
    /// <summary>The shared client.</summary>
    public static readonly HttpClient Shared = Create();

    private static HttpClient Create()
    {
        var client = new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.TryAddWithoutValidation("Accept-Encoding", "identity");
        return client;
    }

    /// <summary>
    /// Throws an <see cref="IOException"/> naming the header when the answer's "Content-Encoding" names a coding
    /// other than "identity": its bytes are not the body the caller reads them as.
    /// </summary>
    public static void RefuseCoded(HttpResponseMessage response, string url)
    {
        if (Platform.Web.ContentCodings.Refusal(response, Platform.Web.ContentCodings.Identity, url) is string refusal) throw new IOException(refusal);
    }

    /// <summary>How long a direct POST may take in all, as the framework's default client allowed.</summary>
    public static readonly TimeSpan PostTimeout = TimeSpan.FromSeconds(100);
}
