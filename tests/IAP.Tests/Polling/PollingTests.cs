/*
 * Runs the recovery poller on a clock that the tests move by hand, and checks when passes start
 * and what each does with an unfinished order. A pass asks the server for open orders, lets the
 * store check decide between verifying, cancelling and leaving the order, and finally loads the
 * shopping list. TestPoller records pass times, calls and reissued lists, which the tests compare
 * with the server's orders and requests. Polling and purchasing exclude each other through the
 * static flags IsPolling and Buying, so each test must end with both released.
 */
using System.Collections;
using Platform.Engine.Routines;
using Servers.OrderServer;
using Vantor.IAP;
using Vantor.IAP.Pelko;
using IAP.Tests.Orchestrator;

namespace IAP.Tests.Polling;

/// <summary>The recovery poller on the purchase host, against the local order server, on a manual clock.</summary>
public sealed class PollingTests : IClassFixture<OrderServerFixture>, IDisposable
{
    private readonly OrderServerFixture _peer;
    private readonly EngineFixture _engine = new();
    private readonly TestPoller _poller;

    public PollingTests(OrderServerFixture peer)
    {
        _peer = peer;
        _peer.Server.Reset();
        _poller = new TestPoller(peer);
    }

    public void Dispose()
    {
        // The poller goes first, while the engine it runs on still exists; the static flags are
        // checked once both are gone.
        _poller.Dispose();
        _engine.Dispose();
        Assert.False(Pelko_Polling.IsPolling, "a test left the polling flag set");
        Assert.False(Pelko_IAP.Buying, "a test left the busy flag set");
    }

    private OrderServer Server => _peer.Server;

    /// <summary>
    /// Passed to PumpTo as its hold condition by the tests that compare pass start times; it is
    /// true while a pass is under way.
    /// </summary>
    private bool Busy() => _poller.Running > 0;

    /// <summary>Leaves an open order on the server (a declined payment the shop keeps) and pays for it at the store.</summary>
    private Order LeaveOpenOrder()
    {
        var shop = new TestShop(_peer.Store) { Pay = PayOutcome.Declined, AllowCancel = false };
        Routine r = IAP_CoroutineHost.I.StartRoutine(shop.BuyProduct(_peer.NewRecord()));
        _engine.Pump(() => !r.IsRunning);
        return Assert.Single(Server.Orders);
    }

    private void RunOnePass()
    {
        // The reissue is the last step of a pass, so one more entry than before means the pass has
        // completed.
        int before = _poller.Reissued.Count;
        _poller.StartPolling();
        _engine.Pump(() => _poller.Reissued.Count > before);
        // Stops the poller so that no second pass can add calls; the test's own Dispose then
        // disposes it again.
        _poller.Dispose();
    }

    [Fact]
    public void Passes_start_on_the_first_frame_then_every_sixty_seconds_even_when_started_twice()
    {
        _poller.StartPolling();
        _poller.StartPolling();

        _engine.PumpTo(125, hold: Busy);

        // The period is 60 seconds, so the next pass would be due at 180.5, beyond the 125 pumped.
        // A second registration would show up as extra entries.
        Assert.Equal(new[] { 0.5, 60.5, 120.5 }, _poller.PassStarts);
        Assert.Equal(3, _poller.Reissued.Count);
    }

    [Fact]
    public void A_longer_period_set_before_the_first_frame_delays_the_first_pass()
    {
        // The first pass falls at 60 and not at 120. That fits a timer which counts 60 seconds as
        // already elapsed at the start, and it also explains why the default period fires on the
        // first frame.
        _poller.DefaultLoopSecond = 120;
        _poller.StartPolling();

        _engine.PumpTo(59.5, hold: Busy);
        Assert.Empty(_poller.PassStarts);
        _engine.PumpTo(61, hold: Busy);
        Assert.Equal(new[] { 60.0 }, _poller.PassStarts);
    }

    /// <summary>
    /// A count of 3 gives fast passes at 5.5, 10.5 and 15.5, then one 60 seconds later at 75.5. A
    /// count of 0 still gives one fast pass, at 5.5, before the normal period leads to 65.5.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0.5, 5.5, 10.5, 15.5, 75.5 })]
    [InlineData(0, new[] { 0.5, 5.5, 65.5 })]
    public void Fast_mode_gives_its_passes_then_the_normal_period(int count, double[] expected)
    {
        _poller.StartPolling();
        // The first pass must be over before fast mode is set, so that the 5-second steps count
        // from 0.5.
        _engine.PumpTo(0.5, hold: Busy);
        _poller.FastMode(5, count);

        // Running one second past the last expected start would reveal a pass that comes too early
        // after it.
        _engine.PumpTo(expected[^1] + 1, hold: Busy);

        Assert.Equal(expected, _poller.PassStarts);
    }

