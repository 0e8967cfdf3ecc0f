using Platform.Engine.Timing;

namespace Platform.Engine.Routines;

/// <summary>Something a routine yields to wait on; the runner asks once per frame whether to keep waiting.</summary>
public interface IRoutineWait
{
    /// <summary>Called when the routine yields this wait, in the frame it yields it.</summary>
    void Begin(FrameTime time);

    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting(FrameTime time);
}
