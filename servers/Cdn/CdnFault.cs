namespace Servers.Cdn;

/// <summary>
/// A fault injected into one site of the local CDN. Build one with the factory methods, narrow it with
/// <see cref="ForPaths"/> or <see cref="ForPathEnding"/>, and limit it with <see cref="Times"/>.
/// Paths are CDN-relative, without the leading "/" and without the query.
/// </summary>
public sealed class CdnFault
{
    private int _remaining;

    private CdnFault(CdnFaultKind kind) => Kind = kind;

    /// <summary>What the fault does.</summary>
    public CdnFaultKind Kind { get; }
    /// <summary>Added delay of a <see cref="CdnFaultKind.Latency"/> fault; the pause between the pieces of a <see cref="CdnFaultKind.Drip"/>.</summary>
    public TimeSpan Delay { get; private init; }
    /// <summary>Status code of a <see cref="CdnFaultKind.Status"/> fault.</summary>
    public int StatusCode { get; private init; }
    /// <summary>Body bytes sent before a cut or a stall; null for a stall before the headers.</summary>
    public long? Bytes { get; private init; }
    /// <summary>Body of a <see cref="CdnFaultKind.WrongBody"/> fault; null sends the file's bytes inverted.</summary>
    public byte[]? Body { get; private init; }
    /// <summary>Body bytes a <see cref="CdnFaultKind.Drip"/> fault sends after each pause.</summary>
    public int DripBytes { get; private init; }
    /// <summary>Whether an <see cref="CdnFaultKind.Oversized"/> body is announced with its length (else it is sent chunked).</summary>
    public bool Announced { get; private init; }
    /// <summary>Which paths the fault touches; null means every path. Ignored by <see cref="CdnFaultKind.Refuse"/>.</summary>
    public Func<string, bool>? PathFilter { get; private init; }
    /// <summary>How many matching requests the fault still touches; null means without limit.</summary>
    public int? Remaining => _remaining < 0 ? null : _remaining;

    /// <summary>Every answer is held back by <paramref name="delay"/> (on the server's time provider).</summary>
    public static CdnFault Latency(TimeSpan delay)
    {
        if (delay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(delay));
        return new CdnFault(CdnFaultKind.Latency) { Delay = delay, _remaining = -1 };
    }

    /// <summary>The site stops listening until the fault is lifted.</summary>
    public static CdnFault Refuse() => new(CdnFaultKind.Refuse) { _remaining = -1 };

    /// <summary>Every answer is <paramref name="statusCode"/>.</summary>
    public static CdnFault Status(int statusCode)
    {
        if (statusCode is < 100 or > 999) throw new ArgumentOutOfRangeException(nameof(statusCode));
        return new CdnFault(CdnFaultKind.Status) { StatusCode = statusCode, _remaining = -1 };
    }

    /// <summary>The full length is announced, at most <paramref name="keepBytes"/> body bytes are sent, then the connection closes.</summary>
    public static CdnFault CutShort(long keepBytes = 0)
    {
        if (keepBytes < 0) throw new ArgumentOutOfRangeException(nameof(keepBytes));
        return new CdnFault(CdnFaultKind.CutShort) { Bytes = keepBytes, _remaining = -1 };
    }

    /// <summary>
    /// The answer stops until the stall is released (the site's fault is changed or
    /// <see cref="CdnServer.ReleaseStalls"/> is called), then goes on normally. With <paramref name="afterBytes"/> null
    /// nothing is sent before the release; otherwise the headers and that many body bytes are. A HEAD request always
    /// stalls before its headers.
    /// </summary>
    public static CdnFault Stall(long? afterBytes = null)
    {
        if (afterBytes < 0) throw new ArgumentOutOfRangeException(nameof(afterBytes));
        return new CdnFault(CdnFaultKind.Stall) { Bytes = afterBytes, _remaining = -1 };
    }

