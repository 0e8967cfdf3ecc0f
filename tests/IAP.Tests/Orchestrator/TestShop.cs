using Platform.Engine;
using Servers.OrderServer;
using Vantor.IAP.Pelko;

namespace IAP.Tests.Orchestrator;

/// <summary>How the stand-in store payment answers.</summary>
public enum PayOutcome
{
    Paid,
    Declined,
    /// <summary>The store has not answered; the test ends the step through <see cref="TestShop.PendingPayment"/>.</summary>
    Pending,
}

/// <summary>
/// The game code's side of a purchase as a shop would write it: a payment step that pays at the stand-in store,
/// finishing operations that count what was awarded, and hooks that record their calls in order.
/// </summary>
public sealed class TestShop : Pelko_IAP_Google
{
    private readonly StandInStore _store;

    public TestShop(StandInStore store) => _store = store;

    public PayOutcome Pay { get; set; } = PayOutcome.Paid;
    public bool RefuseByCondition { get; set; }
    public bool AllowCancel { get; set; } = true;
    public Exception? ThrowOnSuccess { get; set; }

    public List<string> Calls { get; } = new();
    public int Awards { get; private set; }
    public List<string?> AwardedOrders { get; } = new();
    public List<string?> FailedOrders { get; } = new();
    public int RepeatOrders { get; private set; }
    public StandInPayment? PendingPayment { get; private set; }
    public List<TimedVerification> Verifications { get; } = new();

    protected override Pelko_Payment NewPayment => new StandInPayment(this);

    protected override Pelko_Verification NewVerification
    {
        get
        {
            var v = new TimedVerification();
            Verifications.Add(v);
            return v;
        }
    }

    protected override void SendAward()
    {
        Calls.Add("SendAward");
        Awards++;
    }

    protected override void FinishPurchaseSuccessOrder(BuyProduct buyProduct)
    {
        Calls.Add("FinishPurchaseSuccessOrder");
        AwardedOrders.Add(buyProduct.OrderId);
        if (ThrowOnSuccess != null) throw ThrowOnSuccess;
    }

    protected override void FinishPurchaseFailOrder(BuyProduct buyProduct)
    {
        Calls.Add("FinishPurchaseFailOrder");
        FailedOrders.Add(buyProduct.OrderId);
    }

    protected override void FinishPurchaseRepeatOrder(BuyProduct buyProduct) => RepeatOrders++;

    protected override bool FailCondition(BuyProduct buyProduct) => RefuseByCondition;

    protected override bool CancelCondition(BuyProduct buyProduct) => AllowCancel;

    protected override void PurchaseStart(BuyProduct product) => Calls.Add("PurchaseStart");

    protected override void PurchaseEnd(BuyProduct product) => Calls.Add("PurchaseEnd");

    protected override void IsBuyingFun(BuyProduct product) => Calls.Add("IsBuyingFun");

    /// <summary>The store payment: pays at the stand-in store and reports the token, or declines.</summary>
    public sealed class StandInPayment : Pelko_Payment_Google
    {
        private readonly TestShop _shop;

        public StandInPayment(TestShop shop) => _shop = shop;

        public override void CallPayment(string? productId)
        {
            _shop.Calls.Add("CallPayment");
            switch (_shop.Pay)
            {
                case PayOutcome.Paid:
                    Answer(true, productId);
                    break;
                case PayOutcome.Declined:
                    Answer(false, productId);
                    break;
                default:
                    _shop.PendingPayment = this;
                    break;
            }
        }

        /// <summary>The store's answer; a paid answer issues a purchase token.</summary>
        public void Answer(bool paid, string? productId)
        {
            if (!paid)
            {
                ResultMessage = "declined by the player";
                PaymentEnd(false, null, null, 0);
                return;
            }
            string token = _shop._store.Pay(OrderServerFixture.PackageName, productId ?? "");
            PaymentEnd(true, OrderServerFixture.PackageName, token, 1);
        }
    }
}

/// <summary>A verification that notes the game time at which it was sent and answered.</summary>
public sealed class TimedVerification : Pelko_Verification_Google
{
    public double SentAt { get; private set; } = double.NaN;
    public double AnsweredAt { get; private set; } = double.NaN;

    protected override void PostStart(string url, string body) => SentAt = EngineHost.Current.Time.Time;

    protected override void PostEnd(bool success, string? result, string? error)
    {
        AnsweredAt = EngineHost.Current.Time.Time;
        base.PostEnd(success, result, error);
    }
}
