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

/// <summary>The order server's view of the store: checks a purchase token.</summary>
public interface IStoreVerifier
{
    /// <summary>The store's verdict on <paramref name="purchaseToken"/> for <paramref name="productId"/> of <paramref name="packageName"/>.</summary>
    StoreVerdict Verify(string packageName, string purchaseToken, string productId);
}
