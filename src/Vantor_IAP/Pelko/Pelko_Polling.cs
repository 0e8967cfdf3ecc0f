using System.Collections;
using Platform.Engine;

namespace Vantor.IAP.Pelko;

/// <summary>
/// Recovers unfinished purchases: every period (60 s of game time by default, the first pass on the first tick) a
/// pass asks the server for unfinished orders, checks the first with the store, verifies or cancels it, then loads
/// the shopping list and hands its goods to the game code. Ticks on the purchase host between
/// <see cref="StartPolling"/> and <see cref="Dispose"/>.
/// </summary>
public abstract class Pelko_Polling
{
    /// <summary>Whether a pass is running; shared by every poller and read by the orchestrator.</summary>
    protected static bool _isPolling;

    private const int DefaultSecond = 60;

    private int _loopSecond = DefaultSecond;
    private float _time = DefaultSecond;
    private bool _fastMode;
    private int _fastCount;
    private float _fastLoopSecond;
    private readonly Action _update;

    /// <summary>Creates a poller; it ticks once <see cref="StartPolling"/> is called.</summary>
    protected Pelko_Polling() => _update = Update;

    /// <summary>Whether a recovery pass is running.</summary>
    public static bool IsPolling => _isPolling;

    /// <summary>The normal period in whole seconds.</summary>
    public int DefaultLoopSecond
    {
        get => _loopSecond;
        set => _loopSecond = value;
    }

    /// <summary>A new, filled polling record; read twice per pass.</summary>
    public abstract Pelko_Polling_Info NewInfo { get; }

    /// <summary>A new verification request for the store in use.</summary>
    public abstract Pelko_Verification NewVerification { get; }

    /// <summary>Registers the tick on the purchase host, once however often this is called.</summary>
    public void StartPolling()
    {
        IAP_CoroutineHost host = IAP_CoroutineHost.I;
        host.UpdateFun -= _update;
        host.UpdateFun += _update;
    }

    /// <summary>Stops the tick.</summary>
    public void Dispose()
    {
        IAP_CoroutineHost.I.UpdateFun -= _update;
    }

    /// <summary>Starts <paramref name="loopCount"/> passes (at least one) <paramref name="loopSecond"/> seconds apart.</summary>
    public void FastMode(float loopSecond, int loopCount)
    {
        _fastCount = loopCount;
        _fastMode = true;
        _fastLoopSecond = loopSecond;
    }

    /// <summary>Back to the normal period.</summary>
    public void ExitFastMode() => _fastMode = false;

    /// <summary>The per-frame tick.</summary>
    protected virtual void Update()
    {
        _time += GameDeltaTime();
        if (_fastMode)
        {
            if (_time < _fastLoopSecond) return;
            _time = 0;
            _fastCount -= 1;
            if (_fastCount <= 0) _fastMode = false;
            IAP_CoroutineHost.Add(Start());
            return;
        }
        if (_time >= _loopSecond)
        {
            _time = 0;
            IAP_CoroutineHost.Add(Start());
        }
    }

    /// <summary>One pass: recovery under the flag, then the shopping list.</summary>
    protected virtual IEnumerator Start()
    {
        if (Pelko_IAP.Buying || _isPolling)
        {
            IAP_Log.Log("IAP_Polling: IsBuying Or IsPolling: JumpThisPolling");
            yield break;
        }
        IAP_Log.Log("IAP_Polling: Enter");
        _isPolling = true;
        try
        {
            yield return Polling();
        }
        finally
        {
            // Cleared on every way out: a pass that threw or whose host was released or destroyed must not block
            // every later purchase with Fail_IsPolling.
            _isPolling = false;
        }
        var s = new Pelko_LoadShoppingList();
        s.OnInit(NewInfo);
        yield return s;
        IAP_Event.PollingLoadShoppingList.Invoke(s);
        PollingReissue(s.Items);
    }

    /// <summary>Hands out the goods of the shopping list (possibly none).</summary>
    protected abstract void PollingReissue((string, int)[] goodsIdAndCount);

