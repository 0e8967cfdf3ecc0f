namespace Servers.Cdn;

/// <summary>
/// Starts the local CDN inside an app on the bases its settings name, so the settings and the server agree on the
/// ports. Only plain "http://127.0.0.1:{port}/" bases are served here; anything else is some other CDN.
/// </summary>
public static class EmbeddedCdn
{
    /// <summary>Whether <paramref name="baseUrl"/> is a loopback base this server can answer for; port 0 means a free one.</summary>
    public static bool IsLocalBase(string? baseUrl) => TryPort(baseUrl, out _);

    /// <summary>
    /// Starts serving <paramref name="rootDirectory"/> on the ports (0 for a free one) of <paramref name="routeBases"/> (three, in route
    /// order) and <paramref name="defaultBase"/>. Blocks the calling thread until the sites listen: call it before the
    /// frame loop runs, never from a frame.
    /// </summary>
    public static CdnServer Start(string rootDirectory, string defaultBase, IReadOnlyList<string> routeBases)
    {
        if (routeBases.Count != 3) throw new ArgumentException("Give the three route bases.", nameof(routeBases));
        var ports = routeBases.Append(defaultBase).Select(b => TryPort(b, out int p)
            ? p
            : throw new ArgumentException($"\"{b}\" is not a local CDN base (http://127.0.0.1:PORT/).")).ToArray();
        // A long-running app keeps no request log.
        var options = new CdnServerOptions { RootDirectory = rootDirectory, Ports = ports, RecordRequests = false };
        // Started on the thread pool so nothing waits on the caller's synchronisation context.
        return Task.Run(() => CdnServer.StartAsync(options)).GetAwaiter().GetResult();
    }

    private static bool TryPort(string? baseUrl, out int port)
    {
        port = 0;
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
            || uri.Host != "127.0.0.1" || uri.AbsolutePath != "/" || !HasExplicitPort(baseUrl!) || !string.IsNullOrEmpty(uri.Query))
            return false;
        port = uri.Port;
        return true;
    }

    // "http://127.0.0.1/" is port 80 by default, which this server does not take; a port must be written out.
    private static bool HasExplicitPort(string baseUrl) => baseUrl.IndexOf(':', "http://".Length) > 0;
}
