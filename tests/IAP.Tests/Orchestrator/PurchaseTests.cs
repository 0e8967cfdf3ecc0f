/*
 * Drives the shop's purchase routine through creating, paying, verifying and awarding or
 * cancelling, and compares the record, the events, the shop's calls and the server's orders. Start
 * puts the routine on the purchase host, and after its first wait it advances only when a test
 * runs frames through the engine fixture. Game time is therefore set by the test, while replies
 * arrive in real time. The order server is shared by the tests of the class, whereas the engine
 * and the shop are new for each. Pelko_IAP.Buying is static, so a purchase left unfinished would
 * block later ones.
 */
using System.Collections;
using Platform.Engine.Objects;
using Platform.Engine.Routines;
using Servers.OrderServer;
using Vantor.IAP;
using Vantor.IAP.Pelko;

namespace IAP.Tests.Orchestrator;

/// <summary>Whole purchases against the local order server, stepped frame by frame on a manual clock.</summary>
public sealed class PurchaseTests : IClassFixture<OrderServerFixture>, IDisposable
{
    private readonly OrderServerFixture _peer;
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine host exists before the
    /// shop is built.
    /// </summary>
    private readonly EngineFixture _engine = new();
    private readonly TestShop _shop;

    public PurchaseTests(OrderServerFixture peer)
    {
        _peer = peer;
        // The server outlives a single test, and assertions such as Single on its orders count
        // from an empty one.
        _peer.Server.Reset();
        _shop = new TestShop(peer.Store);
    }

    public void Dispose()
    {
        // Disposing the engine ends a routine that is still running, which must release the flag.
        // The check therefore comes second and catches a flag that stays set even then. xUnit
        // reports a failure here as a failure of the test.
        _engine.Dispose();
        Assert.False(Pelko_IAP.Buying, "a test left the busy flag set");
    }

    private OrderServer Server => _peer.Server;

    /// <summary>
    /// The routine runs up to its first wait inside this call, so a purchase that is refused at
    /// once has already ended when it returns.
    /// </summary>
    private Routine Start(IEnumerator routine) => IAP_CoroutineHost.I.StartRoutine(routine);

    /// <summary>
    /// Step is the game time per frame in seconds. With 0, frames still run and replies still land,
    /// but the clock stands still. Pump fails the test if the routine does not end within its
    /// bounds.
    /// </summary>
    private void Finish(Routine routine, double step = 0.1) => _engine.Pump(() => !routine.IsRunning, step);

    /// <summary>
    /// Returns the record it was given or made, into which the routine has by then written its
    /// result code.
    /// </summary>
    private BuyProduct_Google Buy(BuyProduct_Google? record = null, double step = 0.1)
    {
        record ??= _peer.NewRecord();
        Finish(Start(_shop.BuyProduct(record)), step);
        return record;
    }

    [Fact]
    public void A_purchase_creates_pays_verifies_and_awards_once()
    {
        var events = new List<string>();
        bool flagHeldAtEnd = false;
        IAP_Event.BuyProductStart.Listener += _ => events.Add("start");
        IAP_Event.MakePurchaseOrder.Listener += (r, _) => events.Add("order " + r.Code);
        IAP_Event.Payment.Listener += (p, _) => events.Add("payment " + p.Success);
        IAP_Event.Verification.Listener += v => events.Add("verification " + v.Code);
        IAP_Event.BuyProductEnd.Listener += _ =>
        {
            events.Add("end");
            // Read inside the listener, because by the time Buy returns the flag is already
            // released. Together with the check after the purchase it shows that the flag is let
            // go only after the end event.
            flagHeldAtEnd = Pelko_IAP.Buying;
        };

        var record = Buy();

        Assert.Equal(BuyResultCode.Success, record.ResultCode);
        Assert.True(record.IsNewOrder);
        Order order = Assert.Single(Server.Orders);
        Assert.Equal(order.OrderId, record.OrderId);
        Assert.Equal(OrderState.Verified, order.State);
        Assert.Equal(record.GoogleToken, order.PurchaseToken);
        Assert.Equal(OrderServerFixture.PackageName, record.GooglePackageName);
        Assert.Equal(1, _shop.Awards);
        // The order matters: the award is given before the order is reported as finished.
        Assert.Equal(new[] { "PurchaseStart", "CallPayment", "SendAward", "FinishPurchaseSuccessOrder", "PurchaseEnd" }, _shop.Calls);
        Assert.Equal(new[] { "start", "order 0", "payment True", "verification 0", "end" }, events);
        Assert.True(flagHeldAtEnd);
        Assert.False(Pelko_IAP.Buying);
        Assert.Empty(Server.RequestsOf("cancel"));
    }

