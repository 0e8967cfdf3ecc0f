namespace Platform.JavaBridge.AdsSdk;

/// <summary>How the next rewarded video that is shown ends.</summary>
public enum RewardedOutcome
{
    /// <summary>Watched to the end, then closed.</summary>
    Completed,
    /// <summary>Closed by the player before the end.</summary>
    Skipped,
    /// <summary>Playback fails part way, then the ad closes.</summary>
    PlaybackError,
}
