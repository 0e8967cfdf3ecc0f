namespace Platform.JavaBridge.AdsSdk;

/// <summary>The twelve ad events the SDK reports to its callback interface.</summary>
public enum AdCallback
{
    /// <summary>The rewarded video was watched to the end.</summary>
    RewardedVideoCompleted,
    /// <summary>The rewarded video began playing.</summary>
    RewardedVideoStarted,
    /// <summary>A rewarded video was loaded.</summary>
    RewardedVideoLoadSuccess,
    /// <summary>No rewarded video could be loaded.</summary>
    RewardedVideoLoadFailure,
    /// <summary>The rewarded video could not be shown or stopped with an error.</summary>
    RewardedVideoPlaybackError,
    /// <summary>The player tapped the rewarded video.</summary>
    RewardedVideoClicked,
    /// <summary>The rewarded video was closed.</summary>
    RewardedVideoClosed,
    /// <summary>An interstitial was loaded.</summary>
    InterstitialLoaded,
    /// <summary>No interstitial could be loaded or shown.</summary>
    InterstitialFailed,
    /// <summary>The interstitial is on screen.</summary>
    InterstitialShown,
    /// <summary>The player tapped the interstitial.</summary>
    InterstitialClicked,
    /// <summary>The interstitial was closed.</summary>
    InterstitialDismissed,
}

/// <summary>Names of the ad events on the Java callback interface.</summary>
public static class AdCallbacks
{
    /// <summary>Every event, in declaration order.</summary>
    public static IReadOnlyList<AdCallback> All { get; } = Enum.GetValues<AdCallback>();

    /// <summary>The interface method of <paramref name="callback"/>, for example "onRewardedVideoCompleted".</summary>
    public static string JavaName(AdCallback callback) => "on" + callback;
}
