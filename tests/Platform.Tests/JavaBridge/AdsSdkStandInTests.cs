using System.Collections.Concurrent;
using Platform.JavaBridge;
using Platform.JavaBridge.AdsSdk;

namespace Platform.Tests.JavaBridge;

public sealed class AdsSdkStandInTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly AdsSdkStandIn _sdk;
    private readonly JavaClass _jx;
    private readonly Recorder _recorder;

    public AdsSdkStandInTests()
    {
        // With these delays a show at second 0 starts at 0.5, completes at 10.5, closes at 11.5
        // and has its next ad at 13.5. The spans in the tests are cut to fit, so changing a delay
        // means changing them too.
        _sdk = AdsSdkStandIn.Install(new AdsSdkSettings
        {
            LoadSeconds = 2, StartSeconds = 0.5, AdSeconds = 10, CloseSeconds = 1,
        });
        _jx = new JavaClass(_sdk.Settings.ClassName);
        _recorder = new Recorder(_sdk.Settings.CallbackInterfaceName);
    }

    public void Dispose()
    {
        _sdk.Dispose();
        _f.Dispose();
    }

    /// <summary>Implements the SDK's callback interface by recording each call with its thread.</summary>
    private sealed class Recorder : JavaCallbackProxy
    {
        /// <summary>
        /// Filled on the SDK's worker thread and emptied on the test's thread, hence a concurrent
        /// queue.
        /// </summary>
        public readonly ConcurrentQueue<(string Name, int Thread)> Calls = new();
        public Recorder(string iface) : base(iface) { }
        private void Add(string name) => Calls.Enqueue((name, Environment.CurrentManagedThreadId));
        /// <summary>
        /// These public names are the contract: the Java side finds a callback by its name, so a
        /// renamed method would no longer be reached.
        /// </summary>
        public void onRewardedVideoCompleted() => Add(nameof(onRewardedVideoCompleted));
        public void onRewardedVideoStarted() => Add(nameof(onRewardedVideoStarted));
        public void onRewardedVideoLoadSuccess() => Add(nameof(onRewardedVideoLoadSuccess));
        public void onRewardedVideoLoadFailure() => Add(nameof(onRewardedVideoLoadFailure));
        public void onRewardedVideoPlaybackError() => Add(nameof(onRewardedVideoPlaybackError));
        public void onRewardedVideoClicked() => Add(nameof(onRewardedVideoClicked));
        public void onRewardedVideoClosed() => Add(nameof(onRewardedVideoClosed));
        public void onInterstitialLoaded() => Add(nameof(onInterstitialLoaded));
        public void onInterstitialFailed() => Add(nameof(onInterstitialFailed));
        public void onInterstitialShown() => Add(nameof(onInterstitialShown));
        public void onInterstitialClicked() => Add(nameof(onInterstitialClicked));
        public void onInterstitialDismissed() => Add(nameof(onInterstitialDismissed));
        /// <summary>
        /// Removes what it returns, so a caller gets only the callbacks that came since the last
        /// Take.
        /// </summary>
        public string[] Take()
        {
            var names = new List<string>();
            while (Calls.TryDequeue(out var c)) names.Add(c.Name);
            return names.ToArray();
        }
    }

    private void Initialize(bool abTest = true)
    {
        _jx.CallStatic(_sdk.Settings.RegisterCallbackMethod, _recorder);
        _jx.CallStatic("initializeAds", JavaPlayer.CurrentActivity, "distinct", "account", "208", "token", abTest);
    }

    /// <summary>Moves the SDK clock and waits until the SDK has reported everything due by then.</summary>
    private string[] After(double seconds)
    {
        _f.Clock.Advance(seconds);
        // Without this wait the worker might still be delivering, and a check for no callbacks
        // could pass too early.
        _sdk.WaitIdle();
        return _recorder.Take();
    }

    [Fact]
    public void Ads_load_after_initialisation_and_a_watched_rewarded_video_reports_in_order_on_the_worker_thread()
    {
        _sdk.Settings.ClickDuringAd = true;
        Initialize();
        // Both loads are due at LoadSeconds = 2: nothing has come at 1.9, and both come at 2.0,
        // the rewarded one first.
        Assert.Empty(After(1.9));
        Assert.False(_jx.CallStatic<bool>("isJxRewardAdLoaded"));
        Assert.Equal(new[] { "onRewardedVideoLoadSuccess", "onInterstitialLoaded" }, After(0.1));
        Assert.True(_jx.CallStatic<bool>("isJxRewardAdLoaded"));
        Assert.True(_jx.CallStatic<bool>("isInterLoad"));

        _jx.CallStatic("showRewardedVideo", "shop_double");
        // Showing uses up the loaded ad at once, before the started callback arrives.
        Assert.False(_jx.CallStatic<bool>("isJxRewardAdLoaded"));
        Assert.Empty(After(0.4));
        Assert.Equal(new[] { "onRewardedVideoStarted" }, After(0.1));
        // The video has just started, and 2.5 + 7.4 + 0.1 = 10 = AdSeconds, so the click falls
        // within the first 2.5 seconds and completion is due exactly at the end of the last 0.1.
        Assert.Equal(new[] { "onRewardedVideoClicked" }, After(2.5));
        Assert.Empty(After(7.4));
        Assert.Equal(new[] { "onRewardedVideoCompleted" }, After(0.1));
        Assert.Equal(new[] { "onRewardedVideoClosed" }, After(1));
        Assert.Equal(new[] { "onRewardedVideoLoadSuccess" }, After(2));

        int main = Environment.CurrentManagedThreadId;
        Assert.All(_sdk.Fired, f => Assert.Equal(_sdk.WorkerThreadId, f.ThreadId));
        Assert.NotEqual(main, _sdk.WorkerThreadId);
        Assert.Equal("shop_double", Assert.Single(_sdk.CallsOf("showRewardedVideo")).Arguments[0]);
    }

    /// <summary>
    /// Each row holds a label, which is also passed as the argument of the show, a change to the
    /// settings and the callbacks expected in order. A skipped or broken video gives no completed
    /// callback, yet it is still closed and followed by a load.
    /// </summary>
    public static TheoryData<string, Action<AdsSdkSettings>, string[]> RewardedEndings => new()
    {
        { "skipped", s => s.RewardedOutcome = RewardedOutcome.Skipped, new[] { "onRewardedVideoStarted", "onRewardedVideoClosed", "onRewardedVideoLoadSuccess" } },
        { "playback error", s => s.RewardedOutcome = RewardedOutcome.PlaybackError,
            new[] { "onRewardedVideoStarted", "onRewardedVideoPlaybackError", "onRewardedVideoClosed", "onRewardedVideoLoadSuccess" } },
        { "no fill after the first ad", s => s.RewardedFill = false,
            new[] { "onRewardedVideoStarted", "onRewardedVideoCompleted", "onRewardedVideoClosed", "onRewardedVideoLoadFailure" } },
    };

    [Theory]
    [MemberData(nameof(RewardedEndings))]
    public void Rewarded_endings_follow_the_settings(string ending, Action<AdsSdkSettings> configure, string[] expected)
    {
        Initialize();
        After(2);
        // Applied after the first load, so an ad is ready to show and RewardedFill = false affects
        // only the load that follows it.
        configure(_sdk.Settings);
        _jx.CallStatic("showRewardedVideo", ending);
        // A full show with its reload takes 0.5 + 10 + 1 + 2 = 13.5 seconds, so 60 leaves room for
        // any surplus callback to show up.
        Assert.Equal(expected, After(60));
    }

    [Fact]
    public void No_fill_fails_the_loads_and_a_show_without_an_ad_fails_at_once()
    {
        _sdk.Settings.RewardedFill = false;
        _sdk.Settings.InterstitialFill = false;
        Initialize();
        Assert.Equal(new[] { "onRewardedVideoLoadFailure", "onInterstitialFailed" }, After(2));
        _jx.CallStatic("showRewardedVideo", "p");
        _jx.CallStatic("showInter");
        Assert.Equal(new[] { "onRewardedVideoPlaybackError", "onInterstitialFailed" }, After(0.5));
        // Neither the failed loads nor the failed shows are tried again without a new call.
        Assert.Empty(After(60));
    }

    [Fact]
    public void Interstitials_show_and_reload_unless_ads_were_removed()
    {
        Initialize();
        After(2);
        _jx.CallStatic("showInter");
        Assert.Equal(new[] { "onInterstitialShown", "onInterstitialDismissed", "onInterstitialLoaded" }, After(60));

        _jx.CallStatic("setRemoveAdsStatus", true);
        Assert.True(_sdk.RemoveAdsStatus);
        // Another interstitial was loaded in the step before, so the silence comes from the
        // removal status and not from a missing ad.
        _jx.CallStatic("showInter");
        Assert.Empty(After(60));
    }

    [Fact]
    public void A_scripted_show_and_direct_fires_report_exactly_the_given_order()
    {
        Initialize();
        After(2);
        // Completed before started is an order that the normal show above does not give. The
        // script replaces the whole sequence, and no load callback follows it within the 60
        // seconds.
        _sdk.ScriptNextRewardedShow(AdCallback.RewardedVideoCompleted, AdCallback.RewardedVideoStarted, AdCallback.RewardedVideoClosed);
        _jx.CallStatic("showRewardedVideo", "p");
        Assert.Equal(new[] { "onRewardedVideoCompleted", "onRewardedVideoStarted", "onRewardedVideoClosed" }, After(60));

        _sdk.Fire(AdCallbacks.All.ToArray());
        _sdk.WaitIdle();
        Assert.Equal(AdCallbacks.All.Select(AdCallbacks.JavaName), _recorder.Take());
    }

    [Fact]
    public void AB_values_come_from_the_settings_once_initialised_with_AB_testing()
    {
        Assert.Null(_jx.CallStatic<string>("JxABTestValue"));
        Initialize(abTest: false);
        Assert.Null(_jx.CallStatic<string>("JxFirebaseABTestValue"));
        // Initialising again is allowed, and the new flag takes effect: the value that was null
        // after the first call can now be read.
        Initialize(abTest: true);
        Assert.Equal(_sdk.Settings.ABTestValue, _jx.CallStatic<string>("JxABTestValue"));
        Assert.Equal(_sdk.Settings.FirebaseABTestValue, _jx.CallStatic<string>("JxFirebaseABTestValue"));
    }

    [Fact]
    public void Injected_failures_and_bad_arguments_raise_Java_exceptions_and_are_recorded()
    {
        _sdk.Settings.Failures["trackRewardButtonClick"] = "tracker offline";
        var e = Assert.Throws<JavaException>(() => _jx.CallStatic("trackRewardButtonClick", "b1"));
        Assert.Equal("java.lang.IllegalStateException: tracker offline", e.Message);
        // The call is recorded even though it threw.
        Assert.Single(_sdk.CallsOf("trackRewardButtonClick"));

        // The two arrays differ in length, 1 against 0, which is refused with a Java exception.
        Assert.Throws<JavaException>(() => _jx.CallStatic("JxAnalyticsUserNewWithParameters", "t", new[] { "k" }, Array.Empty<string>()));
        Assert.Throws<JavaException>(() => _jx.CallStatic("JxAnalyticsPurchaseSecondVerify", "1", null, "", "", 1, "", ""));
        Assert.Throws<JavaException>(() => _jx.CallStatic("JxAnalyticsUserABTestState", "maybe"));
    }

    [Fact]
    public void Class_and_interface_names_are_settings_and_the_class_leaves_the_VM_when_disposed()
    {
        using var other = AdsSdkStandIn.Install(new AdsSdkSettings { ClassName = "com.example.OtherSdk", CallbackInterfaceName = "com.example.OtherSdk$L" });
        using (var cls = new JavaClass("com.example.OtherSdk"))
        {
            Assert.Throws<JavaException>(() => cls.CallStatic(other.Settings.RegisterCallbackMethod, _recorder));
            cls.CallStatic(other.Settings.RegisterCallbackMethod, new Recorder("com.example.OtherSdk$L"));
        }
        // Only the fitting proxy counts; the refused one left no registration behind.
        Assert.Equal(1, other.RegisteredCallbackCount);
        // The using declaration disposes the same object again when the method ends, so Dispose
        // has to bear a second call.
        other.Dispose();
        Assert.Throws<JavaException>(() => new JavaClass("com.example.OtherSdk"));
    }
}