    [Fact]
    public void A_paid_unfinished_order_is_verified_gifted_once_and_fast_mode_ends()
    {
        Order open = LeaveOpenOrder();
        var gifts = new List<string>();
        IAP_Event.PollingGift.Listener += gifts.Add;
        // Leaving the open order may already have moved the clock, so pass times are measured from
        // here.
        double t0 = _engine.Host.Time.Time;
        _poller.StartPolling();
        _engine.PumpTo(t0 + 0.5, hold: Busy);
        _engine.Pump(() => _poller.Reissued.Count == 1, 0); // the store has no record yet: the order stays
        _poller.StoreAnswer = Pelko_Polling_NativePurchaseState.ExistPaySuccess;
        _poller.StoreToken = _peer.Store.Pay(OrderServerFixture.PackageName, open.ProductId);
        Server.AddToShoppingList(OrderServerFixture.Uid, "bonus_chest", 2);
        // Three fast passes would fall at 5.5, 10.5 and 15.5. The run to 15 seconds covers the
        // second, so its absence shows that verifying the order ended fast mode.
        _poller.FastMode(5, 3);

        _engine.PumpTo(t0 + 15, hold: Busy);

        Assert.Equal(new[] { open.GoodsId }, gifts);
        Assert.Equal(OrderState.Verified, Assert.Single(Server.Orders).State);
        string check = "check " + open.OrderId;
        // The first pass checks the order and leaves it. The second checks it again, verifies it
        // and finishes it before loading the list.
        Assert.Equal(new[] { check, "reissue", check, "success", "finish paid", "reissue" }, _poller.Calls);
        Assert.Equal(new[] { ("bonus_chest", 2) }, _poller.Reissued[1]);
        // Rounding removes the floating-point residue left by subtracting t0.
        Assert.Equal(new[] { 0.5, 5.5 }, _poller.PassStarts.Select(t => Math.Round(t - t0, 6))); // the verified order ended fast mode

        _engine.PumpTo(t0 + 70, hold: Busy);
        Assert.Equal(new[] { 0.5, 5.5, 65.5 }, _poller.PassStarts.Select(t => Math.Round(t - t0, 6)));
        Assert.Empty(_poller.Reissued[2]); // the list is served once
        Assert.Single(gifts); // and the verified order is not found again
    }

    /// <summary>
    /// A failed payment cancels the order without verifying it. A paid one is verified, and the
    /// server's reply code then decides: 16002 cancels and finishes the order, while 16009 leaves
    /// it open without a finish call. An order the store does not know is left alone.
    /// </summary>
    [Theory]
    [InlineData(Pelko_Polling_NativePurchaseState.ExistPayFail, null, "finish failed", OrderState.Cancelled)]
    [InlineData(Pelko_Polling_NativePurchaseState.ExistPaySuccess, 16002, "finish paid", OrderState.Cancelled)]
    [InlineData(Pelko_Polling_NativePurchaseState.ExistPaySuccess, 16009, null, OrderState.Created)]
    [InlineData(Pelko_Polling_NativePurchaseState.NotExist, null, null, OrderState.Created)]
    public void The_store_answer_decides_between_verify_cancel_and_leaving_the_order(
        Pelko_Polling_NativePurchaseState answer, int? verifyCode, string? finish, OrderState state)
    {
        Order open = LeaveOpenOrder();
        _poller.StoreAnswer = answer;
        // The token is set in every case, so only the store answer can decide whether a
        // verification is sent.
        _poller.StoreToken = _peer.Store.Pay(OrderServerFixture.PackageName, open.ProductId);
        if (verifyCode is { } code) Server.AddFault(OrderFault.Reply(code).For("google_verify_order"));
        var cancels = new List<BuyProduct?>();
        IAP_Event.CancelPurchaseOrder.Listener += (_, record) => cancels.Add(record);

        RunOnePass();

        Assert.Equal(state, Assert.Single(Server.Orders).State);
        var expected = new List<string> { "check " + open.OrderId };
        if (finish != null) expected.Add(finish);
        expected.Add("reissue");
        Assert.Equal(expected, _poller.Calls);
        Assert.Equal(state == OrderState.Cancelled ? 1 : 0, cancels.Count);
        // The poller cancels without a purchase record, so listeners of this event must accept
        // null. Assert.All also passes when nothing was cancelled.
        Assert.All(cancels, Assert.Null);
        Assert.Equal(answer == Pelko_Polling_NativePurchaseState.ExistPaySuccess ? 1 : 0, Server.RequestsOf("google_verify_order").Count);
    }

    [Fact]
    public void A_store_check_that_sets_nothing_logs_the_reminder_and_the_pass_still_loads_the_list()
    {
        LeaveOpenOrder();
        _poller.StoreAnswer = Pelko_Polling_NativePurchaseState.NoSet;
        // Logging is switched on before the pass because the assertion looks for the reminder in
        // the engine's log.
        IAP_Log.IsLog = true;

        RunOnePass();

        Assert.Contains(" IAP : PollingCheckNativePurchase 需要设置 pollingInfo.NativePurchaseCode 状态", _engine.Host.Log.Messages());
        Assert.Single(Server.RequestsOf("load_shopping_list"));
    }

