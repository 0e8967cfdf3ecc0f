using System;

/// <summary>
/// The waits of a retry that backs off: 1 s before the first retry, doubled after every failure, never more than
/// 30 s, so a fault that lasts is not hammered while one that clears is noticed soon. One instance per retry loop.
/// </summary>
public sealed class RetryBackoff
{
    /// <summary>The wait before the first retry.</summary>
    public static readonly TimeSpan First = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait.</summary>
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(30);

    private TimeSpan _next = First;

    /// <summary>The wait before the next retry; each call doubles the one after it, up to <see cref="Longest"/>.</summary>
    public TimeSpan Next()
    {
        TimeSpan wait = _next;
        _next = _next * 2 < Longest ? _next * 2 : Longest;
        return wait;
    }
}
