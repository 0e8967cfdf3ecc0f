namespace Servers.Cdn;

/// <summary>How the local CDN starts.</summary>
public sealed class CdnServerOptions
{
    /// <summary>The folder served as the CDN tree (every site serves the same tree).</summary>
    public required string RootDirectory { get; init; }
    /// <summary>Ports of the sites, in <see cref="CdnSite"/> order (three routes, then the default base); 0 picks a free one.</summary>
    public IReadOnlyList<int>? Ports { get; init; }
    /// <summary>Whether answered requests are kept in <see cref="CdnServer.Requests"/> (tests); an app leaves it off.</summary>
    public bool RecordRequests { get; init; } = true;
    /// <summary>Clock of the latency fault; tests pass a manual one.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}
