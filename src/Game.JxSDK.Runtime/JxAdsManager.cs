using System;
using System.Collections.Generic;
using Platform.Engine.Logging;

namespace Game.JxSDK;

/// <summary>
/// The game code's one entry to the publisher's ads and attribution SDK: initialises the bridge, raises the SDK's
/// ad callbacks as its own events on the main thread, keeps the rewarded video's load state and forwards shows,
/// queries and relays to the bridge. Main thread only.
/// </summary>
public class JxAdsManager
{
    private static JxAdsManager? _instance;
    private bool _isLoadSuccess;

    /// <summary>The facade, created on first use.</summary>
    public static JxAdsManager Instance => _instance ??= new JxAdsManager();

    /// <summary>The bridge in use; null before <see cref="Initialize"/>.</summary>
    public IJxAdsBridge? Bridge { get; private set; }

    /// <summary>Whether the SDK reported a rewarded video loaded (and no load failure since).</summary>
    public bool IsVideoReady => _isLoadSuccess;

    /// <summary>Nothing sets it: always false.</summary>
    public bool IsVideoError => false;

    /// <summary>A rewarded video was watched to the end.</summary>
    public event Action? OnRewardCompleted;
    /// <summary>A rewarded video failed to play.</summary>
    public event Action? OnRewardFailed;
    /// <summary>A rewarded video closed.</summary>
    public event Action? OnRewardClosed;
    /// <summary>A rewarded video loaded.</summary>
    public event Action? OnRewardLoadSuccess;
    /// <summary>A rewarded video failed to load.</summary>
    public event Action? OnRewardLoadFailure;
    /// <summary>A rewarded video started playing.</summary>
    public event Action? OnRewardStarted;
    /// <summary>A rewarded video was tapped.</summary>
    public event Action? OnRewardClicked;
    /// <summary>An interstitial was shown.</summary>
    public event Action? OnInterstitialShown;
    /// <summary>An interstitial was dismissed.</summary>
    public event Action? OnInterstitialDismissed;
    /// <summary>An interstitial loaded.</summary>
    public event Action? OnInterstitialLoaded;
    /// <summary>An interstitial failed.</summary>
    public event Action? OnInterstitialFailed;
    /// <summary>The SDK was initialised successfully.</summary>
    public event Action? OnInitialized;

    /// <summary>
    /// Creates and initialises a new bridge with <paramref name="config"/> and attaches the facade's handlers to it.
    /// A second call detaches them from the previous bridge first, so no event is raised twice.
    /// <see cref="OnInitialized"/> is raised unless the SDK initialisation failed on Android.
    /// </summary>
    public void Initialize(JxAdsConfig? config, string distinctId, string taAccountId)
    {
        if (config == null)
        {
            Log.Error("[JxSDK] JxAdsConfig is null");
            return;
        }
        JxAdsAndroidBridge.SetDebugMode(config.EnableDebug);
        if (Bridge != null) Detach(Bridge);
        var bridge = new JxAdsAndroidBridge();
        Bridge = bridge;
        bridge.Initialize(distinctId, taAccountId, config.JxUrl!, config.JxAppId!, config.EnableABTest);
        Attach(bridge);
        // Off Android the bridge is inert and nothing failed: game code waiting for OnInitialized goes on there too.
        if (JxAdsAndroidBridge.IsAndroid && !bridge.IsSdkInitialized)
        {
            Log.Error("[JxSDK] Initialize failed");
            return;
        }
        OnInitialized?.Invoke();
        Log.Info("[JxSDK] Initialize complete");
    }

    /// <summary>Shows a rewarded video for the placement <paramref name="point"/>.</summary>
    public void ShowRewardedVideo(string point)
    {
        if (Bridge == null) Log.Error("[JxSDK] Bridge not initialized");
        else Bridge.ShowRewardedVideo(point);
    }

    /// <summary>Shows an interstitial.</summary>
    public void ShowInterstitial()
    {
        if (Bridge == null) Log.Error("[JxSDK] Bridge not initialized");
        else Bridge.ShowInterstitial();
    }

    /// <summary>Whether the SDK has a rewarded video loaded; false without a bridge.</summary>
    public bool IsRewardAdLoaded => Bridge != null && Bridge.isJxRewardAdLoaded();

    /// <summary>Whether the SDK has an interstitial loaded; false without a bridge.</summary>
    public bool IsInterstitialLoaded() => Bridge != null && Bridge.IsInterLoad();

    /// <summary>Relays a verified purchase.</summary>
    public void TrackPurchase(string number, string currency, string purchaseToken, string productId, int purchaseType,
        string orderId, string adjustDifferentPurchaseToken) =>
        Bridge?.JxAnalyticsPurchaseSecondVerify(number, currency, purchaseToken, productId, purchaseType, orderId, adjustDifferentPurchaseToken);

