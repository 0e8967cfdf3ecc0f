namespace Platform.Tasks;

/// <summary>Which time a frame-driven delay counts.</summary>
public enum DelayType
{
    /// <summary>Game time: real time times the time scale, so a time scale of 0 holds the delay.</summary>
    Scaled,
    /// <summary>Frame time without the time scale, as read at the start of each frame.</summary>
    Unscaled,
    /// <summary>Real time read from the host's clock at each check, not frozen for the frame.</summary>
    Realtime,
}
