namespace Vantor.IAP.Pelko;

/// <summary>The record of a recovery pass: server, credentials and player fields, the order handled and what the store said.</summary>
public abstract class Pelko_Polling_Info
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
    /// <summary>Pay channel; carried, read by no request.</summary>
    public int PayChannel;
    /// <summary>Order type; carried, read by no request.</summary>
    public int PlaceOrderType;
    /// <summary>Coin text.</summary>
    public string? Coin;
    /// <summary>The unfinished order the pass handles.</summary>
    public Pelko_GetUnFinishPurchaseOrder.OrderInfo? OrderInfo;
    /// <summary>What the store says about <see cref="OrderInfo"/>.</summary>
    public Pelko_Polling_NativePurchaseState NativePurchaseCode;
    /// <summary>The pass's verification answered "0".</summary>
    public bool VerificationCodeZero;
}
