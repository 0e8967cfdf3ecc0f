namespace Servers.Cdn;

/// <summary>What an injected fault does to a request.</summary>
public enum CdnFaultKind
{
    /// <summary>The answer is held back for a while, then served normally.</summary>
    Latency,
    /// <summary>The site stops listening: connections are refused until the fault is lifted.</summary>
    Refuse,
    /// <summary>The answer is the given status code with a short text body.</summary>
    Status,
    /// <summary>The headers announce the full length, part of the body is sent, then the connection is dropped.</summary>
    CutShort,
    /// <summary>The answer stops (before the headers, or after some body bytes) until the stall is released.</summary>
    Stall,
    /// <summary>The headers go out at once, then the body a few bytes at a time with a pause between, until released.</summary>
    Drip,
    /// <summary>A 200 answer whose body is not the file's content.</summary>
    WrongBody,
    /// <summary>A 200 answer with a body of a given length made up as it is sent, announced or sent without a length.</summary>
    Oversized,
    /// <summary>A 200 answer with the file's own bytes, sent chunked without announcing a length.</summary>
    WithoutLength,
    /// <summary>A 200 answer with the file gzipped and marked "Content-Encoding: gzip", whatever the request accepts.</summary>
    ForcedGzip,
}
