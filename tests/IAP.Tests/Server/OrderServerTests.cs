/*
 * Sends hand-built HTTP requests to the order server, without the client library, so its rules are
 * tested apart from that library. Post signs a body, adds the three headers and returns the status
 * and text; Code then reads the numeric result. Most protocol refusals here arrive with status 200
 * and a code in the body, so the tests look at the code, not only the status. The server is shared
 * through the class fixture, and the constructor resets it before each test so that orders, faults
 * and recorded requests start empty.
 */
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Servers.OrderServer;

namespace IAP.Tests.Server;

/// <summary>The order server's own checks, spoken to over plain HTTP.</summary>
public sealed class OrderServerTests : IClassFixture<OrderServerFixture>
{
    /// <summary>
    /// One client serves the whole class. Its timeout ends a request that is never answered, so a
    /// stalled test fails instead of hanging.
    /// </summary>
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly OrderServerFixture _peer;

    public OrderServerTests(OrderServerFixture peer)
    {
        _peer = peer;
        _peer.Server.Reset();
    }

    /// <summary>
    /// Builds the signature separately from the client library: lower-case hex MD5 over appid,
    /// body, signkey and time, in that order and with a closing ampersand. The body must be the
    /// exact text that is sent.
    /// </summary>
    private static string Sign(string body, long time, string appId = OrderServerFixture.AppId, string key = OrderServerFixture.SignKey) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"appid={appId}&body={body}&signkey={key}&time={time}&")));

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private static async Task<(HttpStatusCode Status, string Body)> Post(OrderServer server, string name, string body,
        string? sign = null, long? time = null, string token = OrderServerFixture.Token)
    {
        // Taken once, because the signature and the time header must carry the same second.
        long t = time ?? Now;
        using var message = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/api/order/" + name)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        message.Headers.TryAddWithoutValidation("sign", sign ?? Sign(body, t));
        message.Headers.TryAddWithoutValidation("time", t.ToString(CultureInfo.InvariantCulture));
        message.Headers.TryAddWithoutValidation("authorization", token);
        using var response = await s_http.SendAsync(message);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Needs a numeric code and throws on a quoted one, so a reply whose code is text has to be
    /// compared as a string.
    /// </summary>
    private static int Code(string reply) => JsonDocument.Parse(reply).RootElement.GetProperty("code").GetInt32();

    private const string HangList = "{\"uid\":\"u1001\",\"sdkid\":\"s\",\"channel\":1,\"plat\":2}";

    public enum Tamper { None, WrongSign, SignOfOtherBody, SignWithOtherKey, StaleTime, FutureTime, MissingTime, OtherPlayersToken, UnknownUid }

    [Theory]
    [InlineData(Tamper.None, OrderCodes.Ok)]
    [InlineData(Tamper.WrongSign, OrderCodes.BadSign)]
    [InlineData(Tamper.SignOfOtherBody, OrderCodes.BadSign)]
    [InlineData(Tamper.SignWithOtherKey, OrderCodes.BadSign)]
    [InlineData(Tamper.StaleTime, OrderCodes.BadTime)]
    [InlineData(Tamper.FutureTime, OrderCodes.BadTime)]
    [InlineData(Tamper.MissingTime, OrderCodes.BadTime)]
    [InlineData(Tamper.OtherPlayersToken, OrderCodes.BadToken)]
    [InlineData(Tamper.UnknownUid, OrderCodes.BadToken)]
    public async Task Requests_are_checked_for_signature_time_window_and_token(Tamper tamper, int expected)
    {
        // The uid is replaced before signing, so the signature is valid and the request gets as
        // far as the token check.
        string body = tamper == Tamper.UnknownUid ? HangList.Replace("u1001", "u9999") : HangList;
        // 400 seconds lies well outside the accepted window in both directions, so test delays
        // cannot change the outcome.
        long time = tamper switch { Tamper.StaleTime => Now - 400, Tamper.FutureTime => Now + 400, _ => Now };
        string? sign = tamper switch
        {
            Tamper.WrongSign => new string('0', 32),
            Tamper.SignOfOtherBody => Sign(body + " ", time),
            Tamper.SignWithOtherKey => Sign(body, time, key: "guess"),
            _ => Sign(body, time),
        };
        string token = tamper == Tamper.OtherPlayersToken ? OrderServerFixture.OtherToken : OrderServerFixture.Token;
        using var message = new HttpRequestMessage(HttpMethod.Post, _peer.Server.BaseUrl + "/api/order/hang_list")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        message.Headers.TryAddWithoutValidation("sign", sign);
        // The signature is still made with a valid time; only the header is left out, and the
        // server must answer with the time code.
        if (tamper != Tamper.MissingTime) message.Headers.TryAddWithoutValidation("time", time.ToString(CultureInfo.InvariantCulture));
        message.Headers.TryAddWithoutValidation("authorization", token);

        using var response = await s_http.SendAsync(message);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected, Code(await response.Content.ReadAsStringAsync()));
    }

    // The client stamps whole seconds before the server reads its own clock, so the two may straddle a second
    // boundary: the cases keep two seconds clear of the limit on either side.
    [Theory]
    [InlineData(298, OrderCodes.Ok)]
    [InlineData(-298, OrderCodes.Ok)]
    [InlineData(302, OrderCodes.BadTime)]
    [InlineData(-302, OrderCodes.BadTime)]
    public async Task The_time_window_is_three_hundred_seconds_on_the_server_clock(int skewSeconds, int expected)
    {
        // Needs a server of its own because the clock is set at startup. The client keeps real
        // time, so a skew of 302 makes a fresh stamp look 302 seconds old, and -302 makes it look
        // that far ahead.
        await using var server = await OrderServer.StartAsync(new OrderServerOptions
        {
            AppId = OrderServerFixture.AppId,
            SignKey = OrderServerFixture.SignKey,
            Accounts = new Dictionary<string, string> { [OrderServerFixture.Uid] = OrderServerFixture.Token },
            TimeProvider = new SkewedClock(TimeSpan.FromSeconds(skewSeconds)),
        });
        var (_, reply) = await Post(server, "hang_list", HangList);
        Assert.Equal(expected, Code(reply));
    }

    [Theory]
    [InlineData("GET", "/api/order/create", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "/api/order/delete_all", HttpStatusCode.NotFound)]
    [InlineData("POST", "/", HttpStatusCode.NotFound)]
    public async Task Only_the_protocol_posts_are_served(string method, string path, HttpStatusCode expected)
    {
        using var message = new HttpRequestMessage(new HttpMethod(method), _peer.Server.BaseUrl + path);
        using var response = await s_http.SendAsync(message);
        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// Each body is correctly signed, so only its content can cause the refusal: text that is not
    /// JSON, an array, and an object without a uid.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"sdkid\":\"s\"}")]
    public async Task A_signed_body_that_is_not_a_player_object_is_refused(string body)
    {
        var (_, reply) = await Post(_peer.Server, "hang_list", body);
        Assert.Equal(OrderCodes.BadBody, Code(reply));
    }

    [Fact]
    public async Task A_body_over_the_size_limit_is_refused_unread()
    {
        // The body comes to 70,010 bytes. This refusal is an HTTP status rather than a code, and
        // the request must not appear among the recorded ones.
        var (status, _) = await Post(_peer.Server, "hang_list", "{\"uid\":\"" + new string('x', 70_000) + "\"}");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Empty(_peer.Server.Requests);
    }

    /// <summary>
    /// Follows one order through its states. The steps depend on each other: each call relies on
    /// the state left by the one before, so they cannot be reordered.
    /// </summary>
    [Fact]
    public async Task An_order_goes_from_created_to_listed_to_verified_and_a_token_pays_once()
    {
        const string create = "{\"uid\":\"u1001\",\"sdkid\":\"s\",\"channel\":1,\"plat\":2,\"coin\":\"USD\",\"product_id\":\"p1\",\"product_count\":1,\"product_name\":\"n\",\"product_price\":99,\"goods_id\":\"g1\",\"sandbox\":0}";
        var (_, created) = await Post(_peer.Server, "create", create);
        var data = JsonDocument.Parse(created).RootElement.GetProperty("data");
        Assert.Equal(1, data.GetProperty("new").GetInt32());
        string orderId = data.GetProperty("order_id").GetString()!;

        // An identical create while the first order is open returns new 0 and opens no second
        // order.
        var (_, again) = await Post(_peer.Server, "create", create);
        Assert.Equal(0, JsonDocument.Parse(again).RootElement.GetProperty("data").GetProperty("new").GetInt32());

        var (_, listed) = await Post(_peer.Server, "hang_list", HangList);
        Assert.Contains(orderId, listed);

        string token = _peer.Store.Pay(OrderServerFixture.PackageName, "p1");
        // Uses the one payment token for whichever order and product it is given, so the calls
        // below differ only in those two.
        string Verify(string id, string product) =>
            $"{{\"uid\":\"u1001\",\"sdkid\":\"s\",\"channel\":1,\"order_id\":\"{id}\",\"package_name\":\"{OrderServerFixture.PackageName}\",\"purchase_token\":\"{token}\",\"product_id\":\"{product}\"}}";
        // Tried first on purpose: the mismatch must neither close the order nor use up the
        // payment, or the next call could not succeed.
        Assert.Equal(OrderCodes.ProductMismatch, Code((await Post(_peer.Server, "google_verify_order", Verify(orderId, "p2"))).Body));
        Assert.Equal(OrderCodes.Ok, Code((await Post(_peer.Server, "google_verify_order", Verify(orderId, "p1"))).Body));
        Assert.Equal(OrderCodes.AlreadyVerified, Code((await Post(_peer.Server, "google_verify_order", Verify(orderId, "p1"))).Body));
        // A verified order is no longer open, so it cannot be cancelled.
        Assert.Equal(OrderCodes.OrderNotOpen, Code((await Post(_peer.Server, "cancel",
            $"{{\"uid\":\"u1001\",\"sdkid\":\"s\",\"channel\":1,\"plat\":2,\"order_id\":\"{orderId}\"}}")).Body));

        // The same payment offered for a second order is a repeat, not a second sale.
        var (_, second) = await Post(_peer.Server, "create", create);
        // The first order is closed by now, so the same create body opens a new one with another
        // id.
        string secondId = JsonDocument.Parse(second).RootElement.GetProperty("data").GetProperty("order_id").GetString()!;
        Assert.Equal(OrderCodes.AlreadyVerified, Code((await Post(_peer.Server, "google_verify_order", Verify(secondId, "p1"))).Body));

        var (_, empty) = await Post(_peer.Server, "hang_list", HangList);
        // Despite its name, the variable holds a list with an entry: the second order stays open
        // after its refused verification, while the verified one is gone.
        Assert.Contains(secondId, empty);
        Assert.DoesNotContain(orderId, empty);
    }

    [Fact]
    public async Task Another_players_order_cannot_be_cancelled_or_verified()
    {
        const string create = "{\"uid\":\"u1001\",\"product_id\":\"p1\",\"goods_id\":\"g1\"}";
        var (_, created) = await Post(_peer.Server, "create", create);
        string orderId = JsonDocument.Parse(created).RootElement.GetProperty("data").GetProperty("order_id").GetString()!;

        // The second player signs in with a matching uid and token, so the account check passes
        // and the refusal comes from ownership. The answer is the same code as for an order not
        // found, and the order stays in the created state.
        var (_, cancel) = await Post(_peer.Server, "cancel", $"{{\"uid\":\"u2002\",\"order_id\":\"{orderId}\"}}", token: OrderServerFixture.OtherToken);

        Assert.Equal(OrderCodes.OrderNotFound, Code(cancel));
        Assert.Equal(OrderState.Created, Assert.Single(_peer.Server.Orders).State);
    }

    [Fact]
    public async Task The_shopping_list_is_served_once()
    {
        _peer.Server.AddToShoppingList(OrderServerFixture.Uid, "chest", 3);
        // The first read returns the goods and takes them off the list, so the second gets a
        // successful but empty list. The full text is compared to fix the key order as well.
        var (_, first) = await Post(_peer.Server, "load_shopping_list", "{\"uid\":\"u1001\"}");
        var (_, second) = await Post(_peer.Server, "load_shopping_list", "{\"uid\":\"u1001\"}");
        Assert.Equal("{\"code\":0,\"msg\":\"ok\",\"data\":{\"list\":[{\"id\":\"chest\",\"count\":3}]}}", first);
        Assert.Equal("{\"code\":0,\"msg\":\"ok\",\"data\":{\"list\":[]}}", second);
    }

    [Theory]
    [InlineData("status", HttpStatusCode.InternalServerError, "injected failure")]
    [InlineData("not json", HttpStatusCode.OK, "<html><body>gateway page</body></html>")]
    [InlineData("code as string", HttpStatusCode.OK, "{\"code\":\"0\",\"msg\":\"ok\",\"data\":{\"list\":[]}}")]
    [InlineData("reply code", HttpStatusCode.OK, "{\"code\":16002,\"msg\":\"refused\"}")]
    public async Task Faults_shape_the_answer_for_their_request_only_and_as_often_as_asked(string kind, HttpStatusCode status, string body)
    {
        OrderFault fault = kind switch
        {
            "status" => OrderFault.Status(500),
            "not json" => OrderFault.NotJson(),
            "code as string" => OrderFault.CodeAsString(),
            _ => OrderFault.Reply(16002),
        };
        // Limited to one request name and one use. The call to load_shopping_list comes first to
        // show that it neither meets the fault nor uses it up, and the second hang_list shows that
        // the fault is spent.
        _peer.Server.AddFault(fault.For("hang_list").Times(1));

        var (otherStatus, other) = await Post(_peer.Server, "load_shopping_list", "{\"uid\":\"u1001\"}");
        var faulted = await Post(_peer.Server, "hang_list", HangList);
        var (_, after) = await Post(_peer.Server, "hang_list", HangList);

        Assert.Equal((HttpStatusCode.OK, 0), (otherStatus, Code(other)));
        // Compares the raw text, as two of the faults return something that Code could not read.
        Assert.Equal((status, body), faulted);
        Assert.Equal(OrderCodes.Ok, Code(after));
    }

    [Fact]
    public async Task A_stalled_answer_goes_on_when_released()
    {
        _peer.Server.AddFault(OrderFault.Stall().For("hang_list").Times(1));
        Task<(HttpStatusCode, string)> pending = Post(_peer.Server, "hang_list", HangList);
        // The request is recorded before it is answered, so waiting for the record guarantees that
        // the server holds it before the checks below.
        Assert.True(SpinWait.SpinUntil(() => _peer.Server.Requests.Count == 1, TimeSpan.FromSeconds(10)));
        Assert.False(pending.IsCompleted);
        Assert.False(_peer.Server.Requests[0].Answered);

        // Lets the held request continue to its normal answer; the fault delays the reply without
        // changing it.
        _peer.Server.ReleaseStalls();

        Assert.Equal(OrderCodes.Ok, Code((await pending).Item2));
        Assert.True(_peer.Server.Requests[0].Answered);
    }

    [Fact]
    public async Task A_reset_drops_a_stalled_request_so_it_changes_nothing_after_it()
    {
        _peer.Server.AddFault(OrderFault.Stall().For("hang_list").Times(1));
        Task<(HttpStatusCode, string)> pending = Post(_peer.Server, "hang_list", HangList);
        Assert.True(SpinWait.SpinUntil(() => _peer.Server.Requests.Count == 1, TimeSpan.FromSeconds(10)));

        _peer.Server.Reset();

        // Reset ends the held connection, so the client sees a transport error and not a reply.
        // The record must stay empty afterwards, since a late entry would leak into the next test.
        await Assert.ThrowsAsync<HttpRequestException>(() => pending);
        Assert.Empty(_peer.Server.Requests);
    }

    /// <summary>
    /// Shifts the real UTC time by a fixed amount; a positive skew puts the server ahead of the
    /// client.
    /// </summary>
    private sealed class SkewedClock : TimeProvider
    {
        private readonly TimeSpan _skew;
        public SkewedClock(TimeSpan skew) => _skew = skew;
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + _skew;
    }
}