    [Fact]
    public void A_pass_during_a_purchase_skips_itself_and_loads_no_list()
    {
        var shop = new TestShop(_peer.Store) { Pay = PayOutcome.Pending };
        Routine buying = IAP_CoroutineHost.I.StartRoutine(shop.BuyProduct(_peer.NewRecord()));
        _engine.Pump(() => shop.PendingPayment != null);
        IAP_Log.IsLog = true;

        _poller.StartPolling();
        _engine.Step(0.5);

        // The skipped pass still counts as started, but it neither takes the polling flag nor
        // sends a request.
        Assert.Single(_poller.PassStarts);
        Assert.False(Pelko_Polling.IsPolling);
        Assert.Contains(" IAP : IAP_Polling: IsBuying Or IsPolling: JumpThisPolling", _engine.Host.Log.Messages());
        // The purchase has to finish so that Buying is released before Dispose checks it.
        shop.PendingPayment!.Answer(true, "gem_pack_1");
        _engine.Pump(() => !buying.IsRunning);
        Assert.Empty(Server.RequestsOf("hang_list"));
        Assert.Empty(Server.RequestsOf("load_shopping_list"));
    }

    [Fact]
    public void A_purchase_during_a_pass_is_refused_with_is_polling()
    {
        Server.AddFault(OrderFault.Stall().For("hang_list").Times(1));
        _poller.StartPolling();
        // A step of 0 lets the request reach the server without advancing game time, so the post
        // cannot time out meanwhile.
        _engine.Pump(() => Server.RequestsOf("hang_list").Count == 1, 0);
        Assert.True(Pelko_Polling.IsPolling);

        var shop = new TestShop(_peer.Store);
        var record = _peer.NewRecord();
        Routine buying = IAP_CoroutineHost.I.StartRoutine(shop.BuyProduct(record));
        // The routine has ended without a single pump, so the refusal comes before its first wait.
        Assert.False(buying.IsRunning);
        Assert.Equal(BuyResultCode.Fail_IsPolling, record.ResultCode);

        Server.ReleaseStalls();
        _engine.Pump(() => _poller.Reissued.Count == 1, 0);
        Assert.False(Pelko_Polling.IsPolling);
        Assert.Empty(Server.RequestsOf("create"));
    }

    [Fact]
    public void A_stalled_pass_times_out_releases_the_flag_and_still_loads_the_list()
    {
        Server.AddFault(OrderFault.Stall().For("hang_list"));
        _poller.StartPolling();
        _engine.Pump(() => Server.RequestsOf("hang_list").Count == 1, 0);
        double sent = _engine.Host.Time.Time;

        // No hold is given here: the pass itself is stalled, and game time has to move on for its
        // request to time out.
        _engine.PumpTo(sent + IAP_Post.DefaultTimeoutSeconds + 0.5);
        _engine.Pump(() => _poller.Reissued.Count == 1, 0);

        Assert.False(Pelko_Polling.IsPolling);
        // The upper bound is the 0.5 seconds pumped beyond the timeout plus a rounding margin, so
        // loading the list after the timeout costs no further game time.
        Assert.InRange(_engine.Host.Time.Time - sent, IAP_Post.DefaultTimeoutSeconds, IAP_Post.DefaultTimeoutSeconds + 0.5 + 1e-6);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_polling_flag_is_released_when_a_pass_throws_or_its_host_is_released(bool release)
    {
        LeaveOpenOrder();
        _poller.StoreAnswer = Pelko_Polling_NativePurchaseState.NotExist;
        if (!release) _poller.ThrowInStoreCheck = new InvalidOperationException("store check failed");
        _poller.StartPolling();
        // The first recorded call is the store check, which puts the pass in the middle of its
        // work with the flag held.
        _engine.Pump(() => _poller.Calls.Count == 1);
        Assert.True(Pelko_Polling.IsPolling);

        // Releasing the host drops the running pass, while in the other case the next frame lets
        // the store check throw. Both must clear the static flag, or later purchases would be
        // refused.
        if (release) IAP_CoroutineHost.Release();
        else _engine.Step();

        Assert.False(Pelko_Polling.IsPolling);
        if (release)
        {
            // The released host took the tick with it: no pass starts until the poller registers again.
            _engine.PumpTo(70, hold: Busy);
            Assert.Single(_poller.PassStarts);
            _poller.StartPolling();
            _engine.Pump(() => _poller.PassStarts.Count == 2, 0.5, spinMilliseconds: 2);
            // The second pass must end before the test does, because Dispose asserts that the flag
            // is clear.
            _engine.Pump(() => !Pelko_Polling.IsPolling);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_server_order_cancels_the_first_unfinished_order_only_when_there_is_one(bool hasOrder)
    {
        // Without an open order the routine must still run to its end, but send no cancel request.
        if (hasOrder) LeaveOpenOrder();
        Routine r = IAP_CoroutineHost.I.StartRoutine(_poller.CancelServerOrder());
        _engine.Pump(() => !r.IsRunning);

        Assert.Equal(hasOrder ? 1 : 0, Server.RequestsOf("cancel").Count);
        if (hasOrder) Assert.Equal(OrderState.Cancelled, Assert.Single(Server.Orders).State);
    }
}
