namespace Servers.OrderServer;

/// <summary>What an injected fault does to an answer.</summary>
public enum OrderFaultKind
{
    /// <summary>An HTTP error status instead of an answer; nothing is processed.</summary>
    Status,
    /// <summary>A 200 answer whose body is not JSON; nothing is processed.</summary>
    NotJson,
    /// <summary>No answer until the stall is released or the client gives up; then processed normally.</summary>
    Stall,
    /// <summary>The answer is held back by a delay on the server's clock, then processed normally.</summary>
    Delay,
    /// <summary>Processed normally, but the reply's code is sent as a JSON string.</summary>
    CodeAsString,
    /// <summary>A reply with a fixed code and no data; nothing is processed.</summary>
    ReplyCode,
}
