using System.Text.Json;
using Platform.Engine;

namespace Vantor.IAP.Pelko;

/// <summary>Lists the player's unfinished server orders ("/api/order/hang_list").</summary>
public class Pelko_GetUnFinishPurchaseOrder : Pelko_Post
{
    /// <summary>Path of the request.</summary>
    public const string Path = "/api/order/hang_list";

    private static readonly JsonSerializerOptions s_mapper = new() { IncludeFields = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };

    /// <summary>The mapped reply; null after a failed transport or a reply that could not be mapped.</summary>
    public ReturnData? ResultData;

    /// <inheritdoc />
    protected override string Url => ParamServer + Path;

    /// <inheritdoc />
    protected override string Body => PlayerBody().ToString();

    /// <summary>The first listed order, or null when the reply lists none (or could not be read).</summary>
    internal OrderInfo? FirstOrder => ResultData?.data?.list is { Length: > 0 } list ? list[0] : null;

    /// <inheritdoc />
    protected override void PostEnd(bool success, string? result, string? error)
    {
        if (!success) return;
        try
        {
            ResultData = JsonSerializer.Deserialize<ReturnData>(result ?? "", s_mapper);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            // Always logged, whatever the purchase log switch says: a reply the client cannot read is a server fault.
            EngineHost.CurrentOrNull?.Log.Error("Pelko_GetUnFinishPurchaseOrder: the reply could not be read: " + e.Message);
            ResultData = null;
        }
    }

    /// <summary>The unfinished-order reply.</summary>
    public sealed class ReturnData
    {
        /// <summary>The reply code.</summary>
        public int code;
        /// <summary>The reply data.</summary>
        public ReturnDataData? data;
    }

    /// <summary>The data of the unfinished-order reply.</summary>
    public sealed class ReturnDataData
    {
        /// <summary>The unfinished orders.</summary>
        public OrderInfo[]? list;
    }

    /// <summary>One unfinished order on the server.</summary>
    public sealed class OrderInfo
    {
        /// <summary>Order id.</summary>
        public string? order_id;
        /// <summary>Goods id.</summary>
        public string? goods_id;
        /// <summary>Store product id.</summary>
        public string? product_id;
        /// <summary>Price.</summary>
        public int product_price;
    }
}
