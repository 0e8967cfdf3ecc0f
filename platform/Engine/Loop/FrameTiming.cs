namespace Platform.Engine.Loop;

/// <summary>Points of the frame at which loop items run.</summary>
public enum FrameTiming
{
    /// <summary>After the clock is read, before any behaviour starts or updates.</summary>
    EarlyUpdate,
    /// <summary>After the behaviours' updates, before routines advance.</summary>
    Update,
    /// <summary>After routines and main-thread work, before end-of-frame destruction.</summary>
    LateUpdate,
}
