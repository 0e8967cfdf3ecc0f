using System.Collections;
using Platform.Engine.Routines;

namespace Vantor.IAP.Pelko;

/// <summary>
/// Runs purchases against the order server: create the order, have the game code's store step pay, verify with
/// retries, then award or cancel, raising the <see cref="IAP_Event"/> events on the way. One purchase or restore runs
/// at a time in the process, and none during a recovery pass. The game code derives it and runs the routines.
/// </summary>
public abstract class Pelko_IAP
{
    private static bool _isBuying;

    /// <summary>Whether a purchase or restore holds the busy flag.</summary>
    public static bool Buying => _isBuying;

    /// <summary>A new create-order request.</summary>
    protected virtual Pelko_MakePurchaseOrder NewMakePurchaseOrder => new();

    /// <summary>A new cancel request.</summary>
    protected virtual Pelko_CancelPurchaseOrder NewCancelPurchaseOrder => new();

    /// <summary>A new store payment step of the game code.</summary>
    protected abstract Pelko_Payment NewPayment { get; }

    /// <summary>A new verification request for the store in use.</summary>
    protected abstract Pelko_Verification NewVerification { get; }

    /// <summary>A failed new order was cancelled on the server.</summary>
    protected abstract void FinishPurchaseFailOrder(BuyProduct buyProduct);

    /// <summary>The purchase was verified; called after <see cref="SendAward"/>.</summary>
    protected abstract void FinishPurchaseSuccessOrder(BuyProduct buyProduct);

    /// <summary>A verification answered "19014"; called once per such answer.</summary>
    protected virtual void FinishPurchaseRepeatOrder(BuyProduct buyProduct) { }

    /// <summary>Hands out the goods of a verified purchase.</summary>
    protected virtual void SendAward() { }

    /// <summary>True refuses the purchase after its start event.</summary>
    protected virtual bool FailCondition(BuyProduct buyProduct) => false;

    /// <summary>False keeps a failed new order on the server.</summary>
    protected virtual bool CancelCondition(BuyProduct buyProduct) => true;

    /// <summary>Set-up for the game code; empty in the base.</summary>
    public virtual void Init() { }

    /// <summary>Tear-down for the game code; empty in the base.</summary>
    public virtual void Dispose() { }

    /// <summary>A routine running a whole purchase of <paramref name="productInfo"/>.</summary>
    public virtual IEnumerator BuyProduct(BuyProduct productInfo)
    {
        IAP_Log.Log("Pelko_IAP Start BuyProduct : " + productInfo.GoodsId);
        yield return BuyProductRun(productInfo);
        IAP_Log.Log("Pelko_IAP End BuyProduct : {0}", productInfo.ResultCode.ToString());
    }

    /// <summary>The body of a purchase.</summary>
    protected virtual IEnumerator BuyProductRun(BuyProduct productInfo) => RunHoldingFlag(productInfo, restore: false);

    /// <summary>
    /// A routine that looks for unfinished orders on the server and, when the game code's answer is yes, restores
    /// the first one. <paramref name="hasUnFinishOrderCallback"/> gets (found, answer).
    /// </summary>
    public virtual IEnumerator CheckAndRestoreBuyProduct(BuyProduct buyProductInfo, Action<bool, Action<bool>?>? hasUnFinishOrderCallback)
    {
        buyProductInfo.ResultCode = BuyResultCode.Fail;
        IAP_Event.CheckUnFinishOrderAndRestoreBuyProduct.Invoke(buyProductInfo);
        var q = new Pelko_GetUnFinishPurchaseOrder();
        q.OnInit(buyProductInfo);
        yield return q;
        Pelko_GetUnFinishPurchaseOrder.OrderInfo? order = q.CodeZero ? q.FirstOrder : null;
        if (order != null)
        {
            buyProductInfo.IsNewOrder = false;
            buyProductInfo.OrderId = order.order_id;
            buyProductInfo.ProductId = order.product_id;
            buyProductInfo.ProductPrice = order.product_price;
            buyProductInfo.GoodsId = order.goods_id;
            bool answered = false, restore = false;
            if (hasUnFinishOrderCallback != null)
            {
                hasUnFinishOrderCallback(true, yes =>
                {
                    restore = yes;
                    answered = true;
                });
                yield return new WaitUntil(() => answered);
            }
            else
            {
                // Nobody can answer, so nothing is restored; the order stays for the recovery poller.
                IAP_Log.Log("Pelko_IAP : CheckAndRestoreBuyProduct : no callback, order kept : " + order.order_id);
            }
            if (restore) yield return RestoreBuyProduct(buyProductInfo);
            else yield return StepIfFailCancelPurchaseOrder(buyProductInfo);
        }
        else
        {
            hasUnFinishOrderCallback?.Invoke(false, null);
        }
        IAP_Event.CheckUnFinishOrderAndRestoreBuyProductEnd.Invoke(buyProductInfo);
    }

