/*
 * Tests the ads facade reached through JxAdsManager.Instance: how it starts, how it turns bridge
 * callbacks into its own events, and how it forwards requests to the simulated SDK. Events are
 * checked through the names collected in _events, and requests through the call record in _f.Sdk.
 * SDK callbacks reach the facade's events only when a frame runs, so a test must step the fixture
 * between firing a callback and asserting on it.
 */
using Game.JxSDK;
using Platform.Engine.App;
using Platform.Engine.Logging;
using Platform.JavaBridge.AdsSdk;

namespace JxSDK.Tests.Ads;

public sealed class JxAdsManagerTests : IDisposable
{
    private readonly SdkFixture _f = new();
    /// <summary>
    /// xUnit creates a fresh instance for each test case, so this list starts empty every time.
    /// Comparing the whole list catches missing, repeated and out-of-order events alike.
    /// </summary>
    private readonly List<string> _events = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The URL and app id are repeated literally in the initializeAds assertion below, so change
    /// both places together.
    /// </summary>
    private static JxAdsConfig Config(bool debug = false) => new() { JxUrl = "208", JxAppId = "token123abcd", EnableDebug = debug };

    /// <summary>
    /// Attaches a recorder to each facade event listed here, so an unexpected event shows up as an
    /// extra name. Tests that look for OnInitialized must call it before Initialize, because that
    /// event is raised during the Initialize call.
    /// </summary>
    private JxAdsManager Subscribed()
    {
        var m = JxAdsManager.Instance;
        m.OnRewardCompleted += () => _events.Add(nameof(m.OnRewardCompleted));
        m.OnRewardFailed += () => _events.Add(nameof(m.OnRewardFailed));
        m.OnRewardClosed += () => _events.Add(nameof(m.OnRewardClosed));
        m.OnRewardLoadSuccess += () => _events.Add(nameof(m.OnRewardLoadSuccess));
        m.OnRewardLoadFailure += () => _events.Add(nameof(m.OnRewardLoadFailure));
        m.OnRewardStarted += () => _events.Add(nameof(m.OnRewardStarted));
        m.OnRewardClicked += () => _events.Add(nameof(m.OnRewardClicked));
        m.OnInterstitialShown += () => _events.Add(nameof(m.OnInterstitialShown));
        m.OnInterstitialDismissed += () => _events.Add(nameof(m.OnInterstitialDismissed));
        m.OnInterstitialLoaded += () => _events.Add(nameof(m.OnInterstitialLoaded));
        m.OnInterstitialFailed += () => _events.Add(nameof(m.OnInterstitialFailed));
        m.OnInitialized += () => _events.Add(nameof(m.OnInitialized));
        return m;
    }

    [Fact]
    public void Without_configuration_nothing_is_initialised()
    {
        var m = Subscribed();
        m.Initialize(null, "d", "");
        Assert.Equal(new[] { "[JxSDK] JxAdsConfig is null" }, _f.TakeLog(LogLevel.Error));
        // A null config stops the start before a bridge exists, so Bridge stays null and the SDK
        // sees no call.
        Assert.Null(m.Bridge);
        Assert.Empty(_events);
        Assert.Empty(_f.Sdk.Calls);
    }

    [Fact]
    public void Without_a_bridge_shows_log_queries_answer_false_or_empty_and_relays_are_silent()
    {
        var m = JxAdsManager.Instance;
        m.ShowRewardedVideo("p");
        m.ShowInterstitial();
        // TakeLog also removes what it returns, so the empty-log assertion further down covers the
        // queries and relays alone.
        Assert.Equal(new[] { "[JxSDK] Bridge not initialized", "[JxSDK] Bridge not initialized" }, _f.TakeLog(LogLevel.Error));
        Assert.False(m.IsRewardAdLoaded);
        Assert.False(m.IsInterstitialLoaded());
        Assert.False(m.IsVideoReady);
        Assert.False(m.IsVideoError);
        Assert.Equal("", m.GetABTestValue());
        Assert.Equal("", m.GetFirebaseABTestValue());
        m.TrackPurchase("1", "USD", "t", "p", 1, "o", "a");
        m.TrackAdjustEvent("e", "c", "a", "l");
        m.TrackAdjustEventWithParameters("e", new() { ["k"] = "v" });
        m.TrackRewardButtonClick("b");
        m.SetABTestState(true);
        m.SetRemoveAdsStatus(true);
        Assert.Empty(_f.Log.Entries);
        Assert.Empty(_f.Sdk.Calls);
    }

