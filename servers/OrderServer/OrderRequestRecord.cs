namespace Servers.OrderServer;

/// <summary>One request as the server received it; <see cref="ReplyCode"/> is filled in once it was answered.</summary>
public sealed class OrderRequestRecord
{
    internal OrderRequestRecord(string name, string body, Task<bool> stallRelease)
    {
        Name = name;
        Body = body;
        StallRelease = stallRelease;
    }

    /// <summary>Ends when stalled answers recorded before it are released: true to go on, false to drop the answer.</summary>
    internal Task<bool> StallRelease { get; }

    /// <summary>The request name ("create", "cancel", ...).</summary>
    public string Name { get; }

    /// <summary>The body text.</summary>
    public string Body { get; }

    /// <summary>The code answered; null while unanswered or when no code was sent (a fault's status or text).</summary>
    public int? ReplyCode { get; internal set; }

    /// <summary>Whether an answer went out.</summary>
    public bool Answered { get; internal set; }
}
