namespace Vantor.IAP.Pelko;

/// <summary>
/// One purchase: the game code fills the server, credentials, player and product fields; the routines write
/// <see cref="ResultCode"/>, <see cref="IsNewOrder"/> and <see cref="OrderId"/>.
/// </summary>
public class BuyProduct
{
    /// <summary>Base URL of the order server.</summary>
    public string? Server;
    /// <summary>App id for the signature.</summary>
    public string? Appid;
    /// <summary>Access token.</summary>
    public string? Token;
    /// <summary>Sign key.</summary>
    public string? SignKey;
    /// <summary>The player's user id.</summary>
    public string? Uid;
    /// <summary>The player's SDK id.</summary>
    public string? SdkId;
    /// <summary>Channel number.</summary>
    public int Channel;
    /// <summary>Platform number.</summary>
    public int Plat;
    /// <summary>Pay channel; sent only when set.</summary>
    public int? PayChannel;
    /// <summary>Order type; sent only when set.</summary>
    public int? PlaceOrderType;
    /// <summary>Coin text.</summary>
    public string? Coin;
    /// <summary>The store's product id.</summary>
    public string? ProductId;
    /// <summary>Number of items.</summary>
    public int ProductCount;
    /// <summary>Product name.</summary>
    public string? ProductName;
    /// <summary>Price.</summary>
    public int ProductPrice;
    /// <summary>The game's goods id.</summary>
    public string? GoodsId;
    /// <summary>Sandbox flag sent to the server.</summary>
    public int Sandbox;
    /// <summary>The outcome.</summary>
    public BuyResultCode ResultCode;
    /// <summary>The server order was created by this purchase.</summary>
    public bool IsNewOrder;
    /// <summary>The server order id.</summary>
    public string? OrderId;
}
