namespace Servers.OrderServer;

/// <summary>Where an order stands.</summary>
public enum OrderState
{
    /// <summary>Created and not yet verified: listed as unfinished.</summary>
    Created,
    /// <summary>Paid and verified; the goods are due.</summary>
    Verified,
    /// <summary>Cancelled.</summary>
    Cancelled,
}
