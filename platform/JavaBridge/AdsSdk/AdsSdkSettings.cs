using System.Collections.Concurrent;
using Platform.Engine.Timing;

namespace Platform.JavaBridge.AdsSdk;

/// <summary>
/// How the ads SDK stand-in presents itself and behaves: its Java names, what it answers, how long its ads take,
/// and the faults a test injects. Names and answers are read when the stand-in is installed or called; fill and
/// timing are read when an ad is loaded or shown.
/// </summary>
public sealed class AdsSdkSettings
{
    /// <summary>The SDK's Java class.</summary>
    public string ClassName { get; set; } = "com.jxsdk.JX";

    /// <summary>The SDK's callback interface (nested in its class).</summary>
    public string CallbackInterfaceName { get; set; } = "com.jxsdk.JX$AdsCallback";

    /// <summary>The static method that registers a callback; every registered callback receives every event.</summary>
    public string RegisterCallbackMethod { get; set; } = "registerAdsCallback";

    /// <summary>The clock the SDK's delays are measured on; the current engine host's clock when null.</summary>
    public IClock? Clock { get; set; }

    /// <summary>Whether rewarded videos fill; false gives "no fill" (load failures, shows that fail at once).</summary>
    public bool RewardedFill { get; set; } = true;

    /// <summary>Whether interstitials fill.</summary>
    public bool InterstitialFill { get; set; } = true;

    /// <summary>How the next rewarded video ends.</summary>
    public RewardedOutcome RewardedOutcome { get; set; } = RewardedOutcome.Completed;

    /// <summary>Whether the player taps the ad while it plays.</summary>
    public bool ClickDuringAd { get; set; }

    /// <summary>Seconds from initialisation, or from the close of an ad, until the next ad has loaded.</summary>
    public double LoadSeconds { get; set; } = 2.0;

    /// <summary>Seconds from a show call until the ad starts (or fails to).</summary>
    public double StartSeconds { get; set; } = 0.3;

    /// <summary>Seconds an ad plays.</summary>
    public double AdSeconds { get; set; } = 5.0;

    /// <summary>Seconds between the end of an ad and its close.</summary>
    public double CloseSeconds { get; set; } = 0.5;

    /// <summary>The A/B test group the SDK answers once initialised with A/B testing on.</summary>
    public string? ABTestValue { get; set; } = "group_b";

    /// <summary>The remote-config A/B value the SDK answers once initialised with A/B testing on.</summary>
    public string? FirebaseABTestValue { get; set; } = "{\"reward_multiplier\":\"2\"}";

    /// <summary>Injected failures: a call of a listed static method throws a Java exception with the given message.</summary>
    public ConcurrentDictionary<string, string> Failures { get; } = new();
}
