/*
 * Tests the Android bridge without the facade: what each method sends to the simulated Java SDK,
 * what it logs, and what the caller gets back on failure. Calls fall into two groups: those that
 * log problems and swallow them, and those that stay silent and let Java exceptions out. A
 * table-driven test covers each group, with separate tests for methods that differ in detail.
 * Initialize must have found the SDK class before other calls can reach Java. Every test creates
 * its own SdkFixture, because platform, class name and failures vary between them.
 */
using Game.JxSDK;
using Platform.Engine.App;
using Platform.Engine.Logging;
using Platform.Engine.Objects;
using Platform.JavaBridge;

namespace JxSDK.Tests.Bridge;

public sealed class JxAdsAndroidBridgeTests
{
    /// <summary>
    /// Returns a bridge whose class handle is set, ready for calls to reach the SDK.
    /// </summary>
    private static JxAdsAndroidBridge Initialized(SdkFixture f, bool debug = false)
    {
        // Debug mode is static and not tied to one bridge, so it is set explicitly here and no
        // test depends on a value left by another.
        JxAdsAndroidBridge.SetDebugMode(debug);
        var bridge = new JxAdsAndroidBridge();
        bridge.Initialize("distinct-1", "account-1", "208", "token123abcd", true);
        // Discards the lines written by Initialize, so that callers can compare the log with just
        // the lines of the call under test.
        f.TakeLog();
        return bridge;
    }

