namespace Platform.Store;

/// <summary>
/// The store's payment sheet: takes a product id and answers once whether it was paid, with the app's package name
/// and the store's purchase token. On a phone this is the store's billing; on the desktop the host supplies a stand-in.
/// </summary>
public interface IStoreBilling
{
    /// <summary>Asks the player to pay for <paramref name="productId"/>; <paramref name="answer"/> runs once, on the main thread.</summary>
    void Pay(string productId, Action<bool, string?, string?> answer);
}
