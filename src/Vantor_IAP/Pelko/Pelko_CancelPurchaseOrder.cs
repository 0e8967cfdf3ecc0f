namespace Vantor.IAP.Pelko;

/// <summary>Cancels a server order ("/api/order/cancel"); raises <see cref="IAP_Event.CancelPurchaseOrder"/> after every exchange.</summary>
public class Pelko_CancelPurchaseOrder : Pelko_Post
{
    /// <summary>Path of the request.</summary>
    public const string Path = "/api/order/cancel";

    /// <summary>The order to cancel.</summary>
    public string? ParamOrder;

    private BuyProduct? _buyProduct;

    /// <inheritdoc />
    protected override string Url => ParamServer + Path;

    /// <inheritdoc />
    protected override string Body => PlayerBody().Add("order_id", ParamOrder).ToString();

    /// <inheritdoc />
    public override void OnInit(BuyProduct buyProduct)
    {
        base.OnInit(buyProduct);
        ParamOrder = buyProduct.OrderId;
        _buyProduct = buyProduct;
    }

    /// <inheritdoc />
    protected override void PostEnd(bool success, string? result, string? error) =>
        IAP_Event.CancelPurchaseOrder.Invoke(this, _buyProduct);
}