    /// <summary>A routine cancelling the first unfinished server order, whatever the flags say.</summary>
    public virtual IEnumerator CancelServerOrder()
    {
        Pelko_Polling_Info info = NewInfo;
        var q = new Pelko_GetUnFinishPurchaseOrder();
        q.OnInit(info);
        yield return q;
        Pelko_GetUnFinishPurchaseOrder.OrderInfo? order = q.FirstOrder;
        if (order == null) yield break;
        var c = new Pelko_CancelPurchaseOrder { ParamOrder = order.order_id };
        c.OnInit(info);
        yield return c;
        if (c.CodeZero) IAP_Log.Log("取消订单成功");
    }

    /// <summary>Recovers the first unfinished server order.</summary>
    protected virtual IEnumerator Polling()
    {
        Pelko_Polling_Info info = NewInfo;
        var q = new Pelko_GetUnFinishPurchaseOrder();
        q.OnInit(info);
        yield return q;
        IAP_Event.PollingGetUnFinishOrder.Invoke(q);
        if (!q.CodeZero) yield break;
        yield return GetUnFinishPurchaseOrderAfter(q);
        Pelko_GetUnFinishPurchaseOrder.OrderInfo? order = q.FirstOrder;
        if (order == null) yield break;
        info.OrderInfo = order;
        yield return PollingCheckNativePurchase(info);
        switch (info.NativePurchaseCode)
        {
            case Pelko_Polling_NativePurchaseState.ExistPaySuccess:
                Pelko_Verification v = NewVerification;
                v.OnInit(info);
                v.Polling(info);
                yield return v;
                info.VerificationCodeZero = v.CodeZero;
                if (v.CodeZero)
                {
                    PollingSuccess(info);
                    IAP_Event.PollingGift.Invoke(order.goods_id ?? "");
                    FinishPurchaseSuccessTransaction(info);
                    ExitFastMode();
                }
                else if (v.CancelOrder)
                {
                    Pelko_CancelPurchaseOrder c = CancelRequest(info);
                    yield return c;
                    if (c.CodeZero) FinishPurchaseSuccessTransaction(info);
                }
                break;
            case Pelko_Polling_NativePurchaseState.ExistPayFail:
                Pelko_CancelPurchaseOrder cancel = CancelRequest(info);
                yield return cancel;
                if (cancel.CodeZero) FinishPurchaseFailTransaction(info);
                break;
            case Pelko_Polling_NativePurchaseState.NoSet:
                IAP_Log.Log("PollingCheckNativePurchase 需要设置 pollingInfo.NativePurchaseCode 状态");
                break;
        }
    }

    /// <summary>A routine run after an unfinished-order reply with code "0"; ends at once in the base.</summary>
    protected virtual IEnumerator GetUnFinishPurchaseOrderAfter(Pelko_GetUnFinishPurchaseOrder order)
    {
        yield break;
    }

    /// <summary>A game-code routine that asks the store about <c>pollingInfo.OrderInfo</c> and sets <c>NativePurchaseCode</c>.</summary>
    protected abstract IEnumerator PollingCheckNativePurchase(Pelko_Polling_Info pollingInfo);

    /// <summary>Finishes the store transaction of a paid order.</summary>
    protected abstract void FinishPurchaseSuccessTransaction(Pelko_Polling_Info pollingInfo);

    /// <summary>Finishes the store transaction of a failed payment.</summary>
    protected abstract void FinishPurchaseFailTransaction(Pelko_Polling_Info pollingInfo);

    /// <summary>An order found by the pass was verified; empty in the base.</summary>
    protected virtual void PollingSuccess(Pelko_Polling_Info pollingInfo) { }

    private static Pelko_CancelPurchaseOrder CancelRequest(Pelko_Polling_Info info)
    {
        var c = new Pelko_CancelPurchaseOrder { ParamOrder = info.OrderInfo?.order_id };
        c.OnInit(info);
        return c;
    }

    private static float GameDeltaTime() => EngineHost.CurrentOrNull?.Time.DeltaTime ?? 0f;
}