    /// <summary>
    /// The headers (with the full length) go out at once, then the body <paramref name="bytes"/> bytes at a time,
    /// each piece after a pause of <paramref name="interval"/> on the server's time provider, so a long file takes
    /// practically for ever. Once the stall is released (the site's fault is changed or
    /// <see cref="CdnServer.ReleaseStalls"/> is called) the rest goes out normally. A HEAD request is answered at once.
    /// </summary>
    public static CdnFault Drip(TimeSpan interval, int bytes = 1)
    {
        if (interval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(interval));
        if (bytes < 1) throw new ArgumentOutOfRangeException(nameof(bytes));
        return new CdnFault(CdnFaultKind.Drip) { Delay = interval, DripBytes = bytes, _remaining = -1 };
    }

    /// <summary>A 200 answer with <paramref name="body"/>, or, when null, the file's bytes inverted (same length).</summary>
    public static CdnFault WrongBody(byte[]? body = null) => new(CdnFaultKind.WrongBody) { Body = body, _remaining = -1 };

    /// <summary>
    /// A 200 answer whose body is <paramref name="bytes"/> bytes made up on the fly (nothing is read or held, so it
    /// may be far larger than memory), with its length announced when <paramref name="announced"/>, else chunked.
    /// </summary>
    public static CdnFault Oversized(long bytes, bool announced = true)
    {
        if (bytes < 0) throw new ArgumentOutOfRangeException(nameof(bytes));
        return new CdnFault(CdnFaultKind.Oversized) { Bytes = bytes, Announced = announced, _remaining = -1 };
    }

    /// <summary>A 200 answer with the file's own bytes, sent chunked: no length is announced, as some servers and proxies do.</summary>
    public static CdnFault WithoutLength() => new(CdnFaultKind.WithoutLength) { _remaining = -1 };

    /// <summary>
    /// A 200 answer with the file gzipped on the way and marked "Content-Encoding: gzip", whatever the request's
    /// "Accept-Encoding" says, as a server set to force its coding does.
    /// </summary>
    public static CdnFault ForcedGzip() => new(CdnFaultKind.ForcedGzip) { _remaining = -1 };

    /// <summary>The same fault, touching only the paths <paramref name="filter"/> accepts.</summary>
    public CdnFault ForPaths(Func<string, bool> filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        return Copy(filter, _remaining);
    }

    /// <summary>The same fault, touching only paths that end with <paramref name="suffix"/> (ordinal).</summary>
    public CdnFault ForPathEnding(string suffix)
    {
        ArgumentNullException.ThrowIfNull(suffix);
        return ForPaths(p => p.EndsWith(suffix, StringComparison.Ordinal));
    }

    /// <summary>The same fault, touching only the next <paramref name="count"/> matching requests.</summary>
    public CdnFault Times(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        return Copy(PathFilter, count);
    }

    /// <summary>Whether the fault touches a request of <paramref name="path"/>; counts it when it does.</summary>
    internal bool Claim(string path)
    {
        if (PathFilter != null && !PathFilter(path)) return false;
        while (true)
        {
            int left = Volatile.Read(ref _remaining);
            if (left < 0) return true;
            if (left == 0) return false;
            if (Interlocked.CompareExchange(ref _remaining, left - 1, left) == left) return true;
        }
    }

    private CdnFault Copy(Func<string, bool>? filter, int remaining) => new(Kind)
    {
        Delay = Delay, StatusCode = StatusCode, Bytes = Bytes, Body = Body, DripBytes = DripBytes, Announced = Announced, PathFilter = filter, _remaining = remaining,
    };

    /// <inheritdoc />
    public override string ToString() => Kind switch
    {
        CdnFaultKind.Latency => $"Latency({Delay.TotalMilliseconds} ms)",
        CdnFaultKind.Status => $"Status({StatusCode})",
        CdnFaultKind.CutShort => $"CutShort({Bytes})",
        CdnFaultKind.Stall => $"Stall({Bytes?.ToString() ?? "before headers"})",
        CdnFaultKind.Drip => $"Drip({DripBytes} per {Delay.TotalMilliseconds} ms)",
        CdnFaultKind.Oversized => $"Oversized({Bytes}, {(Announced ? "announced" : "chunked")})",
        _ => Kind.ToString(),
    };
}