    [Fact]
    public void A_second_purchase_while_one_runs_ends_at_once_without_events()
    {
        // The fixture starts with the purchase log off, and this test reads its lines.
        IAP_Log.IsLog = true;
        // A pending payment stays open until the test answers it, which holds the first purchase
        // in the middle with the busy flag set.
        _shop.Pay = PayOutcome.Pending;
        int starts = 0, ends = 0;
        IAP_Event.BuyProductStart.Listener += _ => starts++;
        IAP_Event.BuyProductEnd.Listener += _ => ends++;
        var first = _peer.NewRecord();
        Routine running = Start(_shop.BuyProduct(first));
        _engine.Pump(() => _shop.PendingPayment != null);

        var second = _peer.NewRecord(goodsId: "gems_500");
        Routine refused = Start(_shop.BuyProduct(second));

        // No frame has run since Start, so the refusal happened inside that call.
        Assert.False(refused.IsRunning);
        Assert.Equal(BuyResultCode.Fail_IsBuying, second.ResultCode);
        Assert.Contains("IsBuyingFun", _shop.Calls);
        // Only the first purchase has raised a start event, and the refused one has raised no end
        // event either.
        Assert.Equal((1, 0), (starts, ends));
        var lines = _engine.Host.Log.Messages();
        Assert.Contains(" IAP : Pelko_IAP Start BuyProduct : gems_500", lines);
        Assert.Contains(" IAP : Pelko_IAP isBuying", lines);
        Assert.Contains(" IAP : Pelko_IAP End BuyProduct : Fail_IsBuying", lines);

        // Lets the first purchase go on, to show that the refused one has not disturbed it.
        _shop.PendingPayment!.Answer(true, first.ProductId);
        Finish(running);
        Assert.Equal(BuyResultCode.Success, first.ResultCode);
        Assert.Equal((1, 1), (starts, ends));
        // The refused purchase never reached the server.
        Assert.Single(Server.RequestsOf("create"));
        Assert.Equal(1, _shop.Awards);
    }

    /// <summary>
    /// Names what goes wrong in one purchase. The switch in the theory turns each value into a shop
    /// setting, a server fault or a wrong token. It is public because a public test method takes it
    /// as a parameter.
    /// </summary>
    public enum Setup
    {
        FailCondition,
        CreateAnswers500,
        CreateAnswersNotJson,
        CreateWithWrongToken,
        CreateCodeAsString,
        CreateDelayed,
        PaymentDeclined,
    }

