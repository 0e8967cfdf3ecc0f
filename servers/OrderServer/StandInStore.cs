using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Servers.OrderServer;

/// <summary>
/// A stand-in for the store's billing: a payment issues a random purchase token for a package and product; the
/// order server checks tokens against it. Thread-safe: the game's payment step and the server share one.
/// </summary>
public sealed class StandInStore : IStoreVerifier
{
    private readonly ConcurrentDictionary<string, Purchase> _purchases = new(StringComparer.Ordinal);

    /// <summary>Pays for <paramref name="productId"/> and returns the new purchase token.</summary>
    public string Pay(string packageName, string productId)
    {
        string token = "pt-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _purchases[token] = new Purchase(packageName, productId, Voided: false);
        return token;
    }

    /// <summary>Voids the purchase of <paramref name="purchaseToken"/>, as a refund does.</summary>
    public void Void(string purchaseToken)
    {
        if (_purchases.TryGetValue(purchaseToken, out var p)) _purchases[purchaseToken] = p with { Voided = true };
    }

    /// <summary>Whether the store knows <paramref name="purchaseToken"/> as a live payment.</summary>
    public bool IsPaid(string purchaseToken) => _purchases.TryGetValue(purchaseToken, out var p) && !p.Voided;

    /// <inheritdoc />
    public StoreVerdict Verify(string packageName, string purchaseToken, string productId)
    {
        if (!_purchases.TryGetValue(purchaseToken, out var p) || p.PackageName != packageName) return StoreVerdict.Unknown;
        if (p.Voided) return StoreVerdict.Voided;
        return p.ProductId == productId ? StoreVerdict.Paid : StoreVerdict.WrongProduct;
    }

    private sealed record Purchase(string PackageName, string ProductId, bool Voided);
}