    /// <summary>A routine restoring the purchase of an order the server already holds (the record carries it).</summary>
    public virtual IEnumerator RestoreBuyProduct(BuyProduct productInfo)
    {
        IAP_Log.Log("Pelko_IAP Start RestoreBuyProduct : " + productInfo.GoodsId);
        yield return RestoreBuyProductRun(productInfo);
        IAP_Log.Log("Pelko_IAP End RestoreBuyProduct : {0}", productInfo.ResultCode.ToString());
    }

    /// <summary>The body of a restore.</summary>
    protected virtual IEnumerator RestoreBuyProductRun(BuyProduct productInfo) => RunHoldingFlag(productInfo, restore: true);

    /// <summary>Creates the server order and, for a new one, pays and verifies it.</summary>
    protected virtual IEnumerator StepMakePurchaseOrder(BuyProduct productInfo)
    {
        Pelko_MakePurchaseOrder r = NewMakePurchaseOrder;
        r.OnInit(productInfo);
        yield return r;
        r.OnEnd(productInfo);
        IAP_Event.MakePurchaseOrder.Invoke(r, productInfo);
        if (r.CodeZero)
        {
            productInfo.OrderId = r.ResultOrderId;
            productInfo.IsNewOrder = r.ResultIsNewOrder;
            if (productInfo.IsNewOrder)
            {
                yield return StepCallPayment(productInfo);
            }
            else
            {
                IAP_Log.Log("Pelko_IAP : MakePurchaseOrderFail: HasUnFinishOrder");
                productInfo.ResultCode = BuyResultCode.Fail_HasUnFinishOrder;
            }
        }
        else
        {
            IAP_Log.Log("Pelko_IAP : MakePurchaseOrderFail : {0}", r.Error);
            productInfo.ResultCode = BuyResultCode.Fail_MakeOrderFail;
        }
    }

    /// <summary>Runs the store payment step and, when it succeeded, the verification series.</summary>
    protected virtual IEnumerator StepCallPayment(BuyProduct productInfo)
    {
        IAP_Log.Log("Pelko_IAP : CallPayment : ProductId:" + productInfo.ProductId);
        Pelko_Payment p = NewPayment;
        p.OnInit(productInfo);
        yield return p;
        p.OnEnd(productInfo);
        IAP_Event.Payment.Invoke(p, productInfo);
        if (p.Success)
        {
            IAP_Log.Log("Pelko_IAP : CallPayment : Success");
            yield return StepVerification(productInfo, 0, 10, 1);
        }
        else
        {
            IAP_Log.Log("Pelko_IAP : CallPayment : Fail : " + p.ResultMessage);
            productInfo.ResultCode = BuyResultCode.Fail_PaymentFail;
        }
    }

