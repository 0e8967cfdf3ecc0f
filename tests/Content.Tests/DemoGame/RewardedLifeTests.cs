using global::DemoGame;
using Platform.Engine;
using Platform.Engine.App;
using Platform.Engine.Timing;
using Platform.JavaBridge.AdsSdk;

namespace Content.Tests.DemoGame;

public sealed class RewardedLifeTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly TempFolder _folder = new();
    private readonly EngineHost _host;
    private readonly AdsSdkStandIn _sdk;

    public RewardedLifeTests()
    {
        ResetAdsProcessState();
        _host = new EngineHost(new EngineOptions
        {
            Clock = _clock,
            App = new AppSettings { Platform = HostPlatform.Android, PersistentDataPath = _folder.Path, AppFilesPath = Path.Combine(_folder.Path, "app"), PackagePath = _folder.Path },
        });
        // Starts with ads that are skipped; the test changes the outcome later on the same
        // settings object.
        _sdk = AdsSdkStandIn.Install(new AdsSdkSettings { Clock = _clock, RewardedOutcome = RewardedOutcome.Skipped });
    }

    public void Dispose()
    {
        _sdk.Dispose();
        _host.Dispose();
        ResetAdsProcessState();
        _folder.Dispose();
    }

    /// <summary>
    /// Forgets the ads library's process-wide state (bridge, dispatcher, facade), as in a newly started app: earlier
    /// tests of this process ran other engine hosts whose dispatcher object died with them.
    /// </summary>
    private static void ResetAdsProcessState()
    {
        // The reset methods are not public, hence the reflection, and the dispatcher's type is
        // looked up by name in the manager's assembly. A renamed type or method makes every test
        // of this class fail here.
        foreach (var type in new[] { typeof(Game.JxSDK.JxAdsAndroidBridge), typeof(Game.JxSDK.JxAdsManager).Assembly.GetType("Game.JxSDK.JxAdsMainThreadDispatcher", throwOnError: true)!, typeof(Game.JxSDK.JxAdsManager) })
            type.GetMethod("ResetProcessState", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.Invoke(null, null);
        PlatformJXAdapterExample.JXBridge = null;
    }

    /// <summary>Moves the shared clock in frames, letting the SDK report what is due from its thread before each.</summary>
    private void Run(double seconds)
    {
        for (double t = 0; t < seconds; t += 0.1)
        {
            _clock.Advance(0.1);
            // Waiting comes between the clock and the frame: the SDK first reports what the new
            // time has made due, and the frame can then pass it on. Without the wait a report
            // could slip into a later frame.
            _sdk.WaitIdle();
            _host.RunFrame();
        }
    }

    private static StarCatcher LostGame()
    {
        var game = new StarCatcher(new LevelTable("T", 1, new[] { new Level(50, 400, 1) }), seed: 3);
        for (int frame = 0; frame < 60 * 120 && !game.GameOver; frame++)
            game.Step(1f / 60, game.Fallers.OrderByDescending(f => f.Y).FirstOrDefault() is { } f ? f.X + StarCatcher.FallerSize / 2 : null, tap: false);
        Assert.True(game.GameOver);
        return game;
    }

    [Fact]
    public void A_lost_game_gets_one_more_life_only_for_an_ad_watched_to_the_end()
    {
        var life = new RewardedLife("device-1");
        // Gives the library and the SDK time to get an ad ready before the offer is checked; the
        // second round below waits likewise.
        Run(3);
        var game = LostGame();
        Assert.True(life.CanOffer(game));

        life.Show(game);
        Assert.True(life.Showing);
        Run(8);
        Assert.False(life.Showing);
        // A skipped ad closes but gives nothing, and the game stays lost.
        Assert.True(game.GameOver);

        _sdk.Settings.RewardedOutcome = RewardedOutcome.Completed;
        Run(3);
        life.Show(game);
        Run(8);

        Assert.Equal((false, 1, true), (game.GameOver, game.Lives, game.Revived));
        Assert.False(life.CanOffer(game));
        // One call for the skipped ad and one for the completed one.
        Assert.Equal(2, _sdk.CallsOf("showRewardedVideo").Count);
    }
}
