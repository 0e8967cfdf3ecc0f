namespace Servers.OrderServer;

/// <summary>What the store says about a purchase token.</summary>
public enum StoreVerdict
{
    /// <summary>Paid for this product.</summary>
    Paid,
    /// <summary>The store knows no such purchase for this package.</summary>
    Unknown,
    /// <summary>The payment was voided or refunded.</summary>
    Voided,
    /// <summary>The purchase is for another product.</summary>
    WrongProduct,
}
