/*
 * Runs the demo shop's purchase flow through a real engine host and an order server that are
 * started afresh for each test. InitializeAsync brings up the server and then the host, and xUnit
 * calls it before a test and DisposeAsync after it. The buying tests build a shop over a scripted
 * billing, start one purchase, and then pump frames until the shop stops being busy, because the
 * result only lands while frames run. They then compare the shop's events with the orders the
 * server recorded. The last test covers the save and the game alone.
 */
using global::DemoGame;
using global::DemoGame.Shop;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Timing;
using Platform.Store;
using Servers.OrderServer;
using Vantor.IAP;
using Vantor.IAP.Pelko;

namespace Content.Tests.DemoGame;

/// <summary>The demo's shop buying against the local order server, its billing paid at the stand-in store.</summary>
public sealed class StarShopTests : IAsyncLifetime
{
    private const string Uid = "player-1";
    private const string Token = "tk-player-1-secret";
    private const string PackageName = "com.example.starcatcher";
    private readonly ManualClock _clock = new();
    private readonly TempFolder _folder = new();
    private OrderServer _server = null!;
    private EngineHost _host = null!;

    /// <summary>
    /// Answers inside the Pay call itself, so the shop gets its callback before Pay returns. A paid
    /// answer carries the receipt that the server's own store issued for the product, which ties
    /// the payment to the store the order server holds. Asked is filled before the choice, so
    /// declined requests are recorded too.
    /// </summary>
    private sealed class Billing : IStoreBilling
    {
        private readonly StandInStore _store;
        public Billing(StandInStore store) => _store = store;
        public bool Pays { get; set; } = true;
        public List<string> Asked { get; } = new();

        public void Pay(string productId, Action<bool, string?, string?> answer)
        {
            Asked.Add(productId);
            if (Pays) answer(true, PackageName, _store.Pay(PackageName, productId));
            else answer(false, null, null);
        }
    }

    public async Task InitializeAsync()
    {
        _server = await OrderServer.StartAsync(new OrderServerOptions
        {
            AppId = "demo-app", SignKey = "demo-sign-key", Accounts = new Dictionary<string, string> { [Uid] = Token },
        });
        _host = new EngineHost(new EngineOptions { Clock = _clock, App = new AppSettings { PersistentDataPath = _folder.Path, AppFilesPath = Path.Combine(_folder.Path, "app"), PackagePath = _folder.Path } });
    }

    public async Task DisposeAsync()
    {
        // The host goes first because its paths point into the temp folder, which can only be
        // cleared once nothing uses it.
        _host.Dispose();
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    private StarShop NewShop(Billing billing) =>
        new(new ShopConfig(_server.BaseUrl, "demo-app", Token, "demo-sign-key", Uid, PackageName), billing);

    /// <summary>Runs frames until <paramref name="done"/>, letting the order server's answers land (bounded).</summary>
    private void Pump(Func<bool> done)
    {
        // The limit is wall-clock time: the server answers in real time, while the manual clock
        // moves only in the loop below.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            // With nothing queued, this yields for up to 15 ms so the loop does not burn through
            // frames. The frame runs even if nothing arrived, so work that waits on the clock
            // still advances by 0.1 each turn.
            if (_host.Context.Pending == 0) SpinWait.SpinUntil(() => _host.Context.Pending > 0, TimeSpan.FromMilliseconds(15));
            _clock.Advance(0.1);
            _host.RunFrame();
        }
        Assert.True(done(), "the purchase did not end");
    }

    [Fact]
    public void A_paid_shield_is_ordered_verified_and_awarded_once()
    {
        var billing = new Billing((StandInStore)_server.Store);
        var shop = NewShop(billing);
        var awarded = new List<string?>();
        shop.Awarded += awarded.Add;

        Assert.True(shop.BuyShield());
        // The second call comes while the first purchase is still open and must be refused. The
        // single order and the single billing request below show that it started nothing.
        Assert.False(shop.BuyShield());
        Pump(() => !shop.Busy);

        var order = Assert.Single(_server.Orders);
        Assert.Equal(OrderState.Verified, order.State);
        Assert.Equal(new[] { order.OrderId }, awarded);
        Assert.Equal(new[] { StarShop.ProductId }, billing.Asked);
        // This flag is static, so a value left set would carry over into later purchases in the
        // same process.
        Assert.False(Pelko_IAP.Buying);
    }

    [Fact]
    public void A_declined_payment_awards_nothing_and_frees_the_shop()
    {
        var shop = NewShop(new Billing((StandInStore)_server.Store) { Pays = false });
        int awards = 0;
        var failures = new List<BuyResultCode>();
        shop.Awarded += _ => awards++;
        shop.Failed += failures.Add;

        shop.BuyShield();
        Pump(() => !shop.Busy);

        Assert.Equal(0, awards);
        Assert.Single(failures);
        Assert.NotEqual(BuyResultCode.Success, failures[0]);
        // The order is created before payment is asked for, so a declined purchase still leaves
        // exactly one order, just not a verified one.
        Assert.NotEqual(OrderState.Verified, Assert.Single(_server.Orders).State);
    }

    [Fact]
    public void Bought_shields_wait_in_the_save_and_give_the_next_game_their_lives()
    {
        using var save = new GameSave(_folder.Path);
        save.AddShields(2);
        var game = new StarCatcher(LevelTable.Fallback, seed: 1);

        // TakeShields returns the stored count and empties the save. Two shields must add 4 lives,
        // so the expectation below also pins LivesPerShield at 2.
        game.Restart(save.TakeShields() * StarShop.LivesPerShield);

        Assert.Equal(StarCatcher.StartLives + 4, game.Lives);
        Assert.Equal(0, save.Shields);
    }
}
