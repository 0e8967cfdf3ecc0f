using System;
using System.Collections.Generic;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.JavaBridge;

namespace Game.JxSDK;

/// <summary>
/// The bridge to the publisher's SDK: static calls into its Java class through the Java bridge, and a callback proxy
/// whose calls reach this bridge's callback properties on the main thread. Off Android it does nothing. It logs
/// instead of throwing for initialisation, tracking, status and remote-config calls; the show-interstitial,
/// load-state and A/B calls let an error of the Java call itself reach their caller.
/// </summary>
public partial class JxAdsAndroidBridge : IJxAdsBridge
{
    /// <summary>The SDK's Java class.</summary>
    internal const string JxClassName = "com.jxsdk.JX";
    /// <summary>The SDK's callback interface.</summary>
    internal const string CallbackInterfaceName = "com.jxsdk.JX$AdsCallback";
    /// <summary>The SDK's callback-registration method.</summary>
    internal const string RegisterCallbackMethod = "registerAdsCallback";

    private static JavaClass? _jxClass;
    private static bool _enableDebug;
    // The SDK keeps every callback it was given, so one proxy serves the process; a later Initialize points it at
    // the calling bridge instead of registering another, which would deliver every ad event twice.
    private static SdkCallbackProxy? _registeredProxy;

    /// <summary>Whether this bridge's last <see cref="Initialize"/> reached the SDK and returned without error.</summary>
    internal bool IsSdkInitialized { get; private set; }

    /// <summary>Sets the SDK's debug mode for the next <see cref="Initialize"/>.</summary>
    internal static void SetDebugMode(bool enable) => _enableDebug = enable;

    internal static bool IsAndroid => EngineHost.CurrentOrNull is { } host && host.App.IsAndroid;

    /// <inheritdoc />
    public Action? OnRewardedVideoCompleted { get; set; }
    /// <inheritdoc />
    public Action? OnRewardedVideoPlaybackError { get; set; }
    /// <inheritdoc />
    public Action? OnRewardedVideoLoadSuccess { get; set; }
    /// <inheritdoc />
    public Action? OnRewardedVideoLoadFailure { get; set; }
    /// <inheritdoc />
    public Action? OnRewardedVideoClicked { get; set; }
    /// <inheritdoc />
    public Action? OnRewardedVideoClosed { get; set; }
    /// <inheritdoc />
    public Action? OnRewardedVideoStarted { get; set; }
    /// <inheritdoc />
    public Action? OnInterstitialLoaded { get; set; }
    /// <inheritdoc />
    public Action? OnInterstitialFailed { get; set; }
    /// <inheritdoc />
    public Action? OnInterstitialShown { get; set; }
    /// <inheritdoc />
    public Action? OnInterstitialClicked { get; set; }
    /// <inheritdoc />
    public Action? OnInterstitialDismissed { get; set; }

    /// <inheritdoc />
    public void Initialize(string ta_distinct_id, string ta_account_id, string jxUrl, string appId, bool enableABTest)
    {
        IsSdkInitialized = false;
        if (!IsAndroid) return;
        JxAdsMainThreadDispatcher.Initialize();
        try
        {
            using var player = new JavaClass(JavaPlayer.ClassName);
            var activity = player.GetStatic<JavaObject>(JavaPlayer.CurrentActivityField);
            _jxClass = new JavaClass(JxClassName);
            Log.Info($"[JxSDK] enableDebug: {_enableDebug}");
            if (_enableDebug) _jxClass.CallStatic("enableDebug", true);
            if (_registeredProxy == null)
            {
                Log.Info("[JxSDK] " + RegisterCallbackMethod);
                var proxy = new SdkCallbackProxy(this);
                _jxClass.CallStatic(RegisterCallbackMethod, proxy);
                _registeredProxy = proxy;
            }
            else
            {
                _registeredProxy.Retarget(this);
            }
            Log.Info("[JxSDK] initializeAds");
            _jxClass.CallStatic("initializeAds", activity, ta_distinct_id, ta_account_id, jxUrl, appId, enableABTest);
            IsSdkInitialized = true;
        }
        catch (Exception e)
        {
            Log.Error("[JxSDK] SDK初始化失败: " + e.Message);
        }
    }

    /// <inheritdoc />
    public void ShowRewardedVideo(string point)
    {
        if (!IsAndroid) return;
        try
        {
            Sdk("showRewardedVideo").CallStatic("showRewardedVideo", point);
        }
        catch (Exception e)
        {
            Log.Error("[JxSDK] 显示激励视频失败: " + e.Message);
        }
    }

    /// <inheritdoc />
    public void ShowInterstitial()
    {
        if (!IsAndroid || _jxClass == null) return;
        _jxClass.CallStatic("showInter");
    }

    /// <inheritdoc />
    public bool isJxRewardAdLoaded() => IsAndroid && _jxClass != null && _jxClass.CallStatic<bool>("isJxRewardAdLoaded");

