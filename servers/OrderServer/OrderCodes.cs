namespace Servers.OrderServer;

/// <summary>The reply codes of the order protocol.</summary>
public static class OrderCodes
{
    /// <summary>Done.</summary>
    public const int Ok = 0;
    /// <summary>The "sign" header does not match the body.</summary>
    public const int BadSign = 10001;
    /// <summary>The "time" header is missing or outside the time window.</summary>
    public const int BadTime = 10002;
    /// <summary>The "authorization" token does not belong to the uid.</summary>
    public const int BadToken = 10003;
    /// <summary>The body is not a JSON object with the fields the request needs.</summary>
    public const int BadBody = 10004;
    /// <summary>No such order for this player.</summary>
    public const int OrderNotFound = 16001;
    /// <summary>The store reports the payment voided or refunded.</summary>
    public const int PaymentVoided = 16002;
    /// <summary>The store's product is not the order's.</summary>
    public const int ProductMismatch = 16008;
    /// <summary>The store does not know the purchase (yet); worth asking again.</summary>
    public const int PurchaseUnknown = 16009;
    /// <summary>The order was cancelled already.</summary>
    public const int OrderCancelled = 16012;
    /// <summary>The order, or the purchase token, was verified already.</summary>
    public const int AlreadyVerified = 19014;
    /// <summary>A cancel of an order that is no longer open.</summary>
    public const int OrderNotOpen = 20002;
}
