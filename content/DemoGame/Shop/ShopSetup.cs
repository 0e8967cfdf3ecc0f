using System;

namespace DemoGame.Shop;

/// <summary>Where the shop buys: the order server's address and the player's credentials, given at run time.</summary>
public sealed record ShopConfig(string Server, string AppId, string Token, string SignKey, string Uid, string PackageName);

/// <summary>
/// The store's payment sheet: takes a product id and answers once whether it was paid, with the app's package name
/// and the store's purchase token. On a phone this is the store's billing; here the host supplies it.
/// </summary>
public interface IStoreBilling
{
    /// <summary>Asks the player to pay for <paramref name="productId"/>; <paramref name="answer"/> runs once, on the main thread.</summary>
    void Pay(string productId, Action<bool, string?, string?> answer);
}

/// <summary>
/// What the host gives the shop. Both stay null where the host runs no order server, and the shop is then hidden.
/// </summary>
public static class ShopSetup
{
    /// <summary>The order server and the player.</summary>
    public static ShopConfig? Config { get; set; }

    /// <summary>The store's billing.</summary>
    public static IStoreBilling? Billing { get; set; }
}
