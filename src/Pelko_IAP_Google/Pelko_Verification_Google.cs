namespace Vantor.IAP.Pelko;

/// <summary>Verifies a Google Play purchase with the server ("/api/order/google_verify_order").</summary>
public class Pelko_Verification_Google : Pelko_Verification
{
    /// <summary>Path of the request.</summary>
    public const string Path = "/api/order/google_verify_order";

    /// <summary>The app's package name.</summary>
    public string? ParamPackageName;
    /// <summary>The store's purchase token.</summary>
    public string? ParamPurchaseToken;

    /// <inheritdoc />
    protected override string Url => ParamServer + Path;

    /// <inheritdoc />
    protected override string Body => PlayerBody(withPlat: false)
        .Add("order_id", ParamOrderId)
        .Add("package_name", ParamPackageName)
        .Add("purchase_token", ParamPurchaseToken)
        .Add("product_id", ParamProductId)
        .ToString();

    /// <inheritdoc />
    /// <exception cref="InvalidCastException">The record is not a <see cref="BuyProduct_Google"/>.</exception>
    public override void OnInit(BuyProduct buyProduct)
    {
        var google = (BuyProduct_Google)buyProduct;
        base.OnInit(buyProduct);
        ParamOrderId = google.OrderId;
        ParamProductId = google.ProductId;
        ParamPackageName = google.GooglePackageName;
        ParamPurchaseToken = google.GoogleToken;
    }

    /// <inheritdoc />
    /// <exception cref="InvalidCastException">The record is not a <see cref="Pelko_Polling_Info_Google"/>.</exception>
    public override void Polling(Pelko_Polling_Info pollingResult)
    {
        var google = (Pelko_Polling_Info_Google)pollingResult;
        ParamOrderId = google.OrderInfo?.order_id;
        ParamProductId = google.OrderInfo?.product_id;
        ParamPackageName = google.Google_PackageName;
        ParamPurchaseToken = google.Google_Token;
    }

    /// <inheritdoc />
    protected override string MaskForLog(string? text) =>
        LogMask.MaskValues(base.MaskForLog(text), ParamPurchaseToken, JsonEscaped(ParamPurchaseToken));
}