    /// <summary>
    /// Each row gives the setup, the expected result code and the number of awards. A code sent as
    /// a string and a late reply are tolerated, so both rows end in success with one award.
    /// </summary>
    [Theory]
    [InlineData(Setup.FailCondition, BuyResultCode.Fail, 0)]
    [InlineData(Setup.CreateAnswers500, BuyResultCode.Fail_MakeOrderFail, 0)]
    [InlineData(Setup.CreateAnswersNotJson, BuyResultCode.Fail_MakeOrderFail, 0)]
    [InlineData(Setup.CreateWithWrongToken, BuyResultCode.Fail_MakeOrderFail, 0)]
    [InlineData(Setup.CreateCodeAsString, BuyResultCode.Success, 1)]
    [InlineData(Setup.CreateDelayed, BuyResultCode.Success, 1)]
    [InlineData(Setup.PaymentDeclined, BuyResultCode.Fail_PaymentFail, 0)]
    public void Each_outcome_gets_its_result_code_and_ends_through_the_end_event(Setup setup, BuyResultCode expected, int awards)
    {
        var record = _peer.NewRecord();
        // Everything is arranged before Buy starts the routine. Each fault is tied to the create
        // request, so the later requests of the same purchase are answered normally.
        switch (setup)
        {
            case Setup.FailCondition: _shop.RefuseByCondition = true; break;
            case Setup.CreateAnswers500: Server.AddFault(OrderFault.Status(500).For("create")); break;
            case Setup.CreateAnswersNotJson: Server.AddFault(OrderFault.NotJson().For("create")); break;
            case Setup.CreateWithWrongToken: record.Token = OrderServerFixture.OtherToken; break;
            case Setup.CreateCodeAsString: Server.AddFault(OrderFault.CodeAsString().For("create")); break;
            case Setup.CreateDelayed: Server.AddFault(OrderFault.Delayed(TimeSpan.FromMilliseconds(150)).For("create")); break;
            case Setup.PaymentDeclined: _shop.Pay = PayOutcome.Declined; break;
        }
        int ends = 0;
        // Counts only events that carry this very record, so the event must hand over the caller's
        // own object.
        IAP_Event.BuyProductEnd.Listener += r => ends += r == record ? 1 : 0;

        Buy(record);

        Assert.Equal(expected, record.ResultCode);
        Assert.Equal(1, ends);
        Assert.Equal(awards, _shop.Awards);
        Assert.False(Pelko_IAP.Buying);
        // The shop's condition is asked before anything is sent, so a refusal leaves no request at
        // all.
        if (setup == Setup.FailCondition) Assert.Empty(Server.Requests);
        if (setup == Setup.PaymentDeclined)
        {
            // A declined payment cancels the new order, and the shop hears of it once the server agreed.
            Assert.Single(Server.RequestsOf("cancel"));
            Assert.Equal(OrderState.Cancelled, Assert.Single(Server.Orders).State);
            Assert.Equal(new[] { record.OrderId }, _shop.FailedOrders);
        }
    }

    [Fact]
    public void A_kept_failed_order_makes_the_next_purchase_end_with_has_unfinished_order()
    {
        _shop.Pay = PayOutcome.Declined;
        // The shop refuses to have the order cancelled, so it stays open on the server after the
        // declined payment.
        _shop.AllowCancel = false;
        var first = Buy();
        Assert.Equal(BuyResultCode.Fail_PaymentFail, first.ResultCode);
        Assert.Empty(Server.RequestsOf("cancel"));
        Assert.Empty(_shop.FailedOrders);

        // Payment would now succeed, so the failure of the second purchase can only come from the
        // open order.
        _shop.Pay = PayOutcome.Paid;
        var second = Buy(_peer.NewRecord(goodsId: "gems_500"));

        Assert.Equal(BuyResultCode.Fail_HasUnFinishOrder, second.ResultCode);
        Assert.False(second.IsNewOrder);
        // The second record gets the id of the open order, even though it asks for other goods.
        Assert.Equal(first.OrderId, second.OrderId);
        // This single call belongs to the first purchase, so the second one ended before payment.
        Assert.Equal(1, _shop.Calls.Count(c => c == "CallPayment"));
        Assert.Empty(Server.RequestsOf("cancel"));
        Assert.Equal(OrderState.Created, Assert.Single(Server.Orders).State);
    }

    [Fact]
    public void Verification_is_tried_eleven_times_one_second_apart_then_fails_and_keeps_the_order()
    {
        const double step = 0.25;
        // Has no limit on its uses, so every attempt gets the same reply and the series runs to
        // its end.
        Server.AddFault(OrderFault.Reply(16009).For("google_verify_order"));

        var record = Buy(step: step);

        Assert.Equal(BuyResultCode.Fail_VerificationFail, record.ResultCode);
        // One first attempt and ten repeats.
        Assert.Equal(11, Server.RequestsOf("google_verify_order").Count);
        Assert.Equal(11, _shop.Verifications.Count);
        for (int i = 1; i < _shop.Verifications.Count; i++)
        {
            // Measured from the previous answer to the next sending, so the time an exchange takes
            // is not part of the pause.
            double gap = _shop.Verifications[i].SentAt - _shop.Verifications[i - 1].AnsweredAt;
            // A wait ends on the first frame at or after one second, so it can run over by up to
            // one frame: 1.0 to 1.25 seconds here. The small margin absorbs floating-point error.
            Assert.InRange(gap, 1.0 - 1e-6, 1.0 + step + 1e-6);
        }
        Assert.Empty(Server.RequestsOf("cancel"));
        // The payment went through, so the order is kept open and not cancelled.
        Assert.Equal(OrderState.Created, Assert.Single(Server.Orders).State);
        Assert.Equal(0, _shop.Awards);
    }

