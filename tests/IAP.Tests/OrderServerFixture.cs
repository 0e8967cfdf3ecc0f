/*
 * Starts one order server for a test class and builds the records that address it. The constants
 * configure the server's accounts and also fill the records, so both sides agree on the
 * credentials. NewRecord and NewInfo read the server's base URL, so InitializeAsync must have
 * completed before they are called.
 */
using System.Threading.Tasks;
using Servers.OrderServer;
using Vantor.IAP.Pelko;

namespace IAP.Tests;

/// <summary>One order server on loopback for a test class; each test starts from <see cref="OrderServer.Reset"/>.</summary>
public sealed class OrderServerFixture : IAsyncLifetime
{
    public const string AppId = "app-4f1c";
    public const string SignKey = "sk-9d2e-secret-key";
    public const string Uid = "u1001";
    public const string Token = "tk-u1001-7a6b-secret";
    public const string OtherUid = "u2002";
    public const string OtherToken = "tk-u2002-0c3d-secret";
    /// <summary>
    /// TestShop pays and reports under this same name, so the purchase token and the verification
    /// refer to one package.
    /// </summary>
    public const string PackageName = "com.example.starcatcher";

    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it creates the first test
    /// instance.
    /// </summary>
    public OrderServer Server { get; private set; } = null!;
    /// <summary>
    /// The options name no store, so the cast relies on the server using a StandInStore by default.
    /// </summary>
    public StandInStore Store => (StandInStore)Server.Store;

    public async Task InitializeAsync()
    {
        Server = await OrderServer.StartAsync(new OrderServerOptions
        {
            AppId = AppId,
            SignKey = SignKey,
            Accounts = new Dictionary<string, string> { [Uid] = Token, [OtherUid] = OtherToken },
        });
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>A purchase record for the test player, filled as game code fills it.</summary>
    public BuyProduct_Google NewRecord(string productId = "gem_pack_1", string goodsId = "gems_100") => new()
    {
        Server = Server.BaseUrl,
        Appid = AppId,
        Token = Token,
        SignKey = SignKey,
        Uid = Uid,
        SdkId = "sdk-77",
        Channel = 3,
        Plat = 2,
        Coin = "USD",
        ProductId = productId,
        ProductCount = 1,
        ProductName = "Gem pack",
        ProductPrice = 499,
        GoodsId = goodsId,
        Sandbox = 1,
    };

    /// <summary>A polling record for the test player.</summary>
    public Pelko_Polling_Info_Google NewInfo() => new()
    {
        Server = Server.BaseUrl,
        Appid = AppId,
        Token = Token,
        SignKey = SignKey,
        Uid = Uid,
        SdkId = "sdk-77",
        Channel = 3,
        Plat = 2,
        Coin = "USD",
    };
}
