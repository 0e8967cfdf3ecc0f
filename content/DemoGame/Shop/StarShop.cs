using System;
using System.Collections;
using Platform.Engine.Logging;
using Platform.Store;
using Vantor.IAP;
using Vantor.IAP.Pelko;

namespace DemoGame.Shop;

/// <summary>
/// The game's shop on the purchase client: one product, the Star Shield (two extra lives for the next game), bought
/// against the order server with the store's billing supplied by the host.
/// </summary>
public sealed class StarShop : Pelko_IAP_Google
{
    /// <summary>The store's product id of the Star Shield.</summary>
    public const string ProductId = "star_shield";
    /// <summary>The order server's goods id of the Star Shield.</summary>
    public const string GoodsId = "shield_2";
    /// <summary>Extra lives one Star Shield gives.</summary>
    public const int LivesPerShield = 2;

    private readonly ShopConfig _config;
    private readonly IStoreBilling _billing;

    public StarShop(ShopConfig config, IStoreBilling billing)
    {
        _config = config;
        _billing = billing;
    }

    /// <summary>Raised on the main thread when a paid, verified order is awarded, with its order id.</summary>
    public event Action<string?>? Awarded;

    /// <summary>Raised when a purchase ends without an award, with its result code.</summary>
    public event Action<BuyResultCode>? Failed;

    /// <summary>Whether a purchase is under way.</summary>
    public bool Busy { get; private set; }

    /// <summary>Starts buying a Star Shield on the purchase host; false when a purchase is already running.</summary>
    public bool BuyShield()
    {
        if (Busy || Buying) return false;
        Busy = true;
        IAP_CoroutineHost.I.StartRoutine(Run(NewRecord()));
        return true;
    }

    private IEnumerator Run(BuyProduct_Google record)
    {
        // However the purchase ends (finished, stopped, or a step that threw), the shop is free again.
        try
        {
            yield return BuyProduct(record);
        }
        finally
        {
            Busy = false;
        }
    }

    /// <summary>The purchase record of one Star Shield, filled from the shop's configuration.</summary>
    public BuyProduct_Google NewRecord() => new()
    {
        Server = _config.Server,
        Appid = _config.AppId,
        Token = _config.Token,
        SignKey = _config.SignKey,
        Uid = _config.Uid,
        SdkId = "demo",
        Channel = 3,
        Plat = 2,
        Coin = "USD",
        ProductId = ProductId,
        ProductCount = 1,
        ProductName = "Star Shield",
        ProductPrice = 99,
        GoodsId = GoodsId,
        Sandbox = 1,
    };

    protected override Pelko_Payment NewPayment => new StorePayment(_billing);

    protected override void FinishPurchaseSuccessOrder(BuyProduct buyProduct)
    {
        Log.Info("[DemoGame] Star Shield bought, order " + buyProduct.OrderId);
        Awarded?.Invoke(buyProduct.OrderId);
    }

    protected override void FinishPurchaseFailOrder(BuyProduct buyProduct)
    {
        Log.Info("[DemoGame] Star Shield not bought: " + buyProduct.ResultCode);
        Failed?.Invoke(buyProduct.ResultCode);
    }

    /// <summary>The payment step: the store's billing, answered through the Google payment step.</summary>
    private sealed class StorePayment : Pelko_Payment_Google
    {
        private readonly IStoreBilling _billing;

        public StorePayment(IStoreBilling billing) => _billing = billing;

        public override void CallPayment(string? productId) =>
            _billing.Pay(productId ?? "", (paid, packageName, token) =>
            {
                if (!paid) ResultMessage = "not paid";
                PaymentEnd(paid, packageName, token, paid ? 1 : 0);
            });
    }
}
