using System.Text.Json;

namespace Vantor.IAP.Pelko;

/// <summary>Loads the goods the server holds for the player ("/api/order/load_shopping_list").</summary>
public class Pelko_LoadShoppingList : Pelko_Post
{
    /// <summary>Path of the request.</summary>
    public const string Path = "/api/order/load_shopping_list";

    /// <summary>The goods and counts of the reply, in list order; empty after a failed transport.</summary>
    public (string, int)[] Items = Array.Empty<(string, int)>();

    /// <inheritdoc />
    protected override string Url => ParamServer + Path;

    /// <inheritdoc />
    protected override string Body => new OrderApiBody().Add("uid", ParamUid).ToString();

    /// <inheritdoc />
    protected override void PostEnd(bool success, string? result, string? error)
    {
        if (!success)
        {
            Items = Array.Empty<(string, int)>();
            return;
        }
        var items = new List<(string, int)>();
        if (JsonPathUtil.TryGetNode(JsonPathUtil.Parse(result), "data.list", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement item in list.EnumerateArray())
            {
                string id = JsonPathUtil.Text(item, "id");
                int count = JsonPathUtil.TryGetNode(item, "count", out JsonElement c) ? JsonPathUtil.IntOf(c) : 0;
                items.Add((id, count));
            }
        }
        Items = items.ToArray();
    }
}
