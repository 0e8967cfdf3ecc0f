namespace Platform.Engine.Loop;

/// <summary>Why a <see cref="FrameLoop"/> stopped.</summary>
public enum FrameLoopOutcome
{
    /// <summary>The frame limit was reached.</summary>
    FramesDone,
    /// <summary>The stop condition held.</summary>
    Stopped,
    /// <summary>The app quit.</summary>
    Quit,
    /// <summary>The user closed the window.</summary>
    Closed,
    /// <summary>The time limit passed first.</summary>
    TimedOut,
}