    /// <summary>Cancels a failed new order on the server when <see cref="CancelCondition"/> allows it.</summary>
    protected virtual IEnumerator StepIfFailCancelPurchaseOrder(BuyProduct productInfo)
    {
        if (productInfo.ResultCode == BuyResultCode.Success || !productInfo.IsNewOrder
            || string.IsNullOrEmpty(productInfo.OrderId) || !CancelCondition(productInfo))
            yield break;
        Pelko_CancelPurchaseOrder c = NewCancelPurchaseOrder;
        c.OnInit(productInfo);
        yield return c;
        c.OnEnd(productInfo);
        IAP_Log.Log("取消订单 " + LogMask.MaskSecretKeys(c.Result));
        if (c.CodeZero) FinishPurchaseFailOrder(productInfo);
    }

    /// <summary>
    /// One verification attempt; an answer that is neither "0" nor a cancel code is retried after
    /// <paramref name="retryWaitTime"/> seconds of game time while <paramref name="currentTime"/> is below <paramref name="retryTime"/>.
    /// </summary>
    protected virtual IEnumerator StepVerification(BuyProduct productInfo, int currentTime, int retryTime, int retryWaitTime)
    {
        Pelko_Verification v = NewVerification;
        v.OnInit(productInfo);
        yield return v;
        v.OnEnd(productInfo);
        if (v.CodeZero)
        {
            productInfo.ResultCode = BuyResultCode.Success;
            yield break;
        }
        if (v.CancelOrder)
        {
            productInfo.ResultCode = BuyResultCode.Fail_VerificationFailCancelOrder;
            yield break;
        }
        if (v.Code_19014) FinishPurchaseRepeatOrder(productInfo);
        productInfo.ResultCode = BuyResultCode.Fail_VerificationFail;
        if (currentTime < retryTime)
        {
            yield return new WaitSeconds(retryWaitTime);
            yield return StepVerification(productInfo, currentTime + 1, retryTime, retryWaitTime);
        }
    }

    /// <summary>Called when a purchase or restore takes the busy flag.</summary>
    protected virtual void PurchaseStart(BuyProduct product) { }

    /// <summary>Called just before the busy flag is released.</summary>
    protected virtual void PurchaseEnd(BuyProduct product) { }

    /// <summary>Called when a purchase or restore is refused because the busy flag is held.</summary>
    protected virtual void IsBuyingFun(BuyProduct product) { }

    private IEnumerator RunHoldingFlag(BuyProduct productInfo, bool restore)
    {
        productInfo.ResultCode = BuyResultCode.Fail;
        if (_isBuying)
        {
            IAP_Log.Log("Pelko_IAP isBuying");
            IsBuyingFun(productInfo);
            productInfo.ResultCode = BuyResultCode.Fail_IsBuying;
            yield break;
        }
        if (Pelko_Polling.IsPolling)
        {
            productInfo.ResultCode = BuyResultCode.Fail_IsPolling;
            yield break;
        }
        _isBuying = true;
        bool ended = false;
        try
        {
            PurchaseStart(productInfo);
            (restore ? IAP_Event.RestoreBuyProduct : IAP_Event.BuyProductStart).Invoke(productInfo);
            if (!FailCondition(productInfo))
            {
                yield return restore ? StepCallPayment(productInfo) : StepMakePurchaseOrder(productInfo);
                switch (productInfo.ResultCode)
                {
                    case BuyResultCode.Success:
                        SendAward();
                        FinishPurchaseSuccessOrder(productInfo);
                        break;
                    case BuyResultCode.Fail_PaymentFail:
                    case BuyResultCode.Fail_VerificationFailCancelOrder:
                        yield return StepIfFailCancelPurchaseOrder(productInfo);
                        break;
                }
            }
            (restore ? IAP_Event.RestoreBuyProductEnd : IAP_Event.BuyProductEnd).Invoke(productInfo);
            PurchaseEnd(productInfo);
            ended = true;
        }
        finally
        {
            // A routine that threw or was stopped (its runner stopped, its host destroyed or released) never reaches
            // its end: the flag goes with it, or every later purchase would be refused for the life of the process.
            _isBuying = false;
            if (!ended) IAP_Log.Log("Pelko_IAP : routine stopped before its end : " + productInfo.GoodsId);
        }
    }
}
