using System.Net;
using System.Net.Http;

namespace Platform.Web;

/// <summary>
/// The one HTTP client behind every web request. Bodies arrive exactly as sent (no automatic decompression: a
/// request asks for "identity" unless its caller asks for a coding it unpacks itself), redirects are followed by the request so it can count them, and the client has no
/// time-out of its own: every limit belongs to the request or its caller.
/// </summary>
internal static class SharedHttpClient
{
    public static readonly HttpClient Instance = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = false,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = Timeout.InfiniteTimeSpan,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