    [Fact]
    public void A_successful_initialisation_raises_OnInitialized_then_logs_completion()
    {
        var m = Subscribed();
        // Runs inside the event and so sees the log as it stands at that moment. Together with the
        // check that completion is the last message, it fixes the order: event first, log line
        // second.
        m.OnInitialized += () => Assert.DoesNotContain("[JxSDK] Initialize complete", _f.Log.Messages());
        m.Initialize(Config(debug: true), "distinct-1", "acct");
        Assert.Equal(new[] { "OnInitialized" }, _events);
        Assert.Equal("[JxSDK] Initialize complete", _f.Log.Messages().Last());
        Assert.True(_f.Sdk.IsDebugEnabled);
        // Skip(1) drops the leading argument, the Android activity, and leaves the ids and the
        // flag.
        Assert.Equal(new object?[] { "distinct-1", "acct", "208", "token123abcd", true },
            Assert.Single(_f.Sdk.CallsOf("initializeAds")).Arguments.Skip(1));
    }

    [Fact]
    public void A_failed_initialisation_raises_nothing_and_is_logged_as_a_failure()
    {
        var m = Subscribed();
        _f.Sdk.Settings.Failures["initializeAds"] = "bad token";
        m.Initialize(Config(), "d", "");
        Assert.Empty(_events);
        Assert.DoesNotContain("[JxSDK] Initialize complete", _f.Log.Messages());
        // Two layers report the one failure: the bridge logs the Java exception, then the facade
        // adds its own line.
        Assert.Equal(new[] { "[JxSDK] SDK初始化失败: java.lang.IllegalStateException: bad token", "[JxSDK] Initialize failed" },
            _f.Log.Messages(LogLevel.Error));
        // The bridge is kept after a failure, so a non-null Bridge does not mean that the SDK is
        // ready.
        Assert.NotNull(m.Bridge);
    }

    [Fact]
    public void Off_Android_the_inert_bridge_completes_initialisation_once_without_calling_the_SDK()
    {
        // The platform is switched before Initialize, so the bridge created there already sees the
        // desktop host.
        _f.Host.App.Settings.Platform = HostPlatform.Desktop;
        var m = Subscribed();
        m.Initialize(Config(), "d", "");
        Assert.Equal(new[] { "OnInitialized" }, _events);
        Assert.Equal(new[] { "[JxSDK] Initialize complete" }, _f.TakeLog());
        Assert.Empty(_f.Sdk.Calls);
        // The facade's frame drain raises nothing more.
        _f.Host.RunFrame();
        Assert.Equal(new[] { "OnInitialized" }, _events);
    }

    /// <summary>
    /// Pairs each SDK callback with the facade event it must raise. A null name means no event at
    /// all: an interstitial click must leave the recorded list empty.
    /// </summary>
    public static TheoryData<AdCallback, string?> CallbackEvents => new()
    {
        { AdCallback.RewardedVideoCompleted, "OnRewardCompleted" },
        { AdCallback.RewardedVideoPlaybackError, "OnRewardFailed" },
        { AdCallback.RewardedVideoLoadSuccess, "OnRewardLoadSuccess" },
        { AdCallback.RewardedVideoStarted, "OnRewardStarted" },
        { AdCallback.RewardedVideoLoadFailure, "OnRewardLoadFailure" },
        { AdCallback.RewardedVideoClosed, "OnRewardClosed" },
        { AdCallback.RewardedVideoClicked, "OnRewardClicked" },
        { AdCallback.InterstitialShown, "OnInterstitialShown" },
        { AdCallback.InterstitialDismissed, "OnInterstitialDismissed" },
        { AdCallback.InterstitialLoaded, "OnInterstitialLoaded" },
        { AdCallback.InterstitialFailed, "OnInterstitialFailed" },
        { AdCallback.InterstitialClicked, null },
    };