    [Theory]
    [InlineData(16001)]
    [InlineData(16002)]
    [InlineData(16008)]
    [InlineData(16012)]
    public void A_cancel_code_on_the_third_attempt_ends_the_series_and_cancels_the_order(int code)
    {
        // The faults are used up in the order they were added: two replies that let the series go
        // on, then the code under test as the third.
        Server.AddFault(OrderFault.Reply(16009).For("google_verify_order").Times(2));
        Server.AddFault(OrderFault.Reply(code).For("google_verify_order").Times(1));

        var record = Buy(step: 0.5);

        Assert.Equal(BuyResultCode.Fail_VerificationFailCancelOrder, record.ResultCode);
        // Exactly three requests show that the code stopped the series, which could have run to
        // eleven.
        Assert.Equal(3, Server.RequestsOf("google_verify_order").Count);
        Assert.Equal(OrderState.Cancelled, Assert.Single(Server.Orders).State);
        Assert.Equal(new[] { record.OrderId }, _shop.FailedOrders);
        Assert.Equal(0, _shop.Awards);
    }

    [Theory]
    [InlineData(1, BuyResultCode.Success, 2, 1)]
    [InlineData(11, BuyResultCode.Fail_VerificationFail, 11, 0)]
    public void A_repeat_order_reply_is_reported_each_time_and_the_series_goes_on(int repeats, BuyResultCode expected, int requests, int awards)
    {
        // With one repeat the second request is answered normally and verifies, giving 2 requests
        // and 1 award. With eleven the whole series is used up, so nothing is awarded.
        Server.AddFault(OrderFault.Reply(19014).For("google_verify_order").Times(repeats));

        var record = Buy(step: 0.5);

        Assert.Equal(expected, record.ResultCode);
        // The shop is told once for each such reply, not once for each purchase.
        Assert.Equal(repeats, _shop.RepeatOrders);
        Assert.Equal(requests, Server.RequestsOf("google_verify_order").Count);
        Assert.Equal(awards, _shop.Awards);
        Assert.Empty(Server.RequestsOf("cancel"));
    }

    [Fact]
    public void A_server_that_never_answers_the_order_request_ends_the_purchase_after_the_time_out()
    {
        Server.AddFault(OrderFault.Stall().For("create"));
        var record = _peer.NewRecord();
        Routine routine = Start(_shop.BuyProduct(record));
        // Frames of zero length keep the clock still until the server has the request, so the time
        // noted below is the moment from which the time-out is counted.
        _engine.Pump(() => Server.RequestsOf("create").Count == 1, 0);
        double sent = _engine.Host.Time.Time;

        // Stops half a second after the time-out is due, which leaves room for the frame that
        // notices it.
        _engine.PumpTo(sent + IAP_Post.DefaultTimeoutSeconds + 0.5);
        // Lets the routine finish without moving the clock. Longer frames would push the game time
        // past the upper limit checked below.
        Finish(routine, step: 0);

        Assert.Equal(BuyResultCode.Fail_MakeOrderFail, record.ResultCode);
        Assert.InRange(_engine.Host.Time.Time - sent, IAP_Post.DefaultTimeoutSeconds, IAP_Post.DefaultTimeoutSeconds + 0.5 + 1e-6);
        Assert.False(Pelko_IAP.Buying);
        Assert.Empty(Server.Orders);
    }

    [Fact]
    public void A_stalled_verification_times_out_and_the_next_attempt_verifies()
    {
        // Only the first verification hangs, so the second attempt is answered normally.
        Server.AddFault(OrderFault.Stall().For("google_verify_order").Times(1));

        // One-second frames get through the time-out in few frames.
        var record = Buy(step: 1.0);

        Assert.Equal(BuyResultCode.Success, record.ResultCode);
        Assert.Equal(2, _shop.Verifications.Count);
        Assert.False(_shop.Verifications[0].PostSuccess);
        Assert.Equal(1, _shop.Awards);
    }

