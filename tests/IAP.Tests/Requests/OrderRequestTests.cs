/*
 * Checks request objects in two ways: the body they export, with no network, and their state after
 * a full exchange with a local server. Record builds the purchase data, Filled passes it to a new
 * request through OnInit, and Send advances that request until it ends. Tests that send must set
 * the canned reply first and take the server address from the peer, since the default address in
 * Record is meant for body checks only. The peer is shared by the tests of the class, while each
 * test gets its own engine.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Platform.Engine.Logging;
using Vantor.IAP;
using Vantor.IAP.Pelko;

namespace IAP.Tests.Requests;

/// <summary>The signed requests: exact bodies, headers, and how replies are read, against a loopback peer with canned replies.</summary>
public sealed class OrderRequestTests : IClassFixture<CannedReplyServer>, IDisposable
{
    private readonly CannedReplyServer _peer;
    private readonly EngineFixture _engine = new();

    public OrderRequestTests(CannedReplyServer peer) => _peer = peer;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Gives a fresh record on each call, so a test can change one field without touching another
    /// case. The quotes in the product name make the create bodies exercise escaping, and
    /// PayChannel and PlaceOrderType are left unset.
    /// </summary>
    private static BuyProduct_Google Record(string server = "http://127.0.0.1:9") => new()
    {
        Server = server, Appid = "app-1", Token = "tok-1", SignKey = "key-1", Uid = "u7", SdkId = "s7",
        Channel = 3, Plat = 2, Coin = "USD", ProductId = "p1", ProductCount = 2, ProductName = "Gem \"pack\"",
        ProductPrice = 499, GoodsId = "g1", Sandbox = 1, OrderId = "ord-9",
        GooglePackageName = "com.example.game", GoogleToken = "pt-secret",
    };

    private static T Filled<T>(BuyProduct record) where T : Pelko_Post, new()
    {
        var r = new T();
        r.OnInit(record);
        return r;
    }

    /// <summary>
    /// The first column is a label for the failure message. The expected text is compared character
    /// by character, so a changed key order, an added space or a number written as a string fails
    /// the case.
    /// </summary>
    public static TheoryData<string, Pelko_Post, string> Bodies()
    {
        var plain = Record();
        var withChannels = Record();
        withChannels.PayChannel = 7;
        // Zero is a set value here and must still be written as place_order_type 0; only an unset
        // field is left out of the body.
        withChannels.PlaceOrderType = 0;
        var escaped = Record();
        // Mixes characters that need escaping with ones that must pass through. The quote,
        // backslash, newline, tab and U+0001 come out as escapes, while é, 中 and the slash stay as
        // they are.
        escaped.ProductName = "a\"b\\c\n\t\u0001é中/";
        var noUid = Record();
        noUid.Uid = null;
        return new TheoryData<string, Pelko_Post, string>
        {
            { "create without the optional channels ends with sandbox", Filled<Pelko_MakePurchaseOrder>(plain),
                "{\"uid\":\"u7\",\"sdkid\":\"s7\",\"channel\":3,\"plat\":2,\"coin\":\"USD\",\"product_id\":\"p1\",\"product_count\":2,\"product_name\":\"Gem \\\"pack\\\"\",\"product_price\":499,\"goods_id\":\"g1\",\"sandbox\":1}" },
            { "create with both channels ends with pay_channel then place_order_type", Filled<Pelko_MakePurchaseOrder>(withChannels),
                "{\"uid\":\"u7\",\"sdkid\":\"s7\",\"channel\":3,\"plat\":2,\"coin\":\"USD\",\"product_id\":\"p1\",\"product_count\":2,\"product_name\":\"Gem \\\"pack\\\"\",\"product_price\":499,\"goods_id\":\"g1\",\"sandbox\":1,\"pay_channel\":7,\"place_order_type\":0}" },
            { "only the quote, the backslash and control characters are escaped", Filled<Pelko_MakePurchaseOrder>(escaped),
                "{\"uid\":\"u7\",\"sdkid\":\"s7\",\"channel\":3,\"plat\":2,\"coin\":\"USD\",\"product_id\":\"p1\",\"product_count\":2,\"product_name\":\"a\\\"b\\\\c\\n\\t\\u0001é中/\",\"product_price\":499,\"goods_id\":\"g1\",\"sandbox\":1}" },
            { "cancel with an unset uid writes null first", Filled<Pelko_CancelPurchaseOrder>(noUid),
                "{\"uid\":null,\"sdkid\":\"s7\",\"channel\":3,\"plat\":2,\"order_id\":\"ord-9\"}" },
            { "hang_list carries the player fields", Filled<Pelko_GetUnFinishPurchaseOrder>(plain),
                "{\"uid\":\"u7\",\"sdkid\":\"s7\",\"channel\":3,\"plat\":2}" },
            { "load_shopping_list carries the uid only", Filled<Pelko_LoadShoppingList>(plain), "{\"uid\":\"u7\"}" },
            { "google_verify_order has no plat", Filled<Pelko_Verification_Google>(plain),
                "{\"uid\":\"u7\",\"sdkid\":\"s7\",\"channel\":3,\"order_id\":\"ord-9\",\"package_name\":\"com.example.game\",\"purchase_token\":\"pt-secret\",\"product_id\":\"p1\"}" },
        };
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Bodies_are_compact_json_with_keys_in_protocol_order(string behaviour, Pelko_Post request, string expected)
    {
        // The label is put in front of the actual body because a plain equality failure would not
        // say which case broke.
        Assert.True(expected == request.ExportBody(), behaviour + ": " + request.ExportBody());
    }

    /// <summary>
    /// Runs a request to its end by hand. The request is its own enumerator: the first MoveNext
    /// starts it and must report that it is still running, then the pumped condition advances it
    /// until MoveNext returns false. A request that ended within its first advance would fail the
    /// assertion here.
    /// </summary>
    private T Send<T>(T request) where T : IAP_Post
    {
        IEnumerator step = request;
        Assert.True(step.MoveNext());
        _engine.Pump(() => !step.MoveNext());
        return request;
    }

    [Fact]
    public void The_sign_header_is_the_md5_of_the_sign_text_over_the_body_sent()
    {
        _peer.Reply(Pelko_MakePurchaseOrder.Path, "{\"code\":0}");
        var request = Send(Filled<Pelko_MakePurchaseOrder>(Record(_peer.BaseUrl)));

        var (headers, body) = _peer.Last!.Value;
        string bodyText = Encoding.UTF8.GetString(body);
        // Compares the bytes that arrived with the exported text, so the signature below is
        // checked against what was really sent.
        Assert.Equal(request.ExportBody(), bodyText);
        long time = long.Parse(headers["time"]);
        // The stamp is in whole seconds, and the range leaves a minute for a slow run and one
        // second for rounding.
        Assert.InRange(time, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        // The order of the parts and the closing ampersand belong to the signed text; changing
        // either gives a different hash. The sign header is that hash as 32 lower-case hex digits.
        string signText = $"appid=app-1&body={bodyText}&signkey=key-1&time={time}&";
        string expected = string.Concat(MD5.HashData(Encoding.UTF8.GetBytes(signText)).Select(b => b.ToString("x2")));
        Assert.Equal(expected, headers["sign"]);
        Assert.Equal("tok-1", headers["authorization"]);
        Assert.Equal("application/json", headers["content-type"]);
        Assert.True(request.PostSuccess);
        Assert.Null(request.Error);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(-1, null)]
    public void A_reply_past_the_text_limit_is_a_failed_transport_naming_the_url_and_the_limit(int slack, string? code)
    {
        // The text is ASCII, so its length is also its byte count: 17 + 4000 + 2 = 4019. With
        // slack 0 the limit is 4019 and the reply is accepted; with slack -1 it is 4018 and the
        // transport fails, which shows that the limit itself is still allowed.
        string reply = "{\"code\":0,\"pad\":\"" + new string('x', 4000) + "\"}";
        _peer.Reply(Pelko_GetUnFinishPurchaseOrder.Path, reply);
        // Set on this test's engine host, and before sending, so that the download runs under the
        // changed limit.
        Platform.Web.DownloadLimits.Use(_engine.Host, Platform.Web.DownloadLimits.Default with { TextBytes = reply.Length + slack });
        var request = Send(Filled<Pelko_GetUnFinishPurchaseOrder>(Record(_peer.BaseUrl)));

        Assert.Equal(code, request.Code);
        Assert.Equal(code != null, request.PostSuccess);
        if (code != null) return;
        Assert.Null(request.Result);
        Assert.Contains(_peer.BaseUrl + Pelko_GetUnFinishPurchaseOrder.Path, request.Error);
        Assert.Contains($"limit of {reply.Length - 1} bytes", request.Error);
    }

    /// <summary>
    /// Two kinds of missing code are kept apart. A 200 reply without a readable code gives "-1" and
    /// still counts as a successful post, while a 500 gives null even though its body holds code 0.
    /// Numeric and quoted codes read the same.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"code\":0}", "0", true)]
    [InlineData(200, "{\"code\":\"0\"}", "0", true)]
    [InlineData(200, "{\"code\":19014}", "19014", false)]
    [InlineData(200, "{}", "-1", false)]
    [InlineData(200, "<html>not json</html>", "-1", false)]
    [InlineData(500, "{\"code\":0}", null, false)]
    public void The_reply_code_is_read_as_text_and_is_none_after_a_failed_transport(int status, string reply, string? code, bool zero)
    {
        _peer.Reply(Pelko_GetUnFinishPurchaseOrder.Path, reply, status);
        var request = Send(Filled<Pelko_GetUnFinishPurchaseOrder>(Record(_peer.BaseUrl)));

        Assert.Equal(code, request.Code);
        Assert.Equal(zero, request.CodeZero);
        Assert.Equal(code == "19014", request.Code_19014);
        Assert.Equal(status == 200, request.PostSuccess);
    }

    /// <summary>
    /// Only 1 or "1" in the new field marks a new order; true, 0 and an absent field all mean an
    /// old one. The replies for old orders also carry the product and goods ids, which the request
    /// must expose.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":{\"new\":1,\"order_id\":\"o1\",\"order_info\":\"x\"}}", true, "x")]
    [InlineData("{\"code\":0,\"data\":{\"new\":\"1\",\"order_id\":\"o1\"}}", true, null)]
    [InlineData("{\"code\":0,\"data\":{\"new\":true,\"order_id\":\"o1\",\"product_id\":\"p0\",\"goods_id\":\"g0\"}}", false, null)]
    [InlineData("{\"code\":0,\"data\":{\"new\":0,\"order_id\":\"o1\",\"product_id\":\"p0\",\"goods_id\":\"g0\"}}", false, null)]
    [InlineData("{\"code\":0,\"data\":{\"order_id\":\"o1\",\"product_id\":\"p0\",\"goods_id\":\"g0\"}}", false, null)]
    public void The_create_reply_tells_a_new_order_from_an_old_one(string reply, bool isNew, string? info)
    {
        _peer.Reply(Pelko_MakePurchaseOrder.Path, reply);
        var record = Record(_peer.BaseUrl);
        var request = Send(Filled<Pelko_MakePurchaseOrder>(record));
        // OnEnd is what carries the result back to the record: its order id starts as ord-9 and
        // must be o1 afterwards, for new and old orders alike.
        request.OnEnd(record);

        Assert.Equal(isNew, request.ResultIsNewOrder);
        Assert.Equal("o1", request.ResultOrderId);
        Assert.Equal("o1", record.OrderId);
        Assert.Equal(isNew ? null : "p0", request.ResultOldProductId);
        Assert.Equal(isNew ? null : "g0", request.ResultOldGoodsId);
        Assert.Equal(info, request.ResultOrderInfo);
    }

    /// <summary>
    /// Codes 16008 and 16012 ask for a cancel, whether sent as a number or as text. The
    /// neighbouring 16009 and a reply without a code must not.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":16008}", true)]
    [InlineData("{\"code\":\"16012\"}", true)]
    [InlineData("{\"code\":16009}", false)]
    [InlineData("{}", false)]
    public void Verification_asks_for_a_cancel_only_on_the_cancel_codes(string reply, bool cancel)
    {
        _peer.Reply(Pelko_Verification_Google.Path, reply);
        var verified = new List<Pelko_Verification>();
        IAP_Event.Verification.Listener += verified.Add;

        var request = Send(Filled<Pelko_Verification_Google>(Record(_peer.BaseUrl)));

        Assert.Equal(cancel, request.CancelOrder);
        // The event fires once with this same request object, also when the reply has no code.
        Assert.Equal(new Pelko_Verification[] { request }, verified);
    }

    /// <summary>
    /// Ids become text and counts are cut towards zero: 2.9 gives 2 and -1.5 gives -1. A count that
    /// is not a number gives 0 and a missing id gives an empty string, but the entry is kept.
    /// Without a list the result is empty.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":{\"list\":[{\"id\":101,\"count\":2}]}}", "101:2")]
    [InlineData("{\"code\":0,\"data\":{\"list\":[{\"id\":\"a\",\"count\":2.9},{\"id\":\"b\",\"count\":\"many\"},{\"count\":-1.5}]}}", "a:2,b:0,:-1")]
    [InlineData("{\"code\":0}", "")]
    [InlineData("not json", "")]
    public void The_shopping_list_reply_gives_goods_and_counts_in_order(string reply, string expected)
    {
        _peer.Reply(Pelko_LoadShoppingList.Path, reply);
        var request = Send(Filled<Pelko_LoadShoppingList>(Record(_peer.BaseUrl)));

        Assert.Equal(expected, string.Join(",", request.Items.Select(i => i.Item1 + ":" + i.Item2)));
    }

    [Fact]
    public void A_failed_shopping_list_is_empty()
    {
        // The body holds a valid item on purpose, to show that the 503 alone empties the list.
        _peer.Reply(Pelko_LoadShoppingList.Path, "{\"code\":0,\"data\":{\"list\":[{\"id\":1,\"count\":1}]}}", 503);
        Assert.Empty(Send(Filled<Pelko_LoadShoppingList>(Record(_peer.BaseUrl))).Items);
    }

    /// <summary>
    /// A reply without orders is normal and logs nothing; only text that cannot be parsed leaves
    /// ResultData null and writes an error. The price is read as 99 from a number and from a
    /// string.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":{\"list\":[{\"order_id\":\"o1\",\"goods_id\":\"g\",\"product_id\":\"p\",\"product_price\":99}]}}", "o1", false)]
    [InlineData("{\"code\":\"0\",\"data\":{\"list\":[{\"order_id\":\"o2\",\"goods_id\":\"g\",\"product_id\":\"p\",\"product_price\":\"99\"}]}}", "o2", false)]
    [InlineData("{\"code\":0,\"data\":{}}", null, false)]
    [InlineData("<html>gateway</html>", null, true)]
    public void The_unfinished_order_reply_is_mapped_or_logged_as_an_error(string reply, string? firstOrder, bool logged)
    {
        _peer.Reply(Pelko_GetUnFinishPurchaseOrder.Path, reply);
        var request = Send(Filled<Pelko_GetUnFinishPurchaseOrder>(Record(_peer.BaseUrl)));

        Assert.Equal(firstOrder, request.FirstOrder?.order_id);
        if (firstOrder != null) Assert.Equal(99, request.FirstOrder!.product_price);
        Assert.Equal(logged, request.ResultData == null);
        Assert.Equal(logged, _engine.Host.Log.Messages(LogLevel.Error).Any(m => m.StartsWith("Pelko_GetUnFinishPurchaseOrder")));
    }

    [Fact]
    public void A_cancel_raises_its_event_with_the_record_even_when_the_transport_fails()
    {
        _peer.Reply(Pelko_CancelPurchaseOrder.Path, "down", 502);
        var record = Record(_peer.BaseUrl);
        var seen = new List<(Pelko_CancelPurchaseOrder, BuyProduct?)>();
        IAP_Event.CancelPurchaseOrder.Listener += (c, r) => seen.Add((c, r));

        var request = Send(Filled<Pelko_CancelPurchaseOrder>(record));

        Assert.Equal(new[] { (request, (BuyProduct?)record) }, seen);
        Assert.False(request.PostSuccess);
        // The body of a 502 is kept as Result, unlike a reply cut off by the size limit, whose
        // Result is null.
        Assert.Equal("down", request.Result);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void A_bad_server_address_ends_as_a_transport_failure()
    {
        // The address cannot be parsed, yet the request must not throw: it runs through the usual
        // steps and ends with an error and no code, as a refused exchange would.
        var request = Send(Filled<Pelko_LoadShoppingList>(Record("not a url")));
        Assert.False(request.PostSuccess);
        Assert.NotNull(request.Error);
        Assert.Null(request.Code);
    }

    [Fact]
    public void Verification_records_of_the_wrong_kind_are_refused()
    {
        // The Google request needs the Google record and polling types, so a base record or
        // another subclass fails at the cast, before anything is sent.
        Assert.Throws<InvalidCastException>(() => new Pelko_Verification_Google().OnInit(new BuyProduct()));
        Assert.Throws<InvalidCastException>(() => new Pelko_Verification_Google().Polling(new PlainPollingInfo()));
    }

    private sealed class PlainPollingInfo : Pelko_Polling_Info { }
}
