namespace Vantor.IAP.Pelko;

/// <summary>A purchase record with the Google Play store's answer.</summary>
public class BuyProduct_Google : BuyProduct
{
    /// <summary>The app's package name, as the store reported it.</summary>
    public string? GooglePackageName;
    /// <summary>The store's purchase token.</summary>
    public string? GoogleToken;
    /// <summary>The store's purchase state.</summary>
    public int GooglePurchaseState;
    /// <summary>The store's order id; not written by the client.</summary>
    public string? GoogleOrderId;
}
