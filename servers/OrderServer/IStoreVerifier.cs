namespace Servers.OrderServer;

/// <summary>The order server's view of the store: checks a purchase token.</summary>
public interface IStoreVerifier
{
    /// <summary>The store's verdict on <paramref name="purchaseToken"/> for <paramref name="productId"/> of <paramref name="packageName"/>.</summary>
    StoreVerdict Verify(string packageName, string purchaseToken, string productId);
}