    [Fact]
    public void Off_Android_nothing_is_created_called_or_logged()
    {
        using var f = new SdkFixture(HostPlatform.Desktop);
        var bridge = new JxAdsAndroidBridge();
        bridge.Initialize("d", "a", "208", "t", true);
        bridge.ShowRewardedVideo("p");
        bridge.ShowInterstitial();
        bridge.JxAnalyticsUserABTestState(true);
        bridge.SetRemoveAdsStatus(true);
        bridge.TrackRewardButtonClick("b");
        bridge.JxAnalyticsUserNew("e", "c", "a", "l");
        bridge.JxAnalyticsUserNewWithParameters("e", new Dictionary<string, string> { ["k"] = "v" });
        bridge.JxAnalyticsPurchaseSecondVerify("1", "USD", "t", "p", 1, "o", "x");

        Assert.False(bridge.isJxRewardAdLoaded());
        Assert.False(bridge.IsInterLoad());
        Assert.Equal("", bridge.JxABTestValue());
        Assert.Equal("", bridge.JxFirebaseABTestValue());
        // The dispatcher and its scene object are made only on Android, so a desktop run must
        // leave no trace of either.
        Assert.False(JxAdsMainThreadDispatcher.Exists);
        Assert.Null(SceneObject.Find(JxAdsMainThreadDispatcher.HostObjectName));
        Assert.Empty(f.Sdk.Calls);
        Assert.Empty(f.Log.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Initialize_logs_each_step_registers_one_proxy_and_passes_the_activity_and_ids(bool debug)
    {
        using var f = new SdkFixture();
        JxAdsAndroidBridge.SetDebugMode(debug);
        new JxAdsAndroidBridge().Initialize("distinct-1", "account-1", "208", "token123abcd", false);

        // The enableDebug line is logged in both modes and shows the current value, whereas the
        // Java method of that name is called only when debugging is on.
        Assert.Equal(new[] { $"[JxSDK] enableDebug: {(debug ? "True" : "False")}", "[JxSDK] registerAdsCallback", "[JxSDK] initializeAds" },
            f.TakeLog());
        Assert.Equal(debug, f.Sdk.CallsOf("enableDebug").Count == 1);
        Assert.Equal(debug, f.Sdk.IsDebugEnabled);
        Assert.Equal(1, f.Sdk.RegisteredCallbackCount);
        var init = Assert.Single(f.Sdk.CallsOf("initializeAds"));
        Assert.Same(JavaPlayer.CurrentActivity, init.Arguments[0]);
        // The last flag is passed as false in both theory runs and must arrive unchanged, which
        // shows that it is independent of debug mode.
        Assert.Equal(new object?[] { "distinct-1", "account-1", "208", "token123abcd", false }, init.Arguments.Skip(1));
        Assert.True(JxAdsMainThreadDispatcher.Exists);
        // The dispatcher's host object has to survive scene changes, because the bridge relies on
        // it to bring SDK callbacks to the main thread.
        Assert.True(SceneObject.Find(JxAdsMainThreadDispatcher.HostObjectName)!.IsKeptAcrossScenes);
    }

    [Fact]
    public void A_failed_initialisation_is_logged_and_keeps_the_steps_already_done()
    {
        using var f = new SdkFixture();
        // Failures maps a Java method name to the detail text of the exception which that method
        // then throws.
        f.Sdk.Settings.Failures["initializeAds"] = "no network";
        var bridge = new JxAdsAndroidBridge();
        bridge.Initialize("d", "a", "208", "t", true);

        Assert.Equal("[JxSDK] SDK初始化失败: java.lang.IllegalStateException: no network", Assert.Single(f.Log.Messages(LogLevel.Error)));
        // The flag stays false because the throw came from the last step, although the class
        // lookup and callback registration before it had succeeded.
        Assert.False(bridge.IsSdkInitialized);
        // The class handle stayed set, so queries reach the SDK.
        bridge.IsInterLoad();
        Assert.Single(f.Sdk.CallsOf("isInterLoad"));
    }

    [Fact]
    public void A_missing_SDK_class_fails_initialisation_with_the_Java_error()
    {
        // The simulated SDK is offered under another class name, so the lookup itself fails and no
        // handle is stored. The query below then answers false and does not throw.
        using var f = new SdkFixture(sdk: new() { ClassName = "com.other.Sdk" });
        var bridge = new JxAdsAndroidBridge();
        bridge.Initialize("d", "a", "208", "t", true);
        Assert.Equal("[JxSDK] SDK初始化失败: java.lang.ClassNotFoundException: com.jxsdk.JX", Assert.Single(f.Log.Messages(LogLevel.Error)));
        Assert.False(bridge.isJxRewardAdLoaded());
    }

    /// <summary>
    /// One row of the guarded-call table: the bridge call, the Java method and arguments it must
    /// produce, and the three log texts for a missing handle, a normal call and a Java failure.
    /// FailurePrefix is only the beginning of its line, as the exception text follows it.
    /// </summary>
    public sealed record GuardedCall(string Name, Action<JxAdsAndroidBridge> Call, string JavaMethod, object?[] JavaArgs,
        string HandleError, string Line, string FailurePrefix)
    {
        /// <summary>
        /// Gives the test runner a short name to display for the row.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The log texts are compared exactly and do not follow one pattern: the purchase row's handle
    /// error names no method, and the analytics rows have failure texts of their own. Changing a
    /// message in the bridge means changing its row here.
    /// </summary>
    public static TheoryData<GuardedCall> GuardedCalls => new()
    {
        new("SetRemoveAdsStatus", b => b.SetRemoveAdsStatus(true), "setRemoveAdsStatus", new object?[] { true },
            "[JxSDK] _jxClass == null SetRemoveAdsStatus", "[JxSDK] setRemoveAdsStatus", "[JxSDK] setRemoveAdsStatus 失败: "),
        new("TrackRewardButtonClick", b => b.TrackRewardButtonClick("btn_7"), "trackRewardButtonClick", new object?[] { "btn_7" },
            "[JxSDK] _jxClass == null TrackRewardButtonClick", "[JxSDK] trackRewardButtonClick", "[JxSDK] trackRewardButtonClick 失败: "),
        new("JxAnalyticsUserNew", b => b.JxAnalyticsUserNew("tok", "cat", "act", "lab"), "JxAnalyticsUserNew", new object?[] { "tok", "cat", "act", "lab" },
            "[JxSDK] _jxClass == null JxAnalyticsUserNew", "[JxSDK] JxAnalyticsUserNew", "[JxSDK] Adjust 打点失败: "),
        new("JxAnalyticsUserNewWithParameters", b => b.JxAnalyticsUserNewWithParameters("tok", new Dictionary<string, string> { ["lvl"] = "3" }),
            "JxAnalyticsUserNewWithParameters", new object?[] { "tok", new[] { "lvl" }, new[] { "3" } },
            "[JxSDK] _jxClass == null JxAnalyticsUserNewWithParameters", "[JxSDK] JxAnalyticsUserNewWithParameters", "[JxSDK] 带参数的 Adjust 打点失败: "),
        new("JxAnalyticsPurchaseSecondVerify", b => b.JxAnalyticsPurchaseSecondVerify("4.99", "USD", "ptok", "gem_1", 2, "ord", "adj"),
            "JxAnalyticsPurchaseSecondVerify", new object?[] { "4.99", "USD", "ptok", "gem_1", 2, "ord", "adj" },
            "[JxSDK] _jxClass == null", "[JxSDK] JxAnalyticsPurchaseSecondVerify", "[JxSDK] 内购打点失败: "),
    };

    [Theory]
    [MemberData(nameof(GuardedCalls))]
    public void Logged_calls_guard_the_handle_log_before_calling_and_log_their_failures(GuardedCall c)
    {
        using var f = new SdkFixture();
        var bridge = new JxAdsAndroidBridge();
        // First pass, on a bridge that was never initialised: the handle error is logged and the
        // call returns normally.
        c.Call(bridge);
        Assert.Equal(new[] { c.HandleError }, f.TakeLog(LogLevel.Error));

        bridge = Initialized(f);
        c.Call(bridge);
        Assert.Equal(new[] { c.Line }, f.TakeLog());
        // Single also proves that the first pass, without a handle, sent nothing to Java.
        Assert.Equal(c.JavaArgs, Assert.Single(f.Sdk.CallsOf(c.JavaMethod)).Arguments);

        f.Sdk.Settings.Failures[c.JavaMethod] = "sdk down";
        c.Call(bridge);
        // The step line is written before the Java call, so it appears even when that call throws.
        // The exception is logged and does not reach the caller.
        Assert.Equal(new[] { c.Line, c.FailurePrefix + "java.lang.IllegalStateException: sdk down" }, f.TakeLog());
    }

    [Fact]
    public void Show_rewarded_video_logs_its_failure_also_for_a_missing_handle()
    {
        using var f = new SdkFixture();
        new JxAdsAndroidBridge().ShowRewardedVideo("p");
        // Unlike the guarded calls, a missing handle is reported here with the ordinary failure
        // text. Only the start of the line is compared, so the wording of the error after it is
        // left open.
        Assert.StartsWith("[JxSDK] 显示激励视频失败: ", Assert.Single(f.TakeLog(LogLevel.Error)));

        var bridge = Initialized(f);
        bridge.ShowRewardedVideo("level_end");
        Assert.Equal("level_end", Assert.Single(f.Sdk.CallsOf("showRewardedVideo")).Arguments[0]);
        f.Sdk.Settings.Failures["showRewardedVideo"] = "busy";
        bridge.ShowRewardedVideo("level_end");
        Assert.Equal("[JxSDK] 显示激励视频失败: java.lang.IllegalStateException: busy", Assert.Single(f.TakeLog(LogLevel.Error)));
    }

    /// <summary>
    /// Each row gives a display name, the Java method to make fail and the bridge call. These
    /// methods have no error handling of their own, so a caller must expect exceptions from them.
    /// </summary>
    public static TheoryData<string, string, Action<JxAdsAndroidBridge>> UnguardedCalls => new()
    {
        { "showInter", "showInter", b => b.ShowInterstitial() },
        { "isJxRewardAdLoaded", "isJxRewardAdLoaded", b => b.isJxRewardAdLoaded() },
        { "isInterLoad", "isInterLoad", b => b.IsInterLoad() },
        { "JxABTestValue", "JxABTestValue", b => b.JxABTestValue() },
        { "JxAnalyticsUserABTestState", "JxAnalyticsUserABTestState", b => b.JxAnalyticsUserABTestState(true) },
    };

    [Theory]
    [MemberData(nameof(UnguardedCalls))]
    public void Unlogged_calls_do_nothing_without_the_handle_and_pass_Java_errors_to_the_caller(string name, string javaMethod, Action<JxAdsAndroidBridge> call)
    {
        using var f = new SdkFixture();
        call(new JxAdsAndroidBridge());
        Assert.Empty(f.Sdk.Calls);
        Assert.Empty(f.Log.Entries);

        var bridge = Initialized(f);
        f.Sdk.Settings.Failures[javaMethod] = name + " broke";
        // The Java exception must come out unchanged, with its detail text intact and nothing
        // logged on the way.
        var e = Assert.Throws<JavaException>(() => call(bridge));
        Assert.Equal(name + " broke", e.Detail);
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void Queries_and_states_carry_the_SDK_answers_and_Java_argument_forms()
    {
        using var f = new SdkFixture();
        var bridge = Initialized(f);
        // Nothing is loaded directly after initialisation; the same query turns true once
        // LoadSeconds have passed.
        Assert.False(bridge.isJxRewardAdLoaded());
        f.Advance(f.Sdk.Settings.LoadSeconds);
        Assert.True(bridge.isJxRewardAdLoaded());
        Assert.True(bridge.IsInterLoad());
        Assert.Equal("group_b", bridge.JxABTestValue());
        Assert.Equal(f.Sdk.Settings.FirebaseABTestValue, bridge.JxFirebaseABTestValue());

        bridge.JxAnalyticsUserABTestState(true);
        bridge.JxAnalyticsUserABTestState(false);
        // The Java method takes text and not a boolean, so true must arrive as "yes" and false as
        // "no".
        Assert.Equal(new object?[] { "yes", "no" }, f.Sdk.CallsOf("JxAnalyticsUserABTestState").Select(c => c.Arguments[0]));

        f.Sdk.Settings.Failures["JxFirebaseABTestValue"] = "no config";
        // In contrast to JxABTestValue, which lets the exception through, the Firebase query logs
        // it and falls back to empty text.
        Assert.Equal("", bridge.JxFirebaseABTestValue());
        Assert.Equal("[JxSDK] 获取 Firebase ABTest 值失败: java.lang.IllegalStateException: no config", Assert.Single(f.TakeLog(LogLevel.Error)));
    }

    [Fact]
    public void Firebase_value_without_the_handle_logs_the_handle_error()
    {
        using var f = new SdkFixture();
        Assert.Equal("", new JxAdsAndroidBridge().JxFirebaseABTestValue());
        // Here a missing handle is logged as an error, while JxABTestValue stays silent in the
        // same state.
        Assert.Equal(new[] { "[JxSDK] _jxClass == null JxFirebaseABTestValue" }, f.TakeLog(LogLevel.Error));
    }

    /// <summary>
    /// Keys and values travel as two arrays matched by index. With x set to null, an empty key
    /// holding "lost" and y set to "kept", the keys are x and y and the values are "" and "kept":
    /// the empty key drops out of both arrays, so the pairs stay aligned. A missing map still sends
    /// the event, with two empty arrays.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>?, string[], string[]> ParameterMaps => new()
    {
        { "missing map", null, new string[0], new string[0] },
        { "order kept", new() { ["b"] = "2", ["a"] = "1", ["c"] = "3" }, new[] { "b", "a", "c" }, new[] { "2", "1", "3" } },
        { "empty key left out, null value sent empty", new() { ["x"] = null!, [""] = "lost", ["y"] = "kept" }, new[] { "x", "y" }, new[] { "", "kept" } },
    };

    [Theory]
    [MemberData(nameof(ParameterMaps))]
    public void Parameter_maps_become_two_paired_arrays(string because, Dictionary<string, string>? map, string[] keys, string[] values)
    {
        using var f = new SdkFixture();
        var bridge = Initialized(f);
        bridge.JxAnalyticsUserNewWithParameters("evt", map);
        var call = Assert.Single(f.Sdk.CallsOf("JxAnalyticsUserNewWithParameters"));
        Assert.Equal("evt", call.Arguments[0]);
        // The order is compared too, which relies on a Dictionary listing its entries as inserted
        // when none has been removed.
        Assert.True(keys.SequenceEqual((string[])call.Arguments[1]!), because);
        Assert.True(values.SequenceEqual((string[])call.Arguments[2]!), because);
        Assert.Empty(f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Purchase_relay_sends_null_texts_as_empty_and_the_integer_unchanged()
    {
        using var f = new SdkFixture();
        var bridge = Initialized(f);
        // The null-forgiving marks only silence the compiler; real nulls reach the bridge, which
        // must replace each with empty text before calling Java.
        bridge.JxAnalyticsPurchaseSecondVerify(null!, "EUR", null!, "pack", 7, null!, null!);
        Assert.Equal(new object?[] { "", "EUR", "", "pack", 7, "", "" }, Assert.Single(f.Sdk.CallsOf("JxAnalyticsPurchaseSecondVerify")).Arguments);
        Assert.Empty(f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_second_initialisation_looks_the_class_up_again_but_keeps_one_proxy_that_serves_the_new_bridge()
    {
        using var f = new SdkFixture();
        var first = Initialized(f);
        var second = Initialized(f);
        // Registration happens once for both bridges, whereas initializeAds is sent again for the
        // second one.
        Assert.Equal(1, f.Sdk.RegisteredCallbackCount);
        Assert.Equal(2, f.Sdk.CallsOf("initializeAds").Count);

        int firstCalls = 0, secondCalls = 0;
        first.OnRewardedVideoClicked = () => firstCalls++;
        second.OnRewardedVideoClicked = () => secondCalls++;
        f.Fire(Platform.JavaBridge.AdsSdk.AdCallback.RewardedVideoClicked);
        // Both bridges still have a handler set, but the shared proxy now points to the newer one.
        // Only that bridge hears the click, so the counts are 0 and 1.
        Assert.Equal((0, 1), (firstCalls, secondCalls));
    }
}
