/*
 * Runs the demo game's main scene in a real engine host, without a packed catalogue, and checks
 * its links to the outside: launch panel, pointer and shop. Each test loads a scene whose callback
 * creates the object with the MainScene component, then calls Step to run frames on a manual
 * clock. LaunchPanel and LaunchLoadUIBridge are static, so Dispose puts them back for the tests
 * that follow.
 */
using System.Numerics;
using global::DemoGame;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Objects;
using Platform.Engine.Timing;
using Platform.Store;

namespace Content.Tests.DemoGame;

public sealed class MainSceneTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly TempFolder _folder = new();
    private readonly EngineHost _host;

    public MainSceneTests()
    {
        _host = new EngineHost(new EngineOptions
        {
            Clock = _clock,
            App = new AppSettings { PersistentDataPath = _folder.Path, AppFilesPath = Path.Combine(_folder.Path, "app"), PackagePath = _folder.Path, ScreenWidth = 640, ScreenHeight = 960 },
        });
    }

    public void Dispose()
    {
        // Reset before the host goes, because the bridge may still hold a panel component that
        // belongs to this host.
        LaunchPanel.TakeAndRelease = LaunchPanel.FromBridge;
        LaunchLoadUIBridge.Set(null, null);
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>What the launcher hands over: any component stands for its panel here.</summary>
    private sealed class PanelStandIn : Behaviour { }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the frame runs, so each frame sees a sixtieth of a second
            // pass. No real time is involved.
            _clock.Advance(1.0 / 60);
            _host.RunFrame();
        }
    }

    [Fact]
    public void Without_a_catalogue_the_game_releases_the_panel_and_plays_its_built_in_levels()
    {
        int released = 0;
        // Counts the calls and reports success at the first one; a second call would leave 2 and
        // fail the test.
        LaunchPanel.TakeAndRelease = () => ++released > 0;
        MainScene? entry = null;
        _host.Scenes.Load("MainScene", _ => entry = SceneObject.Create("Game").AddComponent<MainScene>());

        // Bounded at 600 frames, ten seconds of game time, so content that never settles fails the
        // assertion below and does not hang the run.
        for (int i = 0; i < 600 && !entry!.AssetsApplied; i++) Step();

        Assert.True(entry!.AssetsApplied);
        Assert.True(entry.ReleasedLaunchPanel);
        Assert.Equal(1, released);
        // Same compares references: the game must use the built-in table itself, not a table with
        // equal values. The missing star picture shows that no art was loaded either.
        Assert.Same(LevelTable.Fallback, entry.Game!.Table);
        Assert.Null(entry.View!.Star);
    }

    [Fact]
    public void The_launchers_panel_is_taken_from_its_bridge_and_released_once()
    {
        int released = 0;
        // TakeAndRelease is left at its default here, so the panel takes the real way through the
        // bridge. The three frames below give a repeated release the chance to show.
        LaunchLoadUIBridge.Set(SceneObject.Create("LaunchPanel").AddComponent<PanelStandIn>(), () => released++);
        MainScene? entry = null;
        _host.Scenes.Load("MainScene", _ => entry = SceneObject.Create("Game").AddComponent<MainScene>());

        Step(3);

        Assert.True(entry!.ReleasedLaunchPanel);
        Assert.Equal(1, released);
        Assert.Null(LaunchLoadUIBridge.Panel);
    }

    [Fact]
    public void The_basket_follows_the_pointer_once_it_moves()
    {
        MainScene? entry = null;
        _host.Scenes.Load("MainScene", _ => entry = SceneObject.Create("Game").AddComponent<MainScene>());
        Step();
        float start = entry!.Game!.BasketX;

        // The first position only gives the pointer a place; the second, ten pixels further, is
        // the movement. Both are set with the button up, so no press is needed.
        _host.Input.SetFrame(new Vector2(0, 500), pointerDown: false);
        Step();
        _host.Input.SetFrame(new Vector2(10, 500), pointerDown: false);
        Step();

        Assert.True(entry.Game.BasketX < start);
        // Ten of 640 pixels is close to the left edge, where a basket centred on the pointer would
        // stick out of the field, so it is held at 0.
        Assert.Equal(0, entry.Game.BasketX);
    }

    private sealed class DecliningBilling : IStoreBilling
    {
        /// <summary>
        /// Answers at once, on the caller's thread. The shop test only needs some billing to
        /// install and buys nothing.
        /// </summary>
        public void Pay(string productId, Action<bool, string?, string?> answer) => answer(false, null, null);
    }

    /// <summary>
    /// The first argument only labels the case in the test results.
    /// </summary>
    [Theory]
    [InlineData("the host's store services open the shop", true)]
    [InlineData("without them the shop stays hidden", false)]
    public void The_shop_opens_only_with_the_hosts_store_services(string _, bool installed)
    {
        var account = new StoreAccount("http://127.0.0.1:1", "app", "token", "key", "player", "com.example.game");
        // Installed before the scene loads, so that the services are there when the scene starts.
        // A using variable may be null, which covers the case without them.
        using var services = installed ? StoreServices.Install(account, new DecliningBilling()) : null;
        MainScene? entry = null;
        _host.Scenes.Load("MainScene", _ => entry = SceneObject.Create("Game").AddComponent<MainScene>());
        Step();

        Assert.Equal(installed, entry!.Shop != null);
        Assert.Equal(installed, entry.View!.OfferShop);
        if (installed) Assert.Equal("http://127.0.0.1:1", entry.Shop!.NewRecord().Server);
    }
}
