/*
 * Turns an HTTP POST into a call on the server's OrderBook and a JSON reply. HandleAsync filters
 * path, method and size, records the request, applies a fault if one is due and then calls
 * Process, whose checks run in a fixed order and end at the first that fails. Process returns a
 * code and, for some requests, a callback that writes the data object; WriteReplyAsync runs that
 * callback while it builds the reply. Protocol refusals still go out as HTTP 200, with a non-zero
 * code. The handler keeps no state per request, so one instance serves them all.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Servers.OrderServer;

/// <summary>
/// Answers one order-protocol POST: injected faults first, then the signature, the time window and the player's
/// token, then the request itself. Replies are {"code":N,"msg":"...","data":{...}}.
/// </summary>
internal sealed class OrderRequestHandler
{
    private const string Prefix = "/api/order/";
    private const int MaxBodyBytes = 64 * 1024;
    /// <summary>
    /// Throws on malformed bytes instead of replacing them, so Decode can turn them into null and
    /// the reply into BadBody.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);
    private static readonly HashSet<string> s_names = new(StringComparer.Ordinal)
    {
        "create", "cancel", "hang_list", "load_shopping_list", "google_verify_order",
    };

    private readonly OrderServer _server;
    private readonly OrderServerOptions _options;

    public OrderRequestHandler(OrderServer server, OrderServerOptions options)
    {
        _server = server;
        _options = options;
    }

    public async Task HandleAsync(HttpContext c)
    {
        string path = c.Request.Path.Value ?? "";
        string name = path.StartsWith(Prefix, StringComparison.Ordinal) ? path[Prefix.Length..] : "";
        // Only the exact names pass: "/api/order/create/" leaves "create/" and gets a 404.
        // Requests refused here, or below with 405 or 413, are not recorded and use up no fault.
        if (!s_names.Contains(name))
        {
            c.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!HttpMethods.IsPost(c.Request.Method))
        {
            c.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        byte[]? raw = await ReadBodyAsync(c.Request, c.RequestAborted);
        if (raw == null)
        {
            c.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        string? body = Decode(raw);
        // Recorded before the fault is taken: the record carries the stall signal of this moment,
        // so a release between the two steps is not missed. An undecodable body is recorded as
        // empty text.
        var record = _server.Record(name, body ?? "");
        OrderFault? fault = _server.TakeFault(name);
        bool codeAsString = false;
        switch (fault?.Kind)
        {
            case OrderFaultKind.Status:
                c.Response.StatusCode = fault.StatusCode;
                await c.Response.WriteAsync("injected failure", c.RequestAborted);
                record.Answered = true;
                return;
            case OrderFaultKind.NotJson:
                c.Response.ContentType = "text/html";
                await c.Response.WriteAsync("<html><body>gateway page</body></html>", c.RequestAborted);
                record.Answered = true;
                return;
            case OrderFaultKind.ReplyCode:
                await WriteReplyAsync(c, record, fault.Code, null, false);
                return;
            case OrderFaultKind.Stall:
                try
                {
                    if (!await record.StallRelease.WaitAsync(c.RequestAborted))
                    {
                        c.Abort(); // the server was reset meanwhile
                        return;
                    }
                }
                catch (OperationCanceledException) { return; } // the client gave up
                break;
            case OrderFaultKind.Delay:
                // Runs on the same clock as the time check in Process, which comes later. With a
                // window of 300 seconds, a request stamped now and delayed by 400 is answered with
                // BadTime.
                try { await Task.Delay(fault.Delay, _options.TimeProvider, c.RequestAborted); }
                catch (OperationCanceledException) { return; }
                break;
            case OrderFaultKind.CodeAsString:
                codeAsString = true;
                break;
        }
        var (code, data) = body == null ? (OrderCodes.BadBody, null) : Process(name, body, c.Request.Headers);
        await WriteReplyAsync(c, record, code, data, codeAsString);
    }

    private (int Code, Action<Utf8JsonWriter>? Data) Process(string name, string body, IHeaderDictionary headers)
    {
        // Digits only: a missing header, a sign or a space fails to parse and gives BadTime. A
        // difference equal to the window still passes.
        if (!long.TryParse(headers["time"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long time)
            || Math.Abs(_options.TimeProvider.GetUtcNow().ToUnixTimeSeconds() - time) > _options.TimeWindowSeconds)
            return (OrderCodes.BadTime, null);
        // Checked on the text as received, before parsing, because re-serialised JSON could differ
        // in spacing or key order.
        if (!SignatureMatches(headers["sign"].ToString(), body, time)) return (OrderCodes.BadSign, null);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(body);
            // The clone outlives the document, which is disposed at the end of this block.
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return (OrderCodes.BadBody, null);
        }
        if (root.ValueKind != JsonValueKind.Object || Text(root, "uid") is not { Length: > 0 } uid) return (OrderCodes.BadBody, null);
        if (!TokenBelongsTo(uid, headers["authorization"].ToString())) return (OrderCodes.BadToken, null);
        // HandleAsync lets only the names in s_names through, so the last arm means
        // google_verify_order; a name added there without an arm here would run as a verification.
        // The two list arms touch the book only when the reply is written.
        return name switch
        {
            "create" => Create(uid, root),
            "cancel" => Text(root, "order_id") is { } id ? (_server.Book.Cancel(uid, id), null) : (OrderCodes.BadBody, null),
            "hang_list" => (OrderCodes.Ok, w => WriteOrders(w, _server.Book.Open(uid))),
            "load_shopping_list" => (OrderCodes.Ok, w => WriteShopping(w, _server.Book.TakeShopping(uid))),
            _ => Verify(uid, root),
        };
    }

    private (int, Action<Utf8JsonWriter>?) Create(string uid, JsonElement root)
    {
        if (Text(root, "product_id") is not { Length: > 0 } productId || Text(root, "goods_id") is not { Length: > 0 } goodsId)
            return (OrderCodes.BadBody, null);
        var (order, isNew) = _server.Book.Create(uid, productId, goodsId, Text(root, "product_name"),
            Int(root, "product_price"), Int(root, "product_count"), Int(root, "sandbox"));
        // Reports the order the book returned, not the request, as an open order may be for other
        // goods. A new order for goods g1 and product p1 has the order_info "g1|p1".
        return (OrderCodes.Ok, w =>
        {
            w.WriteNumber("new", isNew ? 1 : 0);
            w.WriteString("order_id", order.OrderId);
            if (isNew)
            {
                w.WriteString("order_info", order.GoodsId + "|" + order.ProductId);
            }
            else
            {
                w.WriteString("product_id", order.ProductId);
                w.WriteString("goods_id", order.GoodsId);
            }
        });
    }

    private (int, Action<Utf8JsonWriter>?) Verify(string uid, JsonElement root)
    {
        if (Text(root, "order_id") is not { } orderId || Text(root, "product_id") is not { } productId
            || Text(root, "purchase_token") is not { Length: > 0 } token || Text(root, "package_name") is not { } package)
            return (OrderCodes.BadBody, null);
        // The store call is passed as a callback so that the book makes it only after its own
        // checks; a cancelled order, for one, never reaches the store.
        return (_server.Book.Verify(uid, orderId, productId, token, () => _server.Store.Verify(package, token, productId)), null);
    }

    private bool SignatureMatches(string sign, string body, long time)
    {
        // The parsed number is signed, not the header text, so "0012" counts as time=12. For app
        // id 7, key k and the body {} the text is "appid=7&body={}&signkey=k&time=12&", closing
        // "&" included.
        string text = string.Create(CultureInfo.InvariantCulture, $"appid={_options.AppId}&body={body}&signkey={_options.SignKey}&time={time}&");
        // Lower-case hex, so a sign in capitals does not match; a missing one differs in length
        // and fails too.
        byte[] expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text))));
        // Constant time, so the answer's timing tells nothing about how much of a forged signature was right.
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(sign));
    }

    private bool TokenBelongsTo(string uid, string token)
    {
        if (!_options.Accounts.TryGetValue(uid, out string? expected) || token.Length == 0) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(token));
    }

    private static void WriteOrders(Utf8JsonWriter w, Order[] orders)
    {
        w.WriteStartArray("list");
        foreach (var o in orders)
        {
            w.WriteStartObject();
            w.WriteString("order_id", o.OrderId);
            w.WriteString("goods_id", o.GoodsId);
            w.WriteString("product_id", o.ProductId);
            w.WriteNumber("product_price", o.ProductPrice);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteShopping(Utf8JsonWriter w, (string GoodsId, int Count)[] items)
    {
        w.WriteStartArray("list");
        foreach (var (goodsId, count) in items)
        {
            w.WriteStartObject();
            w.WriteString("id", goodsId);
            w.WriteNumber("count", count);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static async Task WriteReplyAsync(HttpContext c, OrderRequestRecord record, int code, Action<Utf8JsonWriter>? data, bool codeAsString)
    {
        using var buffer = new MemoryStream();
        // Built in memory first, so the length is known and a callback that throws has sent
        // nothing. This inner using flushes the writer before buffer.Length is read.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (codeAsString) w.WriteString("code", code.ToString(CultureInfo.InvariantCulture));
            else w.WriteNumber("code", code);
            w.WriteString("msg", code == OrderCodes.Ok ? "ok" : "refused");
            if (data != null)
            {
                w.WriteStartObject("data");
                data(w);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        c.Response.ContentType = "application/json";
        c.Response.ContentLength = buffer.Length;
        // Set before the write, so a client that has the answer also finds the record filled in.
        record.ReplyCode = code;
        record.Answered = true;
        await c.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), c.RequestAborted);
    }

    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, CancellationToken ct)
    {
        // A chunked body declares no length; the comparison with null is then false and the loop
        // does the counting.
        if (request.ContentLength > MaxBodyBytes) return null;
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            // Exactly 65536 bytes pass; one more gives null and so a 413.
            if (buffer.Length + n > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static string? Decode(byte[] raw)
    {
        try { return s_strictUtf8.GetString(raw); }
        catch (DecoderFallbackException) { return null; }
    }

    /// <summary>
    /// Accepts numbers too, as written in the JSON: a uid of 42 reads as "42", 1.0 as "1.0". Other
    /// kinds and missing keys give null.
    /// </summary>
    private static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out JsonElement v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        } : null;

    /// <summary>
    /// Gives 0 for a missing key, a string such as "5", a fraction such as 1.5 or a value beyond
    /// int, so these fields cannot make a create fail.
    /// </summary>
    private static int Int(JsonElement root, string key) =>
        root.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;
}
