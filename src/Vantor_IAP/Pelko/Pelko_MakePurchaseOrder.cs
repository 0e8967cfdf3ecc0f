using System.Text.Json;

namespace Vantor.IAP.Pelko;

/// <summary>Creates a server order ("/api/order/create"); the reply tells a new order from an unfinished one the server still holds.</summary>
public class Pelko_MakePurchaseOrder : Pelko_Post
{
    /// <summary>Path of the request.</summary>
    public const string Path = "/api/order/create";

    /// <summary>The store's product id.</summary>
    public string? ParamProductId;
    /// <summary>Number of items.</summary>
    public int ParamProductCount;
    /// <summary>Product name.</summary>
    public string? ParamProductName;
    /// <summary>Price.</summary>
    public int ParamProductPrice;
    /// <summary>The game's goods id.</summary>
    public string? ParamGoodsId;
    /// <summary>Pay channel, sent only when set.</summary>
    public int? ParamPayChannel;
    /// <summary>Order type, sent only when set.</summary>
    public int? ParamPlaceOrderType;
    /// <summary>Sandbox flag.</summary>
    public int ParamSandbox;

    /// <summary>The reply marks the order as new.</summary>
    public bool ResultIsNewOrder;
    /// <summary>The server order id.</summary>
    public string? ResultOrderId;
    /// <summary>Product id of the unfinished order the server holds.</summary>
    public string? ResultOldProductId;
    /// <summary>Goods id of the unfinished order the server holds.</summary>
    public string? ResultOldGoodsId;
    /// <summary>The reply's "data.order_info" text.</summary>
    public string? ResultOrderInfo;

    /// <inheritdoc />
    protected override string Url => ParamServer + Path;

    /// <inheritdoc />
    protected override string Body => PlayerBody()
        .Add("coin", ParamCoin)
        .Add("product_id", ParamProductId)
        .Add("product_count", ParamProductCount)
        .Add("product_name", ParamProductName)
        .Add("product_price", ParamProductPrice)
        .Add("goods_id", ParamGoodsId)
        .Add("sandbox", ParamSandbox)
        .AddIfSet("pay_channel", ParamPayChannel)
        .AddIfSet("place_order_type", ParamPlaceOrderType)
        .ToString();

    /// <inheritdoc />
    public override void OnInit(BuyProduct buyProduct)
    {
        base.OnInit(buyProduct);
        ParamProductId = buyProduct.ProductId;
        ParamProductCount = buyProduct.ProductCount;
        ParamProductName = buyProduct.ProductName;
        ParamProductPrice = buyProduct.ProductPrice;
        ParamGoodsId = buyProduct.GoodsId;
        ParamPayChannel = buyProduct.PayChannel;
        ParamPlaceOrderType = buyProduct.PlaceOrderType;
        ParamSandbox = buyProduct.Sandbox;
    }

    /// <inheritdoc />
    public override void OnEnd(BuyProduct buyProduct)
    {
        if (CodeZero) buyProduct.OrderId = ResultOrderId;
    }

    /// <summary>Receives the parsed reply after the results were read; empty in the base.</summary>
    protected virtual void PostEndSuccess(JsonElement? reply) { }

    /// <inheritdoc />
    protected override void PostEnd(bool success, string? result, string? error)
    {
        if (!success) return;
        JsonElement? reply = JsonPathUtil.Parse(result);
        ResultOrderId = JsonPathUtil.Text(reply, "data.order_id");
        if (JsonPathUtil.TryGetValue(reply, "data.new", out string? isNew) && isNew == "1")
        {
            ResultIsNewOrder = true;
        }
        else
        {
            ResultIsNewOrder = false;
            ResultOldProductId = JsonPathUtil.Text(reply, "data.product_id");
            ResultOldGoodsId = JsonPathUtil.Text(reply, "data.goods_id");
        }
        if (JsonPathUtil.TryGetValue(reply, "data.order_info", out string? info)) ResultOrderInfo = info;
        PostEndSuccess(reply);
    }
}
