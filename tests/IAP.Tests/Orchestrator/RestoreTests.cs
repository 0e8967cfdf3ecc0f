/*
 * Runs the unfinished-order check and the restore of a TestShop against the local order server, on
 * an engine that the tests advance by hand. The constructor resets the server and routes the
 * purchase events into one list. A test usually leaves an open order behind first, then runs the
 * routine to its end. It then compares the result code on the record, the state of the order, the
 * requests the server received and the sequence of events.
 */
using System.Collections;
using Platform.Engine.Routines;
using Servers.OrderServer;
using Vantor.IAP;
using Vantor.IAP.Pelko;

namespace IAP.Tests.Orchestrator;

/// <summary>The unfinished-order check and the restore it starts, against the local order server.</summary>
public sealed class RestoreTests : IClassFixture<OrderServerFixture>, IDisposable
{
    private readonly OrderServerFixture _peer;
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so the engine is new each time,
    /// while the order server is shared by the whole class.
    /// </summary>
    private readonly EngineFixture _engine = new();
    private readonly TestShop _shop;
    private readonly List<string> _events = new();

    public RestoreTests(OrderServerFixture peer)
    {
        _peer = peer;
        // Orders and requests of an earlier test would otherwise break the Assert.Single checks on
        // the server.
        _peer.Server.Reset();
        _shop = new TestShop(peer.Store);
        // All listeners write to the same list, so a test can assert how the events nest and not
        // only that they were raised.
        IAP_Event.CheckUnFinishOrderAndRestoreBuyProduct.Listener += _ => _events.Add("check");
        IAP_Event.CheckUnFinishOrderAndRestoreBuyProductEnd.Listener += _ => _events.Add("check end");
        IAP_Event.RestoreBuyProduct.Listener += _ => _events.Add("restore");
        IAP_Event.RestoreBuyProductEnd.Listener += _ => _events.Add("restore end");
        IAP_Event.BuyProductStart.Listener += _ => _events.Add("buy");
    }

    public void Dispose()
    {
        _engine.Dispose();
        // The flag is static and outlives the test instance, so a purchase left running would make
        // later purchases fail as busy.
        Assert.False(Pelko_IAP.Buying, "a test left the busy flag set");
    }

    private OrderServer Server => _peer.Server;

    private void Run(IEnumerator routine)
    {
        Routine r = IAP_CoroutineHost.I.StartRoutine(routine);
        _engine.Pump(() => !r.IsRunning);
    }

    /// <summary>Leaves an open order on the server: a declined payment whose order the shop keeps.</summary>
    private Order LeaveOpenOrder()
    {
        _shop.Pay = PayOutcome.Declined;
        // With CancelCondition false the failed purchase sends no cancel request, and the order
        // stays in state Created.
        _shop.AllowCancel = false;
        Run(_shop.BuyProduct(_peer.NewRecord(productId: "chest_1", goodsId: "chest_gold")));
        // The setup purchase has itself recorded "buy" and several hook calls; clearing them
        // leaves only what the tested routine does.
        _events.Clear();
        _shop.Calls.Clear();
        // Cancelling is allowed again, so a test that later finds no cancel request knows the
        // shop's condition did not suppress it.
        _shop.AllowCancel = true;
        return Assert.Single(Server.Orders);
    }

    [Fact]
    public void A_yes_answer_restores_the_first_unfinished_order_from_the_server()
    {
        Order open = LeaveOpenOrder();
        _shop.Pay = PayOutcome.Paid;
        // The ids differ from those of the open order and IsNewOrder is true, so the comparison
        // below passes only if the restore overwrites them with the server's values.
        var record = _peer.NewRecord(productId: "other", goodsId: "other");
        record.IsNewOrder = true;
        bool? found = null;

        Run(_shop.CheckAndRestoreBuyProduct(record, (has, answer) =>
        {
            found = has;
            answer!(true);
        }));

        Assert.True(found);
        Assert.Equal(BuyResultCode.Success, record.ResultCode);
        Assert.Equal((open.OrderId, "chest_1", "chest_gold", open.ProductPrice, false),
            (record.OrderId, record.ProductId, record.GoodsId, record.ProductPrice, record.IsNewOrder));
        Assert.Equal(OrderState.Verified, Assert.Single(Server.Orders).State);
        Assert.Equal(1, _shop.Awards);
        Assert.Equal(new[] { "check", "restore", "restore end", "check end" }, _events);
        // The one create request comes from the setup purchase; the restore reuses that order.
        Assert.Single(Server.RequestsOf("create"));
    }