    /// <summary>
    /// The ways a purchase can be cut short, from an exception in the shop's code to the loss of
    /// the whole engine.
    /// </summary>
    public enum Interruption { GameCodeThrows, RoutineStopped, HostReleased, HostObjectDestroyed, EngineDisposed }

    [Theory]
    [InlineData(Interruption.GameCodeThrows)]
    [InlineData(Interruption.RoutineStopped)]
    [InlineData(Interruption.HostReleased)]
    [InlineData(Interruption.HostObjectDestroyed)]
    [InlineData(Interruption.EngineDisposed)]
    public void The_busy_flag_is_released_however_the_purchase_routine_ends(Interruption how)
    {
        // The shop's exception is thrown on success, so that case needs a paid purchase. The
        // others hold the purchase at an open payment, so that there is a running routine to
        // interrupt.
        _shop.Pay = how == Interruption.GameCodeThrows ? PayOutcome.Paid : PayOutcome.Pending;
        if (how == Interruption.GameCodeThrows) _shop.ThrowOnSuccess = new InvalidOperationException("shop failed");
        // Taken before the interruption, so stopping and destroying act on the very host that runs
        // the routine.
        IAP_CoroutineHost host = IAP_CoroutineHost.I;
        Routine routine = Start(_shop.BuyProduct(_peer.NewRecord()));
        if (how == Interruption.GameCodeThrows) Finish(routine);
        else _engine.Pump(() => _shop.PendingPayment != null);
        // An exception has already ended the purchase here, while in the other cases the flag is
        // still held. This proves that the step below is what releases it.
        Assert.Equal(how != Interruption.GameCodeThrows, Pelko_IAP.Buying);

        switch (how)
        {
            case Interruption.RoutineStopped: host.StopRoutine(routine); break;
            case Interruption.HostReleased: IAP_CoroutineHost.Release(); break;
            case Interruption.HostObjectDestroyed: SceneObject.DestroyNow(host.Owner); break;
            // The fixture disposes the same host again after the test, so disposing it must work
            // twice.
            case Interruption.EngineDisposed: _engine.Host.Dispose(); break;
        }

        // No frame runs after the interruption, so the routine must have ended and released the
        // flag within that call.
        Assert.False(routine.IsRunning);
        Assert.False(Pelko_IAP.Buying);
    }

    [Fact]
    public void A_host_object_found_by_name_survives_a_scene_load_so_the_purchase_goes_on()
    {
        // Has to exist before the purchase starts, since the purchase host adopts an object of
        // this name when it is first asked for.
        SceneObject placed = SceneObject.Create(IAP_CoroutineHost.HostName);
        _shop.Pay = PayOutcome.Pending;
        var record = _peer.NewRecord();
        Routine routine = Start(_shop.BuyProduct(record));
        Assert.Same(placed, IAP_CoroutineHost.I.Owner);
        _engine.Pump(() => _shop.PendingPayment != null);

        // Loads an empty scene while the payment is open. If the load destroyed the host object,
        // the routine would end with it and the record would never reach success.
        _engine.Host.Scenes.Load("Shop", _ => { });
        _shop.PendingPayment!.Answer(true, record.ProductId);
        Finish(routine);

        Assert.False(placed.IsDestroyed);
        Assert.Equal(BuyResultCode.Success, record.ResultCode);
    }

    [Fact]
    public void Purchase_logs_mask_the_sign_key_the_token_and_the_purchase_token()
    {
        // Switched on before the purchase, or there would be no lines to examine.
        IAP_Log.IsLog = true;
        var record = Buy();
        Assert.Equal(BuyResultCode.Success, record.ResultCode);

        var lines = _engine.Host.Log.Messages().Where(l => l.StartsWith(" IAP : ", StringComparison.Ordinal)).ToArray();
        // Comes first for a reason: an empty log would pass the search for secrets below. This
        // shows that the verification request was logged, with its token field present but masked.
        Assert.Contains(lines, l => l.Contains("/api/order/google_verify_order") && l.Contains("\"purchase_token\":\"***\""));
        // Searches every purchase line for the real values, so a secret printed outside the masked
        // field is found as well.
        foreach (string secret in new[] { OrderServerFixture.SignKey, OrderServerFixture.Token, record.GoogleToken! })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }
}
