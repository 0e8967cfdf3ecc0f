namespace Servers.Cdn;

/// <summary>One request a site answered: method, CDN-relative path, query, status and the fault that touched it.</summary>
public sealed record CdnRequestRecord(CdnSite Site, string Method, string Path, string Query, int StatusCode, CdnFaultKind? Fault);