    [Fact]
    public void The_check_waits_frame_by_frame_for_a_late_answer()
    {
        LeaveOpenOrder();
        var record = _peer.NewRecord();
        // The callback only stores the answer delegate and returns, which leaves the routine
        // waiting until the test calls it.
        Action<bool>? answer = null;
        Routine r = IAP_CoroutineHost.I.StartRoutine(_shop.CheckAndRestoreBuyProduct(record, (_, a) => answer = a));
        _engine.Pump(() => answer != null);
        _engine.Host.RunFrames(10, 0.1);
        Assert.True(r.IsRunning);

        answer!(false);
        _engine.Pump(() => !r.IsRunning);

        // A "no" ends the check with Fail and leaves the order Created, without a restore or a
        // cancel.
        Assert.Equal(BuyResultCode.Fail, record.ResultCode);
        Assert.Empty(Server.RequestsOf("cancel"));
        Assert.Equal(OrderState.Created, Assert.Single(Server.Orders).State);
        Assert.Equal(new[] { "check", "check end" }, _events);
    }

    [Fact]
    public void An_empty_list_answers_the_callback_with_false_and_raises_only_the_check_events()
    {
        var calls = new List<(bool, Action<bool>?)>();
        Run(_shop.CheckAndRestoreBuyProduct(_peer.NewRecord(), (has, answer) => calls.Add((has, answer))));

        // The callback runs exactly once, with a null answer delegate because there is nothing to
        // decide.
        Assert.Equal(new[] { (false, (Action<bool>?)null) }, calls);
        Assert.Equal(new[] { "check", "check end" }, _events);
        Assert.Equal(new[] { "hang_list" }, Server.Requests.Select(r => r.Name));
    }

    [Fact]
    public void Without_a_callback_an_unfinished_order_is_kept_for_the_poller()
    {
        LeaveOpenOrder();
        Run(_shop.CheckAndRestoreBuyProduct(_peer.NewRecord(), null));

        Assert.Equal(new[] { "check", "check end" }, _events);
        Assert.Equal(OrderState.Created, Assert.Single(Server.Orders).State);
        Assert.Empty(Server.RequestsOf("cancel"));
    }

    [Fact]
    public void A_restore_whose_payment_fails_sends_no_cancel_for_the_old_order()
    {
        Order open = LeaveOpenOrder();
        _shop.Pay = PayOutcome.Declined;
        var record = _peer.NewRecord();
        // The order id is filled in by hand because RestoreBuyProduct is called directly, without
        // the check that looks the order up.
        record.OrderId = open.OrderId;
        record.IsNewOrder = false;

        Run(_shop.RestoreBuyProduct(record));

        Assert.Equal(BuyResultCode.Fail_PaymentFail, record.ResultCode);
        Assert.Empty(Server.RequestsOf("cancel"));
        Assert.Equal(new[] { "restore", "restore end" }, _events);
    }

    [Fact]
    public void A_restore_while_a_purchase_runs_is_refused()
    {
        // A pending payment returns without calling PaymentEnd, so the first purchase stays in
        // progress and keeps the shop busy.
        _shop.Pay = PayOutcome.Pending;
        var first = _peer.NewRecord();
        Routine buying = IAP_CoroutineHost.I.StartRoutine(_shop.BuyProduct(first));
        _engine.Pump(() => _shop.PendingPayment != null);

        var record = _peer.NewRecord();
        Run(_shop.RestoreBuyProduct(record));
        Assert.Equal(BuyResultCode.Fail_IsBuying, record.ResultCode);

        // Declining the payment lets the first purchase finish, which the busy-flag assertion in
        // Dispose depends on.
        _shop.PendingPayment!.Answer(false, null);
        _engine.Pump(() => !buying.IsRunning);
        Assert.Equal(new[] { "buy", }, _events);
    }
}