    [Theory]
    [MemberData(nameof(CallbackEvents))]
    public void Each_SDK_callback_raises_its_event_once_at_the_next_frame(AdCallback callback, string? raised)
    {
        var m = Subscribed();
        m.Initialize(Config(), "d", "");
        // Drops the OnInitialized entry so that the comparisons below see only the fired callback.
        _events.Clear();
        _f.Sdk.Fire(callback);
        // Waiting until the SDK has finished delivering gives the empty check its meaning: the
        // callback has arrived, but it stays queued until the frame step drains it.
        _f.Sdk.WaitIdle();
        Assert.Empty(_events);
        _f.Step();
        Assert.Equal(raised == null ? Array.Empty<string>() : new[] { raised }, _events);
    }

    [Fact]
    public void Load_state_follows_the_last_load_report()
    {
        var m = JxAdsManager.Instance;
        m.Initialize(Config(), "d", "");
        _f.Fire(AdCallback.RewardedVideoLoadSuccess);
        Assert.True(m.IsVideoReady);
        // Both reports go out in order from one Fire call. The later one must win, so IsVideoReady
        // turns from true to false.
        _f.Fire(AdCallback.RewardedVideoLoadSuccess, AdCallback.RewardedVideoLoadFailure);
        Assert.False(m.IsVideoReady);
    }

    [Fact]
    public void AB_values_are_empty_text_when_the_SDK_answers_null()
    {
        var m = JxAdsManager.Instance;
        m.Initialize(new JxAdsConfig { JxUrl = "208", JxAppId = "t", EnableABTest = false }, "d", "");
        // The bridge hands the null through and the facade turns it into empty text, so callers of
        // the facade need no null check.
        Assert.Null(m.Bridge!.JxABTestValue());
        Assert.Equal("", m.GetABTestValue());
        Assert.Equal("", m.GetFirebaseABTestValue());
    }

    [Fact]
    public void Requests_reach_the_SDK_with_their_arguments()
    {
        var m = JxAdsManager.Instance;
        m.Initialize(Config(), "d", "");
        // Ads become available only after the simulated load time, so the two loaded queries would
        // answer false without this step.
        _f.Advance(_f.Sdk.Settings.LoadSeconds);
        Assert.True(m.IsRewardAdLoaded);
        Assert.True(m.IsInterstitialLoaded());
        m.TrackPurchase("0.99", "USD", "ptok", "gem", 1, "ord", "adj");
        m.TrackAdjustEvent("tok", "c", "a", "l");
        m.TrackAdjustEventWithParameters("tok", new() { ["k"] = "v" });
        m.TrackRewardButtonClick("btn");
        m.SetABTestState(false);
        m.SetRemoveAdsStatus(true);
        m.ShowInterstitial();
        // Compares method names in call order. SkipWhile cuts off the initialisation and load
        // queries made before the first relay, so a new SDK call inside any later relay would
        // break this list.
        Assert.Equal(new[]
        {
            "JxAnalyticsPurchaseSecondVerify", "JxAnalyticsUserNew", "JxAnalyticsUserNewWithParameters", "trackRewardButtonClick",
            "JxAnalyticsUserABTestState", "setRemoveAdsStatus", "showInter",
        }, _f.Sdk.Calls.Select(c => c.Method).SkipWhile(n => n != "JxAnalyticsPurchaseSecondVerify"));
        Assert.True(_f.Sdk.RemoveAdsStatus);
    }

    [Fact]
    public void A_second_initialisation_moves_the_handlers_to_the_new_bridge_and_events_are_raised_once()
    {
        var m = Subscribed();
        m.Initialize(Config(), "d", "");
        var first = m.Bridge!;
        m.Initialize(Config(), "d", "");
        Assert.NotSame(first, m.Bridge);
        // Emptying the old bridge's handlers and keeping a single registered callback are what
        // stop one SDK report from raising a facade event twice.
        Assert.Null(first.OnRewardedVideoCompleted);
        Assert.Equal(1, _f.Sdk.RegisteredCallbackCount);
        _events.Clear();

        _f.Fire(AdCallback.RewardedVideoCompleted);
        Assert.Equal(new[] { "OnRewardCompleted" }, _events);
        // Even a caller still holding the old bridge cannot raise the facade's events through it.
        first.OnRewardedVideoClosed?.Invoke();
        Assert.Equal(new[] { "OnRewardCompleted" }, _events);
    }
}
