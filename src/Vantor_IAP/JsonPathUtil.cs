using System.Globalization;
using System.Text.Json;

namespace Vantor.IAP;

/// <summary>Reads order-server replies by dotted paths. Values read as text: a string as its characters, a number as its decimal text.</summary>
public static class JsonPathUtil
{
    /// <summary>Parses <paramref name="text"/>; null when it is not JSON.</summary>
    public static JsonElement? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Walks <paramref name="path"/> ("data.order_id") from <paramref name="root"/>. At the first level that lacks
    /// the key (or is not an object) <paramref name="value"/> is null and the answer false; else the text of the node reached.
    /// </summary>
    public static bool TryGetValue(JsonElement? root, string path, out string? value)
    {
        value = null;
        if (!TryGetNode(root, path, out JsonElement node)) return false;
        value = TextOf(node);
        return true;
    }

    /// <summary>The node at <paramref name="path"/>, when every level has its key.</summary>
    internal static bool TryGetNode(JsonElement? root, string path, out JsonElement node)
    {
        node = default;
        if (root is not { } current) return false;
        foreach (string key in path.Split('.'))
        {
            if (current.ValueKind != JsonValueKind.Object || !current.TryGetProperty(key, out JsonElement next)) return false;
            current = next;
        }
        node = current;
        return true;
    }

    /// <summary>The text at <paramref name="path"/>, or "" when a level is missing.</summary>
    internal static string Text(JsonElement? root, string path) => TryGetValue(root, path, out string? v) ? v ?? "" : "";

    /// <summary>A node as text: a string's characters, a number's decimal text, true/false/null as written, objects and arrays as raw JSON.</summary>
    internal static string TextOf(JsonElement node) => node.ValueKind switch
    {
        JsonValueKind.String => node.GetString() ?? "",
        _ => node.GetRawText(),
    };

    /// <summary>A node as an integer: a number cut toward zero, a numeric string parsed; anything else 0.</summary>
    internal static int IntOf(JsonElement node)
    {
        string text = TextOf(node);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && !double.IsNaN(d))
            return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)Math.Truncate(d);
        return 0;
    }
}