    /// <inheritdoc />
    public bool IsInterLoad() => IsAndroid && _jxClass != null && _jxClass.CallStatic<bool>("isInterLoad");

    /// <inheritdoc />
    public string? JxABTestValue()
    {
        if (!IsAndroid || _jxClass == null) return "";
        return _jxClass.CallStatic<string>("JxABTestValue");
    }

    /// <inheritdoc />
    public string? JxFirebaseABTestValue()
    {
        if (!IsAndroid) return "";
        if (_jxClass == null)
        {
            Log.Error("[JxSDK] _jxClass == null JxFirebaseABTestValue");
            return "";
        }
        try
        {
            return _jxClass.CallStatic<string>("JxFirebaseABTestValue");
        }
        catch (Exception e)
        {
            Log.Error("[JxSDK] 获取 Firebase ABTest 值失败: " + e.Message);
            return "";
        }
    }

    /// <inheritdoc />
    public void JxAnalyticsUserABTestState(bool isGet)
    {
        if (!IsAndroid || _jxClass == null) return;
        _jxClass.CallStatic("JxAnalyticsUserABTestState", isGet ? "yes" : "no");
    }

    /// <inheritdoc />
    public void SetRemoveAdsStatus(bool status) =>
        Guarded("SetRemoveAdsStatus", "[JxSDK] setRemoveAdsStatus", "[JxSDK] setRemoveAdsStatus 失败: ",
            jx => jx.CallStatic("setRemoveAdsStatus", status));

    /// <inheritdoc />
    public void TrackRewardButtonClick(string buttonId) =>
        Guarded("TrackRewardButtonClick", "[JxSDK] trackRewardButtonClick", "[JxSDK] trackRewardButtonClick 失败: ",
            jx => jx.CallStatic("trackRewardButtonClick", buttonId));

    /// <inheritdoc />
    public void JxAnalyticsUserNew(string eventToken, string category, string action, string label) =>
        Guarded("JxAnalyticsUserNew", "[JxSDK] JxAnalyticsUserNew", "[JxSDK] Adjust 打点失败: ",
            jx => jx.CallStatic("JxAnalyticsUserNew", eventToken, category, action, label));

    /// <inheritdoc />
    public void JxAnalyticsUserNewWithParameters(string eventToken, IDictionary<string, string>? parameters) =>
        Guarded("JxAnalyticsUserNewWithParameters", "[JxSDK] JxAnalyticsUserNewWithParameters", "[JxSDK] 带参数的 Adjust 打点失败: ", jx =>
        {
            var (keys, values) = ToArrays(parameters);
            jx.CallStatic("JxAnalyticsUserNewWithParameters", eventToken, keys, values);
        });

    /// <inheritdoc />
    public void JxAnalyticsPurchaseSecondVerify(string number, string currency, string purchaseToken, string productId,
        int purchaseType, string orderId, string adjustDifferentPurchaseToken) =>
        Guarded(null, "[JxSDK] JxAnalyticsPurchaseSecondVerify", "[JxSDK] 内购打点失败: ",
            jx => jx.CallStatic("JxAnalyticsPurchaseSecondVerify", number ?? "", currency ?? "", purchaseToken ?? "",
                productId ?? "", purchaseType, orderId ?? "", adjustDifferentPurchaseToken ?? ""));

    /// <summary>
    /// The parameter map as two paired arrays: entries in the map's order, an entry with a null or empty key left
    /// out, a null value sent as empty text; a missing map gives two empty arrays.
    /// </summary>
    internal static (string[] Keys, string[] Values) ToArrays(IDictionary<string, string>? parameters)
    {
        var keys = new List<string>();
        var values = new List<string>();
        if (parameters != null)
        {
            foreach (var pair in parameters)
            {
                if (string.IsNullOrEmpty(pair.Key)) continue;
                keys.Add(pair.Key);
                values.Add(pair.Value ?? "");
            }
        }
        return (keys.ToArray(), values.ToArray());
    }

    /// <summary>Off Android nothing; without the class handle the handle error; else log, call, and log a failure.</summary>
    private static void Guarded(string? operation, string logLine, string failurePrefix, Action<JavaClass> call)
    {
        if (!IsAndroid) return;
        var jx = _jxClass;
        if (jx == null)
        {
            Log.Error(operation == null ? "[JxSDK] _jxClass == null" : "[JxSDK] _jxClass == null " + operation);
            return;
        }
        Log.Info(logLine);
        try { call(jx); }
        catch (Exception e) { Log.Error(failurePrefix + e.Message); }
    }

    private static JavaClass Sdk(string operation) =>
        _jxClass ?? throw new InvalidOperationException("_jxClass == null " + operation);

    /// <summary>Forgets the process-wide state, so each test starts as a fresh process.</summary>
    internal static void ResetProcessState()
    {
        _jxClass = null;
        _enableDebug = false;
        _registeredProxy = null;
    }
}
