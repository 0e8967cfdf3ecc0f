using System;
using System.Collections.Generic;

namespace Game.JxSDK;

/// <summary>The calls the ads facade makes into the publisher's ads and attribution SDK, and the SDK's ad callbacks.</summary>
public interface IJxAdsBridge
{
    /// <summary>Shows a rewarded video for the placement <paramref name="point"/>.</summary>
    void ShowRewardedVideo(string point);

    /// <summary>Initialises the SDK with the analytics ids, the SDK id of the app and its ads token.</summary>
    void Initialize(string distinctId, string taAccountId, string jxUrl, string jxAppId, bool enableABTest);

    /// <summary>Relays an attribution event.</summary>
    void JxAnalyticsUserNew(string eventToken, string category, string action, string label);

    /// <summary>Relays an attribution event with parameters.</summary>
    void JxAnalyticsUserNewWithParameters(string eventToken, IDictionary<string, string>? parameters);

    /// <summary>Relays a verified purchase.</summary>
    void JxAnalyticsPurchaseSecondVerify(string number, string currency, string purchaseToken, string productId,
        int purchaseType, string orderId, string adjustDifferentPurchaseToken);

    /// <summary>Whether a rewarded video is loaded.</summary>
    bool isJxRewardAdLoaded();

    /// <summary>Shows an interstitial.</summary>
    void ShowInterstitial();

    /// <summary>Whether an interstitial is loaded.</summary>
    bool IsInterLoad();

    /// <summary>The SDK's A/B test value, as the SDK returned it (possibly null).</summary>
    string? JxABTestValue();

    /// <summary>The SDK's remote-config A/B value.</summary>
    string? JxFirebaseABTestValue();

    /// <summary>Reports whether the player takes part in the A/B test.</summary>
    void JxAnalyticsUserABTestState(bool isGet);

    /// <summary>Tells the SDK whether the player removed ads.</summary>
    void SetRemoveAdsStatus(bool status);

    /// <summary>Tracks a tap on a reward button.</summary>
    void TrackRewardButtonClick(string buttonId);

    /// <summary>Runs on the main thread when a rewarded video was watched to the end.</summary>
    Action? OnRewardedVideoCompleted { get; set; }
    /// <summary>Runs on the main thread when a rewarded video failed to play.</summary>
    Action? OnRewardedVideoPlaybackError { get; set; }
    /// <summary>Runs on the main thread when a rewarded video loaded.</summary>
    Action? OnRewardedVideoLoadSuccess { get; set; }
    /// <summary>Runs on the main thread when a rewarded video failed to load.</summary>
    Action? OnRewardedVideoLoadFailure { get; set; }
    /// <summary>Runs on the main thread when a rewarded video was tapped.</summary>
    Action? OnRewardedVideoClicked { get; set; }
    /// <summary>Runs on the main thread when a rewarded video closed.</summary>
    Action? OnRewardedVideoClosed { get; set; }
    /// <summary>Runs on the main thread when a rewarded video started.</summary>
    Action? OnRewardedVideoStarted { get; set; }
    /// <summary>Runs on the main thread when an interstitial loaded.</summary>
    Action? OnInterstitialLoaded { get; set; }
    /// <summary>Runs on the main thread when an interstitial failed.</summary>
    Action? OnInterstitialFailed { get; set; }
    /// <summary>Runs on the main thread when an interstitial was shown.</summary>
    Action? OnInterstitialShown { get; set; }
    /// <summary>Runs on the main thread when an interstitial was tapped.</summary>
    Action? OnInterstitialClicked { get; set; }
    /// <summary>Runs on the main thread when an interstitial was dismissed.</summary>
    Action? OnInterstitialDismissed { get; set; }
}
