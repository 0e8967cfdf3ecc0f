namespace Servers.OrderServer;

/// <summary>
/// A fault injected into the order server's answers. Build one with the factory methods, narrow it to one request
/// name ("create", "cancel", "hang_list", "load_shopping_list", "google_verify_order") and limit how often it fires.
/// </summary>
public sealed class OrderFault
{
    private int _remaining = -1;

    private OrderFault(OrderFaultKind kind) => Kind = kind;

    /// <summary>What the fault does.</summary>
    public OrderFaultKind Kind { get; }
    /// <summary>Status of a <see cref="OrderFaultKind.Status"/> fault.</summary>
    public int StatusCode { get; private init; }
    /// <summary>Code of a <see cref="OrderFaultKind.ReplyCode"/> fault.</summary>
    public int Code { get; private init; }
    /// <summary>Length of a <see cref="OrderFaultKind.Delay"/> fault.</summary>
    public TimeSpan Delay { get; private init; }
    /// <summary>The request name the fault touches; null for every request.</summary>
    public string? RequestName { get; private init; }

    /// <summary>Answers with <paramref name="statusCode"/> (500 by default).</summary>
    public static OrderFault Status(int statusCode = 500)
    {
        if (statusCode is < 400 or > 599) throw new ArgumentOutOfRangeException(nameof(statusCode));
        return new OrderFault(OrderFaultKind.Status) { StatusCode = statusCode };
    }

    /// <summary>Answers 200 with a body that is not JSON.</summary>
    public static OrderFault NotJson() => new(OrderFaultKind.NotJson);

    /// <summary>Holds the answer until released.</summary>
    public static OrderFault Stall() => new(OrderFaultKind.Stall);

    /// <summary>Holds the answer back by <paramref name="delay"/>.</summary>
    public static OrderFault Delayed(TimeSpan delay)
    {
        if (delay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(delay));
        return new OrderFault(OrderFaultKind.Delay) { Delay = delay };
    }

    /// <summary>Sends the reply's code as a JSON string.</summary>
    public static OrderFault CodeAsString() => new(OrderFaultKind.CodeAsString);

    /// <summary>Replies with <paramref name="code"/> and does nothing else.</summary>
    public static OrderFault Reply(int code) => new(OrderFaultKind.ReplyCode) { Code = code };

    /// <summary>The same fault for one request name only.</summary>
    public OrderFault For(string requestName) => new(Kind)
    {
        StatusCode = StatusCode, Code = Code, Delay = Delay, RequestName = requestName, _remaining = _remaining,
    };

    /// <summary>The same fault for the next <paramref name="count"/> matching requests only.</summary>
    public OrderFault Times(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return new OrderFault(Kind) { StatusCode = StatusCode, Code = Code, Delay = Delay, RequestName = RequestName, _remaining = count };
    }

    /// <summary>Takes one use when the fault touches <paramref name="requestName"/>; false when it does not or is used up.</summary>
    internal bool TryTake(string requestName)
    {
        if (RequestName != null && RequestName != requestName) return false;
        while (true)
        {
            int left = Volatile.Read(ref _remaining);
            if (left < 0) return true;
            if (left == 0) return false;
            if (Interlocked.CompareExchange(ref _remaining, left - 1, left) == left) return true;
        }
    }

    internal bool UsedUp => Volatile.Read(ref _remaining) == 0;
}
