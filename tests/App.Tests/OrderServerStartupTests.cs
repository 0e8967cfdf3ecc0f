/*
 * Runs the app with its order server added, in this process through AppRunner or as the built app
 * through AppProcess, and checks what the server offers during a run and leaves behind after it.
 * In the purchase test a driver component works the demo's shop frame by frame and then loads the
 * scene that ends the run. The driver and the startup callbacks copy StoreServices.Account while
 * the app is up, because it is null again once the run has ended. The assertions then use those
 * copies.
 */
using System.Net.Http;
using System.Reflection;
using System.Threading.Tasks;
using Platform.CodeLoader;
using Platform.Engine.Objects;
using Platform.Store;

namespace App.Tests;

/// <summary>
/// The app's order server and the demo shop: the game module is loaded from its bytes (as downloaded code is) and
/// finds the host's store services by assembly name only.
/// </summary>
public sealed class OrderServerStartupTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-orders-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The short time-out keeps a request to a port that does not answer from holding up the test.
    /// </summary>
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose()
    {
        _client.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Types of a module loaded from bytes are reached here by name, which is why the driver uses
    /// reflection for the game, its shop and its save.
    /// </summary>
    private static Assembly DemoModule() =>
        ModuleLoader.LoadModule(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "modules", "DemoGame.dll")));

    /// <summary>Buys one Star Shield from the demo's MainScene once its shop is open, then loads "Done".</summary>
    private sealed class ShopDriver : Behaviour
    {
        public Component? Game;
        public StoreAccount? Account;
        public string? AwardedOrder;
        public int? ShieldsAfter;
        private object? _shop;

        /// <summary>
        /// A small state machine, one step per frame: wait for the shop, buy, wait until the shop
        /// is no longer busy, then record the shields and leave.
        /// </summary>
        protected override void OnUpdate()
        {
            if (Game == null) return;
            // Kept from the first frame that has it, since the test reads it after the app has
            // withdrawn it.
            Account ??= StoreServices.Account;
            if (_shop == null)
            {
                _shop = Game.GetType().GetProperty("Shop")!.GetValue(Game);
                // The shop is not open yet; the next frame looks again.
                if (_shop == null) return;
                // Subscribed before the purchase starts, so an award raised during the call is not
                // missed.
                _shop.GetType().GetEvent("Awarded")!.AddEventHandler(_shop, new Action<string?>(id => AwardedOrder = id));
                Assert.True((bool)_shop.GetType().GetMethod("BuyShield")!.Invoke(_shop, null)!);
                return;
            }
            if ((bool)_shop.GetType().GetProperty("Busy")!.GetValue(_shop)!) return;
            object save = Game.GetType().GetProperty("Save")!.GetValue(Game)!;
            ShieldsAfter = (int)save.GetType().GetProperty("Shields")!.GetValue(save)!;
            // Loading "Done" is what ends the run, through the --exit-after-scene argument.
            Owner.Host.Scenes.Load("Done", _ => { });
        }
    }

    [Fact]
    public async Task The_apps_order_server_serves_the_demo_shop_a_paid_shield_and_stops_at_exit()
    {
        Type mainScene = DemoModule().GetType("DemoGame.MainScene", throwOnError: true)!;
        ShopDriver? driver = null;
        var startup = OrderServerStartup.AddTo(new AppStartup { FirstSceneName = "MainScene" });
        startup.BuildFirstScene = (_, _) =>
        {
            var game = SceneObject.Create("Game").AddComponent(mainScene);
            var obj = SceneObject.Create("Driver");
            // The driver is kept over scene changes, so it can go on if the demo switches scenes
            // during the purchase.
            obj.KeepAcrossScenes();
            driver = obj.AddComponent<ShopDriver>();
            driver.Game = game;
        };

        // Returns only when the app has ended, so the checks below see the state after shutdown. A
        // purchase that never finishes runs into the 60 second time-out and gives a code other
        // than 0.
        int code = AppRunner.Run(new[] { "--headless", "--exit-after-scene", "Done", "--timeout", "60", "--data", _folder }, startup);

        Assert.Equal(0, code);
        StoreAccount account = driver!.Account!;
        Assert.StartsWith("http://127.0.0.1:", account.Server);
        Assert.Equal(OrderServerStartup.Uid, account.Uid);
        Assert.False(string.IsNullOrEmpty(driver.AwardedOrder));
        Assert.Equal(1, driver.ShieldsAfter);
        // Gone with the app: the services are withdrawn and the port is closed.
        Assert.Null(StoreServices.Account);
        // Exactly this exception type is accepted: a client time-out would throw a
        // TaskCanceledException and fail the test.
        await Assert.ThrowsAsync<HttpRequestException>(() => _client.GetAsync(account.Server + "/"));
        string log = File.ReadAllText(Path.Combine(_folder, "app", "app.log"));
        Assert.Contains("[App] order server on " + account.Server, log);
        // The token and the sign key must appear neither in the log nor in the account's text
        // form, which could be logged by accident.
        Assert.DoesNotContain(account.Token, log);
        Assert.DoesNotContain(account.SignKey, log);
        Assert.DoesNotContain(account.Token, account.ToString());
        Assert.DoesNotContain(account.SignKey, account.ToString());
    }

    [Fact]
    public void Each_run_makes_its_own_token_and_sign_key()
    {
        // Both runs share one data folder, so anything a run saved there would be found by the
        // searches below.
        StoreAccount RunOnce()
        {
            StoreAccount? seen = null;
            var startup = OrderServerStartup.AddTo(new AppStartup());
            // Read before the first scene, when the server's account is already published.
            startup.BeforeFirstScene.Add((_, _) => seen = StoreServices.Account);
            Assert.Equal(0, AppRunner.Run(new[] { "--headless", "--frames", "2", "--data", _folder }, startup));
            return seen!;
        }

        StoreAccount first = RunOnce(), second = RunOnce();

        Assert.NotEqual(first.Token, second.Token);
        Assert.NotEqual(first.SignKey, second.SignKey);
        Assert.NotEqual(first.Token, first.SignKey);
        Assert.All(new[] { first.Token, first.SignKey }, s => Assert.True(s.Length >= 32));
        Assert.DoesNotContain(first.SignKey, File.ReadAllText(Path.Combine(_folder, "app", "app.log")));
        // Looks through every file under the data folder, not just the log, for the second run's
        // token.
        Assert.DoesNotContain(Directory.EnumerateFiles(_folder, "*", SearchOption.AllDirectories),
            f => File.ReadAllText(f).Contains(second.Token, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_app_runs_its_order_server()
    {
        Directory.CreateDirectory(_folder);
        // Started from the app's own build output instead of the test's folder, so this covers the
        // files that the app's build puts together.
        var result = AppProcess.Run(new[] { "--headless", "--frames", "5", "--data", "data" }, withDisplay: false, _folder, folder: AppProcess.BuiltApp);

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Matches(@"\[App\] order server on http://127\.0\.0\.1:\d+ for demo-player", result.Output);
    }
}
