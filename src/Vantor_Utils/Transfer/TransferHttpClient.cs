using System;
using System.Net.Http;

namespace Vantor.Utils;

/// <summary>
/// The one HTTP client of the direct download and POST forms. A client per call would leave a socket behind each
/// time and run out of ports under load; one shared client reuses its connections and is safe across threads.
/// It has no client-wide time-out: each form bounds its own requests.
/// </summary>
internal static class TransferHttpClient
{
    /// <summary>The shared client.</summary>
    public static readonly HttpClient Shared = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>How long a direct POST may take in all, as the framework's default client allowed.</summary>
    public static readonly TimeSpan PostTimeout = TimeSpan.FromSeconds(100);
}
