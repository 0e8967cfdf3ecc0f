using Platform.Store;

namespace DemoGame.Shop;

/// <summary>What the host gives the shop, read from the host's store services when the game starts.</summary>
public static class ShopSetup
{
    /// <summary>The order server, the player and the store's billing; null where the host runs no order server, and the shop is then hidden.</summary>
    public static (ShopConfig Config, IStoreBilling Billing)? FromHost()
    {
        if (!StoreServices.TryGet(out var account, out var billing)) return null;
        var config = new ShopConfig(account.Server, account.AppId, account.Token, account.SignKey, account.Uid, account.PackageName);
        return (config, billing);
    }
}
