namespace Servers.Cdn;

/// <summary>One of the four addresses the local CDN answers on: the three routes and the default base.</summary>
public enum CdnSite
{
    /// <summary>Route 0.</summary>
    Route0 = 0,
    /// <summary>Route 1.</summary>
    Route1 = 1,
    /// <summary>Route 2.</summary>
    Route2 = 2,
    /// <summary>The default CDN base (login-server folders and the announcement).</summary>
    Default = 3,
}