    /// <summary>Relays an attribution event.</summary>
    public void TrackAdjustEvent(string eventToken, string category, string action, string label) =>
        Bridge?.JxAnalyticsUserNew(eventToken, category, action, label);

    /// <summary>Relays an attribution event with parameters.</summary>
    public void TrackAdjustEventWithParameters(string eventToken, Dictionary<string, string>? parameters) =>
        Bridge?.JxAnalyticsUserNewWithParameters(eventToken, parameters);

    /// <summary>Tracks a tap on a reward button.</summary>
    public void TrackRewardButtonClick(string buttonId) => Bridge?.TrackRewardButtonClick(buttonId);

    /// <summary>The SDK's A/B test value; empty text, never null.</summary>
    public string GetABTestValue() => Bridge?.JxABTestValue() ?? "";

    /// <summary>The SDK's remote-config A/B value; empty text, never null.</summary>
    public string GetFirebaseABTestValue() => Bridge?.JxFirebaseABTestValue() ?? "";

    /// <summary>Reports whether the player takes part in the A/B test.</summary>
    public void SetABTestState(bool isGet) => Bridge?.JxAnalyticsUserABTestState(isGet);

    /// <summary>Tells the SDK whether the player removed ads.</summary>
    public void SetRemoveAdsStatus(bool status) => Bridge?.SetRemoveAdsStatus(status);

    private void Attach(IJxAdsBridge b)
    {
        b.OnRewardedVideoCompleted += HandleRewardedVideoCompleted;
        b.OnRewardedVideoPlaybackError += HandleRewardedVideoPlaybackError;
        b.OnRewardedVideoLoadSuccess += HandleRewardedVideoLoadSuccess;
        b.OnRewardedVideoStarted += HandleRewardedVideoStarted;
        b.OnRewardedVideoLoadFailure += HandleRewardedVideoLoadFailure;
        b.OnRewardedVideoClosed += HandleRewardedVideoClosed;
        b.OnRewardedVideoClicked += HandleRewardedVideoClicked;
        b.OnInterstitialShown += HandleInterstitialShown;
        b.OnInterstitialDismissed += HandleInterstitialDismissed;
        b.OnInterstitialLoaded += HandleInterstitialLoaded;
        b.OnInterstitialFailed += HandleInterstitialFailed;
    }

    private void Detach(IJxAdsBridge b)
    {
        b.OnRewardedVideoCompleted -= HandleRewardedVideoCompleted;
        b.OnRewardedVideoPlaybackError -= HandleRewardedVideoPlaybackError;
        b.OnRewardedVideoLoadSuccess -= HandleRewardedVideoLoadSuccess;
        b.OnRewardedVideoStarted -= HandleRewardedVideoStarted;
        b.OnRewardedVideoLoadFailure -= HandleRewardedVideoLoadFailure;
        b.OnRewardedVideoClosed -= HandleRewardedVideoClosed;
        b.OnRewardedVideoClicked -= HandleRewardedVideoClicked;
        b.OnInterstitialShown -= HandleInterstitialShown;
        b.OnInterstitialDismissed -= HandleInterstitialDismissed;
        b.OnInterstitialLoaded -= HandleInterstitialLoaded;
        b.OnInterstitialFailed -= HandleInterstitialFailed;
    }

    private void HandleRewardedVideoCompleted()
    {
        Log.Info("[JxSDK] 播放广告完成，播放成功标记为 true");
        OnRewardCompleted?.Invoke();
    }

    private void HandleRewardedVideoPlaybackError() => OnRewardFailed?.Invoke();

    private void HandleRewardedVideoLoadSuccess()
    {
        _isLoadSuccess = true;
        OnRewardLoadSuccess?.Invoke();
    }

    private void HandleRewardedVideoStarted()
    {
        Log.Info("[JxSDK] 开始播放广告，播放成功标记为 false");
        OnRewardStarted?.Invoke();
    }

    private void HandleRewardedVideoLoadFailure()
    {
        _isLoadSuccess = false;
        OnRewardLoadFailure?.Invoke();
    }

    private void HandleRewardedVideoClosed() => OnRewardClosed?.Invoke();
    private void HandleRewardedVideoClicked() => OnRewardClicked?.Invoke();
    private void HandleInterstitialShown() => OnInterstitialShown?.Invoke();
    private void HandleInterstitialDismissed() => OnInterstitialDismissed?.Invoke();
    private void HandleInterstitialLoaded() => OnInterstitialLoaded?.Invoke();
    private void HandleInterstitialFailed() => OnInterstitialFailed?.Invoke();

    /// <summary>Forgets the process-wide facade, so each test starts as a fresh process.</summary>
    internal static void ResetProcessState() => _instance = null;
}
